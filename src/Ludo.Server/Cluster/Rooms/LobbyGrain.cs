namespace Ludo.Server.Cluster.Rooms;

/// <summary>
/// The cluster's lobby list, one activation for all: rooms tell their entries as they change (and every few
/// seconds), nodes subscribe every second and hear each change. Nothing here is durable: lost with its node, it is
/// filled again by the rooms' next refresh, and an entry no room told again for a while is dropped with its room.
/// </summary>
internal sealed class LobbyGrain : Grain, ILobbyGrain
{
    static readonly TimeSpan EntryTimeout = TimeSpan.FromSeconds(15);
    static readonly TimeSpan NodeTimeout = TimeSpan.FromSeconds(10);

    readonly Dictionary<string, (Listing Entry, long Told)> _rooms = new(StringComparer.Ordinal);
    readonly Dictionary<string, (IRoomNode Observer, long Seen)> _nodes = new(StringComparer.Ordinal);
    long _version;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // Versions only grow, from one activation to the next too, so a node never takes an older list for a newer.
        _version = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;
        this.RegisterGrainTimer(Tick, new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task Set(string room, Listing? listing)
    {
        bool changed;
        if (listing is null) changed = _rooms.Remove(room);
        else
        {
            changed = !_rooms.TryGetValue(room, out var was) || was.Entry != listing;
            _rooms[room] = (listing, Environment.TickCount64);
        }
        if (changed) Tell();
        return Task.CompletedTask;
    }

    public Task<LobbyList> Subscribe(string node, IRoomNode observer)
    {
        _nodes[node] = (observer, Environment.TickCount64);
        return Task.FromResult(new LobbyList(_version, List()));
    }

    Listing[] List() => [.. _rooms.Values.Select(r => r.Entry).OrderBy(r => r.Name, StringComparer.Ordinal)];

    void Tell()
    {
        var list = List();
        long version = ++_version;
        foreach (var (observer, _) in _nodes.Values) observer.Lobby(version, list);
    }

    Task Tick(CancellationToken _)
    {
        long now = Environment.TickCount64;
        foreach (var (node, (_, seen)) in _nodes.ToList())
            if (now - seen > NodeTimeout.TotalMilliseconds) _nodes.Remove(node);
        bool dropped = false;
        foreach (var (room, (_, told)) in _rooms.ToList())
            if (now - told > EntryTimeout.TotalMilliseconds) dropped |= _rooms.Remove(room);
        if (dropped) Tell();
        return Task.CompletedTask;
    }
}
