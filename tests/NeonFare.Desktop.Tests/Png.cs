/*
 * Decodes screenshots into plain RGB bytes and measures them, so that tests can assert on what was
 * drawn. Load walks the file's chunks, inflates the joined image data, undoes the row filters and
 * drops any alpha. The measuring methods then read the resulting array, which nothing changes
 * afterwards. The colour tests at the end are meant to be handed to Count. A file or a comparison
 * that does not fit fails the calling test through an assertion or an exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace NeonFare.Desktop.Tests;

/// <summary>A decoded PNG (8-bit RGB or RGBA), enough to look at the game's screenshots.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] rgb;

    /// <summary>
    /// Keeps the array without copying it. It must hold width * height * 3 bytes, row by row from
    /// the top.
    /// </summary>
    Png(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // Three bytes per pixel: at width 1280, pixel (2, 1) starts at (1280 + 2) * 3 = 3846.
            // An x beyond the width is not caught and lands in a following row.
            var i = (y * Width + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
    }

    public static Png Load(string path)
    {
        var data = File.ReadAllBytes(path);
        Assert.True(data.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), $"{path} is not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Each chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, which is
        // not verified here. Types other than the two handled are skipped.
        for (var at = 8; at < data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // The unfiltering below works on whole bytes and plain rows, so 8 bits per
                // channel, colour type 2 or 6 and no interlacing are required.
                Assert.Equal(8, body[8]);
                channels = body[9] switch { 2 => 3, 6 => 4, var t => throw new NotSupportedException($"PNG colour type {t}") };
                Assert.Equal(0, body[12]);
            }
            else if (type == "IDAT")
            {
                // The compressed stream may be split over several chunks at any byte, so the
                // pieces are joined before inflating.
                idat.Write(body);
            }
            // The 12 covers length, type and checksum: a 13-byte header chunk at 8 moves the
            // position to 33.
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Every row is preceded by one filter byte, hence the stride plus one.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above the first counts as zeros.
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left are taken from bytes already
                // decoded, so rows and bytes must be processed in order.
                int a = i >= channels ? row[i - channels] : 0, b = up[i], c = i >= channels ? up[i - channels] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new NotSupportedException($"PNG filter {filter}"),
                };
                // The sum wraps modulo 256, as the format requires: 200 + 100 gives 44.
                row[i] = (byte)(line[i] + predicted);
            }
        }
        var rgb = new byte[width * height * 3];
        for (var p = 0; p < width * height; p++)
        {
            rgb[p * 3] = pixels[p * channels];
            rgb[p * 3 + 1] = pixels[p * channels + 1];
            rgb[p * 3 + 2] = pixels[p * channels + 2];
        }
        return new Png(width, height, rgb);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many pixels of a region pass a test.</summary>
    public int Count(Func<(int R, int G, int B), bool> test, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        // A negative end means the full width or height. Ends are exclusive, and an empty region
        // gives 0.
        x1 = x1 < 0 ? Width : x1;
        y1 = y1 < 0 ? Height : y1;
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (test(this[x, y]))
                    n++;
            }
        }
        return n;
    }

    /// <summary>The number of different colours, a measure of how much the picture holds.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < rgb.Length; i += 3)
            seen.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return seen.Count;
    }

    /// <summary>The mean difference of two pictures of one size, per channel from 0 to 255.</summary>
    public double Difference(Png other)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        long sum = 0;
        for (var i = 0; i < rgb.Length; i++)
            sum += Math.Abs(rgb[i] - other.rgb[i]);
        return sum / (double)rgb.Length;
    }

    /// <summary>
    /// How far the blue channel sits from the red one over a region: the offset, within
    /// <paramref name="radius"/> pixels, at which blue best matches red. Pulling the colours apart
    /// moves it away from (0, 0).
    /// </summary>
    public (int X, int Y) RedToBlueOffset(int x0, int y0, int x1, int y1, int radius)
    {
        // Tries every offset in the square, 441 of them for a radius of 10. The region must stay
        // at least the radius away from the picture's edges, as the shifted index is not checked.
        var best = (X: 0, Y: 0);
        var bestCost = long.MaxValue;
        for (var dy = -radius; dy <= radius; dy++)
        {
            for (var dx = -radius; dx <= radius; dx++)
            {
                long cost = 0;
                for (var y = y0; y < y1; y++)
                {
                    for (var x = x0; x < x1; x++)
                        cost += Math.Abs(rgb[(y * Width + x) * 3] - rgb[((y + dy) * Width + x + dx) * 3 + 2]);
                }
                // The strict comparison keeps the first of equal offsets, so a flat region with no
                // detail yields (-radius, -radius), not (0, 0).
                if (cost < bestCost)
                    (bestCost, best) = (cost, (dx, dy));
            }
        }
        return best;
    }

    // The look's colours, loosely: what a neon magenta, a neon cyan and a warm sunset pixel are.
    public static bool Magenta((int R, int G, int B) p) => p.R > 190 && p.B > 140 && p.G < 120;

    public static bool Cyan((int R, int G, int B) p) => p.G > 170 && p.B > 190 && p.R < 140;

    public static bool Warm((int R, int G, int B) p) => p.R > 200 && p.G > 110 && p.B < 150;

    /// <summary>
    /// Exactly zero in all channels, so even a very dark pixel of the scene does not count as
    /// black.
    /// </summary>
    public static bool Black((int R, int G, int B) p) => p.R + p.G + p.B == 0;
}
