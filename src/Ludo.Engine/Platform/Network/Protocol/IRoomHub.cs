namespace Ludo.Engine.Platform.Network.Protocol;

/// <summary>What a device may ask of the room server. The SignalR hub and every client implement this one interface.</summary>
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

public sealed record PlayerEntry(int ActorNumber, string NickName);

/// <summary>
/// The room as the joining device first sees it; <see cref="Scene"/> is the master's last synchronised scene. A
/// refereed room's match is played with the server's dice and checked by it, for the stake each seat paid.
/// </summary>
public sealed record RoomSnapshot(long RoomId, string Name, byte MaxPlayers, bool IsOpen, bool IsVisible, int MasterActorNumber,
    int LocalActorNumber, PlayerEntry[] Players, string? Scene, int Stake = 0, bool Refereed = false);

/// <summary>Code 0 is success; any other is one of <see cref="RoomFailures"/> with its message.</summary>
public sealed record RoomAnswer(short Code, string Message)
{
    public static readonly RoomAnswer Ok = new(0, "");
    public bool Succeeded => Code == 0;
}
