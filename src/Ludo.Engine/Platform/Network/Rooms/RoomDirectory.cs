using System.Collections.Concurrent;
using Ludo.Engine.Platform.Network.Protocol;

namespace Ludo.Engine.Platform.Network.Rooms;

/// <summary>
/// The rooms, their players and the lobby, for one server. It relays and keeps order; the match itself runs on
/// the devices. The directory's lock guards who is where; each room's own lock guards that room and hands out its
/// messages. A room's state changes only under both locks (directory first), so events and procedures, the busy
/// part, need the room's lock alone and rooms never wait for one another. Messages of a room start on their way
/// while its lock is held, each connection writes in the order it was given them, and so a joiner's first view of
/// the room comes before anything that happened after it and one sender's events reach everyone in order.
/// </summary>
public sealed class RoomDirectory(IRoomDelivery delivery, Action<string>? log = null)
{
    const int MaxEventLength = 1024;
    const int RoomLimit = 255;

    readonly object _gate = new();
    readonly ConcurrentDictionary<string, Member> _members = new(StringComparer.Ordinal);
    readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    readonly HashSet<string> _lobby = [];
    bool _lobbyDirty, _lobbyPumping;
    long _nextRoomId;

    sealed class Member(string connection)
    {
        public string Connection { get; } = connection;
        public string Nick = "";

        /// <summary>The signed-in member's user name, when the server knows who is behind the connection.</summary>
        public string? Identity;
        public volatile Room? Room;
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
        public string[] Connections = [];
        public int Limit => MaxPlayers == 0 ? RoomLimit : MaxPlayers;
    }

    /// <summary>A change to who is where: the directory's lock, then the lobby's newest list once it is released.</summary>
    T Changing<T>(Func<T> change)
    {
        T result;
        bool pumpLobby;
        lock (_gate)
        {
            result = change();
            pumpLobby = _lobbyDirty && !_lobbyPumping && _lobby.Count > 0;
            if (pumpLobby) _lobbyPumping = true;
        }
        if (pumpLobby) _ = DrainLobby();
        return result;
    }

    void Changing(Action change) => Changing(() => { change(); return true; });

    public int RoomCount => Changing(() => _rooms.Count);

    /// <summary>Ties a connection to the member whose session opened it: that member plays under its own user name only.</summary>
    public void Identify(string connection, string userName) => _members.GetOrAdd(connection, c => new Member(c)).Identity = userName;

    public void JoinLobby(string connection) => Changing(() =>
    {
        _lobby.Add(connection);
        _lobbyDirty = true;
    });

    public void LeaveLobby(string connection) => Changing(() => _lobby.Remove(connection));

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
        return Changing(() =>
        {
            var member = _members.GetOrAdd(connection, c => new Member(c));
            if (member.Identity is { } own && own != nick) return new RoomAnswer(RoomFailures.NickNameNotOwn, RoomFailures.NickNameNotOwnMessage(own));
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
                // A seat is its player's name, so one name may sit once in a room.
                if (room.Players.Any(p => p.Nick == nick)) return new(RoomFailures.NickNameInRoom, RoomFailures.NickNameInRoomMessage(nick!, room.Name));
            }

            lock (room)
            {
                member.Nick = nick!;
                member.Actor = room.NextActor++;
                member.Room = room;
                if (room.Players.Count == 0) room.MasterActor = member.Actor;
                var others = room.Connections;
                room.Players.Add(member);
                room.Connections = [.. room.Players.Select(p => p.Connection)];

                var snapshot = new RoomSnapshot(room.Id, room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible, room.MasterActor, member.Actor,
                    [.. room.Players.Select(p => new PlayerEntry(p.Actor, p.Nick))], room.Scene);
                Send([connection], c => c.JoinedRoom(snapshot, created));
                var entry = new PlayerEntry(member.Actor, member.Nick);
                if (others.Length > 0) Send(others, c => c.PlayerEntered(room.Id, entry));
            }
            _lobby.Remove(connection);
            if (room.IsVisible) _lobbyDirty = true;
            log?.Invoke(created ? $"Room {room.Name} created by {nick}" : $"{nick} joined room {room.Name} as player {member.Actor}");
            return RoomAnswer.Ok;
        });
    }

    /// <summary>Leaves the connection's room, if any; true when it was in one.</summary>
    public bool Leave(string connection) => Changing(() => LeaveLocked(connection));

    /// <summary>A closed connection leaves its room and the lobby and is forgotten.</summary>
    public void Disconnect(string connection) => Changing(() =>
    {
        LeaveLocked(connection);
        _lobby.Remove(connection);
        _members.TryRemove(connection, out _);
    });

    bool LeaveLocked(string connection)
    {
        if (!_members.TryGetValue(connection, out var member) || member.Room is not { } room) return false;
        lock (room)
        {
            room.Players.Remove(member);
            room.Connections = [.. room.Players.Select(p => p.Connection)];
            member.Room = null;
            if (room.Players.Count > 0)
            {
                // The master's duties go to the player who has been in the room longest.
                if (room.MasterActor == member.Actor) room.MasterActor = room.Players[0].Actor;
                int actor = member.Actor, master = room.MasterActor;
                Send(room.Connections, c => c.PlayerLeft(room.Id, actor, master));
            }
        }
        if (room.Players.Count == 0)
        {
            _rooms.Remove(room.Name);
            log?.Invoke($"Room {room.Name} closed");
        }
        if (room.IsVisible) _lobbyDirty = true;
        return true;
    }

    public bool SetOpen(string connection, bool isOpen) => ChangeFlags(connection, r => r.IsOpen = isOpen);

    public bool SetVisible(string connection, bool isVisible) => ChangeFlags(connection, r => r.IsVisible = isVisible);

    bool ChangeFlags(string connection, Action<Room> change) => Changing(() =>
    {
        if (MasterRoom(connection) is not { } room) return false;
        bool wasListed = room.IsVisible;
        lock (room)
        {
            change(room);
            bool open = room.IsOpen, visible = room.IsVisible;
            Send(room.Connections, c => c.RoomFlags(room.Id, open, visible));
        }
        if (wasListed || room.IsVisible) _lobbyDirty = true;
        return true;
    });

    /// <summary>The master client's scene: the other players load it now, and later joiners when they enter.</summary>
    public bool LoadScene(string connection, string? scene) => Changing(() =>
    {
        if (!RoomFailures.IsValidName(scene) || MasterRoom(connection) is not { } room) return false;
        lock (room)
        {
            room.Scene = scene;
            var others = room.Connections.Where(c => c != connection).ToArray();
            if (others.Length > 0) Send(others, c => c.SceneLoaded(room.Id, scene!));
        }
        return true;
    });

    /// <summary>
    /// Relays an event to the whole room, sender included. A text that names a sender after its first "#" must
    /// name this connection's player, so no device can throw or move for another; a text without "#" names no one.
    /// </summary>
    public bool RaiseEvent(string connection, byte code, string? data)
    {
        if (data is null || data.Length > MaxEventLength) return false;
        if (!_members.TryGetValue(connection, out var member) || member.Room is not { } room) return false;
        lock (room)
        {
            // The player may have left between the look-up and the lock.
            if (member.Room != room) return false;
            int hash = data.IndexOf('#');
            if (hash >= 0 && !data.AsSpan(hash + 1).SequenceEqual(member.Nick))
            {
                log?.Invoke($"Event {code} from {member.Nick} in room {room.Name} names another sender; not relayed");
                return false;
            }
            int sender = member.Actor;
            Send(room.Connections, c => c.Event(room.Id, sender, code, data));
            return true;
        }
    }

    public bool Rpc(string connection, string? method, RpcTarget target)
    {
        if (!RoomFailures.IsValidName(method)) return false;
        if (!_members.TryGetValue(connection, out var member) || member.Room is not { } room) return false;
        lock (room)
        {
            if (member.Room != room) return false;
            string[] to;
            switch (target)
            {
                case RpcTarget.All: to = room.Connections; break;
                case RpcTarget.MasterClient: to = [room.Players.First(p => p.Actor == room.MasterActor).Connection]; break;
                default: return false;
            }
            int sender = member.Actor;
            Send(to, c => c.Rpc(room.Id, sender, method!));
            return true;
        }
    }

    Room? MasterRoom(string connection) =>
        _members.TryGetValue(connection, out var m) && m.Room is { } room && room.MasterActor == m.Actor ? room : null;

    /// <summary>
    /// Starts a message on its way to each connection; called under the room's lock, so the room's messages are
    /// handed out in one order. The writes finish on their own; a failure is logged and the others still get theirs.
    /// </summary>
    void Send(string[] to, Func<IRoomClient, Task> message)
    {
        var sending = Started(to, message);
        if (!sending.IsCompletedSuccessfully) _ = Delivered(sending);
    }

    Task Started(string[] to, Func<IRoomClient, Task> message)
    {
        try
        {
            return delivery.Send(to, message);
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    /// <summary>Waits for a delivery; a failure is only logged.</summary>
    async Task Delivered(Task sending)
    {
        try
        {
            await sending.ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // A connection that went away while a message was on its way.
            log?.Invoke($"Delivery failed: {ex.GetType().Name}: {ex.Message}");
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
                    _lobbyPumping = false;
                    return;
                }
                _lobbyDirty = false;
                to = [.. _lobby];
                list = [.. _rooms.Values.Where(r => r.IsVisible).Select(r => new RoomInfo(r.Name, r.Players.Count, r.MaxPlayers, r.IsOpen, r.IsVisible))];
            }
            await Delivered(Started(to, c => c.RoomList(list))).ConfigureAwait(false);
        }
    }
}
