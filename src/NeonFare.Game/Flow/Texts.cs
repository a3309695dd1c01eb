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
/// A prefix followed by a whole number, for labels that refresh every frame: the text of the last
/// value is kept, and the texts of 0 up to <c>capacity</c> - 1 are made once and reused (all of them
/// at once when <c>madeAtOnce</c>), so showing them allocates nothing.
/// </summary>
internal sealed class NumberTexts(string prefix, int capacity, bool madeAtOnce = false)
{
    readonly string?[] made = MakeTable(prefix, capacity, madeAtOnce);
    int lastValue = -1;
    string lastText = "";

    public string For(int value)
    {
        if (value == lastValue && lastText.Length > 0)
            return lastText;
        string text;
        if ((uint)value < (uint)made.Length)
            text = made[value] ??= prefix + Texts.Decimal(value);
        else
            text = prefix + Texts.Decimal(value);
        lastValue = value;
        lastText = text;
        return text;
    }

    static string?[] MakeTable(string prefix, int capacity, bool madeAtOnce)
    {
        var table = new string?[capacity];
        if (madeAtOnce)
        {
            for (var i = 0; i < capacity; i++)
                table[i] = prefix + Texts.Decimal(i);
        }
        return table;
    }
}
