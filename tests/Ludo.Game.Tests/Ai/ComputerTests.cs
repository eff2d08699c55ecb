using Ludo.Game.Match;
using Ludo.Game.Tests.Support;
using static Ludo.Game.Match.PlayerPiecesName;

namespace Ludo.Game.Tests.Ai;

/// <summary>
/// A computer match with the user on Red (seat 0) and the computer on Blue (seat 1). Each fixture sets the blue
/// counts, may stand red pieces on cells of the blue path, then passes the user's turn so the computer plays.
/// </summary>
[Collection(ClassWideInstances.Name)]
public class ComputerTests
{
    /// <summary>Star cells of the blue path by index; the fixtures' landings rely on them.</summary>
    static readonly int[] BlueStars = [0, 8, 13, 21, 26, 34, 39, 47];

    [Theory]
    [InlineData("0,0,0,0", 0, 3, 6)]
    [InlineData("50,20,0,0", 0, 3, 6)] // seven cells short: an ordinary throw
    [InlineData("20,53,0,0", 0, 3, 4)] // exactly 4 to go
    [InlineData("57,54,52,0", 0, 2, 3)] // the finished piece is passed over; the first near piece in order wins
    [InlineData("20,53,0,0", 2, 0, 5)] // after two sixes the die's own limit rules
    public void TheComputerThrowsFourToSixOrExactlyWhatANearHomePieceNeeds(string blue, int sixesThisTurn, int min, int max)
    {
        var t = ComputerMatch(blue);
        PassToComputer(t, sixesThisTurn);
        int asked = t.Random.Asked.Count;

        t.Host.RunFor(2.1);

        Assert.Equal((min, max), Assert.Single(t.Random.Asked.Skip(asked)));
    }

    [Theory]
    [InlineData("11,53,20,0", 4, 1)] // piece 0 could capture on blue cell 14 with that 4, piece 2 is ahead of it
    [InlineData("51,30,0,0", 6, 0)] // a six: no piece comes out of the yard, the near piece goes home
    public void TheNearHomeThrowTakesThatPieceHome(string blue, int face, int home)
    {
        var t = ComputerMatch(blue);
        EnemyOn(t, 14, 0);
        var before = Counts(t);
        PassToComputer(t);
        t.Random.Queue(face - 1);

        var (moved, starts) = RunToFirstMove(t);

        Assert.Same(t.Piece(Blue, home), moved);
        Assert.Equal(1, starts);
        Assert.Equal(57, t.CountOf(moved!));
        Assert.Equal(before.Select((c, i) => i == home ? 57 : c), Counts(t));
        Assert.False(t.Piece(Red, 0).isWalkingBack);
    }

    [Fact]
    public void ASixBringsOutTheFirstPieceAtItsStartSpotAndNothingElseMoves()
    {
        var t = ComputerMatch("20,0,0,30");
        PassToComputer(t);
        t.Random.Queue(5);

        var (moved, starts) = RunToFirstMove(t);

        Assert.Same(t.Piece(Blue, 1), moved);
        Assert.Equal(1, starts);
        Assert.Equal([20, 1, 0, 30], Counts(t));
        Assert.Same(t.Board(Blue), t.OnTurn);
    }

    /// <summary>
    /// Red pieces stand on the listed blue cell indices (a repeated index stacks them). The reason is the log line
    /// the choice writes, or empty when the choice fell to the most advanced piece.
    /// </summary>
    [Theory]
    [InlineData(4, "11,30,0,0", "14", 0, true, true)] // a lone enemy on the landing cell beats the most advanced piece
    [InlineData(4, "10,20,0,0", "23", 0, false, false)] // a star landing first in array order beats a later enemy
    [InlineData(4, "3,20,10,0", "23", 1, true, true)] // candidates are tested in order: the enemy at piece 1 before the star at piece 2
    [InlineData(4, "10,30,0,0", "13", 0, true, false)] // an enemy on a star counts, and captures nothing there
    [InlineData(4, "11,30,0,0", "14,14", 1, false, false)] // two enemies on a cell are no target
    [InlineData(4, "11,30,15,0", "", 1, false, false)] // an own piece alone on the landing cell is no target
    [InlineData(5, "40,24,10,0", "", 1, false, false)] // the most advanced piece stands on a star: the next one moves
    [InlineData(5, "40,27,14,0", "", 0, false, false)] // all stand on stars: the most advanced moves
    public void TheComputerChoosesByLandingCellThenByTheMostAdvancedPieceOffAStar(
        int face, string blue, string reds, int expected, bool joinsEnemy, bool captures)
    {
        var t = ComputerMatch(blue);
        var redIndices = reds.Length == 0 ? [] : reds.Split(',').Select(int.Parse).ToArray();
        for (int i = 0; i < redIndices.Length; i++) EnemyOn(t, redIndices[i], i);
        var before = Counts(t);
        PassToComputer(t);
        t.Random.Queue(face - 1);

        var (moved, starts) = RunToFirstMove(t);

        Assert.Same(t.Piece(Blue, expected), moved);
        Assert.Equal(1, starts);
        Assert.Equal(before.Select((c, i) => i == expected ? c + face : c), Counts(t));
        Assert.Equal(captures, t.Board(Red).playerPieces.Any(p => p.isWalkingBack));
        if (joinsEnemy && !captures)
            Assert.Equal(redIndices.Length + 1, moved!.currentPathPoint!.playerPiecesList.Count);
    }

    /// <summary>The computer on each colour reads its own path: a lone enemy where its first piece lands beats its most advanced piece.</summary>
    [Theory]
    [InlineData(Red, Blue)]
    [InlineData(Green, Red)]
    [InlineData(Blue, Red)]
    [InlineData(Yellow, Green)]
    public void TheComputerOnEveryColourCapturesWhereItsPieceLands(PlayerPiecesName computer, PlayerPiecesName user)
    {
        var t = new Table($"{user}:Ann,{computer}:Player 7", computer: true);
        var target = t.PathOf(computer)[14];
        Assert.False(target.isStar);
        int userIndex = Array.IndexOf(t.PathOf(user), target);
        Assert.True(userIndex >= 0, "the cell is on both paths");
        t.Place(t.Piece(computer, 0), 11);
        t.Place(t.Piece(computer, 1), 30);
        t.Place(t.Piece(user, 0), userIndex + 1);
        t.Manager.Load(t.Manager.State! with { Turn = 1 });
        Assert.Same(t.Board(computer), t.OnTurn);
        t.Random.Queue(3);

        var (moved, _) = RunToFirstMove(t);

        Assert.Same(t.Piece(computer, 0), moved);
        Assert.Equal(15, t.CountOf(moved!));
        Assert.True(t.Piece(user, 0).isWalkingBack || t.CountOf(t.Piece(user, 0)) == 0);
    }

    /// <summary>
    /// Two sixes already thrown this turn: the die throws 1 to 5 whatever the bounds, so the near-home piece may
    /// get more than it needs. Another piece then has to use the throw, or the match would stop.
    /// </summary>
    [Theory]
    [InlineData("55,11,20,0", 4, 2)] // 55 + 4 is past the final cell; piece 2 is the most advanced of the others
    [InlineData("51,11,20,0", 3, 0)] // 3 is less than the 6 it needs, but it can use it
    [InlineData("55,0,0,0", 4, -1)] // nothing can use it: the turn passes and the late choice changes nothing
    public void WhenTheSixLimitGivesTheNearHomePieceTooMuchAnotherPieceMovesAndTheMatchGoesOn(string blue, int face, int expected)
    {
        var t = ComputerMatch(blue);
        var before = Counts(t);
        PassToComputer(t, sixes: 2);
        t.Random.Queue(face - 1);

        var (moved, _) = RunToFirstMove(t, 5);

        Assert.Equal((0, 5), t.Random.Asked[^1]);
        Assert.Same(expected < 0 ? null : t.Piece(Blue, expected), moved);
        Assert.Equal(before.Select((c, i) => i == expected ? c + face : c), Counts(t));
        Assert.Same(t.Board(Red), t.OnTurn);
        Assert.True(t.Manager.isDice);
    }

    [Fact]
    public void TheComputerThrowsOneAndAHalfSecondsAfterItIsStartedAndMovesOneAndAHalfSecondsAfterTheThrow()
    {
        var t = ComputerMatch("11,30,0,0");
        var die = t.Board(Blue).rollingDice!;
        PassToComputer(t);
        t.Random.Queue(3);

        t.Host.RunFor(1.45);
        Assert.True(t.Manager.isDice);
        Assert.False(die.diceSequence is { IsRunning: true });
        t.Host.RunFor(0.1);
        Assert.True(die.diceSequence is { IsRunning: true });

        t.Host.RunFor(1.35);
        Assert.Same(die, t.Manager.currentRollingDice);
        Assert.False(t.Manager.isMoving);
        t.Host.RunFor(0.1);
        Assert.True(t.Manager.isMoving);
        Assert.True(t.Piece(Blue, 1).canMove);
    }

    static Table ComputerMatch(string blueCounts)
    {
        var t = new Table("Red:Ann,Blue:Player 7", computer: true);
        var path = t.PathOf(Blue);
        Assert.Equal(BlueStars, Enumerable.Range(0, path.Length).Where(i => path[i].isStar));
        var counts = blueCounts.Split(',').Select(int.Parse).ToArray();
        for (int i = 0; i < counts.Length; i++) t.Place(t.Piece(Blue, i), counts[i]);
        return t;
    }

    /// <summary>Stands a red piece on the cell with this index of the blue path (a cell of the shared ring).</summary>
    static void EnemyOn(Table t, int blueIndex, int redPiece)
    {
        int redIndex = Array.IndexOf(t.PathOf(Red), t.PathOf(Blue)[blueIndex]);
        Assert.True(redIndex >= 0, "the cell is on both paths");
        t.Place(t.Piece(Red, redPiece), redIndex + 1);
    }

    /// <summary>The computer's seat is on turn with this many sixes thrown this turn; the turn controller starts the computer.</summary>
    static void PassToComputer(Table t, int sixes = 0)
    {
        t.Manager.Load(t.Manager.State! with { Turn = 1, SixCount = sixes });
        Assert.Same(t.Board(Blue), t.OnTurn);
    }

    static int[] Counts(Table t) => t.Board(Blue).playerPieces.Select(t.CountOf).ToArray();

    /// <summary>Runs until the first movement ends; gives the piece (none when nothing moved in time) and how many movements started.</summary>
    static (PlayerPieces? Moved, int Starts) RunToFirstMove(Table t, double seconds = 10)
    {
        PlayerPieces? moved = null;
        int starts = 0;
        var start = PlayerPieces.PlayerStartToMove!;
        var reached = PlayerPieces.PlayerReachedToThePoint!;
        PlayerPieces.PlayerStartToMove = () =>
        {
            if (moved == null) starts++;
            start();
        };
        PlayerPieces.PlayerReachedToThePoint = (count, piece) =>
        {
            moved ??= piece;
            reached(count, piece);
        };
        t.Host.RunUntil(() => moved != null, seconds);
        return (moved, starts);
    }
}
