using Ludo.Contracts.Rooms;


namespace Ludo.Engine.Platform.Network;

/// <summary>
/// The network of a host that has no room server: nothing connects. Every request is refused at once (it returns
/// false) with one line in the log, so the game sees a plain "no" instead of a wait that never ends.
/// </summary>
public sealed class OfflineNetwork(ILog log) : INetworkService
{
    bool Refuse(string what)
    {
        log.Write($"No room server: {what} refused");
        return false;
    }

    public NetworkState State => NetworkState.Disconnected;
    public bool IsConnected => false;
    public bool InLobby => false;
    public bool InRoom => false;
    public string NickName { get; set; } = "";
    public string? AccessToken { get; set; }
    public NetworkPlayer LocalPlayer => new(0, NickName, true);
    public NetworkPlayer? MasterClient => null;
    public bool IsMasterClient => false;
    public NetworkRoom? CurrentRoom => null;
    public IReadOnlyList<NetworkPlayer> PlayerList => [];
    public bool AutomaticallySyncScene { get; set; }

    public bool ConnectUsingSettings() => Refuse("connecting");
    public void Disconnect() { }
    public bool JoinLobby() => Refuse("joining the lobby");
    public bool CreateRoom(string name, RoomOptions options) => Refuse($"creating room {name}");
    public bool JoinRoom(string name) => Refuse($"joining room {name}");
    public bool JoinOrCreateRoom(string name, RoomOptions options) => Refuse($"joining room {name}");
    public bool FindHeldSeat() => false;
    public bool ReturnToRoom(string name) => Refuse($"returning to room {name}");
    public bool LeaveRoom(bool becomeInactive = true) => false;
    public bool SetRoomOpen(bool isOpen) => false;
    public bool SetRoomVisible(bool isVisible) => false;
    public void LoadLevel(string sceneName) => Refuse($"loading {sceneName} for a room");
    public void LoadLevel(int buildIndex) => Refuse($"loading scene {buildIndex} for a room");
    public bool RaiseEvent(byte code, string data) => false;
    public bool Rpc(string method, RpcTarget target) => false;
    public void AddCallbackTarget(INetworkCallbacks target) { }
    public void RemoveCallbackTarget(INetworkCallbacks target) { }
}
