namespace Ludo.Contracts.Rooms;

/// <summary>
/// The event codes of a match. A refereed match adds the dice's commitment, the devices' seeds, the referee's
/// refusals, its state after a refusal, and the result with the revealed seed to the throws and moves every match has.
/// </summary>
public static class MatchEventCodes
{
    /// <summary>"face#nick" (the face index 0 to 5); on a refereed match a device sends any text before "#" to ask for its throw.</summary>
    public const byte Dice = 0;

    /// <summary>"piece#nick".</summary>
    public const byte Move = 1;

    public const byte GameStart = 2;

    /// <summary>Server to room: the SHA-256 of the server's seed, in hex, sent when the match starts.</summary>
    public const byte Commitment = 3;

    /// <summary>Device to server: "seed#nick"; server to room, once every seat's is in: the seeds in seat order, joined by ",".</summary>
    public const byte Seed = 4;

    /// <summary>Server to the sender alone: why its event was dropped.</summary>
    public const byte Refused = 5;

    /// <summary>Server to room: "serverSeed#winnerNick" (no name when nobody won), once the match is decided.</summary>
    public const byte Result = 6;

    /// <summary>
    /// Server to the sender alone, right after a refusal of its throw or move: the server's state and how many steps
    /// it has accepted, as the JSON of <see cref="Referee.RefereeState"/>, so a device whose model disagrees takes the server's.
    /// </summary>
    public const byte State = 7;
}
