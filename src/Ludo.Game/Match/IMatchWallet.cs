namespace Ludo.Game.Match;

/// <summary>The wallet as a match that no referee settles sees it: the stake, the signed-in member, and the credits it reports.</summary>
public interface IMatchWallet
{
    /// <summary>The stake in force, in whole units.</summary>
    int Stake { get; }

    /// <summary>The signed-in member's id.</summary>
    int UserId { get; }

    /// <summary>Asks the wallet service to credit an amount in cents to a wallet; the answer's text comes on a later frame.</summary>
    void Credit(int userId, long cents, Action<string> answered);

    /// <summary>An amount in cents as the requests and the log write it.</summary>
    string Amount(long cents);
}
