using System.Globalization;

namespace NeonFare.Game.Flow;

/// <summary>Numbers as the game writes them in logs and labels: plain decimal, whatever the machine's culture.</summary>
internal static class Texts
{
    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A number shown whole, halves rounded away from zero (as "F0" formatting shows it).</summary>
    public static int Whole(float value) => (int)MathF.Round(value, MidpointRounding.AwayFromZero);
}

/// <summary>
/// A prefix followed by a whole number, each text made once and then reused, so labels that refresh
/// every frame allocate nothing once their values have been seen.
/// </summary>
internal sealed class NumberTexts(string prefix)
{
    // Bounds the memory when a value never settles (the frame rate): beyond it, texts are made afresh.
    const int MaxKept = 4096;

    readonly Dictionary<int, string> made = [];

    public string For(int value)
    {
        if (made.TryGetValue(value, out var text))
            return text;
        text = prefix + Texts.Decimal(value);
        if (made.Count < MaxKept)
            made[value] = text;
        return text;
    }
}
