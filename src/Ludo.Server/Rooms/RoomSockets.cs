using System.Collections.Concurrent;
using System.Net.WebSockets;
using Ludo.Contracts.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Rooms;

/// <summary>
/// The devices' open connections, and how the rooms reach them: each message is written out once, however many
/// players receive it, and handed to each of their connections in turn. It also keeps the connections alive as
/// SignalR does, on a shorter beat so that a vanished network is noticed in seconds on both sides: a ping to every
/// device each 2 s, and a device silent for 10 s is let go.
/// </summary>
internal sealed class RoomSockets : IRoomDelivery, IDisposable
{
    static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(2);
    static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(10);

    readonly ConcurrentDictionary<string, RoomSocket> _open = new(StringComparer.Ordinal);
    readonly ILogger _log;
    readonly Timer _keepAlive;
    long _nextId;

    public RoomSockets(ILoggerFactory logs, IRoomReferee referee)
    {
        _log = logs.CreateLogger("Ludo.Server.Rooms");
        Rooms = new RoomDirectory(this, line => _log.LogInformation("{Line}", line), referee);
        _keepAlive = new Timer(_ => Sweep(), null, KeepAlive, KeepAlive);
    }

    public RoomDirectory Rooms { get; }

    public int Count => _open.Count;

    /// <summary>Serves one device's WebSocket until it closes.</summary>
    public async Task ServeAsync(WebSocket socket, string userName, int memberId, CancellationToken aborted)
    {
        var connection = new RoomSocket("c" + Interlocked.Increment(ref _nextId), socket, Rooms, _log);
        Rooms.Identify(connection.Id, userName, memberId);
        _open[connection.Id] = connection;
        try
        {
            await connection.RunAsync(aborted).ConfigureAwait(false);
        }
        finally
        {
            _open.TryRemove(connection.Id, out _);
        }
    }

    public Task Send(IReadOnlyList<string> connections, Func<IRoomClient, Task> message)
    {
        var call = new Call();
        message(call);
        var record = HubWire.InvocationRecord(call.Method, call.Arguments);
        for (int i = 0; i < connections.Count; i++)
            if (_open.TryGetValue(connections[i], out var connection)) connection.Send(record);
        return Task.CompletedTask;
    }

    public void Drop(string connection, string reason)
    {
        if (_open.TryGetValue(connection, out var open)) open.Abandon(reason);
    }

    void Sweep()
    {
        long now = Environment.TickCount64;
        foreach (var connection in _open.Values)
        {
            if (now - connection.LastHeard > ClientTimeout.TotalMilliseconds)
                connection.Abandon("Server timeout elapsed without receiving a message from the client.");
            else connection.Send(HubWire.PingRecord);
        }
    }

    public void Dispose() => _keepAlive.Dispose();

    /// <summary>A message to the devices as SignalR's typed clients put it on the wire: the method's name and its arguments in order.</summary>
    sealed class Call : IRoomClient
    {
        public string Method { get; private set; } = "";
        public object?[] Arguments { get; private set; } = [];

        Task Is(string method, params object?[] arguments)
        {
            (Method, Arguments) = (method, arguments);
            return Task.CompletedTask;
        }

        public Task RoomList(RoomInfo[] rooms) => Is(nameof(RoomList), [rooms]);
        public Task JoinedRoom(RoomSnapshot room, bool created) => Is(nameof(JoinedRoom), room, created);
        public Task PlayerEntered(long roomId, PlayerEntry player) => Is(nameof(PlayerEntered), roomId, player);
        public Task PlayerLeft(long roomId, int actorNumber, int masterActorNumber) => Is(nameof(PlayerLeft), roomId, actorNumber, masterActorNumber);
        public Task RoomFlags(long roomId, bool isOpen, bool isVisible) => Is(nameof(RoomFlags), roomId, isOpen, isVisible);
        public Task SceneLoaded(long roomId, string scene) => Is(nameof(SceneLoaded), roomId, scene);
        public Task Event(long roomId, int senderActorNumber, byte code, string data) => Is(nameof(Event), roomId, senderActorNumber, code, data);
        public Task Rpc(long roomId, int senderActorNumber, string method) => Is(nameof(Rpc), roomId, senderActorNumber, method);
    }
}
