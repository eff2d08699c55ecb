/*
 * Turns the network callbacks one client receives into text lines, so that tests can compare its
 * history with plain strings. The constructor attaches the network to a new runtime and subscribes
 * to it; from then on the test advances the device through Step. Callbacks append to the list
 * behind Heard, and those raised outside a running Step, or on another thread, are added to
 * OffThread as well.
 */
using Ludo.Contracts.Rooms;
using Ludo.Engine;
using Ludo.Engine.Platform.Network;

namespace Ludo.Server.Tests.Rooms;

/// <summary>
/// One device: its own runtime and network, and a plain-text record of every callback it heard. Each callback
/// checks that it came from the runtime's frame on the thread that steps it, as the game requires.
/// </summary>
public sealed class Device : INetworkCallbacks
{
    readonly List<string> _heard = [];
    /// <summary>
    /// Managed thread ids are positive, so -1 matches no thread and marks that no step is running.
    /// </summary>
    int _steppingThread = -1;

    public Device(Func<Runtime, INetworkService> network, string nick)
    {
        Runtime = new Runtime();
        foreach (var scene in new[] { "Lobby", "Ludo 1" }) Runtime.Scenes.Register(scene, _ => { });
        Network = network(Runtime);
        Runtime.Platform.Network = Network;
        Network.NickName = nick;
        Network.AddCallbackTarget(this);
    }

    public Runtime Runtime { get; }
    public INetworkService Network { get; }
    /// <summary>
    /// A live view, not a copy: it grows with later callbacks and is emptied by Forget.
    /// </summary>
    public IReadOnlyList<string> Heard => _heard;

    /// <summary>Callbacks that came from outside a frame or from another thread.</summary>
    public List<string> OffThread { get; } = [];

    public void Step()
    {
        _steppingThread = Environment.CurrentManagedThreadId;
        try
        {
            Runtime.Step(1 / 60f);
        }
        finally
        {
            // Reset even when the step throws; otherwise a later callback on this thread would
            // pass as part of a frame.
            _steppingThread = -1;
        }
    }

    public bool HasHeard(string line) => _heard.Contains(line);

    /// <summary>
    /// Evaluated lazily on each enumeration. The match is purely textual, so "event 1" would also
    /// pick up a line starting "event 10".
    /// </summary>
    public IEnumerable<string> HeardStarting(string prefix) => _heard.Where(h => h.StartsWith(prefix, StringComparison.Ordinal));

    public void Forget() => _heard.Clear();

    void Hear(string line)
    {
        if (_steppingThread != Environment.CurrentManagedThreadId) OffThread.Add(line);
        _heard.Add(line);
    }

    void INetworkCallbacks.OnConnectedToMaster() => Hear("connected");
    void INetworkCallbacks.OnDisconnected(string cause) => Hear("disconnected");
    void INetworkCallbacks.OnJoinedLobby() => Hear("lobby");
    /// <summary>
    /// Sorted by name so that the line doesn't depend on the order of the list, for example "rooms
    /// 11111111:1/2 22222222:2/2:closed". An empty list gives "rooms " with its trailing space.
    /// </summary>
    void INetworkCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) =>
        Hear("rooms " + string.Join(" ", rooms.OrderBy(r => r.Name, StringComparer.Ordinal)
            .Select(r => $"{r.Name}:{r.PlayerCount}/{r.MaxPlayers}{(r.IsOpen ? "" : ":closed")}")));
    void INetworkCallbacks.OnCreatedRoom() => Hear("created");
    void INetworkCallbacks.OnCreateRoomFailed(short returnCode, string message) => Hear($"create failed {returnCode} {message}");
    void INetworkCallbacks.OnJoinedRoom() => Hear("joined");
    void INetworkCallbacks.OnJoinRoomFailed(short returnCode, string message) => Hear($"join failed {returnCode} {message}");
    void INetworkCallbacks.OnLeftRoom() => Hear("left");
    void INetworkCallbacks.OnPlayerEnteredRoom(NetworkPlayer newPlayer) => Hear($"entered {newPlayer.ActorNumber} {newPlayer.NickName}");
    void INetworkCallbacks.OnPlayerLeftRoom(NetworkPlayer otherPlayer) => Hear($"player left {otherPlayer.ActorNumber} {otherPlayer.NickName}");
    void INetworkCallbacks.OnMasterClientSwitched(NetworkPlayer newMasterClient) => Hear($"master {newMasterClient.ActorNumber} {newMasterClient.NickName}");
    void INetworkCallbacks.OnEvent(byte code, string data, int senderActorNumber) => Hear($"event {code} {data} from {senderActorNumber}");
    void INetworkCallbacks.OnRpc(string method, NetworkPlayer sender) => Hear($"rpc {method} from {sender.ActorNumber}");
}
