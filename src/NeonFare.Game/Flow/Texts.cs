using System.Globalization;

namespace NeonFare.Game.Flow;

/// <summary>Numbers as the game writes them in logs and labels: plain decimal, whatever the machine's culture.</summary>
internal static class Texts
{
    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
