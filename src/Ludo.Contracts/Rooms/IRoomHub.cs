namespace Ludo.Contracts.Rooms;

/// <summary>
/// What a device may ask of the room server, by these method names and argument orders. Every client calls through
/// this interface and the in-memory test server implements it; the real server reads the same names off the wire.
/// </summary>
public interface IRoomHub
{
    Task JoinLobby();
    Task LeaveLobby();

    /// <summary>A refusal comes back as the answer; success as <see cref="IRoomClient.JoinedRoom"/>.</summary>
    Task<RoomAnswer> CreateRoom(string name, RoomOptions options, string nickName);

    Task<RoomAnswer> JoinRoom(string name, string nickName);
    Task<RoomAnswer> JoinOrCreateRoom(string name, RoomOptions options, string nickName);
    Task LeaveRoom();
    Task SetRoomOpen(bool isOpen);
    Task SetRoomVisible(bool isVisible);
    Task LoadScene(string scene);
    Task RaiseEvent(byte code, string data);
    Task Rpc(string method, RpcTarget target);

    /// <summary>
    /// The room in which a seat is held for this connection's member (its connection dropped during a match): code 0
    /// with the room's name as the message, or <see cref="RoomFailures.NoHeldSeat"/>.
    /// </summary>
    Task<RoomAnswer> FindHeldSeat();

    /// <summary>
    /// Takes this member's held seat in the room back, also from another connection of theirs that still holds it.
    /// Success comes as <see cref="IRoomClient.JoinedRoom"/> with the seat's own actor number, then the
    /// <see cref="MatchEventCodes.Resume"/> event; a refusal as the answer.
    /// </summary>
    Task<RoomAnswer> ReturnToRoom(string name);
}

/// <summary>
/// What the room server tells a device. Room messages carry the room's id, so a message of a room that the device
/// has left (still on its way) is told apart from one of the room it is in now.
/// </summary>
public interface IRoomClient
{
    Task RoomList(RoomInfo[] rooms);
    Task JoinedRoom(RoomSnapshot room, bool created);
    Task PlayerEntered(long roomId, PlayerEntry player);

    /// <summary>A player left; <paramref name="masterActorNumber"/> is the master client after the departure.</summary>
    Task PlayerLeft(long roomId, int actorNumber, int masterActorNumber);

    Task RoomFlags(long roomId, bool isOpen, bool isVisible);
    Task SceneLoaded(long roomId, string scene);
    Task Event(long roomId, int senderActorNumber, byte code, string data);
    Task Rpc(long roomId, int senderActorNumber, string method);
}
