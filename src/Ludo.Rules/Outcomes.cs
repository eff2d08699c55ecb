namespace Ludo.Rules;

/// <summary>What a throw led to: the face waits for a move, or no piece could use it and the turn passed.</summary>
public readonly record struct ThrowResult(MatchState State, bool TurnPassed);

/// <summary>What a move led to.</summary>
/// <param name="Captured">the piece sent back to its start spot, if the landing captured one</param>
/// <param name="PieceHome">the piece reached its final cell</param>
/// <param name="AnotherThrow">the same seat throws again (after a six, a capture or a piece home)</param>
public readonly record struct MoveResult(MatchState State, Move? Captured, bool PieceHome, bool AnotherThrow)
{
    public int? Winner => State.Winner;
}

/// <summary>Why a move is refused, in the order the checks are made.</summary>
public enum MoveRefusal
{
    MatchOver,
    NotOnTurn,
    NoThrow,
    NoSuchPiece,
    CannotMove,
}
