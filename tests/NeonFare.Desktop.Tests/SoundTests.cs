/*
 * Has the executable export its sounds to a temporary folder and checks each one's character by
 * measurement. Read parses a WAV file into a Clip, whose Loudness and Pitch measure stretches
 * given in seconds. The test first applies limits common to all the clips, then compares stretches
 * within one clip, so those checks depend on its shape and not on its absolute level.
 */
using System.Buffers.Binary;

namespace NeonFare.Desktop.Tests;

/// <summary>The synthesised sounds, written out by the executable and listened to as numbers.</summary>
public sealed class SoundTests
{
    sealed record Clip(int Rate, short[] Samples)
    {
        public double Seconds => Samples.Length / (double)Rate;

        /// <summary>
        /// A view into the samples, not a copy: 0 to 0.5 seconds at 44100 is the first 22050
        /// samples. A stretch past the end throws.
        /// </summary>
        Span<short> Part(double from, double to) =>
            Samples.AsSpan((int)(from * Rate), (int)((to - from) * Rate));

        /// <summary>
        /// Root mean square as a fraction of full scale: a steady 16384 gives 0.5. An empty stretch
        /// gives NaN, which fails any comparison.
        /// </summary>
        public double Loudness(double from, double to)
        {
            double sum = 0;
            var part = Part(from, to);
            foreach (var s in part)
                sum += (double)s * s;
            return Math.Sqrt(sum / part.Length) / 32768.0;
        }

        /// <summary>Rising zero crossings per second over a stretch: its pitch, for a tone.</summary>
        public double Pitch(double from, double to)
        {
            // A tone crosses zero upwards once per cycle, so crossings divided by seconds
            // approximate its frequency.
            var part = Part(from, to);
            var crossings = 0;
            for (var i = 1; i < part.Length; i++)
            {
                if (part[i - 1] < 0 && part[i] >= 0)
                    crossings++;
            }
            return crossings / (to - from);
        }
    }

    /// <summary>
    /// Accepts only mono 16-bit PCM with a plain 44-byte header, because the offsets are fixed.
    /// </summary>
    static Clip Read(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        var length = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        // The data must fill the rest of the file, so an extra chunk or a truncated file fails
        // here.
        Assert.Equal(b.Length - 44, length);
        var samples = new short[length / 2];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return new Clip(rate, samples);
    }

    [Fact]
    public void EverySoundIsAShortAudiblePcmClipOfItsOwnShape()
    {
        var folder = Directory.CreateTempSubdirectory("neonfare-sounds-").FullName;
        var run = DesktopRun.Plain("--export-sounds", folder);
        Assert.True(run.ExitCode == 0, run.ToString());
        var clips = new[] { "crash", "door", "win", "portal_start", "portal_end" }
            .ToDictionary(n => n, n => Read(Path.Combine(folder, n + ".wav")));
        foreach (var (name, clip) in clips)
        {
            Assert.Equal(44100, clip.Rate);
            Assert.InRange(clip.Seconds, 0.3, 2.0);
            // Widened to int first, since Math.Abs throws on the lowest short value.
            Assert.True(clip.Samples.Max(s => Math.Abs((int)s)) > 12000, $"{name} is too quiet");
            // It fades out rather than stopping on a click.
            Assert.True(Math.Abs((int)clip.Samples[^1]) < 200, $"{name} ends on a click");
        }

        var crash = clips["crash"];
        Assert.True(crash.Loudness(0, 0.1) > 4 * crash.Loudness(crash.Seconds - 0.2, crash.Seconds), "the crash does not die away");

        // The door: two clunks with a hush between them.
        var door = clips["door"];
        // Both clunks are measured against the same quiet stretch, from 0.14 to 0.19 seconds.
        Assert.True(door.Loudness(0, 0.03) > 5 * door.Loudness(0.14, 0.19));
        Assert.True(door.Loudness(0.2, 0.23) > 5 * door.Loudness(0.14, 0.19));

        // The win jingle climbs: its last note is an octave over its first.
        var win = clips["win"];
        // An octave doubles the frequency, so the ratio should be near 2. The margin allows for
        // counting whole crossings in short stretches.
        Assert.InRange(win.Pitch(0.45, 0.9) / win.Pitch(0.01, 0.1), 1.7, 2.3);

        // The portal sweeps: the start one rises and the end one falls.
        Assert.True(clips["portal_start"].Pitch(1.0, 1.2) > 3 * clips["portal_start"].Pitch(0.2, 0.4));
        // Uses the same two stretches as the rising sweep, with their roles swapped.
        Assert.True(clips["portal_end"].Pitch(0.2, 0.4) > 3 * clips["portal_end"].Pitch(1.0, 1.2));
    }
}
