using Ludo.Game.Match;

namespace Ludo.Game.Account;

/// <summary>The match's view of the wallet: the signed-in user's record. No device pays a match: the server settles every refereed one.</summary>
public sealed class MatchWallet(APIManager api) : IMatchWallet
{
    public int Stake => UserData.userData?.currentBoardAmount ?? 0;

    public int UserId => UserData.userData!.userId;

    /// <summary>Sends nothing: the service pays no credit a device reports, so the answer is its refusal, at once.</summary>
    public void Credit(int userId, long cents, Action<string> answered)
    {
        api.Runtime.Log("No credit is asked of the wallet: the server settles refereed matches itself");
        answered("0");
    }

    public string Amount(long cents) => APIManager.Amount(cents);
}
