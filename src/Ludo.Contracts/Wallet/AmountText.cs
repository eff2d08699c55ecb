using System.Globalization;

namespace Ludo.Contracts.Wallet;

/// <summary>
/// Amounts of money on the wallet's wire, in whole cents: a win pays 75 per cent, so halves and quarters of a unit
/// occur and a float would round them away on large pots. Written once here, for the game and the server alike.
/// </summary>
public static class AmountText
{
    public const long CentsPerUnit = 100;

    public static long FromWhole(long units) => checked(units * CentsPerUnit);

    /// <summary>As the wallet's answers write an amount and the labels show it: a point, and no trailing zeros ("112.5").</summary>
    public static string Format(long cents) => (cents / (decimal)CentsPerUnit).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// An amount for a request: whole units, then the decimals without trailing zeros after the given decimal
    /// separator ("75", "112.5", "112,5"), exact however large the amount. Any separator but a comma writes a point.
    /// </summary>
    public static string ForRequest(long cents, string decimalSeparator)
    {
        var separator = decimalSeparator == "," ? "," : ".";
        long whole = Math.Abs(cents) / CentsPerUnit, fraction = Math.Abs(cents) % CentsPerUnit;
        var text = (cents < 0 ? "-" : "") + whole.ToString(CultureInfo.InvariantCulture);
        return fraction == 0 ? text : text + separator + fraction.ToString("00", CultureInfo.InvariantCulture).TrimEnd('0');
    }

    /// <summary>
    /// A request's amount as <see cref="ForRequest"/> writes it, and nothing else: no sign, exponent, group separator,
    /// blank, leading zero or trailing zero, so "1,000" is refused rather than read as 1 or as 1000. Zero is refused.
    /// </summary>
    public static bool TryParseRequest(string? text, out long cents)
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

    /// <summary>An amount as the wallet's answers write it ("1234.5"): digits, and at most two decimals after a point.</summary>
    public static long Parse(string text)
    {
        text = text.Trim();
        int point = text.IndexOf('.');
        var whole = point < 0 ? text : text[..point];
        var fraction = point < 0 ? "" : text[(point + 1)..];
        if (whole.Length is 0 or > 15 || !whole.All(char.IsAsciiDigit) || fraction.Length > 2 || !fraction.All(char.IsAsciiDigit) || (point >= 0 && fraction.Length == 0))
            throw new FormatException($"\"{text}\" is not an amount of money.");
        return long.Parse(whole, NumberStyles.None, CultureInfo.InvariantCulture) * CentsPerUnit
            + (fraction.Length == 0 ? 0 : long.Parse(fraction.PadRight(2, '0'), NumberStyles.None, CultureInfo.InvariantCulture));
    }
}
