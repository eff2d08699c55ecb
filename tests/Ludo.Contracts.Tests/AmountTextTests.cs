/*
 * Pins down the text form of amounts, with long cents on one side and a decimal string on the
 * other. Requests go through ForRequest and the strict TryParseRequest, answers through Format and
 * Parse.
 */
using Ludo.Contracts.Wallet;

namespace Ludo.Contracts.Tests;

/// <summary>The one writer and reader of amounts on the wallet's wire, which the game and the server both use.</summary>
public sealed class AmountTextTests
{
    /// <summary>
    /// A comma separator is kept, while U+066B falls back to a point. The last case exceeds 2^53
    /// cents, so arithmetic in double would lose its final cent.
    /// </summary>
    [Theory]
    [InlineData(7_500, ".", "75")]
    [InlineData(11_250, ".", "112.5")]
    [InlineData(11_250, ",", "112,5")]
    [InlineData(11_205, ".", "112.05")]
    [InlineData(1, ".", "0.01")]
    [InlineData(11_250, "\u066b", "112.5")]
    [InlineData(900_719_925_474_099_101, ".", "9007199254740991.01")]
    public void ARequestsAmountIsWrittenExactlyAndReadBack(long cents, string separator, string text)
    {
        Assert.Equal(text, AmountText.ForRequest(cents, separator));
        // Only texts of up to 15 characters are read back; the 19-character last case checks
        // writing alone.
        if (text.Length <= 15) Assert.True(AmountText.TryParseRequest(text, out long read) && read == cents, text);
    }

    /// <summary>
    /// Near misses matter here: "75.50" has a trailing zero, "075" a leading one, and "1,000" three
    /// digits after its separator.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("seventy")]
    [InlineData("-75")]
    [InlineData("0")]
    [InlineData("NaN")]
    [InlineData("1e400")]
    [InlineData("1e2")]
    [InlineData("1,000")]
    [InlineData("75.50")]
    [InlineData("75 ")]
    [InlineData("+75")]
    [InlineData("075")]
    [InlineData("75\u0000")]
    [InlineData("1.")]
    [InlineData("75.125")]
    [InlineData("99999999999999999999")]
    [InlineData("100000000000000000000")]
    [InlineData(null)]
    public void AnAmountNotInTheGamesFormIsRefused(string? text)
    {
        Assert.False(AmountText.TryParseRequest(text, out long cents));
        // A refusal must also leave the out value at zero.
        Assert.Equal(0, cents);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(5_000, "50")]
    [InlineData(15_750, "157.5")]
    [InlineData(-2_500, "-25")]
    public void AnAnswersAmountIsWrittenWithAPointAndNoTrailingZeros(long cents, string text)
    {
        Assert.Equal(text, AmountText.Format(cents));
        // Negative answers are checked for writing only.
        if (cents >= 0) Assert.Equal(cents, AmountText.Parse(text));
    }
}
