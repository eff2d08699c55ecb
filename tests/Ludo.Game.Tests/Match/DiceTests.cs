/*
 * Tests the die from tap to hand-over: its timing, the faces it may draw and the throws it drops.
 * Table supplies a simulated clock, advanced by RunFor, RunUntil and Settle, and a random source
 * that takes queued results and records the bounds of each request in Asked. Drawn values are face
 * indexes from 0 and the upper bound is exclusive, so (0, 6) allows every face and (0, 5) rules
 * out the six.
 */
using Ludo.Game.Tests.Support;
using static Ludo.Game.Match.PlayerPiecesName;

namespace Ludo.Game.Tests.Match;

[Collection(ClassWideInstances.Name)]
public class DiceTests
{
    [Fact]
    public void AThrowShowsItsFaceHalfASecondInAndHandsOver0Point7SecondsLater()
    {
        var t = new Table();
        var die = t.OnTurn.rollingDice!;
        // Index 3 is the face four: the log and the sprite use 3, the steps to move are 4.
        t.Random.Queue(3);
        t.Host.Tap(die.Owner);
        Assert.False(t.Manager.isDice);
        Assert.Equal("DiceRoll", t.Audio.Played[^1]);

        // Looks at 0.45 and then 0.55 seconds, either side of the half second at which the face
        // appears.
        t.Host.RunFor(0.45);
        Assert.True(die.Dice!.ActiveSelf);
        t.Host.RunFor(0.1);
        Assert.False(die.Dice.ActiveSelf);
        Assert.Equal(4, t.Manager.stepsToMove);
        Assert.Same(die, t.Manager.currentRollingDice);
        Assert.Same(die.numberedSprites[3], die.numberedSpriteHolder!.Picture);
        Assert.Contains("Number Got :3", t.Log.Lines);

        // Nothing can move with a four and every piece at home: the turn passes when the die hands over.
        t.Host.RunFor(0.6);
        // 1.15 seconds after the tap the turn is still red's; at 1.3 it has passed, which brackets
        // 0.5 + 0.7 = 1.2.
        Assert.Same(t.Board(Red), t.OnTurn);
        t.Host.RunFor(0.15);
        Assert.Same(t.Board(Blue), t.OnTurn);
    }

    [Fact]
    public void PassAndPlayThrowsShowEveryFace()
    {
        var t = new Table();
        for (int i = 0; i < 60; i++)
        {
            t.TapDie();
            t.Settle();
            // A die still held after settling means the throw waits for a choice, so a piece is
            // tapped to let the match go on.
            if (t.Manager.currentRollingDice != null) t.Tap(t.OnTurn.playerPieces.First(p => !p.isReady || t.Manager.IsPathAvailableToMoveOn(p)));
            t.Settle();
        }
        Assert.All(t.Random.Asked.Where(a => a.Min == 0), a => Assert.True(a.Max is 6 or 5));
        // The prefix is 12 characters long and the index after it starts at 0, hence the added 1.
        Assert.Equal([1, 2, 3, 4, 5, 6], t.Log.Lines.Where(l => l.StartsWith("Number Got :")).Select(l => int.Parse(l[12..]) + 1).Distinct().Order());
    }

    [Fact]
    public void TwoSixesInATurnForbidAThirdUntilTheTurnPasses()
    {
        var t = new Table();
        var red = t.Piece(Red, 0);
        t.Throw(6);
        t.Tap(red);
        t.Settle();
        t.Throw(6);
        t.Tap(red);
        t.Settle();
        Assert.Equal(2, t.Manager.sixCount);

        t.TapDie();
        // The bound drops to 5 after two sixes, so index 5, the six, cannot be drawn.
        Assert.Equal((0, 5), t.Random.Asked[^1]);
        t.Settle();
        if (t.Manager.currentRollingDice != null) t.Tap(red);
        t.Settle();

        Assert.Same(t.Board(Blue), t.OnTurn);
        t.TapDie();
        // A new turn gets the full range back.
        Assert.Equal((0, 6), t.Random.Asked[^1]);
    }

    [Fact]
    public void AComputerMatchDiceCycleShowsASixOnlyOnTheLastTapOfEachCycle()
    {
        var t = new Table("Red:Ann,Blue:Player 7", computer: true);
        var die = t.Board(Red).rollingDice!;
        t.Random.Queue(4); // the first cycle's countdown
        var asked = new List<(int, int)>();
        for (int tap = 0; tap < 6; tap++)
        {
            if (tap == 5) t.Random.Queue(5); // the second cycle's countdown: 5
            // Remembers how many requests there were, so that only those made by this tap are
            // collected.
            int before = t.Random.Asked.Count;
            t.Host.Tap(die.Owner);
            t.Host.RunUntil(() => die.diceSequence is not { IsRunning: true }, 5);
            asked.AddRange(t.Random.Asked.Skip(before));
            // Keep the user's seat on turn so every tap is the user's.
            t.Manager.Load(t.Manager.State! with { Turn = 0, SixCount = 0, Face = null });
        }

        // The first tap draws the countdown, 4, and then a face. Four throws in all come from (0,
        // 5), the fifth from (4, 6), which allows only five or six, and the sixth tap begins a new
        // cycle with its own countdown.
        Assert.Equal([(4, 8), (0, 5), (0, 5), (0, 5), (0, 5), (4, 6), (4, 8), (0, 5)], asked);
    }

    [Fact]
    public void ATapWhileTheFaceWaitsForAPieceAndAnyThrowAfterTheDecisionAreDropped()
    {
        var t = new Table();
        // With two pieces on the track the three leaves a choice, so the throw stays waiting for a
        // piece.
        t.Place(t.Piece(Red, 0), 10);
        t.Place(t.Piece(Red, 1), 20);
        t.Throw(3);
        int asked = t.Random.Asked.Count;
        t.TapDie();
        Assert.Equal(asked, t.Random.Asked.Count);

        t.Manager.isGameOver = true;
        // Marks the die as free again, so that the finished game is what stops the throw; isDice
        // must also stay true afterwards.
        t.Manager.isDice = true;
        t.OnTurn.rollingDice!.RollTheDice();
        Assert.Equal(asked, t.Random.Asked.Count);
        Assert.True(t.Manager.isDice);
    }

    [Fact]
    public void TheComputersOwnBoundsAreHonouredWithinTheSixLimit()
    {
        var t = new Table(computer: true);
        // Turn 1 is the computer's seat, which throws without a tap.
        t.Manager.Load(t.Manager.State! with { Turn = 1 });
        t.Host.RunUntil(() => t.Random.Asked.Count > 0, 5);
        Assert.Equal((3, 6), t.Random.Asked[^1]);
        t.Settle();

        t.Manager.Load(t.Manager.State! with { Turn = 1, SixCount = 2, Face = null });
        int asked = t.Random.Asked.Count;
        t.Host.RunUntil(() => t.Random.Asked.Count > asked, 5);
        // With two sixes already counted, the limit replaces the computer's own (3, 6).
        Assert.Equal((0, 5), t.Random.Asked[^1]);
    }
}
