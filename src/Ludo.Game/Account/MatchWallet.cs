using Ludo.Game.Match;

namespace Ludo.Game.Account;

/// <summary>The match's view of the wallet: the stake the signed-in user chose.</summary>
public sealed class MatchWallet : IMatchWallet
{
    public int Stake => UserData.userData?.currentBoardAmount ?? 0;
}
