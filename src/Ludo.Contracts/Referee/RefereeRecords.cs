using System.Text.Json.Serialization;

namespace Ludo.Contracts.Referee;

/// <summary>
/// Starts a staked match against the computer: the stake is taken and the server commits to its dice. The member is
/// the session's; a start tried again under its request id answers as the first and takes no second stake.
/// </summary>
/// <param name="Colours">the seats' colours in order of turns, the user's first: "Red", "Green", "Yellow" or "Blue"</param>
public sealed record StartRefereedMatch(int Stake, IReadOnlyList<string> Colours, string Remarks, string RequestId);

/// <summary>The start's answer: <see cref="Code"/> 1 with the match and the SHA-256 of the server's seed, or the stake's refusal code.</summary>
public sealed record RefereedMatchStarted(int Code, long MatchId = 0, string Commitment = "");

/// <summary>What the user did on the device.</summary>
public enum RefereedActionKind
{
    Throw = 0,
    Move = 1,
}

/// <summary>
/// One tap of the user's in a refereed match: a throw, or a move of one of the user's pieces with the face waiting.
/// <see cref="StepsKnown"/> is how many of the match's steps the device has; the action is the next one. A request
/// whose action is in the server's log at that place already (its answer was lost) is answered again as before.
/// </summary>
/// <param name="Seed">the device's own seed, sent with the first throw only</param>
public sealed record RefereedStep(long MatchId, int StepsKnown, RefereedActionKind Action, int Piece = 0, string? Seed = null);

/// <summary>One accepted step: <see cref="Kind"/> 0 a throw (its face 1 to 6 and six cycle), 1 a move (its piece), 2 a seat leaving.</summary>
public sealed record StepRecord(int Kind, int Seat, int Value, int Cycle = 0);

/// <summary>The server's state of a match: every piece's count seat by seat, whose turn, and the dice's counters.</summary>
/// <param name="Face">the face waiting for a move, or null while the seat on turn is to throw</param>
/// <param name="Departed">the seats whose players left</param>
public sealed record StateRecord(IReadOnlyList<int> Counts, int Turn, int SixCount, int? Face, int SixCountdown, IReadOnlyList<int> Departed, int? Winner);

/// <summary>The server's state of a match after its first <see cref="StepCount"/> steps, for a device whose own model disagrees.</summary>
public sealed record RefereeState(int StepCount, StateRecord State);

/// <summary>A seat's clock: the time its player has left (to act, or to come back to a held seat).</summary>
public sealed record SeatClock(string NickName, int MillisecondsLeft);

/// <summary>
/// A refereed room's match as the server has it, for a device that takes its held seat back: the state after
/// <see cref="StepCount"/> steps, the dice's commitment and the devices' seeds (null while they are not all in),
/// the seats held for players who dropped, the seat on turn's clock, and the last sequence number the server took
/// from this device's seat (0 when none), so the device knows which of its requests landed.
/// </summary>
public sealed record RoomResume(int StepCount, StateRecord State, string Commitment, IReadOnlyList<string>? DeviceSeeds,
    IReadOnlyList<SeatClock> Held, SeatClock? Clock, int Sequence);

/// <summary>
/// The answer to a step: every step of the log from <see cref="First"/> (the request's steps known) on, the user's
/// action first, then every throw and move of the computer's seats up to the user's next throw or the end, and the
/// state after them; or a refusal, which applies nothing.
/// </summary>
public sealed record RefereedStepAnswer(int First = 0, IReadOnlyList<StepRecord>? Steps = null, StateRecord? State = null, string? Refusal = null);

/// <summary>Asks for a match's end: the user leaving it (lost), or a decided match's seed and record.</summary>
public sealed record EndRefereedMatch(long MatchId, bool Leave);

/// <summary>The end's answer: the server's seed and the settled match's record id, or a refusal.</summary>
public sealed record RefereedMatchEnded(string? ServerSeed = null, long RecordId = 0, string? Refusal = null);

/// <summary>The referee's records as JSON, written and read the same way on both sides, with no reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = false, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = false)]
[JsonSerializable(typeof(StartRefereedMatch))]
[JsonSerializable(typeof(RefereedMatchStarted))]
[JsonSerializable(typeof(RefereedStep))]
[JsonSerializable(typeof(RefereedStepAnswer))]
[JsonSerializable(typeof(EndRefereedMatch))]
[JsonSerializable(typeof(RefereedMatchEnded))]
[JsonSerializable(typeof(StateRecord))]
[JsonSerializable(typeof(RefereeState))]
[JsonSerializable(typeof(RoomResume))]
public sealed partial class RefereeJson : JsonSerializerContext;
