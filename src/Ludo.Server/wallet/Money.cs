using System.Globalization;

namespace Ludo.Server.Wallet;

/// <summary>
/// Amounts are kept as whole hundredths (a win pays 75 per cent, so shares like 157.5 occur) and shown
/// with a point and no trailing zeros, as the game reads them.
/// </summary>
internal static class Money
{
    public const long CentsPerUnit = 100;

    public static long FromWhole(long units) => checked(units * CentsPerUnit);

    public static string Format(long cents)
    {
        decimal value = cents / (decimal)CentsPerUnit;
        return value.ToString("0.##", CultureInfo.InvariantCulture);
    }

    /// <summary>A whole amount as typed on a form or an operator's command line: digits only, no sign or fraction.</summary>
    public static bool TryParseWhole(string? text, out long units)
    {
        units = 0;
        text = text?.Trim();
        if (string.IsNullOrEmpty(text) || text.Length > 12 || !text.All(char.IsAsciiDigit)) return false;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out units);
    }

    /// <summary>
    /// A credit amount as the game writes a float: general format, up to 7 significant digits. The decimal separator
    /// follows the player's number settings, so a lone comma is read as the separator too.
    /// </summary>
    public static bool TryParseCredit(string? text, out long cents)
    {
        cents = 0;
        text = text?.Trim();
        if (string.IsNullOrEmpty(text) || text.Length > 32) return false;
        if (text.Contains(',') && !text.Contains('.')) text = text.Replace(',', '.');
        const NumberStyles style = NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent | NumberStyles.AllowLeadingSign;
        if (!decimal.TryParse(text, style, CultureInfo.InvariantCulture, out var value)) return false;
        if (value <= 0 || value > 1_000_000_000_000m) return false;
        cents = (long)decimal.Round(value * CentsPerUnit, MidpointRounding.AwayFromZero);
        return cents > 0;
    }
}
