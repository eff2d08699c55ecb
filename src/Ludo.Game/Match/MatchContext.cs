namespace Ludo.Game.Match;

/// <summary>
/// What a match needs besides its scene: the room it is played in, the server that referees it, the wallet whose stake
/// it carries, and who plays the computer's seats. The scene that sets a match up hands it to the board; the board
/// scene fills in what the device provides.
/// </summary>
public sealed class MatchContext
{
    /// <summary>The online room, for a match among devices.</summary>
    public IMatchRelay? Relay { get; set; }

    /// <summary>The server that referees a staked match against the computer, and plays its seats.</summary>
    public IMatchReferee? Referee { get; set; }

    /// <summary>The stake in force, for what leaving costs.</summary>
    public IMatchWallet? Wallet { get; set; }

    /// <summary>Plays a computer seat's turn on this device, when no referee plays it.</summary>
    public Action<LudoBoard>? ComputerTurn { get; set; }
}
