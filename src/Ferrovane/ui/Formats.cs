using System.Globalization;

namespace Ferrovane.UI;

/// <summary>
/// Every number the screens show, in the player's culture. One place, so every writer of a
/// label agrees on the format.
/// </summary>
public static class Formats
{
    /// <summary>Balances, prices, payouts: currency with two decimals ("c2").</summary>
    public static string Money(int amount, CultureInfo culture) => amount.ToString("c2", culture);

    /// <summary>Paint prices and rewarded-video amounts: currency with the region's own decimals ("C").</summary>
    public static string MoneyPlain(int amount, CultureInfo culture) => amount.ToString("C", culture);

    /// <summary>The running stage clock: two decimals, no unit.</summary>
    public static string Clock(float seconds, CultureInfo culture) => seconds.ToString("F2", culture);

    /// <summary>The same clock written into <paramref name="into"/>; false when it does not fit.</summary>
    public static bool Clock(float seconds, CultureInfo culture, Span<char> into, out int written) => seconds.TryFormat(into, out written, "F2", culture);

    /// <summary>The speedometer written into <paramref name="into"/>; false when it does not fit.</summary>
    public static bool Speed(float kmh, CultureInfo culture, Span<char> into, out int written)
    {
        written = 0;
        if (!kmh.TryFormat(into, out int n, "F0", culture) || n + 5 > into.Length) return false;
        " km/h".CopyTo(into[n..]);
        written = n + 5;
        return true;
    }

    /// <summary>The stage time on the win panel: two decimals and "s".</summary>
    public static string StageTime(float seconds, CultureInfo culture) => seconds.ToString("F2", culture) + "s";

    /// <summary>The main menu's best-time label: "Record: 12.50s".</summary>
    public static string BestTime(float seconds, CultureInfo culture) => "Record: " + seconds.ToString("F2", culture) + "s";

    /// <summary>The speedometer: whole km/h.</summary>
    public static string Speed(float kmh, CultureInfo culture) => kmh.ToString("F0", culture) + " km/h";
}
