using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using Ludo.Contracts.Rooms;

namespace Ludo.Engine.Platform.Network;

/// <summary>
/// The device's side of the room protocol over some transport: it sends requests through <see cref="IRoomHub"/>
/// and takes the server's messages as <see cref="IRoomClient"/>. Messages may arrive on any thread; each is posted
/// to the runtime's main-thread queue, where the state changes and the callbacks run, so the game never sees
/// another thread. Requests go out one after another in the order the game made them.
/// A connection that drops while the device plays a refereed match does not leave the room: the client opens the
/// transport again with growing, jittered pauses and takes the held seat back, for as long as the server holds it.
/// A transport given several server nodes (the nodes of one cluster, each of which reaches every room) starts on one
/// of them drawn at random, so a crowd of devices spreads over the nodes, and moves to the next in turn whenever one
/// cannot be reached or drops: a node that dies sends its devices on to the others.
/// </summary>
public abstract class RoomNetworkClient : INetworkService, IRoomClient
{
    readonly Runtime _runtime;
    readonly List<INetworkCallbacks> _targets = [];
    Task _sending = Task.CompletedTask;
    NetworkState _state;
    bool _inLobby, _lobbyAsked;
    NetworkRoom? _room;
    long _roomId;
    int _localActor;
    string _nickName = "";

    /// <summary>The room's refereed match has started (its dice are committed) and is not decided yet.</summary>
    bool _matchUnderway;

    /// <summary>The seat being asked back: the next room snapshot is a return, not a join.</summary>
    bool _returning;

    /// <summary>Counts the reconnections begun and ended; a reconnection whose number has passed stops.</summary>
    int _reconnection;

    /// <summary>How long the server holds a dropped seat; the client tries to get back for no longer.</summary>
    public TimeSpan SeatHold { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The first pause before opening the transport again; each failure doubles it, up to <see cref="LongestRetry"/>.</summary>
    public TimeSpan FirstRetry { get; set; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan LongestRetry { get; set; } = TimeSpan.FromSeconds(5);

    readonly int _nodes;

    /// <summary>Counts the moves from node to node, from a random start; the node is this modulo the number of nodes.</summary>
    int _turn;

    /// <param name="nodes">how many server nodes the transport can open, each as good as another</param>
    protected RoomNetworkClient(Runtime runtime, int nodes = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(nodes, 1);
        _runtime = runtime;
        _nodes = nodes;
        _turn = nodes == 1 ? 0 : RandomNumberGenerator.GetInt32(nodes);
    }

    /// <summary>Which of the transport's server nodes it opens next, from 0; 0 always when it has one.</summary>
    public int Node => (int)((uint)Volatile.Read(ref _turn) % (uint)_nodes);

    /// <summary>The node just opened failed or dropped: the next one is tried from now on.</summary>
    void NextNode()
    {
        if (_nodes > 1) Interlocked.Increment(ref _turn);
    }

    /// <summary>The server's side of the protocol; valid from a successful <see cref="OpenAsync"/> on.</summary>
    protected abstract IRoomHub Hub { get; }

    protected abstract Task OpenAsync();

    /// <summary>Closes the transport; it reports the closing through <see cref="TransportClosed"/>.</summary>
    protected abstract Task CloseAsync();

    /// <summary>For the transport, from any thread: the connection is gone.</summary>
    protected void TransportClosed(string cause) => _runtime.Post(() => ApplyClosed(cause));

    public NetworkState State => _state;
    public bool IsConnected => _state is not (NetworkState.Disconnected or NetworkState.Connecting or NetworkState.Reconnecting);
    public bool InLobby => _inLobby;
    public bool InRoom => _state == NetworkState.InRoom;
    public NetworkRoom? CurrentRoom => _room;
    public IReadOnlyList<NetworkPlayer> PlayerList => _room?.Players ?? [];
    public bool AutomaticallySyncScene { get; set; }
    public string? AccessToken { get; set; }

    public string NickName
    {
        get => _nickName;
        set
        {
            if (_state is NetworkState.Joining or NetworkState.InRoom or NetworkState.Leaving or NetworkState.Reconnecting)
            {
                _runtime.Log($"Nick name stays {_nickName} while in a room");
                return;
            }
            _nickName = value ?? "";
        }
    }

    public NetworkPlayer LocalPlayer => Player(_localActor) ?? new NetworkPlayer(0, _nickName, true);

    public NetworkPlayer? MasterClient => _room is { } room ? Player(room.MasterClientActorNumber) : null;

    public bool IsMasterClient => _room is { } room && room.MasterClientActorNumber == _localActor;

    public void AddCallbackTarget(INetworkCallbacks target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void RemoveCallbackTarget(INetworkCallbacks target) => _targets.Remove(target);

    // ---- requests, from the main thread ----

    public bool ConnectUsingSettings()
    {
        if (_state != NetworkState.Disconnected) return false;
        _state = NetworkState.Connecting;
        _closingByDevice = false;
        _ = Connect();
        return true;
    }

    async Task Connect()
    {
        try
        {
            // Each node once, in turn: the first that opens serves.
            for (int tried = 1; ; tried++)
            {
                try
                {
                    await OpenAsync().ConfigureAwait(false);
                    break;
                }
                catch (Exception ex) when (tried < _nodes)
                {
                    NextNode();
                    string line = "Room server node not reached, trying the next: " + ex.Message;
                    _runtime.Post(() => _runtime.Log(line));
                }
                catch (Exception)
                {
                    NextNode();
                    throw;
                }
            }
            _runtime.Post(() =>
            {
                if (_state != NetworkState.Connecting) return;
                _state = NetworkState.ConnectedToMaster;
                Tell(t => t.OnConnectedToMaster());
            });
        }
        catch (Exception ex)
        {
            string cause = "Could not reach the room server: " + ex.Message;
            _runtime.Post(() =>
            {
                _state = NetworkState.Disconnected;
                Tell(t => t.OnDisconnected(cause));
            });
        }
    }

    public void Disconnect()
    {
        if (_state is NetworkState.Disconnected or NetworkState.Connecting) return;
        if (_state == NetworkState.Reconnecting)
        {
            // The player gives up the seat: the reconnection stops here, and whatever it opened is closed.
            GiveUp("Disconnected by this device.");
        }
        _closingByDevice = true;
        _ = Close();
    }

    /// <summary>This device closes the transport: its room ends with it, match or none.</summary>
    bool _closingByDevice;

    async Task Close()
    {
        try
        {
            await CloseAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            TransportClosed("Disconnected: " + ex.Message);
        }
    }

    public bool JoinLobby()
    {
        if (_state != NetworkState.ConnectedToMaster || _inLobby || _lobbyAsked) return false;
        _lobbyAsked = true;
        Send(() => Hub.JoinLobby(), EnteredLobby);
        return true;
    }

    public bool CreateRoom(string name, RoomOptions options) =>
        EnterRoom(nick => Hub.CreateRoom(name, options, nick), created: true);

    public bool JoinRoom(string name) => EnterRoom(nick => Hub.JoinRoom(name, nick), created: false);

    public bool JoinOrCreateRoom(string name, RoomOptions options) =>
        EnterRoom(nick => Hub.JoinOrCreateRoom(name, options, nick), created: false);

    bool EnterRoom(Func<string, Task<RoomAnswer>> request, bool created)
    {
        if (_state != NetworkState.ConnectedToMaster)
        {
            // Refused at once, but still told through the queue as every outcome is.
            var refusal = IsConnected
                ? new RoomAnswer(RoomFailures.AlreadyInRoom, RoomFailures.AlreadyInRoomMessage)
                : new RoomAnswer(RoomFailures.NotConnected, RoomFailures.NotConnectedMessage);
            _runtime.Post(() => TellRefusal(refusal, created));
            return false;
        }
        _state = NetworkState.Joining;
        string nick = _nickName;
        Ask(() => request(nick), answer =>
        {
            if (answer.Succeeded || _state != NetworkState.Joining) return;
            _state = NetworkState.ConnectedToMaster;
            TellRefusal(answer, created);
        });
        return true;
    }

    void TellRefusal(RoomAnswer answer, bool created)
    {
        if (created) Tell(t => t.OnCreateRoomFailed(answer.Code, answer.Message));
        else Tell(t => t.OnJoinRoomFailed(answer.Code, answer.Message));
    }

    public bool FindHeldSeat()
    {
        if (_state != NetworkState.ConnectedToMaster) return false;
        Ask(() => Hub.FindHeldSeat(), answer => Tell(t => t.OnHeldSeat(answer.Succeeded && answer.Message.Length > 0 ? answer.Message : null)));
        return true;
    }

    public bool ReturnToRoom(string name)
    {
        if (_state != NetworkState.ConnectedToMaster)
        {
            _runtime.Post(() => TellRefusal(new RoomAnswer(RoomFailures.NotConnected, RoomFailures.NotConnectedMessage), created: false));
            return false;
        }
        _state = NetworkState.Joining;
        _returning = true;
        Ask(() => Hub.ReturnToRoom(name), answer =>
        {
            if (answer.Succeeded || _state != NetworkState.Joining) return;
            _returning = false;
            _state = NetworkState.ConnectedToMaster;
            TellRefusal(answer, created: false);
        });
        return true;
    }

    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (_state != NetworkState.InRoom) return false;
        _state = NetworkState.Leaving;
        Send(() => Hub.LeaveRoom(), () =>
        {
            if (_state != NetworkState.Leaving) return;
            ClearRoom();
            _state = NetworkState.ConnectedToMaster;
            Tell(t => t.OnLeftRoom());
            Tell(t => t.OnConnectedToMaster());
        });
        return true;
    }

    public bool SetRoomOpen(bool isOpen) => IsMasterClient && InRoom && Send(() => Hub.SetRoomOpen(isOpen));

    public bool SetRoomVisible(bool isVisible) => IsMasterClient && InRoom && Send(() => Hub.SetRoomVisible(isVisible));

    public void LoadLevel(int buildIndex)
    {
        var names = _runtime.Scenes.Names;
        if (buildIndex < 0 || buildIndex >= names.Count)
        {
            _runtime.Log($"No scene with build index {buildIndex}");
            return;
        }
        LoadLevel(names[buildIndex]);
    }

    public void LoadLevel(string sceneName)
    {
        if (!_runtime.Scenes.Exists(sceneName))
        {
            _runtime.Log($"No scene named {sceneName}");
            return;
        }
        _runtime.Scenes.Load(sceneName);
        if (InRoom && IsMasterClient && AutomaticallySyncScene) Send(() => Hub.LoadScene(sceneName));
    }

    public bool RaiseEvent(byte code, string data) => InRoom && Send(() => Hub.RaiseEvent(code, data ?? ""));

    public bool Rpc(string method, RpcTarget target) => InRoom && Send(() => Hub.Rpc(method, target));

    bool Send(Func<Task> request, Action? thenOnMain = null)
    {
        Ask(async () => { await request().ConfigureAwait(false); return RoomAnswer.Ok; }, thenOnMain == null ? null : _ => thenOnMain());
        return true;
    }

    /// <summary>Queues the request behind the earlier ones; its answer, or the failure to get one, comes back on the main thread.</summary>
    void Ask(Func<Task<RoomAnswer>> request, Action<RoomAnswer>? onMain)
    {
        _sending = Next(_sending, request, onMain);
    }

    async Task Next(Task previous, Func<Task<RoomAnswer>> request, Action<RoomAnswer>? onMain)
    {
        await previous.ConfigureAwait(false);
        RoomAnswer answer;
        try
        {
            answer = await request().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            answer = new RoomAnswer(RoomFailures.ServerError, "The room server did not take the request: " + ex.Message);
            string line = answer.Message;
            _runtime.Post(() => _runtime.Log(line));
        }
        if (onMain != null) _runtime.Post(() => onMain(answer));
    }

    // ---- the server's messages, from any thread ----

    Task IRoomClient.RoomList(RoomInfo[] rooms) => OnMain(() =>
    {
        if (!_inLobby && _lobbyAsked) EnteredLobby();
        if (!_inLobby) return;
        Tell(t => t.OnRoomListUpdate(rooms));
    });

    void EnteredLobby()
    {
        if (!_lobbyAsked || _state != NetworkState.ConnectedToMaster) return;
        _lobbyAsked = false;
        _inLobby = true;
        Tell(t => t.OnJoinedLobby());
    }

    Task IRoomClient.JoinedRoom(RoomSnapshot snapshot, bool created) => OnMain(() =>
    {
        if (_state != NetworkState.Joining && !(_state == NetworkState.Reconnecting && _returning)) return;
        if (_returning)
        {
            Returned(snapshot);
            return;
        }
        var room = RoomOf(snapshot);
        _room = room;
        _roomId = snapshot.RoomId;
        _localActor = snapshot.LocalActorNumber;
        _state = NetworkState.InRoom;
        _inLobby = _lobbyAsked = false;
        if (created) Tell(t => t.OnCreatedRoom());
        Tell(t => t.OnJoinedRoom());
        if (snapshot.Scene is { } scene) FollowScene(scene);
    });

    Task IRoomClient.PlayerEntered(long roomId, PlayerEntry player) => InRoomOnMain(roomId, room =>
    {
        var entered = new NetworkPlayer(player.ActorNumber, player.NickName, false);
        int at = room.PlayerList.FindIndex(p => p.ActorNumber > entered.ActorNumber);
        room.PlayerList.Insert(at < 0 ? room.PlayerList.Count : at, entered);
        Tell(t => t.OnPlayerEnteredRoom(entered));
    });

    Task IRoomClient.PlayerLeft(long roomId, int actorNumber, int masterActorNumber) => InRoomOnMain(roomId, room =>
    {
        int at = room.PlayerList.FindIndex(p => p.ActorNumber == actorNumber);
        if (at < 0) return;
        var left = room.PlayerList[at];
        room.PlayerList.RemoveAt(at);
        bool switched = room.MasterClientActorNumber != masterActorNumber;
        room.MasterClientActorNumber = masterActorNumber;
        Tell(t => t.OnPlayerLeftRoom(left));
        if (switched && Player(masterActorNumber) is { } master) Tell(t => t.OnMasterClientSwitched(master));
    });

    Task IRoomClient.RoomFlags(long roomId, bool isOpen, bool isVisible) => InRoomOnMain(roomId, room =>
    {
        room.IsOpen = isOpen;
        room.IsVisible = isVisible;
    });

    Task IRoomClient.SceneLoaded(long roomId, string scene) => InRoomOnMain(roomId, _ => FollowScene(scene));

    Task IRoomClient.Event(long roomId, int senderActorNumber, byte code, string data) => InRoomOnMain(roomId, room =>
    {
        // Whether a drop keeps the seat: from the dice's commitment (or a return) until the result.
        if (room.IsRefereed && code is MatchEventCodes.Commitment or MatchEventCodes.Resume) _matchUnderway = true;
        else if (code == MatchEventCodes.Result) _matchUnderway = false;
        Tell(t => t.OnEvent(code, data, senderActorNumber));
    });

    Task IRoomClient.Rpc(long roomId, int senderActorNumber, string method) => InRoomOnMain(roomId, _ =>
    {
        var sender = Player(senderActorNumber) ?? new NetworkPlayer(senderActorNumber, "", false);
        Tell(t => t.OnRpc(method, sender));
    });

    void FollowScene(string scene)
    {
        if (!AutomaticallySyncScene) return;
        if (!_runtime.Scenes.Exists(scene))
        {
            _runtime.Log($"The master client loaded {scene}, a scene this device does not have");
            return;
        }
        _runtime.Scenes.Load(scene);
    }

    Task OnMain(Action apply)
    {
        _runtime.Post(apply);
        return Task.CompletedTask;
    }

    /// <summary>A room message counts only while this device is in that very room.</summary>
    Task InRoomOnMain(long roomId, Action<NetworkRoom> apply) => OnMain(() =>
    {
        if (_state == NetworkState.InRoom && _roomId == roomId && _room is { } room) apply(room);
    });

    void ApplyClosed(string cause)
    {
        if (_state == NetworkState.Disconnected) return;
        // A transport the reconnection opened and lost again: it tries on by itself.
        if (_state == NetworkState.Reconnecting) return;
        // Lost, not closed by this device: the node may be gone, so the next opening goes to another.
        if (!_closingByDevice) NextNode();
        if (_state == NetworkState.InRoom && _matchUnderway && _room is { IsRefereed: true } room && !_closingByDevice)
        {
            BeginReconnect(room.Name, cause);
            return;
        }
        _closingByDevice = false;
        bool wasInRoom = _room != null;
        ClearRoom();
        _inLobby = _lobbyAsked = false;
        _state = NetworkState.Disconnected;
        if (wasInRoom) Tell(t => t.OnLeftRoom());
        Tell(t => t.OnDisconnected(cause));
    }

    // ---- getting back to a held seat ----

    string _lostCause = "";

    void BeginReconnect(string roomName, string cause)
    {
        _state = NetworkState.Reconnecting;
        _lostCause = cause;
        _returning = false;
        int reconnection = ++_reconnection;
        _runtime.Log("The connection dropped during the match; getting back to room " + roomName + ": " + cause);
        _ = Reconnect(reconnection, roomName);
    }

    bool Current(int reconnection) => Volatile.Read(ref _reconnection) == reconnection;

    /// <summary>Runs on the main thread, and answers whether the reconnection is still the one under way.</summary>
    Task<bool> OnMainIfCurrent(int reconnection, Action apply)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _runtime.Post(() =>
        {
            bool current = _reconnection == reconnection && _state == NetworkState.Reconnecting;
            if (current) apply();
            done.SetResult(current);
        });
        return done.Task;
    }

    /// <summary>
    /// Opens the transport again and asks for the seat back: the first time at once (the drop is most often one
    /// node's death, and another node takes the device now), then pausing between attempts for twice as long each
    /// time (from <see cref="FirstRetry"/> up to <see cref="LongestRetry"/>), each pause drawn between half and all of
    /// that so that a room of dropped devices does not come back in one burst; for no longer than the seat is held.
    /// A node that cannot be opened sends the device on to the next one at once: the pause comes only once every
    /// node has been tried since the last.
    /// </summary>
    async Task Reconnect(int reconnection, string roomName)
    {
        var held = Stopwatch.StartNew();
        var pause = FirstRetry;
        int unopenedInARow = 0;
        for (int attempt = 1; Current(reconnection); attempt++)
        {
            var left = SeatHold - held.Elapsed;
            if (left <= TimeSpan.Zero) break;
            int secondsLeft = (int)Math.Ceiling(left.TotalSeconds), number = attempt;
            if (!await OnMainIfCurrent(reconnection, () => Tell(t => t.OnReconnecting(number, secondsLeft))).ConfigureAwait(false)) return;
            if (attempt > 1 && (unopenedInARow == 0 || unopenedInARow % _nodes == 0))
            {
                long half = pause.Ticks / 2;
                var wait = TimeSpan.FromTicks(half + RandomNumberGenerator.GetInt32((int)Math.Min(int.MaxValue, Math.Max(1, half))));
                await Task.Delay(wait < left ? wait : left).ConfigureAwait(false);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestRetry.Ticks));
            }
            if (!Current(reconnection) || held.Elapsed >= SeatHold) break;
            RoomAnswer answer;
            bool opened = false;
            try
            {
                await OpenAsync().ConfigureAwait(false);
                opened = true;
                unopenedInARow = 0;
                if (!await OnMainIfCurrent(reconnection, () => _returning = true).ConfigureAwait(false)) return;
                answer = await Hub.ReturnToRoom(roomName).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                if (!opened) unopenedInARow++;
                NextNode();
                string line = "Not back yet: " + ex.Message;
                _runtime.Post(() => _runtime.Log(line));
                continue;
            }
            // The seat's snapshot comes before the answer; a return without one is tried again.
            if (answer.Succeeded && !await OnMainIfCurrent(reconnection, () => _returning = false).ConfigureAwait(false)) return;
            if (answer.Succeeded)
            {
                await CloseQuietly().ConfigureAwait(false);
                continue;
            }
            if (answer.Code == RoomFailures.NoHeldSeat)
            {
                await OnMainIfCurrent(reconnection, () => GiveUp(_lostCause)).ConfigureAwait(false);
                await CloseQuietly().ConfigureAwait(false);
                return;
            }
            // Another refusal (too many connections, a server still starting): the seat may still be there, and
            // another node may give it back sooner.
            NextNode();
            string refusal = "The seat was not given back yet: " + answer.Message;
            _runtime.Post(() => { _returning = false; _runtime.Log(refusal); });
            await CloseQuietly().ConfigureAwait(false);
        }
        await OnMainIfCurrent(reconnection, () => GiveUp(_lostCause)).ConfigureAwait(false);
    }

    async Task CloseQuietly()
    {
        try
        {
            await CloseAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The transport is being given up anyway.
        }
    }

    /// <summary>The seat is lost (the hold ran out, the server has none, or the player gave up): the room is left as a drop leaves it.</summary>
    void GiveUp(string cause)
    {
        _reconnection++;
        ClearRoom();
        _inLobby = _lobbyAsked = false;
        _state = NetworkState.Disconnected;
        Tell(t => t.OnLeftRoom());
        Tell(t => t.OnDisconnected(cause));
    }

    /// <summary>The seat is this device's again: the room as the server has it now, and the players who left meanwhile gone.</summary>
    void Returned(RoomSnapshot snapshot)
    {
        _returning = false;
        var before = _room?.PlayerList.ToList() ?? [];
        var room = RoomOf(snapshot);
        _room = room;
        _roomId = snapshot.RoomId;
        _localActor = snapshot.LocalActorNumber;
        _nickName = room.PlayerList.Find(p => p.IsLocal)?.NickName ?? _nickName;
        _state = NetworkState.InRoom;
        _matchUnderway = true;
        _inLobby = _lobbyAsked = false;
        _runtime.Log("Back in room " + room.Name);
        Tell(t => t.OnReturnedToRoom());
        foreach (var gone in before.Where(p => !p.IsLocal && room.PlayerList.All(q => q.ActorNumber != p.ActorNumber)))
            Tell(t => t.OnPlayerLeftRoom(gone));
    }

    static NetworkRoom RoomOf(RoomSnapshot snapshot)
    {
        var room = new NetworkRoom(snapshot.Name, snapshot.MaxPlayers)
        {
            IsOpen = snapshot.IsOpen,
            IsVisible = snapshot.IsVisible,
            MasterClientActorNumber = snapshot.MasterActorNumber,
            Stake = snapshot.Stake,
            IsRefereed = snapshot.Refereed,
        };
        foreach (var p in snapshot.Players.OrderBy(p => p.ActorNumber))
            room.PlayerList.Add(new NetworkPlayer(p.ActorNumber, p.NickName, p.ActorNumber == snapshot.LocalActorNumber));
        return room;
    }

    void ClearRoom()
    {
        _matchUnderway = _returning = false;
        _room = null;
        _roomId = 0;
        _localActor = 0;
    }

    NetworkPlayer? Player(int actorNumber) => _room?.PlayerList.Find(p => p.ActorNumber == actorNumber);

    /// <summary>Every target hears the callback even when an earlier one throws; the first failure is reported after.</summary>
    void Tell(Action<INetworkCallbacks> callback)
    {
        ExceptionDispatchInfo? failure = null;
        foreach (var target in _targets.ToArray())
        {
            try
            {
                callback(target);
            }
            catch (Exception ex)
            {
                failure ??= ExceptionDispatchInfo.Capture(ex);
            }
        }
        failure?.Throw();
    }
}
