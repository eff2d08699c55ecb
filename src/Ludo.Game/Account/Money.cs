using System.Globalization;
using Ludo.Contracts.Wallet;

namespace Ludo.Game.Account;

/// <summary>Money in whole cents, from the wallet's answer to the label; the wire forms are the ones in <see cref="AmountText"/>.</summary>
public static class Money
{
    public const long CentsPerUnit = AmountText.CentsPerUnit;

    public static long FromWhole(long units) => AmountText.FromWhole(units);

    /// <summary>As the wallet writes an amount and the labels show it: a point, and no trailing zeros.</summary>
    public static string Format(long cents) => AmountText.Format(cents);

    /// <summary>An amount for a request, after the player's decimal separator where it is a point or a comma ("75", "112.5").</summary>
    public static string ForRequest(long cents) => AmountText.ForRequest(cents, CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);

    /// <summary>An amount as the wallet writes it ("1234.5").</summary>
    public static long Parse(string text) => AmountText.Parse(text);
}
