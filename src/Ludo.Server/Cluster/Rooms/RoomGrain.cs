using Ludo.Contracts.Rooms;
using Ludo.Server.Referee;
using Ludo.Server.Rooms;
using Microsoft.Extensions.Logging;
using Orleans.Placement;

namespace Ludo.Server.Cluster.Rooms;

/// <summary>
/// One room of the cluster: a <see cref="RoomDirectory"/> of its own holding that one room, refereed by this node's
/// referee, so the room keeps every rule it has in one process. Connections in it are "node/connection". What it
/// sends is written out once as the hub's record and handed to each node its receivers are on. Its durable state is
/// its match's log: an activation whose room has a match in play rebuilds it from there, every seat held, so the
/// room comes back on another node after its own died. It stays active while it has a room, and then goes.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain(RoomReferee referee, ClusterRooms here, ILogger<RoomGrain> log, ILogger<RoomRestorer> restorerLog) : Grain, IRoomGrain, IRoomDelivery
{
    /// <summary>A node not heard from for this long is forgotten; one with connections here says so every second.</summary>
    static readonly TimeSpan NodeTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How often the lobby hears the room's entry even when it did not change (a lobby lost with its node learns it again).</summary>
    static readonly TimeSpan ListingRefresh = TimeSpan.FromSeconds(5);

    const string MovedReason = "The room moved to another server. Take your seat back.";

    /// <summary>How long a connection's later calls wait for one that has not come before it is taken as lost.</summary>
    static readonly TimeSpan InboundGap = TimeSpan.FromSeconds(2);

    readonly Guid _activation = Guid.NewGuid();
    readonly object _gate = new();
    readonly Dictionary<string, NodeLink> _nodes = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string Node, string Id)> _split = new(StringComparer.Ordinal);
    readonly Dictionary<string, Inbound> _inbound = new(StringComparer.Ordinal);
    RoomDirectory _rooms = null!;
    string _name = "";
    Listing? _listed;
    long _listedAt, _emptySince;
    volatile bool _stopped;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _name = this.GetPrimaryKeyString();
        _rooms = new RoomDirectory(this, line => log.LogInformation("{Line}", line), referee, FirstRoomId())
        {
            // What the log did not take is never sent: the room stops, goes, and comes back from what the log holds.
            StopsOnFailedWrite = true,
            WriteFailed = room =>
            {
                _stopped = true;
                log.LogWarning("Room {Room} stops: a write of its match failed; its next activation comes back from the log", room);
            },
        };
        long since = System.Diagnostics.Stopwatch.GetTimestamp();
        if (await referee.Log.UnsettledRoom(_name, cancellationToken) is { } match && RoomRestorer.Into(_rooms, referee, match, restorerLog, since))
            foreach (var seat in match.Seats) Claimed(seat.MemberId);
        _emptySince = Environment.TickCount64;
        this.RegisterGrainTimer(Tick, new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)) { KeepAlive = true });
    }

    /// <summary>
    /// Room ids are told to devices, which tell rooms apart by them; every activation's room gets one no other has:
    /// the time in milliseconds over a random part.
    /// </summary>
    static long FirstRoomId() => (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() << 20) + System.Security.Cryptography.RandomNumberGenerator.GetInt32(1 << 20);

    public async Task<Entered> Enter(Caller caller, IRoomNode node, EntryKind kind, EntryOptions? options, string? nick)
    {
        Live();
        Attached(caller.Node, node);
        _rooms.Identify(caller.Key, caller.UserName, caller.MemberId);
        var answer = kind switch
        {
            EntryKind.Create => _rooms.CreateAsync(caller.Key, _name, options?.ToRoomOptions(), nick),
            EntryKind.Join => _rooms.JoinAsync(caller.Key, _name, nick),
            _ => _rooms.JoinOrCreateAsync(caller.Key, _name, options?.ToRoomOptions(), nick),
        };
        var entered = new Entered(Answer.Of(await answer), _activation);
        if (entered.Answer.ToRoomAnswer().Succeeded)
        {
            Numbered(caller.Key);
            Claimed(caller.MemberId);
        }
        else if (!IsSeatedHere(caller.Key)) _rooms.Disconnect(caller.Key);
        ListingChanged();
        return entered;
    }

    public Task<Entered> ReturnTo(Caller caller, IRoomNode node)
    {
        Live();
        Attached(caller.Node, node);
        _rooms.Identify(caller.Key, caller.UserName, caller.MemberId);
        var answer = _rooms.ReturnTo(caller.Key, _name);
        if (answer.Succeeded)
        {
            Numbered(caller.Key);
            Claimed(caller.MemberId);
        }
        else if (!IsSeatedHere(caller.Key)) _rooms.Disconnect(caller.Key);
        return Task.FromResult(new Entered(Answer.Of(answer), _activation));
    }

    public Task<Answer> FindHeldSeat(Caller caller)
    {
        Live();
        _rooms.Identify(caller.Key, caller.UserName, caller.MemberId);
        var answer = _rooms.FindHeldSeat(caller.Key);
        // The device asks for the seat next under the same connection, which names itself again then.
        if (!IsSeatedHere(caller.Key)) _rooms.Disconnect(caller.Key);
        return Task.FromResult(Answer.Of(answer));
    }

    public Task<bool> Leave(string connection, long sequence)
    {
        bool made = Answered(connection, sequence, () => _rooms.Leave(connection));
        if (made) _inbound.Remove(connection);
        return Task.FromResult(made);
    }

    public Task Disconnect(string connection)
    {
        Live();
        _rooms.Disconnect(connection);
        _inbound.Remove(connection);
        return Changed(true);
    }

    // One-way: a stopped room drops them unheard, and the connection's node finds it stopped at its next beat. A
    // connection not numbered here (it took no seat in this activation, or left) has nothing to say in the room.
    public Task RaiseEvent(string connection, long sequence, byte code, string data)
    {
        if (_stopped || !_inbound.TryGetValue(connection, out var inbound)) return Task.CompletedTask;
        // In turn with none waiting behind it, as nearly always: made at once, with nothing kept for later.
        if (sequence == inbound.Next && inbound.Early is not { Count: > 0 })
        {
            inbound.Next++;
            _rooms.RaiseEvent(connection, code, data);
        }
        else InOrder(inbound, sequence, () => _rooms.RaiseEvent(connection, code, data));
        return Task.CompletedTask;
    }

    public Task Rpc(string connection, long sequence, string method, RpcTarget target)
    {
        if (!_stopped && _inbound.TryGetValue(connection, out var inbound)) InOrder(inbound, sequence, () => _rooms.Rpc(connection, method, target));
        return Task.CompletedTask;
    }

    public Task<bool> SetOpen(string connection, long sequence, bool isOpen) => Task.FromResult(Answered(connection, sequence, () => _rooms.SetOpen(connection, isOpen)));

    public Task<bool> SetVisible(string connection, long sequence, bool isVisible) => Task.FromResult(Answered(connection, sequence, () => _rooms.SetVisible(connection, isVisible)));

    public Task<bool> LoadScene(string connection, long sequence, string scene) => Task.FromResult(Answered(connection, sequence, () => _rooms.LoadScene(connection, scene)));

    /// <summary>A connection's calls as they come: the number its next carries, and the one-way calls that came before their turn.</summary>
    sealed class Inbound
    {
        public long Next = 1;
        public SortedList<long, Action>? Early;
        public long EarlySince;
    }

    /// <summary>A seat taken starts the connection's calls over from 1: its node numbers them from there.</summary>
    void Numbered(string connection) => _inbound[connection] = new Inbound();

    /// <summary>A one-way call: made in its turn, with the early ones whose turn then comes; kept until then if early; dropped if heard already.</summary>
    static void InOrder(Inbound inbound, long sequence, Action call)
    {
        if (sequence < inbound.Next) return;
        if (sequence > inbound.Next)
        {
            if ((inbound.Early ??= []).TryAdd(sequence, call) && inbound.Early.Count == 1) inbound.EarlySince = Environment.TickCount64;
            return;
        }
        inbound.Next++;
        call();
        Taken(inbound);
    }

    /// <summary>
    /// A call that answers: made now if it is the connection's next (true), or, while one numbered before it has yet to
    /// arrive, not made (false: asked again). One heard already is done.
    /// </summary>
    bool Answered(string connection, long sequence, Func<bool> call)
    {
        Live();
        if (!_inbound.TryGetValue(connection, out var inbound))
        {
            // Seated in no activation's numbering (it left): nothing waits before it.
            Changed(call());
            return true;
        }
        if (sequence != inbound.Next) return sequence < inbound.Next;
        inbound.Next++;
        Changed(call());
        Taken(inbound);
        return true;
    }

    /// <summary>Makes the early calls whose turn has come, in order.</summary>
    static void Taken(Inbound inbound)
    {
        while (inbound.Early is { Count: > 0 } early && early.Keys[0] == inbound.Next)
        {
            var call = early.Values[0];
            early.RemoveAt(0);
            inbound.Next++;
            call();
        }
        if (inbound.Early is { Count: > 0 }) inbound.EarlySince = Environment.TickCount64;
    }

    /// <summary>
    /// A connection whose call has not come for a while, with later ones waiting, lost it on the way: it is dropped, and
    /// its device starts over.
    /// </summary>
    void GiveUpOnGaps(long now)
    {
        foreach (var (connection, inbound) in _inbound.ToList())
            if (inbound.Early is { Count: > 0 } && now - inbound.EarlySince > InboundGap.TotalMilliseconds)
            {
                log.LogWarning("A call of connection {Connection} to room {Room} went missing; it is dropped to start over", connection, _name);
                _inbound.Remove(connection);
                ((IRoomDelivery)this).Drop(connection, MovedReason);
            }
    }

    public Task<bool> IsSeated(string connection)
    {
        Live();
        return Task.FromResult(IsSeatedHere(connection));
    }

    /// <summary>A stopped room answers nothing: the caller's node drops its connection, whose device comes back to the room's next activation.</summary>
    void Live()
    {
        if (_stopped) throw new InvalidOperationException($"Room {_name} stopped; it comes back from its log.");
    }

    bool IsSeatedHere(string connection) => _rooms.RoomOf(connection) != null;

    public Task<Guid> Attach(string node, IRoomNode observer)
    {
        Live();
        Attached(node, observer);
        return Task.FromResult(_activation);
    }

    public Task<bool> HasSeatOf(int memberId)
    {
        Live();
        return Task.FromResult(_rooms.HasSeatOf(memberId));
    }

    public Task Wake() => Task.CompletedTask;

    /// <summary>The member's seat is here now: the cluster hears it, so the member's other connections sit nowhere else.</summary>
    void Claimed(int memberId)
    {
        if (memberId != 0) _ = Told(GrainFactory.GetGrain<IMemberSeatGrain>(memberId).Claim(_name));
    }

    /// <summary>A node the room sends to: its observer, when it last said it was there, and the number of the last push to it.</summary>
    sealed class NodeLink(IRoomNode observer)
    {
        public IRoomNode Observer = observer;
        public long Seen = Environment.TickCount64;
        public long Sequence;
    }

    void Attached(string node, IRoomNode observer)
    {
        lock (_gate)
        {
            if (_nodes.TryGetValue(node, out var link)) (link.Observer, link.Seen) = (observer, Environment.TickCount64);
            else _nodes[node] = new NodeLink(observer);
        }
    }

    Task Changed(bool changed)
    {
        if (changed) ListingChanged();
        return Task.CompletedTask;
    }

    /// <summary>Tells the lobby the room's entry when it changed, or when it was last told long ago.</summary>
    void ListingChanged(bool refresh = false)
    {
        var now = _rooms.Listed() is [var room] ? Listing.Of(room) : null;
        if (now == _listed && !(refresh && now != null)) return;
        _listed = now;
        _listedAt = Environment.TickCount64;
        var lobby = GrainFactory.GetGrain<ILobbyGrain>(0);
        _ = Told(lobby.Set(_name, now));
    }

    async Task Told(Task telling)
    {
        try
        {
            await telling;
        }
        catch (Exception e)
        {
            // Lost with its node: the lobby hears this room again at the next refresh; a member's seat is still asked of the room.
            log.LogDebug("Room {Room} was not heard: {Error}", _name, e.Message);
        }
    }

    Task Tick(CancellationToken _)
    {
        long now = Environment.TickCount64;
        lock (_gate)
            foreach (var (node, link) in _nodes.ToList())
                if (now - link.Seen > NodeTimeout.TotalMilliseconds) _nodes.Remove(node);
        GiveUpOnGaps(now);
        ListingChanged(refresh: now - _listedAt > ListingRefresh.TotalMilliseconds);
        // A room that closed (or a match log that had none to bring back) leaves nothing to keep; a stopped one goes
        // so that its next activation rebuilds it from the log.
        if (_stopped) DeactivateOnIdle();
        else if (_rooms.RoomCount > 0) _emptySince = now;
        else if (now - _emptySince > 2000) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The room goes with its activation, whatever the reason (its node stops, the room stopped): its connections are
    /// dropped and its match's clocks decide nothing more, so the next activation, built from the log, is its only copy.
    /// </summary>
    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (_rooms.RoomCount > 0 && !_stopped) log.LogWarning("Room {Room} goes with its match in play: {Reason}", _name, reason);
        _rooms.Stop(MovedReason);
        if (_listed != null) _ = Told(GrainFactory.GetGrain<ILobbyGrain>(0).Set(_name, null));
        return Task.CompletedTask;
    }

    /// <summary>Called under the room's lock, from any thread: the record is written once and goes to each node in order.</summary>
    Task IRoomDelivery.Send(IReadOnlyList<string> connections, Func<IRoomClient, Task> message)
    {
        var record = HubWire.InvocationRecord(message);
        Push(connections, record, null);
        return Task.CompletedTask;
    }

    void IRoomDelivery.Drop(string connection, string reason) => Push([connection], null, reason);

    void Push(IReadOnlyList<string> connections, byte[]? record, string? dropReason)
    {
        lock (_gate)
        {
            for (int i = 0; i < connections.Count; i++)
            {
                var (node, _) = Split(connections[i]);
                // Each node once, at its first connection, with all of its connections.
                bool earlier = false;
                for (int j = 0; j < i && !earlier; j++) earlier = Split(connections[j]).Node == node;
                if (earlier || !_nodes.TryGetValue(node, out var link)) continue;
                int count = 1;
                for (int j = i + 1; j < connections.Count; j++)
                    if (Split(connections[j]).Node == node) count++;
                var ids = new string[count];
                for (int j = i, k = 0; k < count; j++)
                    if (Split(connections[j]) is var (n, id) && n == node) ids[k++] = id;
                var push = new RoomPush(_name, _activation, ++link.Sequence, ids, record, dropReason);
                // This node's own connections are handed their records here and now, in order, under the lock: a call
                // through Orleans to an observer in the same process would only queue them behind every other room's.
                if (node == here.Node) here.Push(push);
                else here.Send(link.Observer, push);
            }
        }
    }

    /// <summary>A connection's key as its node and its id there, worked out once a connection.</summary>
    (string Node, string Id) Split(string key)
    {
        if (_split.TryGetValue(key, out var split)) return split;
        if (_split.Count > 1024) _split.Clear();
        return _split[key] = (NodeOf(key), ConnectionOf(key));
    }

    static string NodeOf(string key) => key[..Math.Max(0, key.IndexOf('/'))];

    static string ConnectionOf(string key) => key[(key.IndexOf('/') + 1)..];
}
