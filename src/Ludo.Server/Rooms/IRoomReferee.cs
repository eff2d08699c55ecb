using Ludo.Contracts.Rooms;


namespace Ludo.Server.Rooms;

/// <summary>
/// What a server that referees its rooms adds to the directory: the stake of a seat, taken before the seat is
/// given and given back when the seat is not taken or is left before the match starts, and a referee for each
/// match, who sees every event of it before anyone else does.
/// </summary>
public interface IRoomReferee
{
    /// <summary>Takes the stake of a seat; called outside every lock. A refusal carries the answer to send back.</summary>
    SeatStake TakeStake(int memberId, int amount, string roomName);

    /// <summary>
    /// The same without holding a thread while the ledger writes: a burst of seatings must not take every thread of
    /// the server's pool while the rooms' own sends wait for one.
    /// </summary>
    Task<SeatStake> TakeStakeAsync(int memberId, int amount, string roomName) => Task.FromResult(TakeStake(memberId, amount, roomName));

    /// <summary>Gives a stake back whole; may finish later.</summary>
    void ReturnStake(SeatStake stake);

    /// <summary>
    /// The room's master started its match: the referee of it, or none when the room is not refereed. Called under
    /// the room's lock; what the referee sends goes out through <paramref name="replies"/> in the room's order, and
    /// what it decides on its own later (a time-out, a hold that ran out) through <paramref name="later"/>.
    /// </summary>
    IRoomMatch? StartMatch(string roomName, IReadOnlyList<RoomSeat> seats, RoomReplies replies, RoomLater later);
}

/// <summary>
/// Lets a match's referee speak to its room unasked, from any thread: the action runs under the room's lock and its
/// replies go to the whole room in the room's order. It runs while any seat is taken or held; once the room is gone, never.
/// </summary>
public delegate void RoomLater(Action<RoomReplies> speak);

/// <summary>A seat's stake: taken (with its id and amount), or refused with the answer for the device.</summary>
public sealed record SeatStake(long StakeId, int Amount, RoomAnswer? Refusal = null)
{
    public bool Taken => Refusal is null;
}

/// <summary>A player seated when the match starts, in join order.</summary>
public sealed record RoomSeat(string NickName, int MemberId, SeatStake? Stake);

/// <summary>The referee of one room's match. Called under the room's lock.</summary>
public interface IRoomMatch
{
    /// <summary>The match is over: a seat whose connection drops is not held any more.</summary>
    bool IsOver => false;

    /// <summary>An event from a seated player: the referee answers, relays or drops it.</summary>
    void Event(string nickName, byte code, string data, RoomReplies replies);

    /// <summary>A seated player left the room, or their seat was let go.</summary>
    void Left(string nickName, RoomReplies replies);

    /// <summary>
    /// A seated player's connection dropped: true when the match keeps the seat for them (it tells the room, and lets
    /// the seat go with <see cref="RoomReplies.Release"/> when the hold runs out); false when they leave now.
    /// </summary>
    bool Hold(string nickName, RoomReplies replies) => false;

    /// <summary>A held seat's player is back on a new connection, which is the sender of the replies.</summary>
    void Return(string nickName, RoomReplies replies) { }
}

/// <summary>Who an event of the referee's goes to.</summary>
public enum Audience
{
    Sender,
    All,

    /// <summary>Everyone in the room but the sender.</summary>
    Others,
}

/// <summary>
/// What a referee sends, in the order added, the writes it waits for (an event added after <see cref="After"/>
/// goes out only once that write is done, and so does everything the room sends after it), and the seats it lets go
/// (they leave the room as if they had asked, once the room's lock is free).
/// </summary>
public sealed class RoomReplies
{
    readonly List<(Audience To, byte Code, string Data)> _events = [];
    readonly List<(int At, Task Written)> _waits = [];
    readonly List<string> _released = [];

    /// <summary>The events alone, in order.</summary>
    public IReadOnlyList<(Audience To, byte Code, string Data)> Events => _events;

    /// <summary>The writes waited for, each with the number of events added before it.</summary>
    public IReadOnlyList<(int At, Task Written)> Waits => _waits;

    public IReadOnlyList<string> Released => _released;

    public void ToAll(byte code, string data) => _events.Add((Audience.All, code, data));

    public void ToSender(byte code, string data) => _events.Add((Audience.Sender, code, data));

    public void ToOthers(byte code, string data) => _events.Add((Audience.Others, code, data));

    /// <summary>What follows waits for this write.</summary>
    public void After(Task written)
    {
        if (!written.IsCompletedSuccessfully) _waits.Add((_events.Count, written));
    }

    /// <summary>The seat of this player is let go: they leave the room.</summary>
    public void Release(string nickName) => _released.Add(nickName);
}
