using System.Collections.Immutable;
using Ludo.Contracts.Referee;
using Ludo.Rules;

namespace Ludo.Game.Account;

/// <summary>The referee's records as the rules model's steps and state, on this device's seats.</summary>
internal static class RefereeRecords
{
    /// <summary>A step as the server sent it; null for a kind this device does not know.</summary>
    public static MatchStep? Step(StepRecord step) => step.Kind switch
    {
        (int)StepKind.Throw => MatchStep.Thrown(step.Seat, step.Value, step.Cycle),
        (int)StepKind.Move => MatchStep.Moved(new Move(step.Seat, step.Value)),
        (int)StepKind.Leave => MatchStep.Left(step.Seat),
        _ => null,
    };

    /// <summary>The server's state on these colours; null when it does not fit them (a count per piece of every seat).</summary>
    public static MatchState? State(StateRecord state, MatchMode mode, IReadOnlyList<Colour> colours)
    {
        if (state.Counts is null || state.Counts.Count != colours.Count * MatchState.PiecesPerSeat || state.Turn < 0 || state.Turn >= colours.Count) return null;
        var departed = state.Departed ?? [];
        return MatchState.Start(mode, colours) with
        {
            Seats = colours.Select((c, s) => new Seat(c, departed.Contains(s))).ToImmutableArray(),
            Counts = [.. state.Counts],
            Turn = state.Turn,
            SixCount = state.SixCount,
            Face = state.Face,
            SixCountdown = state.SixCountdown,
            Winner = state.Winner,
        };
    }
}
