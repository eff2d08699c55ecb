namespace Ludo.Rules;

/// <summary>
/// Replays a match record through the rules: the revealed seed must open the commitment, every face and cycle
/// length must be the one the seeds draw within the bounds the rules gave at that throw, every move must be legal,
/// and the replay must end with the recorded winner.
/// </summary>
public static class MatchReplay
{
    /// <summary>What a replay found: the final state, and the first fault (with the step's index), or none.</summary>
    public readonly record struct Outcome(MatchState State, int Steps, string? Fault)
    {
        public bool Passed => Fault is null;
    }

    public static Outcome Verify(MatchRecord record)
    {
        var state = record.StartState();
        if (record.ServerSeed is not { } seed) return new(state, 0, "the server's seed was not revealed");
        if (!VerifiableDice.Opens(record.Commitment, seed)) return new(state, 0, "the revealed seed does not open the commitment");
        int throwNumber = 0;
        for (int i = 0; i < record.Steps.Count; i++)
        {
            var step = record.Steps[i];
            string? fault = null;
            switch (step.Kind)
            {
                case StepKind.Throw:
                    if (state.IsOver) fault = "a throw after the match was decided";
                    else if (step.Seat != state.Turn) fault = $"seat {step.Seat} threw while seat {state.Turn} was on turn";
                    else if (state.Face != null) fault = "a throw while a face waited for its move";
                    else
                    {
                        var range = DiceBounds.For(state);
                        int face = VerifiableDice.Face(seed, record.DeviceSeeds, throwNumber, range);
                        int cycle = DiceBounds.NeedsCycleLength(state) ? VerifiableDice.CycleLength(seed, record.DeviceSeeds, throwNumber) : 0;
                        if (face != step.Value) fault = $"throw {throwNumber} shows {step.Value}, the seeds draw {face} ({range})";
                        else if (cycle != step.Cycle) fault = $"throw {throwNumber} starts a cycle of {step.Cycle}, the seeds draw {cycle}";
                        else state = Rules.Throw(state, face, cycle).State;
                    }
                    throwNumber++;
                    break;
                case StepKind.Move:
                    var move = new Move(step.Seat, step.Value);
                    if (Rules.Check(state, move) is MoveRefusal refusal) fault = $"move of seat {step.Seat} piece {step.Value} is not legal: {refusal}";
                    else state = Rules.Apply(state, move).State;
                    break;
                case StepKind.Leave:
                    if (step.Seat < 0 || step.Seat >= state.Seats.Length) fault = $"no seat {step.Seat} to leave";
                    else state = Rules.Depart(state, step.Seat);
                    break;
                default:
                    fault = "a step of an unknown kind";
                    break;
            }
            if (fault != null) return new(state, i, $"step {i}: {fault}");
        }
        if (state.Winner != record.Winner)
            return new(state, record.Steps.Count, $"the replay ends with winner {Show(state.Winner)}, the record says {Show(record.Winner)}");
        return new(state, record.Steps.Count, null);
    }

    static string Show(int? seat) => seat?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none";
}
