using Ludo.Game.Match;
using Ludo.Rules;

namespace Ludo.Game.Tests.Transcripts;

/// <summary>
/// Writes down one board's match as the game plays it, through the turn controller's callbacks: every face as it
/// shows (with the seat on turn), every move as its piece arrives, every seat the game lets go of, and the winner.
/// A rules model follows the game's steps only to tell where the user's six cycle starts and which piece a move
/// captured; what is written is what the game did.
/// </summary>
public sealed class GameTranscriptObserver : IDisposable
{
    readonly GameManager _gm;
    readonly Action? _diceRolled;
    readonly Action<int, PlayerPieces>? _reached;
    readonly List<MatchStep> _steps = [];
    readonly List<Capture> _captures = [];
    MatchState _model;
    bool _disposed;

    readonly Func<int, int>? _cycleOf;

    /// <param name="cycleOf">
    /// the length of the six cycle a throw (by its number) opens, where the game does not count the cycle itself (a
    /// refereed match, whose server draws it); null to take the game's own countdown
    /// </param>
    public GameTranscriptObserver(GameManager gm, Ludo.Rules.MatchMode mode, Func<int, int>? cycleOf = null)
    {
        _cycleOf = cycleOf;
        _gm = gm;
        var colours = gm.selectedBoard.Select(b => (Colour)(int)b.playerPieces[0].playerPiecesName).ToList();
        FirstTurn = gm.turnMove;
        _model = MatchState.Start(mode, colours, gm.turnMove);
        _diceRolled = RollingDice.DiceRolled;
        _reached = PlayerPieces.PlayerReachedToThePoint;
        RollingDice.DiceRolled = OnDiceRolled;
        PlayerPieces.PlayerReachedToThePoint = OnReached;
    }

    public int FirstTurn { get; }
    public IReadOnlyList<MatchStep> Steps => _steps;
    public IReadOnlyList<Capture> Captures => _captures;

    /// <summary>The seat the game shows as the winner, once the match is decided.</summary>
    public int? Winner
    {
        get
        {
            if (!_gm.isGameOver) return null;
            int seat = _gm.selectedBoard.FindIndex(b => b.isWin);
            return seat < 0 ? null : seat;
        }
    }

    /// <summary>Throws, moves and departures so far: the board's progress.</summary>
    public int Events => _steps.Count;

    public int Throws => _steps.Count(s => s.Kind == StepKind.Throw);

    /// <summary>The match as written so far, under the given set-up.</summary>
    public MatchTranscript Transcript(MatchSetup setup) => new(setup, _steps.ToList(), _captures.ToList(), Winner);

    void OnDiceRolled()
    {
        FollowDepartures();
        int seat = _gm.turnMove, face = _gm.stepsToMove;
        int cycle = !DiceBounds.NeedsCycleLength(_model) ? 0 : _cycleOf?.Invoke(Throws) ?? _gm.opponentSixGenrate;
        _steps.Add(MatchStep.Thrown(seat, face, cycle));
        _model = Rules.Rules.Throw(_model, face, cycle).State;
        _diceRolled?.Invoke();
    }

    void OnReached(int count, PlayerPieces piece)
    {
        FollowDepartures();
        int seat = _gm.selectedBoard.FindIndex(b => b.playerPieces.Contains(piece));
        var move = new Move(seat, Array.IndexOf(_gm.selectedBoard[seat].playerPieces, piece));
        _steps.Add(MatchStep.Moved(move));
        var result = Rules.Rules.Apply(_model, move);
        _model = result.State;
        if (result.Captured is { } captured) _captures.Add(new Capture(_steps.Count - 1, captured.Seat, captured.Piece));
        _reached?.Invoke(count, piece);
        // The mover left while this piece walked: the seat goes once its move is in.
        FollowDepartures();
    }

    /// <summary>
    /// Writes down the seats the game has let go of: a leaver's move still walking was made before they left (the
    /// room's server took it), so their seat goes once that move is in.
    /// </summary>
    public void FollowDepartures()
    {
        foreach (int seat in _gm.LeftSeats.Order())
        {
            if (_model.Seats[seat].Departed || (_gm.isMoving && seat == _gm.turnMove)) continue;
            _steps.Add(MatchStep.Left(seat));
            _model = Rules.Rules.Depart(_model, seat);
        }
    }

    /// <summary>Gives the callbacks back as they were.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RollingDice.DiceRolled = _diceRolled;
        PlayerPieces.PlayerReachedToThePoint = _reached;
    }
}
