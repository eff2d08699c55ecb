using Ludo.Desktop.Ui;

namespace Ludo.Desktop.Tests;

public sealed class WordShorteningTests
{
    [Theory]
    // Fits already: unchanged.
    [InlineData("Ann Lee", 10, "Ann Lee")]
    // Words leave from the end; what stays ends in the ellipsis, never in half a word.
    [InlineData("Maximilian Alexander Thorvaldsen", 25, "Maximilian Alexander…")]
    [InlineData("Maximilian Alexander Thorvaldsen", 20, "Maximilian…")]
    // A hyphen ends a word too, and the spaces before a cut are not kept.
    [InlineData("Anna-Lena Worthington", 12, "Anna-Lena…")]
    [InlineData("Anna-Lena Worthington", 9, "Anna-…")]
    [InlineData("Bo   Worthington", 10, "Bo…")]
    // One word longer than the line: cut where the line ends.
    [InlineData("Wolfeschlegelsteinhausen", 10, "Wolfeschl…")]
    [InlineData("Wolfeschlegelsteinhausen Bergerdorff", 10, "Wolfeschl…")]
    public void A_name_too_long_for_its_line_ends_at_a_word_in_an_ellipsis(string text, int width, string shown)
    {
        Assert.Equal(shown, WordShortening.Fit(text, t => t.Length <= width));
    }
}
