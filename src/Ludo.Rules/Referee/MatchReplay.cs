using System.Globalization;

namespace Ludo.Rules;

/// <summary>
/// Steps of a refereed match applied through the rules, one at a time (<see cref="Apply"/>) or a whole record
/// (<see cref="Verify"/>): the revealed seed must open the commitment, every face and cycle length must be the one
/// the seeds draw within the bounds the rules gave at that throw, every move must be legal, and the replay must end
/// with the recorded winner. A malformed record is reported as a fault, never thrown.
/// </summary>
public static class MatchReplay
{
    /// <summary>What a replay found: the final state, and the first fault (with the step's index), or none.</summary>
    public readonly record struct Outcome(MatchState State, int Steps, string? Fault)
    {
        public bool Passed => Fault is null;
    }

    /// <summary>
    /// What one step did. A step that the rules refuse has a <paramref name="Fault"/> and leaves the state as it was.
    /// </summary>
    /// <param name="Captured">the piece a move sent back to its start spot</param>
    /// <param name="PieceHome">a move brought its piece to the final cell</param>
    /// <param name="AnotherThrow">the seat of a move throws again (after a six, a capture or a piece home)</param>
    /// <param name="TurnPassed">the turn went on to the next seat in play: a throw no piece could use, a move without
    /// another throw, or the seat on turn leaving; never once the match is decided</param>
    public readonly record struct StepResult(MatchState State, string? Fault = null, Move? Captured = null,
        bool PieceHome = false, bool AnotherThrow = false, bool TurnPassed = false)
    {
        public bool Applied => Fault is null;
    }

    /// <summary>
    /// Applies one step the way the referee accepted it: a throw of the seat on turn with a face the die may show now
    /// (and a cycle length exactly when it opens a six cycle of the user's die), a legal move, or a seat still in the
    /// match leaving. Which face the dice drew is not checked here; <see cref="Verify"/> does that from the seeds.
    /// </summary>
    public static StepResult Apply(MatchState state, MatchStep step)
    {
        if (!Enum.IsDefined(step.Kind)) return Refused(state, "a step of an unknown kind");
        if (step.Seat < 0 || step.Seat >= state.Seats.Length) return Refused(state, $"no seat {Show(step.Seat)}");
        switch (step.Kind)
        {
            case StepKind.Throw:
            {
                if (state.IsOver) return Refused(state, "a throw after the match was decided");
                if (step.Seat != state.Turn) return Refused(state, $"seat {Show(step.Seat)} threw while seat {Show(state.Turn)} was on turn");
                if (state.Face != null) return Refused(state, "a throw while a face waited for its move");
                var range = DiceBounds.For(state);
                if (!range.Contains(step.Value)) return Refused(state, $"a throw of {Show(step.Value)} where the die shows {range}");
                if (DiceBounds.NeedsCycleLength(state))
                {
                    if (step.Cycle is < DiceBounds.ShortestCycle or > DiceBounds.LongestCycle)
                        return Refused(state, $"a throw that opens a six cycle has a length from 4 to 7, not {Show(step.Cycle)}");
                }
                else if (step.Cycle != 0) return Refused(state, $"a cycle length of {Show(step.Cycle)} where no cycle starts");
                var thrown = Rules.Throw(state, step.Value, step.Cycle);
                return new(thrown.State, TurnPassed: thrown.TurnPassed);
            }
            case StepKind.Move:
            {
                var move = new Move(step.Seat, step.Value);
                if (Rules.Check(state, move) is MoveRefusal refusal)
                    return Refused(state, $"move of seat {Show(step.Seat)} piece {Show(step.Value)} is not legal: {refusal}");
                var moved = Rules.Apply(state, move);
                return new(moved.State, null, moved.Captured, moved.PieceHome, moved.AnotherThrow, !moved.AnotherThrow && !moved.State.IsOver);
            }
            default:
            {
                if (state.IsOver) return Refused(state, "a leave after the match was decided");
                if (state.Seats[step.Seat].Departed) return Refused(state, $"seat {Show(step.Seat)} left twice");
                var left = Rules.Depart(state, step.Seat);
                return new(left, TurnPassed: !left.IsOver && step.Seat == state.Turn);
            }
        }
    }

    public static Outcome Verify(MatchRecord record)
    {
        var colours = record.Seats?.Select(s => s.Colour).ToList();
        if (MatchState.StartRefusal(record.Mode, colours, record.FirstTurn) is string refusal)
            return new(Empty(record.Mode), 0, $"the record's seats cannot start a match: {refusal}");
        var state = record.StartState();
        if (record.ServerSeed is not { } seed) return new(state, 0, "the server's seed was not revealed");
        if (record.Commitment is null || !VerifiableDice.Opens(record.Commitment, seed)) return new(state, 0, "the revealed seed does not open the commitment");
        var deviceSeeds = record.DeviceSeeds ?? [];
        var steps = record.Steps ?? [];
        int throwNumber = 0;
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            var applied = Apply(state, step);
            string? fault = applied.Fault;
            if (fault is null && step.Kind == StepKind.Throw)
            {
                var range = DiceBounds.For(state);
                int face = VerifiableDice.Face(seed, deviceSeeds, throwNumber, range);
                int cycle = DiceBounds.NeedsCycleLength(state) ? VerifiableDice.CycleLength(seed, deviceSeeds, throwNumber) : 0;
                if (face != step.Value) fault = $"throw {Show(throwNumber)} shows {Show(step.Value)}, the seeds draw {Show(face)} ({range})";
                else if (cycle != step.Cycle) fault = $"throw {Show(throwNumber)} starts a cycle of {Show(step.Cycle)}, the seeds draw {Show(cycle)}";
                throwNumber++;
            }
            if (fault != null) return new(state, i, $"step {Show(i)}: {fault}");
            state = applied.State;
        }
        if (state.Winner != record.Winner)
            return new(state, steps.Count, $"the replay ends with winner {Show(state.Winner)}, the record says {Show(record.Winner)}");
        return new(state, steps.Count, null);
    }

    /// <summary>A throw of a record as the replay meets it: its step, its number among the match's throws (0 for the first), the faces the die could show then, and whether it opened a six cycle.</summary>
    public readonly record struct ThrowMoment(int Step, int Number, int Seat, FaceRange Range, bool OpensCycle);

    /// <summary>
    /// Every throw of the record's steps with the bounds the rules gave it, up to the first step the rules refuse
    /// (or to the end). Which face the seeds draw is not looked at: <see cref="Verify"/> does that.
    /// </summary>
    public static IReadOnlyList<ThrowMoment> Throws(MatchRecord record)
    {
        var moments = new List<ThrowMoment>();
        if (MatchState.StartRefusal(record.Mode, record.Seats?.Select(s => s.Colour).ToList(), record.FirstTurn) != null) return moments;
        var state = record.StartState();
        var steps = record.Steps ?? [];
        for (int i = 0; i < steps.Count; i++)
        {
            if (steps[i].Kind == StepKind.Throw && !state.IsOver && state.Face == null && steps[i].Seat == state.Turn)
                moments.Add(new(i, moments.Count, steps[i].Seat, DiceBounds.For(state), DiceBounds.NeedsCycleLength(state)));
            var applied = Apply(state, steps[i]);
            if (!applied.Applied) break;
            state = applied.State;
        }
        return moments;
    }

    static StepResult Refused(MatchState state, string fault) => new(state, fault);

    /// <summary>A state with no seats, for a record whose seats cannot start a match.</summary>
    static MatchState Empty(MatchMode mode) => new() { Mode = mode, Seats = [], Counts = [] };

    static string Show(int? number) => number?.ToString(CultureInfo.InvariantCulture) ?? "none";
}
