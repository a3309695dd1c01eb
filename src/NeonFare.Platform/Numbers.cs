using System.Globalization;

namespace NeonFare.Platform;

/// <summary>
/// Numbers in level files, configuration and on screen, read and written alike on every machine:
/// "1.5" is one and a half whatever the player's regional settings say.
/// </summary>
public static class Numbers
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, Invariant);

    public static bool TryParseFloat(string? text, out float value) => float.TryParse(text, NumberStyles.Float, Invariant, out value);

    public static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, Invariant);

    public static bool TryParseInt(string? text, out int value) => int.TryParse(text, NumberStyles.Integer, Invariant, out value);

    public static string Format(float value, string? format = null) => value.ToString(format, Invariant);

    public static string Format(int value, string? format = null) => value.ToString(format, Invariant);
}
