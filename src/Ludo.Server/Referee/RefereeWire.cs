/*
 * Turns the rules' types into plain wire records, with enums as numbers and departed seats as a
 * list of seat indexes.
 */
using Ludo.Contracts.Referee;
using Ludo.Rules;

namespace Ludo.Server.Referee;

/// <summary>The rules model's steps and state as the referee's records carry them to a device.</summary>
internal static class RefereeWire
{
    public static StepRecord Step(MatchStep step) => new((int)step.Kind, step.Seat, step.Value, step.Cycle);

    public static StateRecord State(MatchState state)
    {
        var departed = new List<int>(state.Seats.Length);
        for (int s = 0; s < state.Seats.Length; s++)
            if (state.Seats[s].Departed) departed.Add(s);
        return new StateRecord([.. state.Counts], state.Turn, state.SixCount, state.Face, state.SixCountdown, departed, state.Winner);
    }

    public static StepRecord[] Steps(IReadOnlyList<MatchStep> steps, int from, int to)
    {
        // The range includes from and excludes to: 3 to 5 gives steps 3 and 4. When to is not
        // above from, the result is empty.
        var records = new StepRecord[Math.Max(0, to - from)];
        for (int i = from; i < to; i++) records[i - from] = Step(steps[i]);
        return records;
    }
}
