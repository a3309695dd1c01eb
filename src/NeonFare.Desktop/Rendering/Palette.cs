/*
 * Holds the named colours, all opaque, and the arithmetic that adapts them. Engine colours with
 * float channels enter through ToColor; Fade, Shade and Whiten then work on byte colours, so the
 * drawing code can chain them.
 */
using Raylib_cs;

namespace NeonFare.Desktop.Rendering;

/// <summary>The look's colours and the one conversion from the engine's colours to the library's.</summary>
public static class Palette
{
    /// <summary>
    /// Shade mixes towards this colour too, so changing it also shifts the fill of vehicle bodies.
    /// </summary>
    public static readonly Color Night = Rgb(0x07, 0x03, 0x16);
    public static readonly Color Ink = Rgb(0x0b, 0x06, 0x22);
    public static readonly Color Glass = Rgb(0x0a, 0x08, 0x22);
    public static readonly Color Magenta = Rgb(0xff, 0x2b, 0xd6);
    public static readonly Color Cyan = Rgb(0x21, 0xf6, 0xff);
    public static readonly Color Headlight = Rgb(0xff, 0xf4, 0xd0);
    public static readonly Color TailLight = Rgb(0xff, 0x20, 0x50);

    static Color Rgb(byte r, byte g, byte b) => new(r, g, b, (byte)255);

    /// <summary>
    /// Clamping comes before scaling, so an over-bright channel cannot wrap round in the byte cast.
    /// Adding 0.5 rounds to nearest: 0.5 gives 128.
    /// </summary>
    public static Color ToColor(Color4 c, float alpha = 1f) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * alpha, 0f, 1f) * 255f + 0.5f));

    /// <summary>
    /// Scales the alpha the colour already has, so chained fades multiply: 0.5 twice takes 255 to
    /// 127, then 63.
    /// </summary>
    public static Color Fade(Color c, float alpha) => c with { A = (byte)(Math.Clamp(alpha, 0f, 1f) * c.A) };

    /// <summary>The colour darkened towards the night, keeping its alpha.</summary>
    public static Color Shade(Color c, float light) => new(
        (byte)(c.R * light + Night.R * (1f - light)),
        (byte)(c.G * light + Night.G * (1f - light)),
        (byte)(c.B * light + Night.B * (1f - light)),
        c.A);

    /// <summary>The colour moved towards white.</summary>
    public static Color Whiten(Color c, float amount) => new(
        (byte)(c.R + (255 - c.R) * amount),
        (byte)(c.G + (255 - c.G) * amount),
        (byte)(c.B + (255 - c.B) * amount),
        c.A);
}
