namespace Ludo.Contracts.Rooms;

/// <summary>
/// The event codes of a match. A refereed match adds the dice's commitment, the devices' seeds, the referee's
/// refusals, its state after a refusal, and the result with the revealed seed to the throws and moves every match has.
/// </summary>
public static class MatchEventCodes
{
    /// <summary>
    /// "face#nick" (the face index 0 to 5); on a refereed match a device sends "?#nick" to ask for its throw, or
    /// "?SEQ#nick" with its request's sequence number, so that a request sent again is answered as the first time.
    /// </summary>
    public const byte Dice = 0;

    /// <summary>"piece#nick"; a device of a refereed match may send "piece.SEQ#nick" with its request's sequence number.</summary>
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

    /// <summary>
    /// Server to room: "MS#nick": the seat of nick is to throw or move within MS milliseconds, or the server does it
    /// for them. Sent after every step that leaves a seat to act, and to a device that returns.
    /// </summary>
    public const byte Clock = 8;

    /// <summary>Server to room: "MS#nick": nick's connection dropped; the seat is held for MS milliseconds, then it is out.</summary>
    public const byte Held = 9;

    /// <summary>Server to room: "#nick": nick is back on their held seat.</summary>
    public const byte Returned = 10;

    /// <summary>
    /// Server to a device that took its held seat back, right after its room snapshot: the match as the server has
    /// it, as the JSON of <see cref="Referee.RoomResume"/>.
    /// </summary>
    public const byte Resume = 11;

    /// <summary>
    /// Server to room: "MISSED#nick": nick's time ran out and the server throws or moves for them now; MISSED is
    /// how many turns in a row they have missed (a held seat's turns are played without counting, and say 0).
    /// </summary>
    public const byte TimedOut = 12;
}
