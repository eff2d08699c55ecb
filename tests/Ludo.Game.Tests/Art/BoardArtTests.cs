/*
 * Probes the drawn board at places computed by BoardLayout, so the picture and the layout the game
 * uses cannot drift apart unnoticed. World points are turned into seen colours, which are then
 * matched to the nearest player colour or judged by luminance. One board picture is shared by the
 * tests, which only read it.
 */
using System.Numerics;
using Ludo.Engine.Rendering;
using Ludo.Game.Art;
using Ludo.Game.Match;
using Ludo.Game.Scenes;
using static Ludo.Game.Tests.Art.PictureProbe;

namespace Ludo.Game.Tests.Art;

public class BoardArtTests
{
    static readonly Picture Board = BoardArt.Board();

    /// <summary>The player colour nearest to what the board shows at a world point.</summary>
    static PlayerPiecesName NearestColour(Vector2 world)
    {
        // Some player colour is returned even for a white or dark point, so a match shows only
        // which is closest; the yard check adds a distance limit for that reason.
        var seen = AtWorld(Board, world);
        return BoardLayout.Colours.MinBy(c => Distance(seen, Palette.Of(c)));
    }

    [Fact]
    public void TheBoardCoversFifteenSquaresAtSixtyFourPixelsEach()
    {
        // 15 squares × 64 pixels = 960.
        Assert.Equal((960, 960, 64f), (Board.Width, Board.Height, Board.PixelsPerUnit));
        Assert.Equal(BoardLayout.Size, Board.WorldWidth);
    }

    [Fact]
    public void EachYardHomeColumnAndCentreTriangleShowsItsOwnColour()
    {
        foreach (var colour in BoardLayout.Colours)
        {
            // The yard's own lower-left square lies outside the white court, on the yard colour.
            var yard = BoardLayout.SquareWorld(BoardLayout.YardOrigin(colour));
            Assert.Equal(colour, NearestColour(yard));
            Assert.True(Distance(AtWorld(Board, yard), Palette.Of(colour)) < 0.15f, $"{colour} yard is near its palette colour");

            var column = BoardLayout.HomeColumn(colour);
            // A square is one unit wide, so a 0.3 offset from its centre stays inside it.
            Assert.All(column, square => Assert.Equal(colour, NearestColour(BoardLayout.SquareWorld(square) + new Vector2(0.3f, 0.3f))));
            Assert.Equal(colour, NearestColour(BoardLayout.FinalCellWorld(colour)));
        }
    }

    [Fact]
    public void StartSpotsAreRingedInTheYardColourOnAWhiteCourt()
    {
        foreach (var colour in BoardLayout.Colours)
        {
            var centre = BoardLayout.YardCentreWorld(colour);
            Assert.True(Luminance(AtWorld(Board, centre + new Vector2(BoardLayout.StartSpotOffset, 0))) > 0.85f, $"{colour} court is white");
            // In the middle of the court, the colour's own shape in its colour.
            Assert.Equal(colour, NearestColour(centre + new Vector2(0, 0.3f)));
            // The probe sits 0.38 units to the side of the spot's centre, where the ring is drawn.
            foreach (var spot in BoardLayout.StartSpotsWorld(colour))
                Assert.Equal(colour, NearestColour(spot + new Vector2(0.38f, 0f)));
        }
    }

    [Fact]
    public void StarsStandOutFromPlainSquaresAndAreWhiteOnEntries()
    {
        var entries = BoardLayout.Colours.Select(BoardLayout.Entry).ToArray();
        var plain = BoardLayout.Ring.First(s => !BoardLayout.Stars.Contains(s));
        var plainColour = AtWorld(Board, BoardLayout.SquareWorld(plain));
        Assert.True(Luminance(plainColour) > 0.85f, "plain track squares are light");
        // Entry squares are left out because their stars are white, and would not stand out from a
        // light plain square; they are checked below.
        foreach (var star in BoardLayout.Stars.Except(entries))
        {
            var centre = AtWorld(Board, BoardLayout.SquareWorld(star));
            Assert.True(Distance(centre, plainColour) > 0.15f, $"the star at {star} shows");
        }
        foreach (var colour in BoardLayout.Colours)
        {
            var entry = BoardLayout.SquareWorld(BoardLayout.Entry(colour));
            Assert.True(Luminance(AtWorld(Board, entry)) > 0.9f, $"{colour} entry star is white");
            // The corner, 0.08 units in from both edges, lies clear of the white star and shows
            // the square's own colour.
            Assert.Equal(colour, NearestColour(entry + new Vector2(0.42f, -0.42f)));
        }
    }

    [Fact]
    public void TheBoardIsOpaqueInsideItsDarkFrame()
    {
        Assert.Equal(1f, At(Board, 480, 480).A);
        // Two pixels in from the edge, halfway along it, so the rounded corners play no part.
        Assert.True(Luminance(At(Board, 480, 2)) < 0.3f, "frame is dark");
        Assert.True(At(Board, 0, 0).A < 0.5f, "outer corners are rounded off");
    }
}
