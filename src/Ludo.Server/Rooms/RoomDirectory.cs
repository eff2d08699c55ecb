using System.Collections.Concurrent;
using Ludo.Contracts.Rooms;

namespace Ludo.Server.Rooms;

/// <summary>
/// The rooms, their players and the lobby, for one server. It relays and keeps order; the match itself runs on
/// the devices. The directory's lock guards who is where; each room's own lock guards that room and hands out its
/// messages. A room's state changes only under both locks (directory first), so events and procedures, the busy
/// part, need the room's lock alone and rooms never wait for one another. Messages of a room start on their way
/// while its lock is held, each connection writes in the order it was given them, and so a joiner's first view of
/// the room comes before anything that happened after it and one sender's events reach everyone in order.
/// With a referee, a room with a stake takes it from each player before seating them, gives it back to a player
/// who leaves before the match, and hands every event of its match to the referee instead of relaying it.
/// </summary>
/// <param name="firstRoomId">the id of the directory's first room; directories whose rooms meet on one device's
/// screen (a cluster's) start far apart so their ids never repeat</param>
public sealed class RoomDirectory(IRoomDelivery delivery, Action<string>? log = null, IRoomReferee? referee = null, long firstRoomId = 1) : IRoomDirectory
{
    const int MaxEventLength = 1024;
    const int RoomLimit = 255;

    readonly object _gate = new();
    readonly ConcurrentDictionary<string, Member> _members = new(StringComparer.Ordinal);
    readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    readonly HashSet<string> _lobby = [];

    /// <summary>Each signed-in member's seat, taken or held: one member sits in one room at a time.</summary>
    readonly Dictionary<int, Member> _seats = [];
    bool _lobbyDirty, _lobbyPumping;
    long _nextRoomId = firstRoomId - 1;

    sealed class Member(string connection)
    {
        public string Connection { get; } = connection;
        public string Nick = "";

        /// <summary>The signed-in member's user name, when the server knows who is behind the connection.</summary>
        public string? Identity;
        public int MemberId;
        public volatile Room? Room;
        public int Actor;

        /// <summary>What the player paid for the seat in a refereed room.</summary>
        public SeatStake? Stake;

        /// <summary>The connection dropped during the match and the seat waits for its member to come back.</summary>
        public bool Held;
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

        /// <summary>What each seat pays, in a refereed room; 0 in any other.</summary>
        public readonly int Stake = options.Stake;

        /// <summary>The match has started: nobody joins any more, and leaving no longer gives a stake back.</summary>
        public bool Started;
        public IRoomMatch? Match;

        /// <summary>The room stopped (<see cref="Stop"/>): it sends nothing more and its match decides nothing more.</summary>
        public bool Stopped;

        /// <summary>
        /// What the room sends while a write it waits for is not done: messages and the writes they wait for, in the
        /// room's order. Empty when nothing waits, and then a message goes out at once.
        /// </summary>
        public readonly Queue<object> Waiting = new();

        public void Rebind() => Connections = [.. Players.Where(p => !p.Held).Select(p => p.Connection)];
    }

    /// <summary>A message of a room held back behind a write.</summary>
    sealed record Message(string[] To, Func<IRoomClient, Task> Send);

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
    public void Identify(string connection, string userName, int memberId = 0)
    {
        var member = _members.GetOrAdd(connection, c => new Member(c));
        member.Identity = userName;
        member.MemberId = memberId;
    }

    public void JoinLobby(string connection) => Changing(() =>
    {
        _lobby.Add(connection);
        _lobbyDirty = true;
    });

    public void LeaveLobby(string connection) => Changing(() => _lobby.Remove(connection));

    public Task<RoomAnswer> CreateAsync(string connection, string? name, RoomOptions? options, string? nick) =>
        EnterAsync(connection, name, options, nick, mayJoin: false, mayCreate: true);

    public Task<RoomAnswer> JoinAsync(string connection, string? name, string? nick) =>
        EnterAsync(connection, name, null, nick, mayJoin: true, mayCreate: false);

    public Task<RoomAnswer> JoinOrCreateAsync(string connection, string? name, RoomOptions? options, string? nick) =>
        EnterAsync(connection, name, options, nick, mayJoin: true, mayCreate: true);

    /// <summary>Done at once unless a stake is to be taken; then when the ledger has written it and the seat is given or refused.</summary>
    Task<RoomAnswer> EnterAsync(string connection, string? name, RoomOptions? options, string? nick, bool mayJoin, bool mayCreate)
    {
        if (!RoomFailures.IsValidName(name)) return Task.FromResult(new RoomAnswer(RoomFailures.InvalidRoomName, RoomFailures.InvalidRoomNameMessage));
        if (!RoomFailures.IsValidNickName(nick)) return Task.FromResult(new RoomAnswer(RoomFailures.InvalidNickName, RoomFailures.InvalidNickNameMessage));
        if (mayCreate && options is null) return Task.FromResult(new RoomAnswer(RoomFailures.InvalidRoomName, "A new room needs its options."));
        if (referee is null) return Task.FromResult(Changing(() => Seat(connection, name!, options, nick!, mayJoin, mayCreate, null, out _)));

        // A refereed seat is paid for before it is given, and a seat that then cannot be given takes nothing.
        int stakeAmount = 0;
        var answer = Changing(() =>
        {
            var could = Seat(connection, name!, options, nick!, mayJoin, mayCreate, null, out _, dryRun: true);
            if (!could.Succeeded) return could;
            stakeAmount = _rooms.TryGetValue(name!, out var existing) ? existing.Stake : options?.Stake ?? 0;
            return stakeAmount == 0 ? Seat(connection, name!, options, nick!, mayJoin, mayCreate, null, out _) : could;
        });
        if (!answer.Succeeded || stakeAmount == 0) return Task.FromResult(answer);
        return SeatStakedAsync(connection, name!, options, nick!, mayJoin, mayCreate, stakeAmount);
    }

    async Task<RoomAnswer> SeatStakedAsync(string connection, string name, RoomOptions? options, string nick, bool mayJoin, bool mayCreate, int stakeAmount)
    {
        int memberId = _members.TryGetValue(connection, out var m) ? m.MemberId : 0;
        var stake = await referee!.TakeStakeAsync(memberId, stakeAmount, name).ConfigureAwait(false);
        if (!stake.Taken) return stake.Refusal!;
        var seated = Changing(() => Seat(connection, name, options, nick, mayJoin, mayCreate, stake, out _));
        if (!seated.Succeeded) referee.ReturnStake(stake);
        return seated;
    }

    /// <summary>Seats the player under the directory's lock; with <paramref name="dryRun"/> only says whether it could.</summary>
    RoomAnswer Seat(string connection, string name, RoomOptions? options, string nick, bool mayJoin, bool mayCreate, SeatStake? stake, out bool created, bool dryRun = false)
    {
        created = false;
        var member = _members.GetOrAdd(connection, c => new Member(c));
        if (member.Identity is { } own && own != nick) return new RoomAnswer(RoomFailures.NickNameNotOwn, RoomFailures.NickNameNotOwnMessage(own));
        if (member.Room != null) return new RoomAnswer(RoomFailures.AlreadyInRoom, RoomFailures.AlreadyInRoomMessage);
        // One member sits in one room, from whichever connection: a seat taken or held elsewhere is left first.
        var seatedElsewhere = member.MemberId != 0 && _seats.ContainsKey(member.MemberId) ? new RoomAnswer(RoomFailures.AlreadyInRoom, RoomFailures.AlreadyInRoomMessage) : null;
        if (!_rooms.TryGetValue(name, out var room))
        {
            if (!mayCreate) return new(RoomFailures.RoomNotFound, RoomFailures.RoomNotFoundMessage(name));
            if (seatedElsewhere != null) return seatedElsewhere;
            if (stake != null && stake.Amount != options!.Stake) return new(RoomFailures.StakeRefused, "Start match failed");
            if (dryRun) return RoomAnswer.Ok;
            room = new Room(++_nextRoomId, name, options!);
            _rooms.Add(room.Name, room);
            created = true;
        }
        else
        {
            if (!mayJoin) return new(RoomFailures.RoomExists, RoomFailures.RoomExistsMessage(room.Name));
            if (!room.IsOpen || room.Started) return new(RoomFailures.RoomClosed, RoomFailures.RoomClosedMessage(room.Name));
            if (room.Players.Count >= room.Limit) return new(RoomFailures.RoomFull, RoomFailures.RoomFullMessage(room.Name));
            // A seat is its player's name, so one name may sit once in a room.
            if (room.Players.Any(p => p.Nick == nick)) return new(RoomFailures.NickNameInRoom, RoomFailures.NickNameInRoomMessage(nick, room.Name));
            if (seatedElsewhere != null) return seatedElsewhere;
            if (referee != null && !dryRun && room.Stake != (stake?.Amount ?? 0)) return new(RoomFailures.StakeRefused, "Start match failed");
            if (dryRun) return RoomAnswer.Ok;
        }

        bool isNew = created;
        lock (room)
        {
            member.Nick = nick;
            member.Actor = room.NextActor++;
            member.Room = room;
            member.Stake = stake;
            if (room.Players.Count == 0) room.MasterActor = member.Actor;
            var others = room.Connections;
            room.Players.Add(member);
            room.Rebind();
            if (member.MemberId != 0) _seats[member.MemberId] = member;

            var snapshot = Snapshot(room, member);
            Send(room, [connection], c => c.JoinedRoom(snapshot, isNew));
            var entry = new PlayerEntry(member.Actor, member.Nick);
            if (others.Length > 0) Send(room, others, c => c.PlayerEntered(room.Id, entry));
        }
        _lobby.Remove(connection);
        if (room.IsVisible) _lobbyDirty = true;
        log?.Invoke(created ? $"Room {room.Name} created by {nick}" : $"{nick} joined room {room.Name} as player {member.Actor}");
        return RoomAnswer.Ok;
    }

    /// <summary>Whether the member has a seat here, taken or held.</summary>
    public bool HasSeatOf(int memberId)
    {
        lock (_gate) return _seats.ContainsKey(memberId);
    }

    /// <summary>The name of the room the connection has a seat in, if any.</summary>
    public string? RoomOf(string connection) => _members.TryGetValue(connection, out var member) ? member.Room?.Name : null;

    /// <summary>Leaves the connection's room, if any; true when it was in one.</summary>
    public bool Leave(string connection) => Changing(() => LeaveLocked(connection));

    /// <summary>
    /// A closed connection leaves the lobby and is forgotten. It leaves its room too, unless its seat is in a match
    /// that has started and is not decided: then the match holds the seat for its member to come back.
    /// </summary>
    public void Disconnect(string connection) => Changing(() =>
    {
        if (!HoldLocked(connection)) LeaveLocked(connection);
        _lobby.Remove(connection);
        _members.TryRemove(connection, out _);
    });

    bool HoldLocked(string connection)
    {
        if (!_members.TryGetValue(connection, out var member) || member.Room is not { Match: { } match } room) return false;
        lock (room)
        {
            if (match.IsOver) return false;
            var replies = new RoomReplies();
            if (!match.Hold(member.Nick, replies)) return false;
            member.Held = true;
            room.Rebind();
            SendReplies(room, [], 0, replies);
        }
        log?.Invoke($"{member.Nick}'s seat in room {room.Name} is held");
        return true;
    }

    bool LeaveLocked(string connection) =>
        _members.TryGetValue(connection, out var member) && member.Room is { } room && Unseat(room, member, tellThem: false);

    /// <summary>The player leaves the room: the others hear it, and so do they when the server let their seat go.</summary>
    bool Unseat(Room room, Member member, bool tellThem)
    {
        lock (room)
        {
            if (member.Room != room) return false;
            room.Players.Remove(member);
            var them = member.Held || !tellThem ? [] : new[] { member.Connection };
            room.Rebind();
            member.Room = null;
            member.Held = false;
            if (member.MemberId != 0 && _seats.TryGetValue(member.MemberId, out var seat) && seat == member) _seats.Remove(member.MemberId);
            // Before its match a room holds its players' stakes for them; once it has started, the match decides.
            if (member.Stake is { } stake && !room.Started) referee?.ReturnStake(stake);
            member.Stake = null;
            if (room.Match is { } match)
            {
                var replies = new RoomReplies();
                match.Left(member.Nick, replies);
                SendReplies(room, [], 0, replies);
            }
            if (room.Players.Count > 0)
            {
                // The master's duties go to the player who has been in the room longest.
                if (room.MasterActor == member.Actor) room.MasterActor = room.Players[0].Actor;
                int actor = member.Actor, master = room.MasterActor;
                Send(room, [.. room.Connections, .. them], c => c.PlayerLeft(room.Id, actor, master));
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

    /// <summary>Seats the match let go: each leaves the room. Called holding no lock.</summary>
    void Release(Room room, RoomReplies replies)
    {
        if (replies.Released.Count == 0) return;
        Changing(() =>
        {
            foreach (var nick in replies.Released)
                if (room.Players.FirstOrDefault(p => p.Nick == nick) is { } member) Unseat(room, member, tellThem: true);
        });
    }

    /// <summary>
    /// The room in which this connection's member has a seat to come back to: held for them, or still taken by
    /// another connection of theirs, in a match that is on. Code 0 with the room's name as the message.
    /// </summary>
    public RoomAnswer FindHeldSeat(string connection) => Changing(() =>
        ReturnableSeat(connection) is { } seat ? new RoomAnswer(0, seat.Room!.Name) : new RoomAnswer(RoomFailures.NoHeldSeat, RoomFailures.NoHeldSeatMessage));

    Member? ReturnableSeat(string connection)
    {
        if (!_members.TryGetValue(connection, out var me) || me.MemberId == 0 || me.Room != null) return null;
        if (!_seats.TryGetValue(me.MemberId, out var seat) || seat.Room is not { Match: { } match } room) return null;
        lock (room) return match.IsOver || seat.Connection == connection ? null : seat;
    }

    /// <summary>
    /// Gives this connection's member their seat in the room back, with its actor number: held for them, or taken
    /// from another connection of theirs, which is let go. The device gets the room, then the match as it stands.
    /// </summary>
    public RoomAnswer ReturnTo(string connection, string? name)
    {
        string? letGo = null;
        var answer = Changing(() =>
        {
            if (ReturnableSeat(connection) is not { } seat || seat.Room!.Name != name) return new RoomAnswer(RoomFailures.NoHeldSeat, RoomFailures.NoHeldSeatMessage);
            var me = _members[connection];
            var room = seat.Room;
            lock (room)
            {
                if (!seat.Held) letGo = seat.Connection;
                (me.Nick, me.Actor, me.Stake, me.Room) = (seat.Nick, seat.Actor, seat.Stake, room);
                room.Players[room.Players.IndexOf(seat)] = me;
                (seat.Room, seat.Stake, seat.Held) = (null, null, false);
                _seats[me.MemberId] = me;
                room.Rebind();
                var snapshot = Snapshot(room, me);
                Send(room, [connection], c => c.JoinedRoom(snapshot, false));
                var replies = new RoomReplies();
                room.Match!.Return(me.Nick, replies);
                SendReplies(room, [connection], me.Actor, replies);
            }
            _lobby.Remove(connection);
            log?.Invoke($"{me.Nick} is back in room {room.Name}" + (letGo is null ? "" : " from another connection"));
            return RoomAnswer.Ok;
        });
        if (letGo != null) delivery.Drop(letGo, "Your seat was taken back by another connection of yours.");
        return answer;
    }

    /// <summary>
    /// A room brought back from a log after a restart: its seats in join order, every one held for its member, and
    /// its match (made by <paramref name="start"/>, under the room's lock) going on. False when a room of that name
    /// is there already.
    /// </summary>
    public bool Restore(string name, IReadOnlyList<RoomSeat> seats, string scene, Func<RoomReplies, RoomLater, IRoomMatch> start) => Changing(() =>
    {
        if (_rooms.ContainsKey(name)) return false;
        var room = new Room(++_nextRoomId, name, new RoomOptions((byte)seats.Count, IsOpen: false, IsVisible: false, Stake: seats[0].Stake?.Amount ?? 0))
        {
            Started = true,
            Scene = scene,
        };
        foreach (var seat in seats)
        {
            var member = new Member("") { Nick = seat.NickName, Identity = seat.NickName, MemberId = seat.MemberId, Actor = room.NextActor++, Room = room, Stake = seat.Stake, Held = true };
            room.Players.Add(member);
            if (member.MemberId != 0) _seats[member.MemberId] = member;
        }
        room.MasterActor = room.Players[0].Actor;
        _rooms.Add(name, room);
        lock (room)
        {
            var replies = new RoomReplies();
            room.Match = start(replies, speak => Later(room, speak));
            SendReplies(room, [], 0, replies);
        }
        log?.Invoke($"Room {name} restored with {seats.Count} held seats");
        return true;
    });

    RoomSnapshot Snapshot(Room room, Member to) => new(room.Id, room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible, room.MasterActor, to.Actor,
        [.. room.Players.Select(p => new PlayerEntry(p.Actor, p.Nick))], room.Scene, room.Stake, referee != null);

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
            Send(room, room.Connections, c => c.RoomFlags(room.Id, open, visible));
        }
        if (wasListed || room.IsVisible) _lobbyDirty = true;
        return true;
    });

    /// <summary>
    /// The master client's scene: the other players load it now, and later joiners when they enter. In a refereed
    /// room the first scene starts the match, and no later one is passed on: nobody is taken off the board mid-match.
    /// </summary>
    public bool LoadScene(string connection, string? scene) => Changing(() =>
    {
        if (!RoomFailures.IsValidName(scene) || MasterRoom(connection) is not { } room) return false;
        lock (room)
        {
            if (room.Started)
            {
                log?.Invoke($"Scene {scene} of room {room.Name}'s master is not passed on during the match");
                return false;
            }
            if (referee != null)
            {
                // The master's first scene starts the match: its referee commits to the dice before anyone plays.
                room.Started = true;
                var replies = new RoomReplies();
                room.Match = referee.StartMatch(room.Name, [.. room.Players.Select(p => new RoomSeat(p.Nick, p.MemberId, p.Stake))], replies,
                    speak => Later(room, speak));
                SendReplies(room, [], 0, replies);
            }
            room.Scene = scene;
            var others = room.Connections.Where(c => c != connection).ToArray();
            if (others.Length > 0) Send(room, others, c => c.SceneLoaded(room.Id, scene!));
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
        RoomReplies? replies = null;
        try
        {
            lock (room)
            {
                // The player may have left between the look-up and the lock.
                if (member.Room != room || room.Stopped) return false;
                int hash = data.IndexOf('#');
                if (hash >= 0 && !data.AsSpan(hash + 1).SequenceEqual(member.Nick))
                {
                    log?.Invoke($"Event {code} from {member.Nick} in room {room.Name} names another sender; not relayed");
                    return false;
                }
                int sender = member.Actor;
                if (room.Match is { } match)
                {
                    replies = new RoomReplies();
                    match.Event(member.Nick, code, data, replies);
                    SendReplies(room, [connection], sender, replies);
                    return replies.Events.Any(e => e.To == Audience.All);
                }
                Send(room, room.Connections, c => c.Event(room.Id, sender, code, data));
                return true;
            }
        }
        finally
        {
            if (replies != null) Release(room, replies);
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
                case RpcTarget.MasterClient: to = [.. room.Players.Where(p => p.Actor == room.MasterActor && !p.Held).Select(p => p.Connection)]; break;
                default: return false;
            }
            int sender = member.Actor;
            Send(room, to, c => c.Rpc(room.Id, sender, method!));
            return true;
        }
    }

    /// <summary>A referee's events and the writes they wait for, under the room's lock: to the room, the sender alone, or the others.</summary>
    void SendReplies(Room room, string[] sender, int senderActor, RoomReplies replies)
    {
        int wait = 0;
        var events = replies.Events;
        for (int i = 0; i <= events.Count; i++)
        {
            for (; wait < replies.Waits.Count && replies.Waits[wait].At == i; wait++) WaitFor(room, replies.Waits[wait].Written);
            if (i == events.Count) break;
            var (audience, code, data) = events[i];
            var to = audience switch
            {
                Audience.All => room.Connections,
                Audience.Others => [.. room.Connections.Where(c => !sender.Contains(c))],
                _ => sender,
            };
            if (to.Length > 0) Send(room, to, c => c.Event(room.Id, senderActor, code, data));
        }
    }

    /// <summary>A referee speaks to its room on its own (a time-out); a room closed hears nothing more.</summary>
    void Later(Room room, Action<RoomReplies> speak)
    {
        var replies = new RoomReplies();
        lock (room)
        {
            if (room.Players.Count == 0 || room.Stopped) return;
            speak(replies);
            SendReplies(room, [], 0, replies);
        }
        Release(room, replies);
    }

    /// <summary>
    /// Whether a room whose match's write failed stops rather than sends what the write decided. One process sends it:
    /// the match must go on, and it has no other copy. A room of a cluster stops: the write may have failed because
    /// another copy of the room wrote that step first (a node thought dead that was not), and the room comes back from
    /// the log, which holds only what was written.
    /// </summary>
    public bool StopsOnFailedWrite { get; init; }

    /// <summary>Told the room's name when it stopped on a failed write (under the room's lock).</summary>
    public Action<string>? WriteFailed { get; init; }

    const string WriteFailedReason = "The room could not keep its match. Take your seat back.";

    /// <summary>
    /// Stops every room: each connection is dropped with <paramref name="reason"/>, and nothing more is sent or
    /// decided, by a device or by a match's clock. For a copy of a room that another copy takes over.
    /// </summary>
    public void Stop(string reason)
    {
        Room[] rooms;
        lock (_gate) rooms = [.. _rooms.Values];
        foreach (var room in rooms)
            lock (room) StopLocked(room, reason);
    }

    void StopLocked(Room room, string reason)
    {
        if (room.Stopped) return;
        room.Stopped = true;
        room.Waiting.Clear();
        foreach (var connection in room.Connections) delivery.Drop(connection, reason);
    }

    /// <summary>Under the room's lock: what the room sends from now on waits for this write.</summary>
    void WaitFor(Room room, Task written)
    {
        room.Waiting.Enqueue(written);
        if (room.Waiting.Count == 1) written.ContinueWith(_ => SendWaiting(room), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>A write the room waited for is done: what waited behind it goes, up to the next write not yet done.</summary>
    void SendWaiting(Room room)
    {
        lock (room)
        {
            while (room.Waiting.TryPeek(out var next))
            {
                if (next is Task written)
                {
                    if (!written.IsCompleted)
                    {
                        written.ContinueWith(_ => SendWaiting(room), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
                        return;
                    }
                    // The match goes on: a device that never hears it would wait for good.
                    if (written.Exception is { } failed)
                    {
                        if (StopsOnFailedWrite)
                        {
                            log?.Invoke($"A write of room {room.Name}'s match failed ({failed.GetBaseException().Message}); the room stops");
                            StopLocked(room, WriteFailedReason);
                            WriteFailed?.Invoke(room.Name);
                            return;
                        }
                        log?.Invoke($"A write of room {room.Name}'s match failed ({failed.GetBaseException().Message}); what it decided is sent anyway");
                    }
                }
                else
                {
                    var message = (Message)next;
                    Send(message.To, message.Send);
                }
                room.Waiting.Dequeue();
            }
        }
    }

    /// <summary>Under the room's lock: a message of the room, now or behind the writes it waits for.</summary>
    void Send(Room room, string[] to, Func<IRoomClient, Task> message)
    {
        if (room.Stopped) return;
        if (room.Waiting.Count == 0) Send(to, message);
        else room.Waiting.Enqueue(new Message(to, message));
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

    Task IRoomDirectory.JoinLobby(string connection)
    {
        JoinLobby(connection);
        return Task.CompletedTask;
    }

    Task IRoomDirectory.LeaveLobby(string connection)
    {
        LeaveLobby(connection);
        return Task.CompletedTask;
    }

    Task IRoomDirectory.Leave(string connection) => Done(Leave(connection));

    Task IRoomDirectory.RaiseEvent(string connection, byte code, string? data) => Done(RaiseEvent(connection, code, data));

    Task IRoomDirectory.Rpc(string connection, string? method, RpcTarget target) => Done(Rpc(connection, method, target));

    Task IRoomDirectory.SetOpen(string connection, bool isOpen) => Done(SetOpen(connection, isOpen));

    Task IRoomDirectory.SetVisible(string connection, bool isVisible) => Done(SetVisible(connection, isVisible));

    Task IRoomDirectory.LoadScene(string connection, string? scene) => Done(LoadScene(connection, scene));

    Task<RoomAnswer> IRoomDirectory.FindHeldSeat(string connection) => Task.FromResult(FindHeldSeat(connection));

    Task<RoomAnswer> IRoomDirectory.ReturnTo(string connection, string? name) => Task.FromResult(ReturnTo(connection, name));

    static Task Done(bool _) => Task.CompletedTask;

    /// <summary>The rooms the lobby lists, as it lists them.</summary>
    public RoomInfo[] Listed()
    {
        lock (_gate) return ListedLocked();
    }

    RoomInfo[] ListedLocked() =>
        [.. _rooms.Values.Where(r => r.IsVisible).Select(r => new RoomInfo(r.Name, r.Players.Count, r.MaxPlayers, r.IsOpen, r.IsVisible, referee != null ? r.Stake : 0))];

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
                list = ListedLocked();
            }
            await Delivered(Started(to, c => c.RoomList(list))).ConfigureAwait(false);
        }
    }
}
