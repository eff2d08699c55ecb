using Ludo.Game.Match;
using Ludo.Rules;

namespace Ludo.Game.Tests.Transcripts;

/// <summary>
/// Writes down one board's match as the game played it: the steps its turn controller applied, in order, the
/// pieces those steps captured, and the winner the board shows.
/// </summary>
public sealed class GameTranscriptObserver(GameManager gm)
{
    public int FirstTurn { get; } = gm.turnMove;

    public IReadOnlyList<MatchStep> Steps => gm.Steps;

    /// <summary>The seat the board shows as the winner, once the match is decided.</summary>
    public int? Winner
    {
        get
        {
            if (!gm.isGameOver) return null;
            int seat = gm.selectedBoard.FindIndex(b => b.isWin);
            return seat < 0 ? null : seat;
        }
    }

    /// <summary>Throws, moves and departures so far: the board's progress.</summary>
    public int Events => gm.Steps.Count;

    public int Throws => gm.Steps.Count(s => s.Kind == StepKind.Throw);

    /// <summary>The match as written so far, under the given set-up.</summary>
    public MatchTranscript Transcript(MatchSetup setup)
    {
        var state = MatchState.Start(gm.State!.Mode, gm.State.Seats.Select(s => s.Colour).ToList(), FirstTurn);
        var captures = new List<Capture>();
        for (int i = 0; i < gm.Steps.Count; i++)
        {
            var result = MatchReplay.Apply(state, gm.Steps[i]);
            if (result.Captured is { } captured) captures.Add(new Capture(i, captured.Seat, captured.Piece));
            state = result.State;
        }
        return new(setup, gm.Steps.ToList(), captures, Winner);
    }
}
