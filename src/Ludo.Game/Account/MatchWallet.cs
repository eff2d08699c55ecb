using Ludo.Game.Match;

namespace Ludo.Game.Account;

/// <summary>The match's view of the wallet: the signed-in user's record and the wallet client.</summary>
public sealed class MatchWallet(APIManager api) : IMatchWallet
{
    public int Stake => UserData.userData?.currentBoardAmount ?? 0;

    public int UserId => UserData.userData!.userId;

    public void Credit(int userId, long cents, Action<string> answered) => api.MatchWin(userId, cents, answered);

    public string Amount(long cents) => APIManager.Amount(cents);
}
