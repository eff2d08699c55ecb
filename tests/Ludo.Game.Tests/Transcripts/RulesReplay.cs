using Ludo.Rules;

namespace Ludo.Game.Tests.Transcripts;

/// <summary>Plays a transcript's steps through the rules: the captures they make and the winner they reach.</summary>
public static class RulesReplay
{
    /// <summary>The state at the start of the set-up's match: its mode from the set-up's name, its colours and its first seat.</summary>
    public static MatchState Start(MatchSetup setup)
    {
        var mode = setup.Mode.Split('-')[0] switch
        {
            "pass" => MatchMode.PassAndPlay,
            "computer" => MatchMode.Computer,
            "online" => MatchMode.Online,
            _ => throw new ArgumentException("no mode " + setup.Mode),
        };
        return MatchState.Start(mode, setup.Colours.Select(Enum.Parse<Colour>).ToList(), setup.Int("first"));
    }

    /// <summary>
    /// Every step must be one the rules allow where it stands: a throw by the seat on turn with a face within its
    /// bounds and a cycle length exactly where one starts, a move the rules allow.
    /// </summary>
    /// <exception cref="InvalidOperationException">naming the first step the rules refuse.</exception>
    public static (IReadOnlyList<Capture> Captures, int? Winner) Play(MatchState start, IReadOnlyList<MatchStep> steps)
    {
        var state = start;
        var captures = new List<Capture>();
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            switch (step.Kind)
            {
                case StepKind.Throw:
                    bool needsCycle = DiceBounds.NeedsCycleLength(state);
                    if (state.IsOver || step.Seat != state.Turn || state.Face != null || !DiceBounds.For(state).Contains(step.Value)
                        || needsCycle != (step.Cycle > 0) || (needsCycle && step.Cycle is < DiceBounds.ShortestCycle or > DiceBounds.LongestCycle))
                        throw new InvalidOperationException($"step {i}: seat {step.Seat} may not throw {step.Value}/{step.Cycle} in {state}");
                    state = Rules.Rules.Throw(state, step.Value, step.Cycle).State;
                    break;
                case StepKind.Move:
                    var move = new Move(step.Seat, step.Value);
                    if (Rules.Rules.Check(state, move) is { } refusal)
                        throw new InvalidOperationException($"step {i}: piece {step.Value} of seat {step.Seat} may not move ({refusal}) in {state}");
                    var result = Rules.Rules.Apply(state, move);
                    if (result.Captured is { } c) captures.Add(new Capture(i, c.Seat, c.Piece));
                    state = result.State;
                    break;
                default:
                    state = Rules.Rules.Depart(state, step.Seat);
                    break;
            }
        }
        return (captures, state.Winner);
    }
}
