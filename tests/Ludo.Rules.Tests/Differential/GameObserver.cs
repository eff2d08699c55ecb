using System.Globalization;
using System.Text;
using Ludo.Game.Match;

namespace Ludo.Rules.Tests.Differential;

/// <summary>
/// Watches one device's match through the turn controller's callbacks and keeps the rules model in step with
/// it: at every throw the face, its bounds, the six count and countdown and the legal moves; at every move the
/// piece chosen (and for the computer, that it is the model's choice), the positions, whose turn it is and the
/// winner. The first disagreement is kept with the seed, the event number and both views, and watching stops.
/// </summary>
public sealed class GameObserver
{
    readonly GameManager _gm;
    readonly string _match;
    readonly Action _diceRolled;
    readonly Action<int, PlayerPieces> _reached;
    MatchState _model;
    bool _passedAtThrow;
    int _events;

    public string? Disagreement { get; private set; }
    public int Throws { get; private set; }
    public int Moves { get; private set; }
    public MatchState Model => _model;

    public GameObserver(GameManager gm, MatchMode mode, string match)
    {
        _gm = gm;
        _match = match;
        var colours = gm.selectedBoard.Select(b => (Colour)(int)b.playerPieces[0].playerPiecesName).ToList();
        _model = MatchState.Start(mode, colours, gm.turnMove);
        _diceRolled = RollingDice.DiceRolled!;
        _reached = PlayerPieces.PlayerReachedToThePoint!;
        RollingDice.DiceRolled = OnDiceRolled;
        PlayerPieces.PlayerReachedToThePoint = OnReached;
    }

    /// <summary>Asks the board for very fast legs, so that a captured piece is home before anyone throws again.</summary>
    public static void HurryPieces(GameManager gm, float speed)
    {
        gm.movementSpeed = speed;
        foreach (var board in gm.ludoBoards)
            foreach (var piece in board.playerPieces) piece.movementSpeed = speed;
    }

    void OnDiceRolled()
    {
        FollowDepartures();
        if (Disagreement == null) Watch(BeforeDecision);
        _diceRolled();
        if (Disagreement == null) Watch(AfterDecision);
    }

    void OnReached(int count, PlayerPieces piece)
    {
        FollowDepartures();
        MoveResult? result = null;
        if (Disagreement == null) Watch(() => result = BeforeMoveEnd(piece));
        _reached(count, piece);
        if (Disagreement == null && result != null) Watch(() => AfterMoveEnd(result.Value));
    }

    /// <summary>
    /// Departs the seats the game has let go of: a leaver's move still walking was made before they left (the room's
    /// server took it), so their seat goes in the model once that move is in.
    /// </summary>
    public void FollowDepartures()
    {
        if (Disagreement != null) return;
        foreach (int seat in _gm.LeftSeats.Order())
            if (!_model.Seats[seat].Departed && !(_gm.isMoving && seat == _gm.turnMove)) Depart(seat);
    }

    void BeforeDecision()
    {
        Throws++;
        _events++;
        int face = _gm.stepsToMove;
        int seat = _gm.turnMove;
        Expect(seat == _model.Turn, "the seat on turn at a throw");
        Expect(_gm.currentRollingDice == _gm.selectedBoard[seat].rollingDice, "the die of the seat on turn threw");
        ExpectPositions("before the throw");
        Expect(!_gm.selectedBoard[seat].playerPieces.Any(p => p.isWalkingBack), "no piece of the thrower still walks back (the test's pace)");
        var bounds = DiceBounds.For(_model);
        Expect(bounds.Contains(face), $"face {face} within {bounds}");
        int cycle = DiceBounds.NeedsCycleLength(_model) ? _gm.opponentSixGenrate : 0;

        var gameMoves = _gm.selectedBoard[seat].playerPieces
            .Select((p, i) => (p, i))
            .Where(x => _gm.IsPathAvailableToMoveOn(x.p) || (!x.p.isReady && face == 6))
            .Select(x => x.i);
        var modelMoves = Rules.LegalMoves(_model, face).Select(m => m.Piece);
        Expect(gameMoves.SequenceEqual(modelMoves), $"legal pieces for {face}: game [{string.Join(",", gameMoves)}] model [{string.Join(",", modelMoves)}]");

        int sixes = _model.SixCount + (face == 6 ? 1 : 0);
        var thrown = Rules.Throw(_model, face, cycle);
        _model = thrown.State;
        _passedAtThrow = thrown.TurnPassed;
        Expect(_gm.sixCount == sixes, "the six count after the throw");
        if (_model.Mode == MatchMode.Computer) Expect(_gm.opponentSixGenrate == _model.SixCountdown, "the user's six countdown");
    }

    void AfterDecision()
    {
        if (_passedAtThrow) Expect(_gm.turnMove == _model.Turn && _gm.sixCount == 0, "the turn passed after a throw no piece could use");
        else Expect(_gm.turnMove == _model.Turn, "the turn stays for the move");
    }

    MoveResult BeforeMoveEnd(PlayerPieces piece)
    {
        Moves++;
        _events++;
        int seat = _gm.selectedBoard.FindIndex(b => b.playerPieces.Contains(piece));
        var move = new Move(seat, Array.IndexOf(_gm.selectedBoard[seat].playerPieces, piece));
        Expect(Rules.Check(_model, move) == null, $"piece {move.Piece} of seat {seat} may move ({Rules.Check(_model, move)})");
        if (_model.Mode == MatchMode.Computer && seat != 0)
        {
            var choice = ComputerChoice.Choose(_model);
            Expect(choice == move, $"the computer's choice: game piece {move.Piece}, model piece {choice?.Piece}");
        }
        return Rules.Apply(_model, move);
    }

    void AfterMoveEnd(MoveResult result)
    {
        _model = result.State;
        // The mover left while this piece walked: the turn that move earned goes with them.
        foreach (int seat in _gm.LeftSeats.Order())
            if (!_model.Seats[seat].Departed) _model = Rules.Depart(_model, seat);
        ExpectPositions("after the move");
        Expect(_gm.turnMove == _model.Turn, "whose turn it is after the move");
        Expect(_gm.sixCount == _model.SixCount, "the six count after the move");
        Expect(_gm.isGameOver == _model.IsOver, "whether the match is decided");
        if (_model.Winner is int w) Expect(_gm.selectedBoard[w].isWin && _gm.selectedBoard.Count(b => b.isWin) == 1, "the winner");
    }

    /// <summary>Throws, moves and departures seen so far: the board's progress.</summary>
    public int Events => _events;

    /// <summary>The player of the seat left the room, and the game has let the seat go.</summary>
    void Depart(int seat)
    {
        if (Disagreement != null) return;
        Watch(() =>
        {
            _events++;
            _model = Rules.Depart(_model, seat);
            Expect(_gm.isGameOver == _model.IsOver, $"whether the match is decided when seat {seat} left");
            if (!_model.IsOver) Expect(_gm.turnMove == _model.Turn, $"whose turn it is when seat {seat} left");
        });
    }

    void ExpectPositions(string when)
    {
        for (int s = 0; s < _model.Seats.Length; s++)
            for (int p = 0; p < MatchState.PiecesPerSeat; p++)
            {
                var piece = _gm.selectedBoard[s].playerPieces[p];
                int game = piece.isWalkingBack ? 0 : piece.numberOfStepsAlreadyMoved;
                Expect(game == _model.Count(s, p), $"positions {when}");
            }
    }

    static void Expect(bool holds, string what)
    {
        if (!holds) throw new Disagreed(what);
    }

    void Watch(Action check)
    {
        try
        {
            check();
        }
        catch (Disagreed d)
        {
            Disagreement = Describe(d.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Disagreement = Describe("the model refused: " + e.Message);
        }
    }

    string Describe(string what) =>
        $"{_match}, event {_events} (throw {Throws}, move {Moves}): {what}\n  game:  {GameView()}\n  model: {_model}";

    /// <summary>The game's side in the model's terms; a piece walking back is marked w.</summary>
    public string GameView()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"turn={_gm.turnMove} six={_gm.sixCount} face={_gm.stepsToMove} countdown={_gm.opponentSixGenrate} over={_gm.isGameOver}");
        foreach (var board in _gm.selectedBoard)
        {
            text.Append(' ').Append(board.Boardname).Append(board.isWin ? "(won)" : "").Append('=');
            text.AppendJoin(',', board.playerPieces.Select(p => (p.isWalkingBack ? "w" : "") + p.numberOfStepsAlreadyMoved.ToString(CultureInfo.InvariantCulture)));
        }
        return text.ToString();
    }

    sealed class Disagreed(string message) : Exception(message);
}
