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

    /// <summary>Gives a stake back whole; may finish later.</summary>
    void ReturnStake(SeatStake stake);

    /// <summary>
    /// The room's master started its match: the referee of it, or none when the room is not refereed. Called under
    /// the room's lock; what the referee sends goes out through <paramref name="replies"/> in the room's order, and
    /// what it decides on its own later (a time-out) through <paramref name="later"/>.
    /// </summary>
    IRoomMatch? StartMatch(string roomName, IReadOnlyList<RoomSeat> seats, RoomReplies replies, RoomLater later);
}

/// <summary>
/// Lets a match's referee speak to its room unasked, from any thread: the action runs under the room's lock and its
/// replies go to the whole room in the room's order; nothing runs once the room has no players left.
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
    /// <summary>An event from a seated player: the referee answers, relays or drops it.</summary>
    void Event(string nickName, byte code, string data, RoomReplies replies);

    /// <summary>A seated player left the room or lost the connection.</summary>
    void Left(string nickName, RoomReplies replies);
}

/// <summary>The events a referee sends, to the whole room or to the sender alone, in the order added.</summary>
public sealed class RoomReplies
{
    readonly List<(bool ToAll, byte Code, string Data)> _events = [];

    public IReadOnlyList<(bool ToAll, byte Code, string Data)> Events => _events;

    public void ToAll(byte code, string data) => _events.Add((true, code, data));

    public void ToSender(byte code, string data) => _events.Add((false, code, data));
}
