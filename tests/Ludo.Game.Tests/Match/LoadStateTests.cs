using System.Numerics;
using Ludo.Game.Match;
using Ludo.Game.Scenes;
using Ludo.Game.Tests.Support;
using Ludo.Rules;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// A board handed a match state draws it at once and plays on from it: states are taken from the middle of seeded
/// matches played by the bot, then loaded on a fresh board.
/// </summary>
[Collection(ClassWideInstances.Name)]
public class LoadStateTests
{
    [Theory]
    [InlineData("Red:Ann,Blue:Bo", false, 31)]
    [InlineData("Green:Ann,Yellow:Bo,Red:Cy", false, 32)]
    [InlineData("Red:Ann,Green:Bo,Blue:Cy,Yellow:Di", false, 33)]
    [InlineData("Red:Ann,Green:P1,Blue:P2,Yellow:P3", true, 34)]
    public void EveryPieceStandsWhereALoadedStateSays(string players, bool computer, int seed)
    {
        var (states, _) = PlayWhole(players, computer, seed);
        for (int k = 1; k < states.Count; k += Math.Max(1, states.Count / 7))
        {
            var t = new Table(players, computer);
            var state = states[k];
            t.Manager.Load(state);
            AssertDrawn(t, state, $"state {k}: {state}");
        }
    }

    [Theory]
    [InlineData("Red:Ann,Green:Bo,Blue:Cy,Yellow:Di", false, 41)]
    [InlineData("Red:Ann,Blue:P1", true, 42)]
    public void PlayingOnFromALoadedStateAgreesWithPlayingFromTheStart(string players, bool computer, int seed)
    {
        var (states, steps) = PlayWhole(players, computer, seed);
        foreach (int k in new[] { steps.Count / 3, steps.Count / 2 + 1 })
        {
            var t = new Table(players, computer);
            t.Manager.Load(states[k]);
            for (int i = k; i < steps.Count; i++) PlayStep(t, steps[i], i - k, $"from state {k}, step {i}");
            Assert.Equal(states[^1], t.Manager.State);
            Assert.True(t.Manager.isGameOver);
        }
    }

    /// <summary>A whole match by the bot; the states after every step, the first being the start.</summary>
    static (List<MatchState> States, List<MatchStep> Steps) PlayWhole(string players, bool computer, int seed)
    {
        var t = new Table(players, computer);
        GameBoot.StartAutoplay(t.Host.Runtime, seed, thinkSeconds: 0);
        Assert.True(t.Host.RunUntil(() => t.Manager.isGameOver, 4 * 3600), "the match ended");
        var steps = t.Manager.Steps.ToList();
        var states = new List<MatchState> { MatchState.Start(t.Manager.State!.Mode, t.Manager.State.Seats.Select(s => s.Colour).ToList()) };
        foreach (var step in steps) states.Add(Apply(states[^1], step));
        Assert.Equal(t.Manager.State, states[^1]);
        return (states, steps);
    }

    static MatchState Apply(MatchState state, MatchStep step) => step.Kind switch
    {
        StepKind.Throw => Rules.Rules.Throw(state, step.Value, step.Cycle).State,
        StepKind.Move => Rules.Rules.Apply(state, new Move(step.Seat, step.Value)).State,
        _ => Rules.Rules.Depart(state, step.Seat),
    };

    /// <summary>Plays one recorded step as a player would: the face scripted and the die tapped, or the piece tapped; the computer and the lone-piece rule act by themselves.</summary>
    /// <param name="index">the step's place among the steps played since the state was loaded</param>
    static void PlayStep(Table t, MatchStep step, int index, string where)
    {
        var gm = t.Manager;
        bool computerSeat = gm.isComputer && step.Seat != 0;
        if (gm.Steps.Count <= index && !computerSeat)
        {
            if (step.Kind == StepKind.Throw)
            {
                if (step.Cycle != 0) t.Random.Queue(step.Cycle);
                t.Random.Queue(step.Value - 1);
                t.TapDie();
            }
            // As the bot does: the piece's own tap decision, since a tap by position reaches the top piece of a stack.
            else gm.selectedBoard[step.Seat].playerPieces[step.Value].TouchOnPeace();
        }
        else if (gm.Steps.Count <= index && step.Kind == StepKind.Throw)
        {
            t.Random.Queue(step.Value - 1);
        }
        Assert.True(t.Host.RunUntil(() => gm.Steps.Count > index, 10), where + ": nothing was played");
        Assert.True(step == gm.Steps[index], $"{where}: {gm.Steps[index]} played, {step} recorded; the board {gm.State}");
        t.Settle();
    }

    static void AssertDrawn(Table t, MatchState state, string where)
    {
        var gm = t.Manager;
        var paths = gm.selectedBoard[0].playerPieces[0].pathParent!;
        for (int s = 0; s < state.Seats.Length; s++)
            for (int p = 0; p < MatchState.PiecesPerSeat; p++)
            {
                var piece = gm.selectedBoard[s].playerPieces[p];
                int count = state.Count(s, p);
                Assert.True(count == piece.numberOfStepsAlreadyMoved, $"{where}: seat {s} piece {p} shows {piece.numberOfStepsAlreadyMoved}");
                Assert.Equal(count == Board.FinalCount, piece.isPathCompleted);
                if (count == 0)
                {
                    Assert.Equal(piece.initialPosition, piece.Owner.Position);
                    continue;
                }
                var cell = paths.PathOf(piece.playerPiecesName)[count - 1];
                Assert.Same(cell, piece.currentPathPoint);
                // On its cell (beside the pieces it shares it with), or on its spot beside the others home.
                bool onCell = Math.Abs(piece.Owner.Position.Y - cell.Owner.Position.Y) < 1e-4f && Math.Abs(piece.Owner.Position.X - cell.Owner.Position.X) < 0.5f;
                bool onSpot = count == Board.FinalCount && cell.finishedSpots.Any(f => Vector2.Distance(f, piece.Owner.Position2) < 1e-4f);
                Assert.True(onCell || onSpot, $"{where}: seat {s} piece {p} stands at {piece.Owner.Position}, its cell at {cell.Owner.Position}");
            }
        Assert.Equal(state.Turn, gm.turnMove);
        Assert.True(gm.selectedBoard[state.Turn].rollingDice!.Owner.ActiveSelf || state.IsOver);
        Assert.Equal(state.IsOver, gm.isGameOver);
        if (state.Face is int face)
        {
            Assert.Equal(face, gm.stepsToMove);
            Assert.Same(gm.selectedBoard[state.Turn].rollingDice, gm.currentRollingDice);
        }
    }
}
