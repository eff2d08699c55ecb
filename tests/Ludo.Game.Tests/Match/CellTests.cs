/*
 * Tests how a board square holds its pieces: who is listed, where each stands, how large it is
 * drawn, and that the scene's squares agree with the rules. Most tests build a Table, put pieces
 * down with Place, and then call the cell's own methods to look at one arrival or departure alone.
 * Counts start at 1 and path arrays at 0, so count c is index c - 1 throughout. The stacking
 * tables are indexed the same way, by the number of pieces less one.
 */
using Ludo.Game.Match;
using Ludo.Game.Scenes;
using Ludo.Game.Tests.Support;
using static Ludo.Game.Match.PlayerPiecesName;

namespace Ludo.Game.Tests.Match;

[Collection(ClassWideInstances.Name)]
public class CellTests
{
    // Red's count 9 is the ring square eight steps after its entry: a star. Count 4 is an ordinary square.
    const int RedStarCount = 9;
    const int RedPlainCount = 4;

    /// <summary>
    /// Seats all four colours, so that a test can bring any of them to red's square.
    /// </summary>
    static (Table Table, PathPoint Cell) CellFor(int redCount)
    {
        var t = new Table("Red:Ann,Blue:Bo,Green:Cy,Yellow:Di");
        return (t, t.PathOf(Red)[redCount - 1]);
    }

    /// <summary>A piece of another colour standing on red's square at the given count.</summary>
    static void Stand(Table t, PlayerPieces piece, PathPoint cell)
    {
        // The same square has a different count on each colour's path, so it is looked up by
        // object. A square not on the path gives -1, thus count 0, which the next check refuses
        // before anything is placed.
        int count = Array.IndexOf(t.PathOf(piece.playerPiecesName), cell) + 1;
        Assert.True(count > 0, "the square is on both paths");
        t.Place(piece, count);
    }

    [Fact]
    public void ALoneArrivalOnAnEmptyCellIsCentredAtTheSingleScale()
    {
        var (t, cell) = CellFor(RedPlainCount);
        var red = t.Piece(Red, 0);
        t.Place(red, RedPlainCount);

        Assert.Equal([red], cell.playerPiecesList);
        Assert.Equal(cell.Owner.Position2, red.Owner.Position2);
        Assert.Equal(BoardScene.StackScales[0], red.Owner.Scale.X);
    }

    [Theory]
    [InlineData(RedStarCount, 1, 0)]   // star cell: nothing is captured
    [InlineData(RedPlainCount, 2, 0)]  // two of another colour: the cell is safe
    [InlineData(RedPlainCount, 0, 1)]  // same colour joins
    public void SafeArrivalsJoinTheStackInSlots(int redCount, int blues, int reds)
    {
        var (t, cell) = CellFor(redCount);
        for (int i = 0; i < blues; i++) Stand(t, t.Piece(Blue, i), cell);
        for (int i = 0; i < reds; i++) t.Place(t.Piece(Red, 1 + i), redCount);
        var arriving = t.Piece(Red, 0);
        // The piece reaches the cell directly rather than through Place, so its count is set by
        // hand before the call.
        arriving.numberOfStepsAlreadyMoved = redCount;

        cell.AddPlayerPeaces(arriving);

        int n = cell.playerPiecesList.Count;
        Assert.Equal(blues + reds + 1, n);
        Assert.False(t.Manager.isKill);
        // Arrivals go to the end of the list, and the list order decides both slot and drawing
        // order below.
        Assert.Same(arriving, cell.playerPiecesList[^1]);
        float d = BoardScene.StackSpacing[n - 1];
        for (int k = 0; k < n; k++)
        {
            var piece = cell.playerPiecesList[k];
            // n / 2 is a whole-number division: three pieces stand at -d, 0 and d, but two stand
            // at -d and 0, so the last of a pair is on the square's centre.
            Assert.Equal(cell.Owner.Position.X + d * (k - n / 2), piece.Owner.Position.X, 4);
            Assert.Equal(BoardScene.StackScales[n - 1], piece.Owner.Scale.X);
            Assert.Equal(k, piece.GetComponent<Ludo.Engine.Rendering.SpriteRenderer>()!.Order);
        }
    }

    [Fact]
    public void WhenOneOfThreeLeavesTheOthersCloseUpInArrivalOrder()
    {
        var (t, cell) = CellFor(RedStarCount);
        var pieces = new[] { t.Piece(Red, 0), t.Piece(Red, 1), t.Piece(Red, 2) };
        foreach (var p in pieces) t.Place(p, RedStarCount);

        // Removing only has to take the piece off the list; the second call then lays out those
        // that remain, so the order of the two matters.
        cell.RemovePlayerPeaces(pieces[1]);
        cell.RepositionAndRescalePlayerPeaces(pieces[1]);

        // Index 1 is the spacing for two pieces. The first takes slot -d and the other the centre,
        // whatever slots they had among three.
        float d = BoardScene.StackSpacing[1];
        Assert.Equal([pieces[0], pieces[2]], cell.playerPiecesList);
        Assert.Equal(cell.Owner.Position.X - d, pieces[0].Owner.Position.X, 4);
        Assert.Equal(cell.Owner.Position.X, pieces[2].Owner.Position.X, 4);
    }

    [Fact]
    public void AnArrivalPastCount50MovesTheStackButKeepsEveryScale()
    {
        var t = new Table();
        // Index 50 is count 51, the first count past 50.
        var cell = t.PathOf(Red)[50];
        var first = t.Piece(Red, 0);
        t.Place(first, 51);
        // The two scales differ from each other, so a common stack scale applied to both pieces
        // would show.
        first.Owner.Scale = new System.Numerics.Vector2(0.9f, 0.9f);
        var second = t.Piece(Red, 1);
        second.numberOfStepsAlreadyMoved = 51;
        second.Owner.Scale = new System.Numerics.Vector2(0.7f, 0.7f);

        cell.AddPlayerPeaces(second);

        Assert.Equal(0.9f, first.Owner.Scale.X);
        Assert.Equal(0.7f, second.Owner.Scale.X);
        Assert.Equal(cell.Owner.Position.X - BoardScene.StackSpacing[1], first.Owner.Position.X, 4);
    }

    [Fact]
    public void ASecondFinishedPieceOnAPlainFinalCellIsNotListed()
    {
        var t = new Table();
        // Index 56 is count 57, the last cell of the path.
        var final = t.PathOf(Red)[56];
        var first = t.Piece(Red, 0);
        t.Place(first, 57);
        var second = t.Piece(Red, 1);
        // Set before the arrival, so that the cell meets a piece that has already finished.
        second.isPathCompleted = true;

        final.AddPlayerPeaces(second);

        Assert.Equal([first], final.playerPiecesList);
    }

    [Fact]
    public void TheScenesPathsShareRingCellsAndStackTablesCoverSixteenAndMore()
    {
        var t = new Table();
        var paths = t.Piece(Red, 0).pathParent!;
        foreach (var colour in new[] { Red, Green, Yellow, Blue }) Assert.Equal(57, paths.PathOf(colour).Length);
        // Red's 14th cell is green's first: one object on both paths.
        Assert.Same(paths.PathOf(Red)[13], paths.PathOf(Green)[0]);
        // Paths share ring cells, so the four are joined and repeats dropped before the stars are
        // counted.
        Assert.Equal(8, paths.redPathPoints.Concat(paths.greenPathPoints).Concat(paths.bluePathPoints).Concat(paths.yellowPathPoints).Distinct().Count(c => c.isStar));
        Assert.True(paths.newScales.Length >= 16 && paths.newPosition.Length >= 16);
        // A stack larger than the tables takes their last entry instead of running past the end.
        Assert.Equal((paths.newScales[^1], paths.newPosition[^1]), paths.StackingFor(40));
        Assert.Equal(["0", "1", "2", "3"], t.Board(Red).playerPieces.Select(p => p.Owner.Name));
        Assert.Equal(["Yellow", "Green", "Blue", "Red"], t.Manager.ludoBoards.Select(b => b.Boardname));
    }

    /// <summary>The scene's cells are the rules' cells: a square shared by two paths is the cell the rules number on both, stars included.</summary>
    [Fact]
    public void TheScenesPathsAreTheRulesPaths()
    {
        var t = new Table();
        var paths = t.Piece(Red, 0).pathParent!;
        var byId = new Dictionary<int, PathPoint>();
        foreach (var colour in new[] { Red, Green, Yellow, Blue })
        {
            // The cast goes through the number, so both colour enums must give each colour the
            // same value.
            var ids = Ludo.Rules.Board.Path((Ludo.Rules.Colour)(int)colour);
            var cells = paths.PathOf(colour);
            for (int k = 0; k < ids.Length; k++)
            {
                // The first path to reach an id records its cell; each later path with that id
                // must hold the very same object.
                if (byId.TryGetValue(ids[k], out var seen)) Assert.Same(seen, cells[k]);
                else byId[ids[k]] = cells[k];
                Assert.Equal(Ludo.Rules.Board.IsStar(ids[k]), cells[k].isStar);
            }
        }
        // The converse of the check above: two different ids must not lead to one cell.
        Assert.Equal(byId.Count, byId.Values.Distinct().Count());
    }
}
