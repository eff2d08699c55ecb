namespace Ludo.Game.Match;

/// <summary>The wallet as a match sees it: the stake in force. The server settles every staked match itself.</summary>
public interface IMatchWallet
{
    /// <summary>The stake in force, in whole units.</summary>
    int Stake { get; }
}
