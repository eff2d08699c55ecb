/*
 * Drives single pieces over the board and checks how a throw becomes steps, a capture or a finish.
 * A test places pieces by step count, throws a given face, taps where a choice is open, and lets
 * Settle play the walk out before reading the result. Count 0 is the start spot, count n stands on
 * PathOf(colour)[n - 1], and 57 is the final cell. When just one piece can move and the face is
 * not a six, it moves without a tap, so several tests place an extra piece to keep the choice
 * open.
 */
using Ludo.Game.Match;
using Ludo.Game.Tests.Support;
using static Ludo.Game.Match.PlayerPiecesName;

namespace Ludo.Game.Tests.Match;

[Collection(ClassWideInstances.Name)]
public class MovementTests
{
    [Fact]
    public void ASixBringsAPieceOutOntoItsFirstCellAndGivesAnotherThrow()
    {
        var t = new Table();
        var red = t.Piece(Red, 1);
        t.Throw(6);
        t.Tap(red);
        // Read before Settle: the piece already counts as out while its walk is still being drawn.
        Assert.True(t.Manager.isMoving);
        Assert.True(red.isReady);
        t.Settle();

        Assert.Equal(1, t.CountOf(red));
        Assert.Equal(t.PathOf(Red)[0].Owner.Position2, red.Owner.Position2);
        Assert.Contains(red, t.PathOf(Red)[0].playerPiecesList);
        Assert.Same(t.Board(Red), t.OnTurn);
        Assert.True(t.Manager.isDice);
    }

    [Fact]
    public void AWalkVisitsEveryCellAndAThrowPastTheFinalCellMovesNothing()
    {
        var t = new Table();
        var near = t.Piece(Red, 0);
        var far = t.Piece(Red, 1);
        t.Place(near, 55);
        t.Place(far, 20);
        // A second piece able to move. Without it far would be the lone choice and walk by itself,
        // since near would need 55 + 3 = 58, one past the final 57.
        t.Place(t.Piece(Red, 2), 30);
        t.Throw(3);
        t.Tap(near);
        t.Settle(2);
        Assert.Equal(55, t.CountOf(near));
        Assert.Contains(near, t.PathOf(Red)[54].playerPiecesList);

        int moves = t.Audio.Played.Count(s => s == "Move");
        t.Tap(far);
        t.Settle();
        Assert.Equal(23, t.CountOf(far));
        // One "Move" sound for each square walked: 20 to 23 adds three, which shows that the piece
        // steps through the cells and does not jump.
        Assert.Equal(moves + 3, t.Audio.Played.Count(s => s == "Move"));
        Assert.Same(t.PathOf(Red)[22], far.currentPathPoint);
        Assert.DoesNotContain(far, t.PathOf(Red)[19].playerPiecesList);
    }

    [Fact]
    public void TheExactThrowHomeFinishesThePieceWithItsEffectAndAnotherThrow()
    {
        var t = new Table();
        var red = t.Piece(Red, 0);
        t.Place(red, 54);
        // No tap follows: the other pieces are at home and need a six, so the piece at 54 moves by
        // itself to 57.
        t.Throw(3);
        t.Settle();

        Assert.Equal(57, t.CountOf(red));
        Assert.True(red.isPathCompleted);
        Assert.Contains("Home", t.Audio.Played);
        Assert.Same(t.Board(Red), t.OnTurn);
        Assert.False(t.Manager.isKill);
        Assert.Equal(red.defaultScale.X / 1.5f, red.Owner.Scale.X, 4);
        var effects = t.Host.Runtime.Roots.Where(r => r.Name == "Piece home effect" && r.ActiveSelf).ToList();
        Assert.Single(effects);
        t.Host.RunFor(2.05);
        Assert.True(effects[0].IsDestroyed);
    }

    /// <summary>Red two squares short of a lone blue piece on an ordinary square (red's count 4): a throw of two captures.</summary>
    static (Table T, PlayerPieces Red, PlayerPieces Blue) BlueInRedsWay()
    {
        var t = new Table();
        var red = t.Piece(Red, 0);
        var blue = t.Piece(Blue, 0);
        t.Place(red, 2);
        // The two paths share cell objects, so the index of red's fourth cell in blue's path, plus
        // one, is blue's own step count there.
        t.Place(blue, Array.IndexOf(t.PathOf(Blue), t.PathOf(Red)[3]) + 1);
        return (t, red, blue);
    }

    [Fact]
    public void ACapturedPieceWalksBackToItsStartSpotAndTheCapturerThrowsAgain()
    {
        var (t, red, blue) = BlueInRedsWay();
        var home = blue.initialPosition;

        t.Throw(2);
        t.Settle();

        Assert.Contains("Kill", t.Audio.Played);
        Assert.Equal(0, t.CountOf(blue));
        Assert.False(blue.isReady);
        Assert.Null(blue.currentPathPoint);
        Assert.Equal(home, blue.Owner.Position);
        Assert.Equal([red], t.PathOf(Red)[3].playerPiecesList);
        Assert.Same(t.Board(Red), t.OnTurn);
        Assert.False(t.Manager.isKill);
    }

    [Fact]
    public void ACapturedPieceIsHomeAtOnceSoASixBringsItOutWhileItStillWalksBack()
    {
        var (t, _, blue) = BlueInRedsWay();
        blue.movementSpeed = 0.05f; // a long walk back, so blue throws while it is under way

        t.Throw(2);
        // Stops as soon as the die is free again, with blue still walking. Red spends its extra
        // throw on a 1, going from 4 to 5, which hands blue the turn.
        t.Host.RunUntil(() => !t.Manager.isMoving && t.Manager.isDice, 10);
        t.Throw(1);
        t.Host.RunUntil(() => t.OnTurn == t.Board(Blue) && t.Manager.isDice, 10);
        Assert.True(blue.isWalkingBack);
        Assert.Equal((0, false), (blue.numberOfStepsAlreadyMoved, blue.isReady));

        t.Throw(6);
        t.Tap(blue);
        // The walk back gives way: the piece leaves from its start spot onto its first cell.
        Assert.False(blue.isWalkingBack);
        Assert.Equal((1, true), (blue.numberOfStepsAlreadyMoved, blue.isReady));
        Assert.Same(t.PathOf(Blue)[0], blue.currentPathPoint);
    }

    [Fact]
    public void TapsThatBreakTheRulesChangeNothing()
    {
        var t = new Table();
        var red = t.Piece(Red, 0);
        var other = t.Piece(Red, 1);
        var blue = t.Piece(Blue, 0);
        t.Place(red, 10);
        t.Place(other, 30);
        t.Place(blue, 5);

        t.Tap(red);
        Assert.Contains("Current Rolling Dice Is Not Assign", t.Log.Lines);

        // Both red pieces out on the board can move 4, so neither starts by itself and the wrong
        // taps are tried while a choice is open.
        t.Throw(4);
        blue.TouchOnPeace();             // another board's piece
        t.Piece(Red, 2).TouchOnPeace();  // at home without a six
        Assert.False(t.Manager.isMoving);

        t.Tap(red);
        Assert.True(t.Manager.isMoving);
        t.Tap(other);                    // a second tap while a piece moves
        t.Settle();
        Assert.Equal(14, t.CountOf(red));
        Assert.Equal(30, t.CountOf(other));
        Assert.Equal(5, t.CountOf(blue));
    }

    [Fact]
    public void AfterAThrowOwnPiecesSharingACellWithAnotherColourAreEnlargedUntilAMoveStarts()
    {
        var t = new Table();
        var red = t.Piece(Red, 0);
        var blue = t.Piece(Blue, 0);
        t.Place(red, 9); // a star, so both stay
        t.Place(blue, Array.IndexOf(t.PathOf(Blue), t.PathOf(Red)[8]) + 1);
        // Gives red a second movable piece, so the throw of 3 waits for a tap and the enlarged
        // size can be seen before any move.
        t.Place(t.Piece(Red, 1), 20);
        var stacked = red.Owner.Scale;

        t.Throw(3);
        Assert.Equal(red.defaultScale * 1.2f, red.Owner.Scale);
        t.Tap(t.Piece(Red, 1));
        Assert.Equal(stacked, red.Owner.Scale);
    }
}
