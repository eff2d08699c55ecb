using System.Collections.Concurrent;
using System.Diagnostics;
using Ludo.Contracts.Rooms;
using Ludo.Server.Referee;
using Ludo.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Cluster.Rooms;

/// <summary>
/// A node's side of the cluster's rooms: each of its connections' calls goes to the grain of the room the connection
/// is in (or asks to enter), awaited before the connection's next call, and what the rooms send comes back through
/// this node's observer to its sockets. Every second the node tells each room it has connections in that it is still
/// there; a room whose activation is not the one those connections entered was lost with its node and came back
/// elsewhere, so they are dropped, and their devices come back to their held seats. The lobby's list is the cluster's.
/// </summary>
internal sealed class ClusterRooms(IGrainFactory grains, IMatchLog matchLog, ILogger<ClusterRooms> log) : IRemoteRooms, IRoomDirectory, IRoomNode, IDisposable
{
    const string MovedReason = "The room moved to another server. Take your seat back.";
    const string ServerErrorMessage = "The server could not reach the room; try again.";

    /// <summary>This node's name among the nodes, new at every start.</summary>
    public string Node { get; } = "n" + Guid.NewGuid().ToString("N")[..12];

    readonly ConcurrentDictionary<string, Connection> _connections = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, byte> _lobby = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Received> _received = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<IRoomNode, Outbox> _outboxes = new();
    readonly ConcurrentDictionary<string, byte> _attaching = new(StringComparer.Ordinal);
    readonly object _observerGate = new();
    INodeConnections _sockets = null!;
    IRoomNode[] _observers = [];
    Shard[] _shards = [];
    Timer? _beat;
    RoomInfo[] _listed = [];
    long _listedVersion;
    int _beating;

    sealed class Connection(string node, string id, string userName, int memberId)
    {
        public readonly string Id = id;
        public readonly string UserName = userName;
        public readonly int MemberId = memberId;

        /// <summary>The connection's id in its room: unique across the cluster.</summary>
        public readonly string Key = node + "/" + id;

        /// <summary>The room the connection has a seat in, and the activation that gave it.</summary>
        public volatile string? Room;
        public Guid Activation;

        /// <summary>The grain of the room last called, kept for the calls after it.</summary>
        public volatile Target? Called;

        /// <summary>The number of the connection's last call to its room since it took its seat (the device's calls come one at a time).</summary>
        public long Sent;

        /// <summary>
        /// Set, under the connection's lock, while it enters a room or returns to one. The room tells the device it is in
        /// (a Resume, say) before its answer reaches this node, so the device's next calls may come first: they wait
        /// in <see cref="Pending"/> for the seat, in order, instead of being lost.
        /// </summary>
        public bool Entering;
        public List<Action<string>>? Pending;
    }

    /// <summary>More calls than a device makes while its entry is on its way: beyond them the connection's calls are dropped.</summary>
    const int PendingLimit = 64;

    sealed record Target(string Room, IRoomGrain Grain);

    /// <summary>The last push a room sent this node that was handed on, by the activation that sent it.</summary>
    sealed class Received(Guid activation, long sequence)
    {
        public Guid Activation = activation;
        public long Sequence = sequence;
    }

    /// <summary>
    /// What this node's rooms send one observer of another node: one call at a time, carrying every push that queued
    /// while the last was on its way, so under load a call carries many rooms' pushes and costs one message each way.
    /// A room always reaches a node through the same observer, so its pushes leave in the order they were made.
    /// </summary>
    sealed class Outbox(IRoomNode observer)
    {
        public readonly IRoomNode Observer = observer;
        public List<RoomPush> Queue = [];
        public bool Sending;
        public long UsedAt = Environment.TickCount64;

        /// <summary>Set, under the outbox's lock, once it was let go for being idle: a push finding it so takes a new one.</summary>
        public bool Retired;
    }
    public IRoomDirectory Connect(INodeConnections connections)
    {
        _sockets = connections;
        _beat = new Timer(_ => _ = BeatAsync(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        return this;
    }

    /// <summary>This node as the lobby reaches it; made once the silo runs, at the first call.</summary>
    IRoomNode Observer => ObserverFor("");

    /// <summary>
    /// This node as a room reaches it: one of a few observers, always the same for a room. Orleans runs one observer's
    /// calls one at a time, so with a single one every room's pushes to this node would wait in one line; a room's
    /// own pushes stay in order, since they all go to its one observer.
    /// </summary>
    IRoomNode ObserverFor(string room)
    {
        lock (_observerGate)
        {
            if (_observers.Length == 0)
            {
                _shards = [.. Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount, 1, 16)).Select(_ => new Shard(this))];
                _observers = [.. _shards.Select(shard => grains.CreateObjectReference<IRoomNode>(shard))];
            }
            return _observers[(int)((uint)string.GetHashCode(room, StringComparison.Ordinal) % (uint)_observers.Length)];
        }
    }

    /// <summary>One of the node's observers; held here, as Orleans keeps only a weak reference to it.</summary>
    sealed class Shard(ClusterRooms node) : IRoomNode
    {
        public Task Push(RoomPush[] pushes) => node.Push(pushes);

        public Task Lobby(long version, Listing[] rooms) => node.Lobby(version, rooms);
    }

    IRoomGrain Room(string name) => grains.GetGrain<IRoomGrain>(name);

    Connection Of(string connection) => _connections.GetOrAdd(connection, c => new Connection(Node, c, "", 0));

    Caller CallerOf(Connection c) => new(Node, c.Id, c.UserName, c.MemberId);

    /// <summary>The grain of the connection's room, made once for the connection's calls to it.</summary>
    static IRoomGrain GrainOf(IGrainFactory grains, Connection c, string room)
    {
        if (c.Called is { } called && called.Room == room) return called.Grain;
        var grain = grains.GetGrain<IRoomGrain>(room);
        c.Called = new Target(room, grain);
        return grain;
    }

    public void Identify(string connection, string userName, int memberId = 0) => _connections[connection] = new Connection(Node, connection, userName, memberId);

    public async Task JoinLobby(string connection)
    {
        _lobby[connection] = 0;
        if (_listedVersion == 0) await SubscribeLobbyAsync().ConfigureAwait(false);
        var list = _listed;
        _sockets.Send([connection], HubWire.InvocationRecord(c => c.RoomList(list)));
    }

    public Task LeaveLobby(string connection)
    {
        _lobby.TryRemove(connection, out _);
        return Task.CompletedTask;
    }

    public Task<RoomAnswer> CreateAsync(string connection, string? name, RoomOptions? options, string? nick) => EnterAsync(connection, name, options, nick, EntryKind.Create);

    public Task<RoomAnswer> JoinAsync(string connection, string? name, string? nick) => EnterAsync(connection, name, null, nick, EntryKind.Join);

    public Task<RoomAnswer> JoinOrCreateAsync(string connection, string? name, RoomOptions? options, string? nick) =>
        EnterAsync(connection, name, options, nick, EntryKind.JoinOrCreate);

    async Task<RoomAnswer> EnterAsync(string connection, string? name, RoomOptions? options, string? nick, EntryKind kind)
    {
        // The room's code is its grain's key; the room checks everything else itself.
        if (!RoomFailures.IsValidName(name)) return new RoomAnswer(RoomFailures.InvalidRoomName, RoomFailures.InvalidRoomNameMessage);
        var c = Of(connection);
        try
        {
            // The room may have let the seat go on its own (a match that released it); then the connection is free.
            if (c.Room is { } current)
            {
                if (await Room(current).IsSeated(c.Key).ConfigureAwait(false)) return new RoomAnswer(RoomFailures.AlreadyInRoom, RoomFailures.AlreadyInRoomMessage);
                c.Room = null;
            }
            if (c.MemberId != 0 && await SeatedElsewhereAsync(c.MemberId, name!).ConfigureAwait(false))
                return new RoomAnswer(RoomFailures.AlreadyInRoom, RoomFailures.AlreadyInRoomMessage);
            Entering(c);
            var entered = await Room(name!).Enter(CallerOf(c), ObserverFor(name!), kind, EntryOptions.Of(options), nick).ConfigureAwait(false);
            return Seated(c, name!, entered);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            NotSeated(c);
            log.LogWarning("Connection {Connection} could not reach room {Room}: {Error}", connection, name, e.Message);
            return new RoomAnswer(RoomFailures.ServerError, ServerErrorMessage);
        }
    }

    /// <summary>
    /// One member sits in one room, from whichever connection on whichever node: the room the member last took a seat
    /// in is asked whether the seat is still there. Two seats asked for at the same moment on two nodes may both be given.
    /// </summary>
    async Task<bool> SeatedElsewhereAsync(int memberId, string room)
    {
        var claimed = await grains.GetGrain<IMemberSeatGrain>(memberId).Room().ConfigureAwait(false);
        return claimed != null && claimed != room && await Room(claimed).HasSeatOf(memberId).ConfigureAwait(false);
    }

    RoomAnswer Seated(Connection c, string room, Entered entered)
    {
        var answer = entered.Answer.ToRoomAnswer();
        if (!answer.Succeeded)
        {
            NotSeated(c);
            return answer;
        }
        c.Activation = entered.Activation;
        Interlocked.Exchange(ref c.Sent, 0);
        lock (c)
        {
            // The calls that came before the answer go first, numbered from the seat; the room is set only after
            // them, so none made meanwhile overtakes them.
            if (c.Pending is { } pending)
            {
                c.Pending = null;
                foreach (var call in pending) call(room);
            }
            c.Room = room;
            c.Entering = false;
        }
        _lobby.TryRemove(c.Id, out _);
        // Connections here still in another activation of the room sit in one that was lost with its node: they are
        // dropped now, not at the next beat, and their devices take their seats back at once. (What the room already
        // pushed here cannot tell: its new activation pushes before it answers.)
        foreach (var other in _connections.Values)
            if (other.Room == room && other.Activation != entered.Activation) Moved(other);
        return answer;
    }

    public async Task Leave(string connection)
    {
        if (!_connections.TryGetValue(connection, out var c) || c.Room is not { } room) return;
        await Forward(c, (g, n) => g.Leave(c.Key, n)).ConfigureAwait(false);
        c.Room = null;
    }

    public void Disconnect(string connection)
    {
        _lobby.TryRemove(connection, out _);
        if (_connections.TryRemove(connection, out var c)) Disconnect(c);
    }

    void Disconnect(Connection c)
    {
        if (c.Room is not { } room) return;
        _ = Forgotten(room, Room(room).Disconnect(c.Key));
    }

    async Task Forgotten(string room, Task disconnecting)
    {
        try
        {
            await disconnecting.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Lost with its node: the room that comes back holds every seat anyway.
            log.LogInformation("Room {Room} did not hear of a closed connection: {Error}", room, e.Message);
        }
    }

    public Task RaiseEvent(string connection, byte code, string? data) =>
        data is null || !_connections.TryGetValue(connection, out var c) ? Task.CompletedTask
            : OneWay(c, (code, data), static (g, key, n, e) => g.RaiseEvent(key, n, e.code, e.data));

    public Task Rpc(string connection, string? method, RpcTarget target) =>
        method is null || !_connections.TryGetValue(connection, out var c) ? Task.CompletedTask
            : OneWay(c, (method, target), static (g, key, n, r) => g.Rpc(key, n, r.method, r.target));

    /// <summary>
    /// The busiest calls, one way: numbered, on the connection's grain kept from the last, with nothing made per call
    /// but the message. The room takes them in their numbers' order; a room lost is found at the node's next beat.
    /// </summary>
    Task OneWay<T>(Connection c, T arguments, Func<IRoomGrain, string, long, T, Task> call)
    {
        if (SeatOrWait(c, r => OneWayTo(c, r, arguments, call)) is { } room) OneWayTo(c, room, arguments, call);
        return Task.CompletedTask;
    }

    void OneWayTo<T>(Connection c, string room, T arguments, Func<IRoomGrain, string, long, T, Task> call)
    {
        try
        {
            _ = call(GrainOf(grains, c, room), c.Key, Interlocked.Increment(ref c.Sent), arguments);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Lost(c, room, e);
        }
    }

    /// <summary>
    /// The connection's room, or null: then a call made while the connection enters one waits for its seat
    /// (<paramref name="later"/>, given the room), and one made in no room is dropped.
    /// </summary>
    static string? SeatOrWait(Connection c, Action<string> later)
    {
        if (c.Room is { } room) return room;
        lock (c)
        {
            if (c.Room is { } seated) return seated;
            if (c.Entering && (c.Pending ??= []).Count < PendingLimit) c.Pending.Add(later);
            return null;
        }
    }

    /// <summary>Marks the connection as entering a room: its calls wait for the answer (<see cref="Seated"/> or <see cref="NotSeated"/>).</summary>
    static void Entering(Connection c)
    {
        lock (c) c.Entering = true;
    }

    /// <summary>The entry failed: the calls that waited for it had no room to go to.</summary>
    static void NotSeated(Connection c)
    {
        lock (c)
        {
            c.Entering = false;
            c.Pending = null;
        }
    }

    public Task SetOpen(string connection, bool isOpen) =>
        _connections.TryGetValue(connection, out var c) ? Forward(c, (g, n) => g.SetOpen(c.Key, n, isOpen)) : Task.CompletedTask;

    public Task SetVisible(string connection, bool isVisible) =>
        _connections.TryGetValue(connection, out var c) ? Forward(c, (g, n) => g.SetVisible(c.Key, n, isVisible)) : Task.CompletedTask;

    public Task LoadScene(string connection, string? scene) =>
        scene is null || !_connections.TryGetValue(connection, out var c) ? Task.CompletedTask : Forward(c, (g, n) => g.LoadScene(c.Key, n, scene));

    /// <summary>How long a call waits, asked again, for the connection's one-way calls before it to reach the room.</summary>
    static readonly TimeSpan InTurnWithin = TimeSpan.FromSeconds(3);

    /// <summary>
    /// A call to the connection's room that answers, numbered after the one-way calls before it: the room answers
    /// false while one of those has yet to arrive, and it is asked again. One that fails drops the connection, whose
    /// device then comes back to its seat.
    /// </summary>
    Task Forward(Connection c, Func<IRoomGrain, long, Task<bool>> call) =>
        SeatOrWait(c, r => _ = ForwardTo(c, r, call)) is { } room ? ForwardTo(c, room, call) : Task.CompletedTask;

    async Task ForwardTo(Connection c, string room, Func<IRoomGrain, long, Task<bool>> call)
    {
        try
        {
            var grain = GrainOf(grains, c, room);
            long sequence = Interlocked.Increment(ref c.Sent);
            var asked = Stopwatch.StartNew();
            // Those calls are a message behind, nearly always: asked again at once, then less and less often.
            for (int wait = 1; !await call(grain, sequence).ConfigureAwait(false); wait = Math.Min(2 * wait, 100))
            {
                if (asked.Elapsed > InTurnWithin) throw new TimeoutException("the connection's earlier calls did not reach the room");
                await Task.Delay(wait).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Lost(c, room, e);
        }
    }

    void Lost(Connection c, string room, Exception e)
    {
        log.LogWarning("Connection {Connection} lost room {Room}: {Error}", c.Id, room, e.Message);
        Moved(c);
    }

    /// <summary>
    /// The rooms with a match in play that seat this member, as the match log names them, asked in turn. A room that
    /// cannot be reached now is no answer: the device is told to try again rather than that it has no seat.
    /// </summary>
    public async Task<RoomAnswer> FindHeldSeat(string connection)
    {
        var none = new RoomAnswer(RoomFailures.NoHeldSeat, RoomFailures.NoHeldSeatMessage);
        var c = Of(connection);
        if (c.MemberId == 0 || c.Room != null) return none;
        bool unreachable = false;
        foreach (var room in await matchLog.UnsettledRooms(c.MemberId).ConfigureAwait(false))
        {
            try
            {
                var answer = (await Room(room).FindHeldSeat(CallerOf(c)).ConfigureAwait(false)).ToRoomAnswer();
                if (answer.Succeeded) return answer;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogWarning("Room {Room} could not be asked for a held seat: {Error}", room, e.Message);
                unreachable = true;
            }
        }
        return unreachable ? new RoomAnswer(RoomFailures.ServerError, ServerErrorMessage) : none;
    }

    /// <summary>
    /// How long a return waits for a room that cannot be reached: the node that held it may be dead and not yet found
    /// so (a frozen node takes longest), and the room comes back on another as soon as it is. The device's one
    /// request is answered then, rather than refused and asked again after its growing pauses.
    /// </summary>
    static readonly TimeSpan ReturnWait = TimeSpan.FromSeconds(10);

    static readonly TimeSpan ReturnRetry = TimeSpan.FromMilliseconds(100);

    public async Task<RoomAnswer> ReturnTo(string connection, string? name)
    {
        var c = Of(connection);
        if (!RoomFailures.IsValidName(name) || c.Room != null) return new RoomAnswer(RoomFailures.NoHeldSeat, RoomFailures.NoHeldSeatMessage);
        var waited = Stopwatch.StartNew();
        Entering(c);
        while (true)
        {
            try
            {
                var answer = Seated(c, name!, await Room(name!).ReturnTo(CallerOf(c), ObserverFor(name!)).ConfigureAwait(false));
                // The device went while it waited: its seat is held again rather than left to a connection that is gone.
                if (answer.Succeeded && !_connections.ContainsKey(connection)) Disconnect(c);
                return answer;
            }
            // A call that failed was not applied and is asked again; one that timed out may have been, and is not.
            catch (Exception e) when (e is not OutOfMemoryException and not TimeoutException && waited.Elapsed < ReturnWait && _connections.ContainsKey(connection))
            {
                log.LogDebug("Connection {Connection} waits for room {Room} to return to: {Error}", connection, name, e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                NotSeated(c);
                log.LogWarning("Connection {Connection} could not reach room {Room} to return: {Error}", connection, name, e.Message);
                return new RoomAnswer(RoomFailures.ServerError, ServerErrorMessage);
            }
            await Task.Delay(ReturnRetry).ConfigureAwait(false);
        }
    }

    /// <summary>What rooms send this node's connections, from other nodes.</summary>
    public Task Push(RoomPush[] pushes)
    {
        foreach (var push in pushes) Push(push);
        return Task.CompletedTask;
    }

    /// <summary>
    /// One push of a room to this node's connections, in the room's order (its own node's under its lock, another's
    /// through one outbox). One that went missing on the way drops the room's connections here, to start them over.
    /// </summary>
    public void Push(RoomPush push)
    {
        if (push.Record is { } record) _sockets.Send(push.Connections, record);
        else
            foreach (var connection in push.Connections) _sockets.Drop(connection, push.DropReason ?? "");
        bool gap;
        var last = _received.GetOrAdd(push.Room, static (_, p) => new Received(p.Activation, p.Sequence - 1), push);
        lock (last)
        {
            gap = last.Activation == push.Activation && push.Sequence != last.Sequence + 1;
            (last.Activation, last.Sequence) = (push.Activation, push.Sequence);
        }
        if (!gap) return;
        log.LogWarning("A message of room {Room} to this node went missing; its connections here start over", push.Room);
        foreach (var c in _connections.Values)
            if (c.Room == push.Room) _sockets.Drop(c.Id, MovedReason);
    }

    /// <summary>Queues a room's push for another node's observer; it leaves with the next call to it.</summary>
    public void Send(IRoomNode observer, RoomPush push)
    {
        while (true)
        {
            var box = _outboxes.GetOrAdd(observer, static o => new Outbox(o));
            lock (box)
            {
                if (box.Retired) continue;
                box.Queue.Add(push);
                if (box.Sending) return;
                box.Sending = true;
            }
            // On the pool, next on this thread once the room lets go of it: the room's lock is held here.
            ThreadPool.UnsafeQueueUserWorkItem(static state => _ = state.Node.DrainAsync(state.Box), (Node: this, Box: box), preferLocal: true);
            return;
        }
    }

    async Task DrainAsync(Outbox box)
    {
        while (true)
        {
            List<RoomPush> pushes;
            lock (box)
            {
                if (box.Queue.Count == 0)
                {
                    box.Sending = false;
                    box.UsedAt = Environment.TickCount64;
                    return;
                }
                pushes = box.Queue;
                box.Queue = new List<RoomPush>(pushes.Count);
            }
            try
            {
                await box.Observer.Push([.. pushes]).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The node is gone, or did not answer: what it missed shows there as a gap, and its connections start over.
                log.LogWarning("{Count} pushes of rooms here could not reach a node: {Error}", pushes.Count, e.Message);
            }
        }
    }

    /// <summary>Lets go the outboxes idle for a minute (mostly those of nodes gone).</summary>
    void RetireIdleOutboxes()
    {
        long now = Environment.TickCount64;
        foreach (var (observer, box) in _outboxes)
            lock (box)
                if (!box.Sending && box.Queue.Count == 0 && now - box.UsedAt > 60_000)
                {
                    box.Retired = true;
                    _outboxes.TryRemove(new KeyValuePair<IRoomNode, Outbox>(observer, box));
                }
    }

    public Task Lobby(long version, Listing[] rooms)
    {
        if (!Listed(version, rooms)) return Task.CompletedTask;
        var list = _listed;
        if (!_lobby.IsEmpty) _sockets.Send([.. _lobby.Keys], HubWire.InvocationRecord(c => c.RoomList(list)));
        return Task.CompletedTask;
    }

    /// <summary>Takes the lobby's list unless a newer one was heard already.</summary>
    bool Listed(long version, Listing[] rooms)
    {
        lock (_observerGate)
        {
            if (version < _listedVersion) return false;
            _listedVersion = version;
            _listed = [.. rooms.Select(r => r.ToRoomInfo())];
            return true;
        }
    }

    async Task SubscribeLobbyAsync()
    {
        try
        {
            var list = await grains.GetGrain<ILobbyGrain>(0).Subscribe(Node, Observer).ConfigureAwait(false);
            Listed(list.Version, list.Rooms);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogInformation("The lobby could not be reached: {Error}", e.Message);
        }
    }

    /// <summary>The connection's room was lost: it is dropped, and the room that comes back holds its seat for its device.</summary>
    void Moved(Connection c)
    {
        c.Room = null;
        _sockets.Drop(c.Id, MovedReason);
    }

    /// <summary>Every second: the lobby and each room with connections here hear that this node is there.</summary>
    async Task BeatAsync()
    {
        if (Interlocked.Exchange(ref _beating, 1) != 0) return;
        try
        {
            await SubscribeLobbyAsync().ConfigureAwait(false);
            RetireIdleOutboxes();
            var rooms = _connections.Values.Where(c => c.Room != null).GroupBy(c => c.Room!, StringComparer.Ordinal).ToList();
            foreach (var room in _received.Keys)
                if (!rooms.Any(r => r.Key == room)) _received.TryRemove(room, out _);
            foreach (var room in rooms)
                if (_attaching.TryAdd(room.Key, 0)) _ = AttachAsync(room.Key, [.. room]);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("The rooms' beat failed: {Error}", e.Message);
        }
        finally
        {
            Volatile.Write(ref _beating, 0);
        }
    }

    /// <summary>One room's beat, on its own: a room whose node is gone may take long to answer, and the others do not wait for it.</summary>
    async Task AttachAsync(string room, Connection[] here)
    {
        try
        {
            var activation = await Room(room).Attach(Node, ObserverFor(room)).ConfigureAwait(false);
            foreach (var c in here)
                if (c.Room == room && c.Activation != activation)
                {
                    log.LogInformation("Room {Room} came back on another activation; connection {Connection} is dropped to take its seat back", room, c.Id);
                    Moved(c);
                }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("Room {Room} could not be reached; its {Count} connections here are dropped: {Error}", room, here.Length, e.Message);
            foreach (var c in here)
                if (c.Room == room) Moved(c);
        }
        finally
        {
            _attaching.TryRemove(room, out _);
        }
    }

    public void Dispose() => _beat?.Dispose();
}
