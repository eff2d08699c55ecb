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
    /// A credit amount as the game writes it: whole units, then at most two decimals after a point or, in the number
    /// settings of many players, a comma, with no trailing zero (the general format never writes one). Nothing else
    /// is read: no sign, exponent, group separator, blank or trailing character, so "1,000" is refused rather than
    /// read as 1 or as 1000.
    /// </summary>
    public static bool TryParseCredit(string? text, out long cents)
    {
        cents = 0;
        if (text is null || text.Length > 20) return false;
        int separator = text.IndexOfAny(['.', ',']);
        var whole = separator < 0 ? text : text[..separator];
        var fraction = separator < 0 ? "" : text[(separator + 1)..];
        if (whole.Length is 0 or > 12 || !whole.All(char.IsAsciiDigit) || (whole.Length > 1 && whole[0] == '0')) return false;
        if (separator >= 0 && (fraction.Length is 0 or > 2 || !fraction.All(char.IsAsciiDigit) || fraction[^1] == '0')) return false;
        cents = long.Parse(whole, NumberStyles.None, CultureInfo.InvariantCulture) * CentsPerUnit
            + (fraction.Length == 0 ? 0 : int.Parse(fraction.PadRight(2, '0'), NumberStyles.None, CultureInfo.InvariantCulture));
        return cents > 0;
    }
}
