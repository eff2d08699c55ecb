/*
 * Checks the dice pictures by their pixels: faces 1 to 6 are drawn by DiceArt.Face, their pips
 * counted as blobs through PictureProbe, and the pictures compared byte by byte with each other
 * and with the rolling die.
 */
using Ludo.Engine.Rendering;
using Ludo.Game.Art;
using static Ludo.Game.Tests.Art.PictureProbe;

namespace Ludo.Game.Tests.Art;

public class DiceArtTests
{
    /// <summary>
    /// Wants nearly full alpha as well as darkness, because a transparent pixel can hold dark
    /// colour bytes too.
    /// </summary>
    static bool IsPip(ColorF c) => c.A > 0.9f && Luminance(c) < 0.35f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void EachFaceShowsItsNumberOfPips(int face)
    {
        Assert.Equal(face, CountBlobs(DiceArt.Face(face), IsPip, minSize: 100));
    }

    [Fact]
    public void TheFacesDifferPairwiseAndTheRollingDieDiffersFromAll()
    {
        // Indexes 0 to 5 hold faces 1 to 6 and index 6 the rolling die, so seven pictures give 21
        // pairs.
        var pictures = Enumerable.Range(1, 6).Select(DiceArt.Face).Append(DiceArt.Rolling()).ToArray();
        for (int a = 0; a < pictures.Length; a++)
            for (int b = a + 1; b < pictures.Length; b++)
                Assert.False(pictures[a].Rgba.AsSpan().SequenceEqual(pictures[b].Rgba), $"pictures {a + 1} and {b + 1} differ");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void ThereIsNoFaceOutsideOneToSix(int face)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => DiceArt.Face(face));
    }
}
