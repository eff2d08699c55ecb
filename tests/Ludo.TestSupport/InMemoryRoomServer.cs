using System.Collections.Concurrent;
using Ludo.Contracts.Rooms;
using Ludo.Server.Rooms;

namespace Ludo.TestSupport;

/// <summary>
/// A room server in this process for headless tests: several devices, each with its own runtime, share one of
/// these. Its rooms follow the same rules as the real server's, since both are a <see cref="RoomDirectory"/>.
/// </summary>
public sealed class InMemoryRoomServer
{
    readonly ConcurrentDictionary<string, (IRoomClient Client, Action<string> Dropped)> _clients = new();
    long _nextConnection;

    /// <param name="referee">a stand-in for the server's referee, for tests of staked rooms</param>
    /// <param name="stopsOnFailedWrite">a room stops when a write of its match fails, as a cluster's rooms do</param>
    public InMemoryRoomServer(Action<string>? log = null, IRoomReferee? referee = null, bool stopsOnFailedWrite = false) =>
        Rooms = new RoomDirectory(new Delivery(this), log, referee) { StopsOnFailedWrite = stopsOnFailedWrite };

    public RoomDirectory Rooms { get; }

    /// <summary>
    /// The member behind a device's access token, as the real server's sessions tell it; a connection whose token it
    /// knows plays as that member. Without it (or without a token) nobody is identified.
    /// </summary>
    public Func<string, (string UserName, int MemberId)?>? Sessions { get; init; }

    internal (string Connection, IRoomHub Hub) Connect(InMemoryNetwork client) => Connect(client, client.AccessToken, client.Dropped);

    /// <summary>A connection for any client of the room protocol: its id, and the server's side to call.</summary>
    public (string Connection, IRoomHub Hub) Connect(IRoomClient client, string? accessToken, Action<string> dropped)
    {
        string id = "memory-" + Interlocked.Increment(ref _nextConnection);
        _clients[id] = (client, dropped);
        if (accessToken is { } token && Sessions?.Invoke(token) is { } who) Rooms.Identify(id, who.UserName, who.MemberId);
        return (id, new Endpoint(Rooms, id));
    }

    /// <summary>The client closed its connection.</summary>
    public void Disconnect(string connection)
    {
        _clients.TryRemove(connection, out _);
        Rooms.Disconnect(connection);
    }

    /// <summary>Cuts every connection, as a server that goes down would.</summary>
    public void DropAll()
    {
        // Nobody hears the others go: the whole server is gone at once.
        var all = _clients.ToArray();
        _clients.Clear();
        foreach (var (id, client) in all)
        {
            Rooms.Disconnect(id);
            client.Dropped("The connection to the room server was lost.");
        }
    }

    sealed class Delivery(InMemoryRoomServer server) : IRoomDelivery
    {
        public Task Send(IReadOnlyList<string> connections, Func<IRoomClient, Task> message)
        {
            foreach (var id in connections)
                if (server._clients.TryGetValue(id, out var client)) message(client.Client);
            return Task.CompletedTask;
        }

        public void Drop(string connection, string reason)
        {
            if (!server._clients.TryRemove(connection, out var client)) return;
            server.Rooms.Disconnect(connection);
            client.Dropped(reason);
        }
    }

    sealed class Endpoint(RoomDirectory rooms, string id) : IRoomHub
    {
        public Task JoinLobby() { rooms.JoinLobby(id); return Task.CompletedTask; }
        public Task LeaveLobby() { rooms.LeaveLobby(id); return Task.CompletedTask; }
        public Task<RoomAnswer> CreateRoom(string name, RoomOptions options, string nickName) => rooms.CreateAsync(id, name, options, nickName);
        public Task<RoomAnswer> JoinRoom(string name, string nickName) => rooms.JoinAsync(id, name, nickName);
        public Task<RoomAnswer> JoinOrCreateRoom(string name, RoomOptions options, string nickName) => rooms.JoinOrCreateAsync(id, name, options, nickName);
        public Task LeaveRoom() { rooms.Leave(id); return Task.CompletedTask; }
        public Task SetRoomOpen(bool isOpen) { rooms.SetOpen(id, isOpen); return Task.CompletedTask; }
        public Task SetRoomVisible(bool isVisible) { rooms.SetVisible(id, isVisible); return Task.CompletedTask; }
        public Task LoadScene(string scene) { rooms.LoadScene(id, scene); return Task.CompletedTask; }
        public Task RaiseEvent(byte code, string data) { rooms.RaiseEvent(id, code, data); return Task.CompletedTask; }
        public Task Rpc(string method, RpcTarget target) { rooms.Rpc(id, method, target); return Task.CompletedTask; }
        public Task<RoomAnswer> FindHeldSeat() => Task.FromResult(rooms.FindHeldSeat(id));
        public Task<RoomAnswer> ReturnToRoom(string name) => Task.FromResult(rooms.ReturnTo(id, name));
    }
}
