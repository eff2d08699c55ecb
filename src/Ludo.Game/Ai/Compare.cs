using Ludo.Game.Match;

namespace Ludo.Game.Ai;

/// <summary>Orders pieces by count, largest first: the piece nearest its final cell comes first.</summary>
public sealed class Compare : IComparer<PlayerPieces>
{
    int IComparer<PlayerPieces>.Compare(PlayerPieces? x, PlayerPieces? y)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(y);
        return y.numberOfStepsAlreadyMoved.CompareTo(x.numberOfStepsAlreadyMoved);
    }
}
