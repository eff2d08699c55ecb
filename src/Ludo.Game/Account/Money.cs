using System.Globalization;

namespace Ludo.Game.Account;

/// <summary>
/// Money in whole cents, from the wallet's answer to the label: a win pays 75 per cent, so halves and quarters of a
/// unit occur, and a float would round them away on large pots.
/// </summary>
public static class Money
{
    public const long CentsPerUnit = 100;

    public static long FromWhole(long units) => checked(units * CentsPerUnit);

    /// <summary>As the wallet writes an amount and the labels show it: a point, and no trailing zeros.</summary>
    public static string Format(long cents) => (cents / (decimal)CentsPerUnit).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// An amount for a request: whole units, then the decimals without trailing zeros after the player's decimal
    /// separator, as the general format writes it ("75", "112.5"), but exact however large the amount.
    /// </summary>
    public static string ForRequest(long cents)
    {
        var separator = CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
        if (separator is not ("." or ",")) separator = ".";
        long whole = Math.Abs(cents) / CentsPerUnit, fraction = Math.Abs(cents) % CentsPerUnit;
        var text = (cents < 0 ? "-" : "") + whole.ToString(CultureInfo.InvariantCulture);
        return fraction == 0 ? text : text + separator + fraction.ToString("00", CultureInfo.InvariantCulture).TrimEnd('0');
    }

    /// <summary>An amount as the wallet writes it ("1234.5"): digits, and at most two decimals after a point.</summary>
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
