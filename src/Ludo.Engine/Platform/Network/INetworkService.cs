using Ludo.Contracts.Rooms;


namespace Ludo.Engine.Platform.Network;

/// <summary>
/// The realtime room service as the game sees it: a connection, the lobby with its room list, rooms by name,
/// the room's players by join number, its master client, scene synchronisation, raised events and remote
/// procedures. Requests return at once (false when they cannot be sent now); outcomes arrive as callbacks on the
/// main thread, in the frame's queue, and the properties change only there, just before the callback that tells.
/// </summary>
public interface INetworkService
{
    NetworkState State { get; }

    /// <summary>Connected to the server, in or out of a room.</summary>
    bool IsConnected { get; }

    bool InLobby { get; }
    bool InRoom { get; }

    /// <summary>The name the other players see. It is fixed for the time spent in a room: a change made then is refused.</summary>
    string NickName { get; set; }

    /// <summary>The member's session that the next connection is opened with; the server seats its player under that member's user name.</summary>
    string? AccessToken { get; set; }

    /// <summary>This device's player; its actor number is 0 outside a room.</summary>
    NetworkPlayer LocalPlayer { get; }

    /// <summary>The room's master client; null outside a room.</summary>
    NetworkPlayer? MasterClient { get; }

    bool IsMasterClient { get; }

    NetworkRoom? CurrentRoom { get; }

    /// <summary>The room's players in ascending join number, this device's player included; empty outside a room.</summary>
    IReadOnlyList<NetworkPlayer> PlayerList { get; }

    /// <summary>When set, a scene that the master client loads with <see cref="LoadLevel(string)"/> is loaded here too.</summary>
    bool AutomaticallySyncScene { get; set; }

    /// <summary>Connects with the app's settings; then <see cref="INetworkCallbacks.OnConnectedToMaster"/> or <see cref="INetworkCallbacks.OnDisconnected"/>.</summary>
    bool ConnectUsingSettings();

    /// <summary>Leaves the room and closes the connection; <see cref="INetworkCallbacks.OnDisconnected"/> follows.</summary>
    void Disconnect();

    /// <summary>Enters the default lobby, which sends the room list while this device stays there.</summary>
    bool JoinLobby();

    bool CreateRoom(string name, RoomOptions options);
    bool JoinRoom(string name);
    bool JoinOrCreateRoom(string name, RoomOptions options);

    /// <summary>
    /// Asks the server whether a seat is held for this connection's member (their connection dropped during a match);
    /// the answer comes as <see cref="INetworkCallbacks.OnHeldSeat"/>.
    /// </summary>
    bool FindHeldSeat();

    /// <summary>
    /// Takes this member's held seat in the room back; then <see cref="INetworkCallbacks.OnReturnedToRoom"/>, or
    /// <see cref="INetworkCallbacks.OnJoinRoomFailed"/>.
    /// </summary>
    bool ReturnToRoom(string name);

    /// <summary>
    /// Leaves the current room. Leaving is always for good (<paramref name="becomeInactive"/> is accepted and
    /// ignored); only a connection that drops during a match keeps its seat for a while.
    /// </summary>
    bool LeaveRoom(bool becomeInactive = true);

    /// <summary>Master client only: whether others may still join.</summary>
    bool SetRoomOpen(bool isOpen);

    /// <summary>Master client only: whether the room is listed in the lobby.</summary>
    bool SetRoomVisible(bool isVisible);

    /// <summary>Loads the scene here; on the master client with synchronisation on, every other device of the room follows.</summary>
    void LoadLevel(string sceneName);

    void LoadLevel(int buildIndex);

    /// <summary>Sends a code and a text to every player of the room, this one included: reliable, ordered per sender, not cached.</summary>
    bool RaiseEvent(byte code, string data);

    /// <summary>Calls a remote procedure without arguments on the master client or on every device of the room.</summary>
    bool Rpc(string method, RpcTarget target);

    void AddCallbackTarget(INetworkCallbacks target);
    void RemoveCallbackTarget(INetworkCallbacks target);
}
