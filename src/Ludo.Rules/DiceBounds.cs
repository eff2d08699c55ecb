namespace Ludo.Rules;

/// <summary>
/// The faces the die of the seat on turn may show. Two sixes since the turn last passed forbid a third.
/// Against the computer the user's die runs in cycles: a cycle of c + 1 taps (c drawn from 4 to 7 at its first
/// tap) shows 1 to 5 on the first c taps and 5 or 6 on the last. The computer throws 4 to 6, or exactly what its
/// first piece six cells or fewer from home needs.
/// </summary>
public static class DiceBounds
{
    public const int ShortestCycle = 4;
    public const int LongestCycle = 7;

    public static readonly FaceRange AnyFace = new(1, 6);
    public static readonly FaceRange NoSix = new(1, 5);
    public static readonly FaceRange CycleEnd = new(5, 6);
    public static readonly FaceRange ComputerUsual = new(4, 6);

    public static FaceRange For(MatchState state)
    {
        if (state.SixCount >= 2) return NoSix;
        if (state.Mode != MatchMode.Computer) return AnyFace;
        if (state.Turn != 0)
            return ComputerChoice.NearHomePiece(state) is int piece
                ? new FaceRange(Board.FinalCount - state.Count(state.Turn, piece), Board.FinalCount - state.Count(state.Turn, piece))
                : ComputerUsual;
        return state.SixCountdown == 1 ? CycleEnd : NoSix;
    }

    /// <summary>Whether the throw of the seat on turn moves the user's six countdown (the user's die in a computer match).</summary>
    public static bool CountsDown(MatchState state) => state.Mode == MatchMode.Computer && state.Turn == 0;

    /// <summary>Whether this throw starts a new six cycle, whose length (4 to 7) the thrower draws.</summary>
    public static bool NeedsCycleLength(MatchState state) => CountsDown(state) && state.SixCountdown == 0;
}
