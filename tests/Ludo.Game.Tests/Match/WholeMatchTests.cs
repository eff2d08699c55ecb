/*
 * Plays whole matches with seeded dice until one board wins, and checks the board after each
 * arrival the game reports. The theory wraps the two static hooks on PlayerPieces, so its checks
 * run in the middle of the game's own flow. AssertConsistent then compares the cells' piece lists
 * with each piece's step count.
 */
using Ludo.Game.Match;
using Ludo.Game.Shell;
using Ludo.Game.Tests.Support;
using Ludo.Game.Scenes;

namespace Ludo.Game.Tests.Match;

public class WholeMatchTests
{
    [Theory]
    [InlineData("Red:Ann,Blue:Bo", 11)]
    [InlineData("Green:Ann,Yellow:Bo,Red:Cy", 12)]
    [InlineData("Red:Ann,Green:Bo,Blue:Cy,Yellow:Di", 13)]
    public void SeededMatchesPlayToAWinnerWithAConsistentBoard(string players, int seed)
    {
        var t = new Table(players);
        t.Random.Queue(); // the dice are the seeded source's
        GameBoot.StartAutoplay(t.Host.Runtime, seed, thinkSeconds: 0);
        var gm = t.Manager;
        // The hooks are read after the table is set up and are wrapped, not replaced: each wrapper
        // still calls the one it took, or the game would lose its own handling.
        var start = PlayerPieces.PlayerStartToMove!;
        var reached = PlayerPieces.PlayerReachedToThePoint!;
        int movements = 0;
        PlayerPieces.PlayerStartToMove = () =>
        {
            Assert.False(gm.isMoving, "two movements at once");
            start();
        };
        PlayerPieces.PlayerReachedToThePoint = (count, piece) =>
        {
            // The game's handler runs first, so the check sees the board with this arrival already
            // dealt with.
            reached(count, piece);
            movements++;
            AssertConsistent(gm);
        };

        // An error ends the run at once and is asserted first, so a failure shows the exception
        // and not just a match that never ended.
        var errors = new List<Exception>();
        t.Host.Runtime.Error += errors.Add;
        bool ended = t.Host.RunUntil(() => gm.isGameOver || errors.Count > 0, 4 * 3600);
        Assert.Empty(errors);
        Assert.True(ended, "the match ended within four hours of game time");
        Assert.True(movements > 20);
        Assert.Single(gm.selectedBoard, b => b.isWin);
        Assert.Equal(4, gm.selectedBoard.Single(b => b.isWin).playerPieces.Count(p => p.isPathCompleted));
    }

    static void AssertConsistent(GameManager gm)
    {
        var listedOn = new Dictionary<PlayerPieces, PathPoint>();
        var paths = gm.ludoBoards[0].playerPieces[0].pathParent!;
        // A cell that lies on several colours' paths is visited once; without Distinct a piece on
        // it would be reported as listed twice.
        var cells = paths.redPathPoints.Concat(paths.greenPathPoints).Concat(paths.bluePathPoints).Concat(paths.yellowPathPoints).Distinct();
        foreach (var cell in cells)
            foreach (var piece in cell.playerPiecesList)
                Assert.True(listedOn.TryAdd(piece, cell), $"{piece.playerPiecesName} {piece.Owner.Name} is listed on two cells");

        foreach (var board in gm.selectedBoard)
            foreach (var piece in board.playerPieces)
            {
                int count = piece.numberOfStepsAlreadyMoved;
                Assert.InRange(count, 0, 57);
                // A piece walking back has only its range checked, as its count and its cell need
                // not agree on the way.
                if (piece.isWalkingBack) continue;
                var path = paths.PathOf(piece.playerPiecesName);
                // Counts are one-based along the colour's path: 0 is on no cell, 1 is path[0] and
                // 57 is path[56].
                if (count == 0)
                    Assert.False(listedOn.ContainsKey(piece));
                else if (listedOn.TryGetValue(piece, out var cell))
                    Assert.Same(path[count - 1], cell);
                else
                    Assert.True(count == 57 && piece.isPathCompleted, "only a finished piece goes unlisted");
            }
    }
}
