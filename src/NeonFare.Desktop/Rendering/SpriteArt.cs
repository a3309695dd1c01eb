/*
 * Draws sprites as flat vector shapes picked by the sprite's image name. Light and Body both look
 * up the drawing with Of and colour it with Tint, then scale its unit outlines by the sprite's
 * size and place them through the frame before handing them to Strokes. Light lays down the glow
 * and beams, and Body paints the parts in list order, so a later part covers an earlier one. The
 * drawings are built once, when the class is initialised, and are only read after that.
 */
using System.Numerics;
using Raylib_cs;

namespace NeonFare.Desktop.Rendering;

/// <summary>
/// The vehicles and figures, drawn from above as neon vector shapes: no picture files. Each
/// drawing is a few outlines in a unit square (x across, z forward), scaled to the sprite's size.
/// </summary>
public static class SpriteArt
{
    /// <summary>
    /// Selects the case in Body's switch; a role without a case there would draw nothing.
    /// </summary>
    enum Role
    {
        /// <summary>Filled with the shaded colour and outlined in the bright one.</summary>
        Body,
        /// <summary>Dark glass with a pale rim.</summary>
        Glass,
        /// <summary>
        /// Filled in a fixed colour that ignores the sprite's tint except for its alpha. The beams
        /// do not come from these parts but from the drawing's Headlights points.
        /// </summary>
        Headlight,
        TailLight,
        /// <summary>A bright line only.</summary>
        Accent,
        /// <summary>Filled bright (a head seen from above).</summary>
        Bright,
    }

    /// <summary>
    /// Must stay above Arts and Fallback: static initialisers run from top to bottom, and below
    /// them it would still be transparent black when they read it.
    /// </summary>
    static readonly Color White = new(255, 255, 255, 255);

    /// <summary>
    /// An outline needs 1 to 22 points, because Body averages them and adds two more in a buffer of
    /// 24. Closed matters to accents alone; body and glass rims are closed whatever it says.
    /// </summary>
    sealed record Part(Role Role, Vec2[] Outline, bool Closed = true);

    /// <summary>
    /// Base is multiplied by the sprite's colour, so white lets that colour through unchanged.
    /// Headlights are the points where beams start, in the same unit square; an empty array gives
    /// no beams.
    /// </summary>
    sealed record Art(Color Base, Part[] Parts, Vec2[] Headlights);

    /// <summary>
    /// Keys are matched with exact case, and a name not found here gets Fallback. Within a drawing
    /// the big shapes come first, so that glass, lines and lamps land on top of them.
    /// </summary>
    static readonly Dictionary<string, Art> Arts = new(StringComparer.Ordinal)
    {
        ["car"] = new(Palette.Cyan,
        [
            new(Role.Body, P(-0.36f, 0.5f, 0.36f, 0.5f, 0.5f, 0.3f, 0.5f, -0.32f, 0.42f, -0.5f, -0.42f, -0.5f, -0.5f, -0.32f, -0.5f, 0.3f)),
            new(Role.Glass, P(-0.36f, 0.22f, 0.36f, 0.22f, 0.3f, 0.02f, -0.3f, 0.02f)),
            new(Role.Glass, P(-0.32f, -0.3f, 0.32f, -0.3f, 0.36f, -0.42f, -0.36f, -0.42f)),
            new(Role.Accent, P(-0.12f, 0.46f, -0.12f, 0.26f), false),
            new(Role.Accent, P(0.12f, 0.46f, 0.12f, 0.26f), false),
            new(Role.Headlight, P(-0.42f, 0.5f, -0.2f, 0.5f, -0.22f, 0.44f, -0.4f, 0.44f)),
            new(Role.Headlight, P(0.42f, 0.5f, 0.2f, 0.5f, 0.22f, 0.44f, 0.4f, 0.44f)),
            new(Role.TailLight, P(-0.44f, -0.5f, -0.18f, -0.5f, -0.18f, -0.45f, -0.44f, -0.45f)),
            new(Role.TailLight, P(0.44f, -0.5f, 0.18f, -0.5f, 0.18f, -0.45f, 0.44f, -0.45f)),
        ], P(-0.3f, 0.5f, 0.3f, 0.5f)),
        ["enemy_car"] = new(White,
        [
            new(Role.Body, P(-0.44f, 0.5f, 0.44f, 0.5f, 0.5f, 0.38f, 0.5f, -0.44f, 0.44f, -0.5f, -0.44f, -0.5f, -0.5f, -0.44f, -0.5f, 0.38f)),
            new(Role.Glass, P(-0.38f, 0.28f, 0.38f, 0.28f, 0.34f, 0.08f, -0.34f, 0.08f)),
            new(Role.Glass, P(-0.36f, -0.24f, 0.36f, -0.24f, 0.38f, -0.38f, -0.38f, -0.38f)),
            new(Role.Accent, P(-0.28f, 0.02f, 0.28f, 0.02f, 0.28f, -0.18f, -0.28f, -0.18f)),
            new(Role.Headlight, P(-0.44f, 0.5f, -0.24f, 0.5f, -0.24f, 0.45f, -0.44f, 0.45f)),
            new(Role.Headlight, P(0.44f, 0.5f, 0.24f, 0.5f, 0.24f, 0.45f, 0.44f, 0.45f)),
            new(Role.TailLight, P(-0.46f, -0.5f, -0.2f, -0.5f, -0.2f, -0.46f, -0.46f, -0.46f)),
            new(Role.TailLight, P(0.46f, -0.5f, 0.2f, -0.5f, 0.2f, -0.46f, 0.46f, -0.46f)),
        ], P(-0.34f, 0.5f, 0.34f, 0.5f)),
        ["enemy_truck"] = new(White,
        [
            new(Role.Body, P(-0.5f, 0.16f, 0.5f, 0.16f, 0.5f, -0.5f, -0.5f, -0.5f)),
            new(Role.Body, P(-0.46f, 0.5f, 0.46f, 0.5f, 0.5f, 0.44f, 0.5f, 0.21f, -0.5f, 0.21f, -0.5f, 0.44f)),
            new(Role.Glass, P(-0.4f, 0.44f, 0.4f, 0.44f, 0.4f, 0.3f, -0.4f, 0.3f)),
            new(Role.Accent, P(-0.42f, 0f, 0.42f, 0f), false),
            new(Role.Accent, P(-0.42f, -0.17f, 0.42f, -0.17f), false),
            new(Role.Accent, P(-0.42f, -0.34f, 0.42f, -0.34f), false),
            new(Role.Headlight, P(-0.44f, 0.5f, -0.26f, 0.5f, -0.26f, 0.47f, -0.44f, 0.47f)),
            new(Role.Headlight, P(0.44f, 0.5f, 0.26f, 0.5f, 0.26f, 0.47f, 0.44f, 0.47f)),
            new(Role.TailLight, P(-0.48f, -0.5f, -0.3f, -0.5f, -0.3f, -0.47f, -0.48f, -0.47f)),
            new(Role.TailLight, P(0.48f, -0.5f, 0.3f, -0.5f, 0.3f, -0.47f, 0.48f, -0.47f)),
        ], P(-0.36f, 0.5f, 0.36f, 0.5f)),
        ["enemy_bike"] = new(White,
        [
            new(Role.Body, P(0f, 0.5f, 0.28f, 0.3f, 0.4f, 0f, 0.28f, -0.38f, 0f, -0.5f, -0.28f, -0.38f, -0.4f, 0f, -0.28f, 0.3f)),
            new(Role.Accent, P(-0.5f, 0.22f, 0.5f, 0.22f), false),
            new(Role.Glass, Circle(0f, -0.06f, 0.26f, 0.2f)),
            new(Role.Headlight, Circle(0f, 0.44f, 0.12f, 0.05f)),
            new(Role.TailLight, Circle(0f, -0.46f, 0.12f, 0.04f)),
        ], P(0f, 0.5f)),
        ["client"] = new(White,
        [
            new(Role.Body, Circle(0f, -0.05f, 0.5f, 0.28f)),
            new(Role.Bright, Circle(0f, 0f, 0.24f, 0.24f)),
        ], []),
    };

    /// <summary>
    /// A square crossed by one diagonal, so a sprite with an unknown image name still shows at its
    /// right size and colour.
    /// </summary>
    static readonly Art Fallback = new(White,
    [
        new(Role.Body, P(-0.5f, 0.5f, 0.5f, 0.5f, 0.5f, -0.5f, -0.5f, -0.5f)),
        new(Role.Accent, P(-0.5f, 0.5f, 0.5f, -0.5f), false),
    ], []);

    /// <summary>
    /// Reads the numbers as x, z pairs, so 16 numbers make 8 points; an odd last number would be
    /// dropped by the integer division.
    /// </summary>
    static Vec2[] P(params float[] xz)
    {
        var points = new Vec2[xz.Length / 2];
        for (var i = 0; i < points.Length; i++)
            points[i] = new Vec2(xz[2 * i], xz[2 * i + 1]);
        return points;
    }

    /// <summary>
    /// An ellipse of 20 points, 18 degrees apart, starting at the front and turning towards
    /// positive x: point 5 lies at x + rx. The start is not repeated, since closed strips and
    /// Body's fan join the ends themselves.
    /// </summary>
    static Vec2[] Circle(float x, float z, float rx, float rz)
    {
        var points = new Vec2[20];
        for (var i = 0; i < points.Length; i++)
        {
            var a = i * MathF.Tau / points.Length;
            points[i] = new Vec2(x + MathF.Sin(a) * rx, z + MathF.Cos(a) * rz);
        }
        return points;
    }

    static Art Of(Sprite sprite) => Arts.GetValueOrDefault(sprite.Image) ?? Fallback;

    /// <summary>
    /// Multiplies channel by channel and truncates, so the base caps the result: cyan's red of 33
    /// with a sprite red of 0.5 gives 16. Alpha comes from the sprite alone.
    /// </summary>
    static Color Tint(Art art, Sprite sprite)
    {
        var c = sprite.Color;
        return new Color((byte)(art.Base.R * Math.Clamp(c.R, 0f, 1f)), (byte)(art.Base.G * Math.Clamp(c.G, 0f, 1f)),
            (byte)(art.Base.B * Math.Clamp(c.B, 0f, 1f)), (byte)(255 * Math.Clamp(c.A, 0f, 1f)));
    }

    /// <summary>The soft light under the drawing and its headlight beams: drawn additively, before the bodies.</summary>
    public static void Light(Sprite sprite, Frame frame, float height)
    {
        var art = Of(sprite);
        var tint = Tint(art, sprite);
        // Tested after the cast to a byte, so an alpha below 1/255 also skips the work.
        if (tint.A == 0)
            return;
        var size = sprite.Size;
        // Sits a thousandth below the body's plane, so the two do not share a depth. The rim's
        // alpha of zero lets the glow end without a visible edge.
        Strokes.Disc(frame, height - 0.001f, size.X * 0.95f, size.Y * 0.8f, Palette.Fade(tint, 0.4f), Palette.Fade(tint, 0f));
        // The headlight colour is opaque, so the sprite's own alpha has to be applied to it by
        // hand.
        var alpha = tint.A / 255f;
        Span<Vector3> beam = stackalloc Vector3[2];
        foreach (var lamp in art.Headlights)
        {
            var x = lamp.X * size.X;
            var z = lamp.Y * size.Y;
            beam[0] = frame.Point(x, height - 0.001f, z);
            // The far end is 1.5 times as far from the centre line, so paired beams spread: a lamp
            // at x 0.6 ends at 0.9. A lamp at x 0 shines straight ahead.
            beam[1] = frame.Point(x * 1.5f, height - 0.001f, z + size.Y * 1.4f);
            Strokes.Strip(beam, frame.Up, size.X * 0.22f, Palette.Fade(Palette.Headlight, 0.3f * alpha), Palette.Fade(Palette.Headlight, 0f),
                fade: [1f, 0.05f]);
        }
    }

    /// <summary>The drawing itself, alpha-blended over the road.</summary>
    public static void Body(Sprite sprite, Frame frame, float height)
    {
        var art = Of(sprite);
        var tint = Tint(art, sprite);
        if (tint.A == 0)
            return;
        var alpha = tint.A / 255f;
        var size = sprite.Size;
        // Half the line's width follows the shorter side, 0.035 for a sprite of 1 by 2, with a
        // floor that keeps tiny sprites outlined.
        var line = MathF.Max(0.006f, MathF.Min(size.X, size.Y) * 0.035f);
        // Allocated once outside the loop and overwritten by each part, so the stack does not grow
        // with the number of parts.
        Span<Vector3> points = stackalloc Vector3[24];
        foreach (var part in art.Parts)
        {
            var n = part.Outline.Length;
            var outline = points[..(n + 1)];
            var centre = Vec2.Zero;
            for (var i = 0; i < n; i++)
                centre += part.Outline[i];
            centre /= n;
            // Slot 0 holds the average of the outline's points, the hub of the fan. The outline
            // must be star-shaped about it, or the fill would spill over the border.
            outline[0] = frame.Point(centre.X * size.X, height, centre.Y * size.Y);
            for (var i = 0; i < n; i++)
                outline[i + 1] = frame.Point(part.Outline[i].X * size.X, height, part.Outline[i].Y * size.Y);
            var rim = outline[1..];
            var fan = points[..(n + 2)];
            // Strokes.Fan does not wrap round, so the first rim point is repeated to fill the last
            // wedge: four points take six slots and give four triangles. The extra slot lies
            // beyond rim, so the strips never see it.
            fan[n + 1] = fan[1];
            switch (part.Role)
            {
                case Role.Body:
                    // Shade keeps the tint's alpha, so no further fade is needed here.
                    Strokes.Fan(fan, Palette.Shade(tint, 0.42f));
                    Strokes.Strip(rim, frame.Up, line, Palette.Whiten(tint, 0.3f), tint, closed: true);
                    break;
                case Role.Glass:
                    Strokes.Fan(fan, Palette.Fade(Palette.Glass, alpha * 0.92f));
                    Strokes.Strip(rim, frame.Up, line * 0.6f, Palette.Fade(Palette.Whiten(tint, 0.6f), alpha * 0.8f), Palette.Fade(tint, alpha * 0.5f), closed: true);
                    break;
                case Role.Headlight:
                    Strokes.Fan(fan, Palette.Fade(Palette.Headlight, alpha));
                    break;
                case Role.TailLight:
                    Strokes.Fan(fan, Palette.Fade(Palette.TailLight, alpha));
                    break;
                case Role.Bright:
                    Strokes.Fan(fan, Palette.Whiten(tint, 0.45f));
                    break;
                case Role.Accent:
                    // The test is on the drawing's base, not the tint, so the car keeps magenta
                    // accents however its sprite is coloured. Another drawing based on cyan would
                    // get them too.
                    var stroke = Palette.Fade(art.Base.Equals(Palette.Cyan) ? Palette.Magenta : Palette.Whiten(tint, 0.5f), alpha);
                    Strokes.Strip(rim, frame.Up, line * 0.8f, stroke, stroke, closed: part.Closed);
                    break;
            }
        }
    }
}
