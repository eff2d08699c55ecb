using Ludo.Engine.Platform.Network.Protocol;

namespace Ludo.Engine.Platform.Network.Rooms;

/// <summary>
/// The rooms, their players and the lobby, for one server. It relays and keeps order; the match itself runs on
/// the devices. Every piece of state is touched only inside <see cref="Locked{T}"/>. Messages of a room leave
/// through that room's outbox, one at a time, in the order the lock handed them out, so a joiner's first view of
/// the room comes before anything that happened after it, and one sender's events reach everyone in order.
/// </summary>
public sealed class RoomDirectory(IRoomDelivery delivery, Action<string>? log = null)
{
    const int MaxEventLength = 1024;
    const int RoomLimit = 255;

    readonly object _gate = new();
    readonly Dictionary<string, Member> _members = [];
    readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    readonly HashSet<string> _lobby = [];
    readonly Outbox _lobbyOutbox = new();
    bool _lobbyDirty;
    long _nextRoomId;

    sealed class Member(string connection)
    {
        public string Connection { get; } = connection;
        public string Nick = "";
        public Room? Room;
        public int Actor;
    }

    sealed class Room(long id, string name, RoomOptions options)
    {
        public long Id { get; } = id;
        public string Name { get; } = name;
        public byte MaxPlayers { get; } = options.MaxPlayers;
        public bool IsOpen = options.IsOpen;
        public bool IsVisible = options.IsVisible;
        public readonly List<Member> Players = [];
        public int NextActor = 1;
        public int MasterActor;
        public string? Scene;
        public readonly Outbox Outbox = new();
        public string[] Connections = [];
        public int Limit => MaxPlayers == 0 ? RoomLimit : MaxPlayers;
    }

    sealed class Outbox
    {
        public readonly Queue<(string[] To, Func<IRoomClient, Task> Message)> Items = new();
        public bool Pumping;
    }

    /// <summary>Work started inside the lock that must run after it: outboxes to drain.</summary>
    sealed class After
    {
        public readonly List<Outbox> Pumps = [];
        public bool Lobby;
    }

    /// <summary>The one way in to the shared state; outboxes that got their first message start draining after the lock.</summary>
    T Locked<T>(Func<After, T> change)
    {
        var after = new After();
        T result;
        lock (_gate) result = change(after);
        foreach (var outbox in after.Pumps) _ = Drain(outbox);
        if (after.Lobby) _ = DrainLobby();
        return result;
    }

    void Locked(Action<After> change) => Locked(a => { change(a); return true; });

    public int RoomCount => Locked(_ => _rooms.Count);

    public void JoinLobby(string connection) => Locked(after =>
    {
        _lobby.Add(connection);
        ListChanged(after);
    });

    public void LeaveLobby(string connection) => Locked(_ => _lobby.Remove(connection));

    public RoomAnswer Create(string connection, string? name, RoomOptions? options, string? nick) =>
        Enter(connection, name, options, nick, mayJoin: false, mayCreate: true);

    public RoomAnswer Join(string connection, string? name, string? nick) =>
        Enter(connection, name, null, nick, mayJoin: true, mayCreate: false);

    public RoomAnswer JoinOrCreate(string connection, string? name, RoomOptions? options, string? nick) =>
        Enter(connection, name, options, nick, mayJoin: true, mayCreate: true);

    RoomAnswer Enter(string connection, string? name, RoomOptions? options, string? nick, bool mayJoin, bool mayCreate)
    {
        if (!RoomFailures.IsValidName(name)) return new(RoomFailures.InvalidRoomName, RoomFailures.InvalidRoomNameMessage);
        if (!RoomFailures.IsValidNickName(nick)) return new(RoomFailures.InvalidNickName, RoomFailures.InvalidNickNameMessage);
        if (mayCreate && options is null) return new(RoomFailures.InvalidRoomName, "A new room needs its options.");
        return Locked(after =>
        {
            var member = MemberOf(connection);
            if (member.Room != null) return new RoomAnswer(RoomFailures.AlreadyInRoom, RoomFailures.AlreadyInRoomMessage);
            bool created = false;
            if (!_rooms.TryGetValue(name!, out var room))
            {
                if (!mayCreate) return new(RoomFailures.RoomNotFound, RoomFailures.RoomNotFoundMessage(name!));
                room = new Room(++_nextRoomId, name!, options!);
                _rooms.Add(room.Name, room);
                created = true;
            }
            else
            {
                if (!mayJoin) return new(RoomFailures.RoomExists, RoomFailures.RoomExistsMessage(room.Name));
                if (!room.IsOpen) return new(RoomFailures.RoomClosed, RoomFailures.RoomClosedMessage(room.Name));
                if (room.Players.Count >= room.Limit) return new(RoomFailures.RoomFull, RoomFailures.RoomFullMessage(room.Name));
                // Receivers find a sender by the first seat whose nick name contains it, so names that contain
                // one another would let one player act for the other.
                var clash = room.Players.FirstOrDefault(p => p.Nick.Contains(nick!, StringComparison.Ordinal) || nick!.Contains(p.Nick, StringComparison.Ordinal));
                if (clash != null) return new(RoomFailures.NickNameInRoom, RoomFailures.NickNameInRoomMessage(nick!, clash.Nick, room.Name));
            }

            member.Nick = nick!;
            member.Room = room;
            member.Actor = room.NextActor++;
            if (room.Players.Count == 0) room.MasterActor = member.Actor;
            var others = room.Connections;
            room.Players.Add(member);
            room.Connections = [.. room.Players.Select(p => p.Connection)];
            _lobby.Remove(connection);

            var snapshot = new RoomSnapshot(room.Id, room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible, room.MasterActor, member.Actor,
                [.. room.Players.Select(p => new PlayerEntry(p.Actor, p.Nick))], room.Scene);
            Send(after, room, [connection], c => c.JoinedRoom(snapshot, created));
            var entry = new PlayerEntry(member.Actor, member.Nick);
            if (others.Length > 0) Send(after, room, others, c => c.PlayerEntered(room.Id, entry));
            if (room.IsVisible) ListChanged(after);
            log?.Invoke(created ? $"Room {room.Name} created by {nick}" : $"{nick} joined room {room.Name} as player {member.Actor}");
            return RoomAnswer.Ok;
        });
    }

    /// <summary>Leaves the connection's room, if any; true when it was in one.</summary>
    public bool Leave(string connection) => Locked(after => LeaveLocked(connection, after));

    /// <summary>A closed connection leaves its room and the lobby and is forgotten.</summary>
    public void Disconnect(string connection) => Locked(after =>
    {
        LeaveLocked(connection, after);
        _lobby.Remove(connection);
        _members.Remove(connection);
    });

    bool LeaveLocked(string connection, After after)
    {
        if (!_members.TryGetValue(connection, out var member) || member.Room is not { } room) return false;
        room.Players.Remove(member);
        room.Connections = [.. room.Players.Select(p => p.Connection)];
        member.Room = null;
        if (room.Players.Count == 0)
        {
            _rooms.Remove(room.Name);
            log?.Invoke($"Room {room.Name} closed");
        }
        else
        {
            // The master's duties go to the player who has been in the room longest.
            if (room.MasterActor == member.Actor) room.MasterActor = room.Players[0].Actor;
            int actor = member.Actor, master = room.MasterActor;
            Send(after, room, room.Connections, c => c.PlayerLeft(room.Id, actor, master));
        }
        if (room.IsVisible) ListChanged(after);
        return true;
    }

    public bool SetOpen(string connection, bool isOpen) => ChangeFlags(connection, r => r.IsOpen = isOpen);

    public bool SetVisible(string connection, bool isVisible) => ChangeFlags(connection, r => r.IsVisible = isVisible);

    bool ChangeFlags(string connection, Action<Room> change) => Locked(after =>
    {
        if (MasterRoom(connection) is not { } room) return false;
        bool wasListed = room.IsVisible;
        change(room);
        bool open = room.IsOpen, visible = room.IsVisible;
        Send(after, room, room.Connections, c => c.RoomFlags(room.Id, open, visible));
        if (wasListed || visible) ListChanged(after);
        return true;
    });

    /// <summary>The master client's scene: the other players load it now, and later joiners when they enter.</summary>
    public bool LoadScene(string connection, string? scene) => Locked(after =>
    {
        if (!RoomFailures.IsValidName(scene) || MasterRoom(connection) is not { } room) return false;
        room.Scene = scene;
        var others = room.Players.Where(p => p.Connection != connection).Select(p => p.Connection).ToArray();
        if (others.Length > 0) Send(after, room, others, c => c.SceneLoaded(room.Id, scene!));
        return true;
    });

    /// <summary>
    /// Relays an event to the whole room, sender included. A text that names a sender after its first "#" must
    /// name this connection's player, so no device can throw or move for another; a text without "#" names no one.
    /// </summary>
    public bool RaiseEvent(string connection, byte code, string? data) => Locked(after =>
    {
        if (data is null || data.Length > MaxEventLength) return false;
        if (!_members.TryGetValue(connection, out var member) || member.Room is not { } room) return false;
        int hash = data.IndexOf('#');
        if (hash >= 0 && !data.AsSpan(hash + 1).SequenceEqual(member.Nick))
        {
            log?.Invoke($"Event {code} from {member.Nick} in room {room.Name} names another sender; not relayed");
            return false;
        }
        int sender = member.Actor;
        Send(after, room, room.Connections, c => c.Event(room.Id, sender, code, data));
        return true;
    });

    public bool Rpc(string connection, string? method, RpcTarget target) => Locked(after =>
    {
        if (!RoomFailures.IsValidName(method)) return false;
        if (!_members.TryGetValue(connection, out var member) || member.Room is not { } room) return false;
        string[] to;
        switch (target)
        {
            case RpcTarget.All: to = room.Connections; break;
            case RpcTarget.MasterClient: to = [room.Players.First(p => p.Actor == room.MasterActor).Connection]; break;
            default: return false;
        }
        int sender = member.Actor;
        Send(after, room, to, c => c.Rpc(room.Id, sender, method!));
        return true;
    });

    Member MemberOf(string connection)
    {
        if (!_members.TryGetValue(connection, out var member)) _members.Add(connection, member = new Member(connection));
        return member;
    }

    Room? MasterRoom(string connection) =>
        _members.TryGetValue(connection, out var m) && m.Room is { } room && room.MasterActor == m.Actor ? room : null;

    static void Send(After after, Room room, string[] to, Func<IRoomClient, Task> message)
    {
        room.Outbox.Items.Enqueue((to, message));
        if (room.Outbox.Pumping) return;
        room.Outbox.Pumping = true;
        after.Pumps.Add(room.Outbox);
    }

    void ListChanged(After after)
    {
        _lobbyDirty = true;
        if (_lobbyOutbox.Pumping || _lobby.Count == 0) return;
        _lobbyOutbox.Pumping = true;
        after.Lobby = true;
    }

    async Task Drain(Outbox outbox)
    {
        while (true)
        {
            (string[] To, Func<IRoomClient, Task> Message) item;
            lock (_gate)
            {
                if (!outbox.Items.TryDequeue(out item))
                {
                    outbox.Pumping = false;
                    return;
                }
            }
            await Deliver(item.To, item.Message).ConfigureAwait(false);
        }
    }

    /// <summary>The lobby gets the newest list only: changes made while one list is on its way are sent as one.</summary>
    async Task DrainLobby()
    {
        while (true)
        {
            string[] to;
            RoomInfo[] list;
            lock (_gate)
            {
                if (!_lobbyDirty || _lobby.Count == 0)
                {
                    _lobbyOutbox.Pumping = false;
                    return;
                }
                _lobbyDirty = false;
                to = [.. _lobby];
                list = [.. _rooms.Values.Where(r => r.IsVisible).Select(r => new RoomInfo(r.Name, r.Players.Count, r.MaxPlayers, r.IsOpen, r.IsVisible))];
            }
            await Deliver(to, c => c.RoomList(list)).ConfigureAwait(false);
        }
    }

    async Task Deliver(string[] to, Func<IRoomClient, Task> message)
    {
        try
        {
            await delivery.Send(to, message).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // A connection that went away while a message was on its way; the others still get theirs.
            log?.Invoke($"Delivery failed: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
