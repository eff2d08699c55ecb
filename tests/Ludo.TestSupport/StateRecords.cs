using Ludo.Contracts.Referee;
using Ludo.Rules;

namespace Ludo.TestSupport;

/// <summary>The referee's state record as the rules model, for the bots that take the server's state.</summary>
public static class StateRecords
{
    /// <summary>The server's state on the model's own seats and mode.</summary>
    public static MatchState Take(MatchState model, StateRecord state) => model with
    {
        Seats = [.. model.Seats.Select((s, i) => s with { Departed = (state.Departed ?? []).Contains(i) })],
        Counts = [.. state.Counts],
        Turn = state.Turn,
        SixCount = state.SixCount,
        Face = state.Face,
        SixCountdown = state.SixCountdown,
        Winner = state.Winner,
    };
}
