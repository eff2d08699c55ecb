namespace Ludo.Rules;

/// <summary>
/// The turn of a match as pure functions: a throw (<see cref="Throw"/>), then a move (<see cref="Apply"/>)
/// unless the throw passed the turn; a player leaving (<see cref="Depart"/>) may come between any two.
/// </summary>
public static class Rules
{
    /// <summary>
    /// Records a throw of the seat on turn. A six counts towards the two-sixes limit; a throw that no piece can
    /// use passes the turn at once. In a computer match, the user's first tap of a six cycle needs the cycle's
    /// length (<see cref="DiceBounds.NeedsCycleLength"/>).
    /// </summary>
    /// <exception cref="InvalidOperationException">the match is over, or a face already waits for its move</exception>
    /// <exception cref="ArgumentOutOfRangeException">the face is not one the die may show now, or the cycle length is missing</exception>
    public static ThrowResult Throw(MatchState state, int face, int cycleLength = 0)
    {
        if (state.IsOver) throw new InvalidOperationException("the match is over");
        if (state.Face != null) throw new InvalidOperationException("a thrown face waits for its move");
        if (!DiceBounds.For(state).Contains(face))
            throw new ArgumentOutOfRangeException(nameof(face), face, $"the die shows {DiceBounds.For(state)} now");

        int countdown = state.SixCountdown;
        if (DiceBounds.CountsDown(state))
        {
            if (countdown > 0) countdown--;
            else if (cycleLength is >= DiceBounds.ShortestCycle and <= DiceBounds.LongestCycle) countdown = cycleLength;
            else throw new ArgumentOutOfRangeException(nameof(cycleLength), cycleLength, "a new six cycle needs a length from 4 to 7");
        }
        var thrown = state with
        {
            Face = face,
            SixCount = state.SixCount + (face == 6 ? 1 : 0),
            SixCountdown = countdown,
        };
        return HasLegalMove(thrown, face) ? new ThrowResult(thrown, false) : new ThrowResult(PassTurn(thrown), true);
    }

    /// <summary>Whether the piece can use the face: out of its yard only on a six, and never past the final cell.</summary>
    public static bool CanMove(MatchState state, int seat, int piece, int face)
    {
        int count = state.Count(seat, piece);
        return count == 0 ? face == 6 : count < Board.FinalCount && count + face <= Board.FinalCount;
    }

    /// <summary>The moves of the seat on turn for the face waiting to be used; none while no face waits.</summary>
    public static IReadOnlyList<Move> LegalMoves(MatchState state) =>
        state.Face is int face && !state.IsOver ? LegalMoves(state, face) : [];

    /// <summary>The moves the seat on turn would have with the face, in piece order.</summary>
    public static IReadOnlyList<Move> LegalMoves(MatchState state, int face)
    {
        var moves = new List<Move>(MatchState.PiecesPerSeat);
        for (int p = 0; p < MatchState.PiecesPerSeat; p++)
            if (CanMove(state, state.Turn, p, face)) moves.Add(new Move(state.Turn, p));
        return moves;
    }

    /// <summary>
    /// The move the game makes by itself for the waiting face: the only legal one, when the face is not a six (with a
    /// six the player always chooses). None while no face waits, on a six, or with no or several legal moves.
    /// </summary>
    public static Move? ForcedMove(MatchState state)
    {
        if (state.Face is not int face || face == 6) return null;
        var moves = LegalMoves(state);
        return moves.Count == 1 ? moves[0] : null;
    }

    /// <summary>Why the move cannot be made now, or none when it can.</summary>
    public static MoveRefusal? Check(MatchState state, Move move)
    {
        if (state.IsOver) return MoveRefusal.MatchOver;
        if (move.Seat != state.Turn) return MoveRefusal.NotOnTurn;
        if (state.Face is not int face) return MoveRefusal.NoThrow;
        if (move.Piece is < 0 or >= MatchState.PiecesPerSeat) return MoveRefusal.NoSuchPiece;
        if (!CanMove(state, move.Seat, move.Piece, face)) return MoveRefusal.CannotMove;
        return null;
    }

    /// <summary>
    /// Moves a piece by the waiting face. The landing cell captures a lone piece of another colour unless it is a
    /// star cell; a cell holding two or more pieces is safe whatever their colours. A six, a capture or a piece
    /// home gives another throw; otherwise the turn passes. The fourth piece home wins the match.
    /// </summary>
    /// <exception cref="InvalidOperationException">the move is refused (see <see cref="Check"/>)</exception>
    public static MoveResult Apply(MatchState state, Move move)
    {
        if (Check(state, move) is MoveRefusal refusal) throw new InvalidOperationException($"move {move} refused: {refusal}");
        int face = state.Face!.Value;
        var colour = state.ColourOf(move.Seat);
        int from = state.Count(move.Seat, move.Piece);
        int to = from == 0 ? 1 : from + face;
        var counts = state.Counts.ToBuilder();
        counts[move.Seat * MatchState.PiecesPerSeat + move.Piece] = to;

        Move? captured = null;
        bool home = to == Board.FinalCount;
        int cell = Board.Cell(colour, to);
        if (!home && !Board.IsStar(cell) && LoneOccupant(state, cell, move) is Move lone && state.ColourOf(lone.Seat) != colour)
        {
            captured = lone;
            counts[lone.Seat * MatchState.PiecesPerSeat + lone.Piece] = 0;
        }

        var moved = state with { Counts = counts.MoveToImmutable(), Face = null };
        if (home && moved.HasFinished(move.Seat)) return new MoveResult(moved with { Winner = move.Seat }, captured, home, false);
        bool again = face == 6 || captured != null || home;
        return new MoveResult(again ? moved : PassTurn(moved), captured, home, again);
    }

    /// <summary>
    /// A player left. Their pieces stay on the board, the turn skips their seat from now on (passing at once if
    /// it was theirs), and when only one seat is left in play it wins.
    /// </summary>
    public static MatchState Depart(MatchState state, int seat)
    {
        if (state.IsOver || state.Seats[seat].Departed) return state;
        var left = state with { Seats = state.Seats.SetItem(seat, state.Seats[seat] with { Departed = true }) };
        var inPlay = Enumerable.Range(0, left.Seats.Length).Where(left.IsInPlay).ToList();
        if (inPlay.Count <= 1) return left with { Winner = inPlay.Count == 1 ? inPlay[0] : null, Face = null };
        return seat == left.Turn ? PassTurn(left) : left;
    }

    /// <summary>The next seat in play after the one on turn, with a fresh six count and no waiting face.</summary>
    static MatchState PassTurn(MatchState state)
    {
        int n = state.Seats.Length, next = state.Turn;
        for (int i = 1; i <= n; i++)
        {
            next = (state.Turn + i) % n;
            if (state.IsInPlay(next)) break;
        }
        return state with { Turn = next, SixCount = 0, Face = null };
    }

    static bool HasLegalMove(MatchState state, int face)
    {
        for (int p = 0; p < MatchState.PiecesPerSeat; p++)
            if (CanMove(state, state.Turn, p, face)) return true;
        return false;
    }

    /// <summary>The only piece on the cell, other than the mover; none when the cell is empty or holds several.</summary>
    internal static Move? LoneOccupant(MatchState state, int cell, Move mover)
    {
        Move? found = null;
        for (int s = 0; s < state.Seats.Length; s++)
            for (int p = 0; p < MatchState.PiecesPerSeat; p++)
            {
                if (s == mover.Seat && p == mover.Piece) continue;
                int count = state.Count(s, p);
                if (count == 0 || Board.Cell(state.ColourOf(s), count) != cell) continue;
                if (found != null) return null;
                found = new Move(s, p);
            }
        return found;
    }
}
