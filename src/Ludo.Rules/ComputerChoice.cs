namespace Ludo.Rules;

/// <summary>
/// The computer's move for the face waiting on its seat, by a fixed order of preference:
/// the piece near home it threw for; on a six, the first piece still in the yard; the first piece (in piece
/// order) whose landing cell holds a lone piece of another colour or is a star; the most advanced piece not
/// standing on a star; the most advanced piece. Equal counts keep piece order.
/// </summary>
public static class ComputerChoice
{
    /// <summary>From this count on a piece is six cells or fewer from its final cell.</summary>
    public const int NearHomeCount = Board.FinalCount - 6;

    /// <summary>The first piece of the seat on turn out of its yard and six cells or fewer from home, not yet there.</summary>
    public static int? NearHomePiece(MatchState state)
    {
        for (int p = 0; p < MatchState.PiecesPerSeat; p++)
        {
            int count = state.Count(state.Turn, p);
            if (count >= NearHomeCount && count < Board.FinalCount) return p;
        }
        return null;
    }

    /// <summary>The move for the waiting face; none when no piece can use it.</summary>
    public static Move? Choose(MatchState state)
    {
        if (state.Face is not int face || state.IsOver) return null;
        int seat = state.Turn;
        var near = NearHomePiece(state);
        if (near is int p && Rules.CanMove(state, seat, p, face)) return new Move(seat, p);
        if (near == null && face == 6)
            for (int q = 0; q < MatchState.PiecesPerSeat; q++)
                if (state.Count(seat, q) == 0) return new Move(seat, q);

        var candidates = new List<int>(MatchState.PiecesPerSeat);
        for (int q = 0; q < MatchState.PiecesPerSeat; q++)
            if (state.Count(seat, q) > 0 && Rules.CanMove(state, seat, q, face)) candidates.Add(q);
        foreach (int q in candidates)
        {
            int landing = Board.Cell(state.ColourOf(seat), state.Count(seat, q) + face);
            // A lone piece of another colour draws the computer even on a star, where nothing is captured.
            if (Rules.LoneOccupant(state, landing, new Move(seat, q)) is Move lone && state.ColourOf(lone.Seat) != state.ColourOf(seat))
                return new Move(seat, q);
            if (Board.IsStar(landing)) return new Move(seat, q);
        }
        if (candidates.Count > 0)
        {
            var advanced = candidates.OrderByDescending(q => state.Count(seat, q)).ToList();
            foreach (int q in advanced)
                if (!Board.IsStar(Board.Cell(state.ColourOf(seat), state.Count(seat, q)))) return new Move(seat, q);
            return new Move(seat, advanced[0]);
        }
        // Only reachable from a face the computer's die would not have shown; keep the match going.
        var legal = Rules.LegalMoves(state);
        return legal.Count > 0 ? legal[0] : null;
    }
}
