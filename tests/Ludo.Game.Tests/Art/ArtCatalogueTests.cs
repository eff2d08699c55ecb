/*
 * Checks the drawn pictures by reading their size and pixels back through the PictureProbe
 * helpers. A theory walks the size table, fetches each picture by name through one switch, and
 * compares its measures and its identity on a second fetch. The facts then probe chosen pixels for
 * piece colours, for clear backgrounds and for the panel cache, which is keyed by size.
 */
using Ludo.Engine.Rendering;
using Ludo.Game.Art;
using Ludo.Game.Match;
using static Ludo.Game.Tests.Art.PictureProbe;

namespace Ludo.Game.Tests.Art;

/// <summary>Sizes the scene relies on, and that every picture is drawn once and then shared.</summary>
public class ArtCatalogueTests
{
    /// <summary>
    /// A new row needs a matching arm in Get, or the theory throws. Width times pixels per unit
    /// gives the pixel width: Table is 30.25 × 16 = 484.
    /// </summary>
    public static readonly TheoryData<string, float, float, float> Sizes = new()
    {
        // name, world width, world height, pixels per unit
        { "Board", 15f, 15f, 64f },
        { "Table", 30.25f, 17f, 16f },
        { "Piece", 0.78f, 0.78f, 128f },
        { "FirstCircle", 0.9f, 0.9f, 128f },
        { "SecondCircle", 1.16f, 1.16f, 128f },
        { "Dice", 1.5f, 1.5f, 128f },
        { "Rolling", 1.5f, 1.5f, 128f },
        { "Highlight", 6.4f, 6.4f, 40f },
        { "Arrow", 0.9f, 0.9f, 128f },
        { "Trophy", 2.5f, 2.5f, 128f },
        { "Silver", 2.5f, 2.5f, 128f },
        { "Bronze", 2.5f, 2.5f, 128f },
        { "PieceHome", 3f, 3f, 64f },
        { "Confetti", 28f, 15f, 32f },
        { "Rays", 12f, 12f, 32f },
    };

    /// <summary>
    /// Families are stood for by one member: the yellow piece and die face 4. Rewards are taken
    /// from index 1, since index 0 is a blank picture.
    /// </summary>
    static Picture Get(string name) => name switch
    {
        "Board" => BoardArt.Board(),
        "Table" => BoardArt.Table(),
        "Piece" => PieceArt.Piece(PlayerPiecesName.Yellow),
        "FirstCircle" => PieceArt.FirstCircle(),
        "SecondCircle" => PieceArt.SecondCircle(),
        "Dice" => DiceArt.Face(4),
        "Rolling" => DiceArt.Rolling(),
        "Highlight" => MarkerArt.Highlight(),
        "Arrow" => MarkerArt.Arrow(),
        "Trophy" => RewardArt.Rewards()[1],
        "Silver" => RewardArt.Rewards()[2],
        "Bronze" => RewardArt.Rewards()[3],
        "PieceHome" => EffectArt.PieceHome(),
        "Confetti" => EffectArt.Confetti(),
        "Rays" => EffectArt.Rays(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PicturesHaveTheirWorldSizeAndAreDrawnOnce(string name, float width, float height, float ppu)
    {
        var picture = Get(name);
        Assert.Equal(ppu, picture.PixelsPerUnit);
        // The tolerance absorbs rounding to whole pixels: 0.78 × 128 = 99.84, and 100 pixels give
        // 0.78125. At the table's 16 pixels per unit, one pixel is 0.0625, so there a single pixel
        // off fails.
        Assert.Equal(width, picture.WorldWidth, 0.02f);
        Assert.Equal(height, picture.WorldHeight, 0.02f);
        Assert.Same(picture, Get(name));
        Assert.True(AlphaSum(picture) > 0f, "something is drawn");
    }

    [Fact]
    public void EachColourHasItsOwnPieceInItsColour()
    {
        var pieces = Enum.GetValues<PlayerPiecesName>().Select(PieceArt.Piece).ToArray();
        Assert.Equal(pieces.Length, pieces.Distinct().Count());
        foreach (var colour in Enum.GetValues<PlayerPiecesName>())
        {
            var piece = PieceArt.Piece(colour);
            // Between the head and the rim the body shows the colour itself.
            var body = At(piece, piece.Width / 2 + 28, piece.Height / 2);
            // Nearest palette colour rather than equality, so shading on the body is tolerated.
            var nearest = Enum.GetValues<PlayerPiecesName>().MinBy(c => Distance(body, Palette.Of(c)));
            Assert.Equal(colour, nearest);
            Assert.Equal(0f, At(piece, 0, 0).A);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => PieceArt.Piece((PlayerPiecesName)7));
    }

    [Fact]
    public void FramesAndEffectsLeaveTheirBackgroundClear()
    {
        var highlight = MarkerArt.Highlight();
        Assert.Equal(0f, At(highlight, highlight.Width / 2, highlight.Height / 2).A);
        // 0.2 × 40 pixels per unit = row 8, at the middle of the width.
        var ringEdge = At(highlight, highlight.Width / 2, (int)(0.2f * highlight.PixelsPerUnit));
        Assert.Equal((1f, 1f, 1f), (ringEdge.R, ringEdge.G, ringEdge.B));
        Assert.True(ringEdge.A > 0.9f, "the frame line sits 0.2 units in from the edge, around the yard");

        Assert.Equal(0f, At(PieceArt.SecondCircle(), 67, 67).A);
        Assert.Equal(0f, AlphaSum(RewardArt.Rewards()[0]));
        foreach (var effect in new[] { EffectArt.PieceHome(), EffectArt.Rays() })
            Assert.Equal(0f, At(effect, 0, 0).A);
    }

    [Fact]
    public void PanelsAreCachedPerSizeAndRejectSillySizes()
    {
        var panel = PanelArt.Panel(320, 200);
        Assert.Same(panel, PanelArt.Panel(320, 200));
        // Swapped sides have the same area, so a cache key that ignored their order would fail
        // here.
        Assert.NotSame(panel, PanelArt.Panel(200, 320));
        Assert.Equal((320, 200), (panel.Width, panel.Height));
        // The panel's middle must be see-through yet still clearly visible.
        Assert.InRange(At(panel, 160, 100).A, 0.5f, 0.98f);
        Assert.Throws<ArgumentOutOfRangeException>(() => PanelArt.Panel(0, 100));
        Assert.Throws<ArgumentOutOfRangeException>(() => PanelArt.Panel(100, 5000));
    }
}
