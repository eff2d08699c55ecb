using System.Globalization;
using Ludo.Contracts.Wallet;

namespace Ludo.Server.Wallet;

/// <summary>
/// Amounts are kept as whole hundredths (a win pays 75 per cent, so shares like 157.5 occur) and shown
/// with a point and no trailing zeros, as the game reads them.
/// </summary>
internal static class Money
{
    public const long CentsPerUnit = AmountText.CentsPerUnit;

    public static long FromWhole(long units) => AmountText.FromWhole(units);

    public static string Format(long cents) => AmountText.Format(cents);

    /// <summary>A whole amount as typed on a form or an operator's command line: digits only, no sign or fraction.</summary>
    public static bool TryParseWhole(string? text, out long units)
    {
        units = 0;
        text = text?.Trim();
        if (string.IsNullOrEmpty(text) || text.Length > 12 || !text.All(char.IsAsciiDigit)) return false;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out units);
    }

    /// <summary>A credit amount as the game writes it ("75", "112.5", "112,5"), read strictly; see <see cref="AmountText.TryParseRequest"/>.</summary>
    public static bool TryParseCredit(string? text, out long cents) => AmountText.TryParseRequest(text, out cents);
}
