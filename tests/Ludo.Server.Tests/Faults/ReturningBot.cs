using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ludo.Contracts.Referee;
using Ludo.Contracts.Rooms;
using Ludo.Rules;
using Ludo.TestSupport;
using Ludo.TestSupport.Faults;

namespace Ludo.Server.Tests.Faults;

/// <summary>
/// One device of a staked room, played by a bot over the hub protocol through its own <see cref="FaultProxy"/>. It
/// follows every throw, move and departure the room hears with the rules, and when its seat is on turn it asks for
/// its throw or sends the computer's choice of move, each request with the next sequence number, once per step. When
/// its connection is lost it does what a device must: it reconnects with growing, jittered pauses and asks for its
/// held seat back, takes the match from the server's Resume and plays on; a request the server never took is sent
/// again under its own sequence number.
/// </summary>
sealed class ReturningBot : IAsyncDisposable
{
    static readonly TimeSpan MaxPause = TimeSpan.FromSeconds(1);

    readonly object _gate = new();
    readonly Uri _hub;
    readonly string _token;
    readonly Random _jitter;
    readonly Dictionary<int, int> _seatOfActor = [];
    readonly List<string> _heard = [];
    readonly TaskCompletionSource<string> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);
    RoomsWireClient? _client;
    (int Steps, int Sequence, byte Code, string Data)? _pending;
    int _sequence;
    bool _disposed;
    long _lostAt;
    TaskCompletionSource _resumed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ReturningBot(string nick, string token, int seat, Colour[] colours, FaultProxy proxy)
    {
        (Nick, _token, Seat, Proxy) = (nick, token, seat, proxy);
        _hub = new Uri($"ws://127.0.0.1:{proxy.Port.ToString(CultureInfo.InvariantCulture)}/rooms");
        _jitter = new Random(seat + 1);
        Model = MatchState.Start(MatchMode.Online, colours);
    }

    public string Nick { get; }
    public int Seat { get; }
    public FaultProxy Proxy { get; }

    /// <summary>The match as this device has it, and how many of its steps it has seen.</summary>
    public MatchState Model { get; private set; }
    public int Steps { get; private set; }

    /// <summary>False: the player walked away; the device stays connected and sends nothing.</summary>
    public bool Acts { get; set; } = true;

    /// <summary>False: the device does not come back after a drop (its program was closed).</summary>
    public bool Returns { get; set; } = true;

    public string Room { get; private set; } = "";

    /// <summary>"seed#winner" once the room heard the result.</summary>
    public Task<string> Result => _result.Task;

    /// <summary>The held seat was not there to take back: this device is out of the match.</summary>
    public bool Out { get; private set; }

    /// <summary>From noticing the drop to the board restored by the server's Resume, each time.</summary>
    public List<TimeSpan> ReturnTimes { get; } = [];

    /// <summary>Returns the server answered with "try again" (it could not reach the room).</summary>
    public int ReturnsRefused { get; private set; }

    /// <summary>Done at the next Resume this device takes.</summary>
    public Task Resumed
    {
        get { lock (_gate) return _resumed.Task; }
    }

    /// <summary>Its seat is on turn and it has not asked for the step yet (it asks at once unless it does not act).</summary>
    public bool Due
    {
        get
        {
            lock (_gate) return !Model.IsOver && Model.Turn == Seat && !(_pending is { } p && p.Steps == Steps);
        }
    }

    /// <summary>Steps heard that did not follow the device's state, with what it heard before: each a fault of the server's order.</summary>
    public List<string> Misfits { get; } = [];

    /// <summary>The name on a seat, from the room's snapshot, once known.</summary>
    string? NickOf(int seat) => _nickOfSeat.GetValueOrDefault(seat);

    readonly Dictionary<int, string> _nickOfSeat = [];

    /// <summary>Every event heard, "code data", in order.</summary>
    public IReadOnlyList<string> Heard
    {
        get { lock (_gate) return [.. _heard]; }
    }

    public IEnumerable<string> HeardOf(byte code) => Heard.Where(h => h.StartsWith(code.ToString(CultureInfo.InvariantCulture) + " ", StringComparison.Ordinal))
        .Select(h => h[(h.IndexOf(' ') + 1)..]);

    public RoomsWireClient Client => _client ?? throw new InvalidOperationException("not connected");

    public async Task ConnectAsync()
    {
        var client = await RoomsWireClient.ConnectAsync(_hub, Nick, _token, OnEvent, TimeSpan.FromSeconds(5));
        client.OnMessage = OnMessage;
        lock (_gate) _client = client;
        _ = WatchAsync(client);
    }

    /// <summary>Creates (seat 0) or joins the staked room.</summary>
    public async Task EnterAsync(string room, byte players, int stake)
    {
        Room = room;
        await Client.EnterAsync(room, create: Seat == 0, players, stake);
        ReadSeats(Client.Snapshot!);
    }

    /// <summary>A device started again: asks which room holds its member's seat and takes it back; the room's name, or null.</summary>
    public async Task<string?> FindAndReturnAsync()
    {
        var (code, room) = await Client.FindHeldSeatAsync();
        if (code != 0) return null;
        Room = room;
        if ((await Client.ReturnToRoomAsync(room)).Code != 0) return null;
        ReadSeats(Client.Snapshot!);
        return room;
    }

    void ReadSeats(string snapshot)
    {
        using var doc = JsonDocument.Parse(snapshot);
        lock (_gate)
        {
            _seatOfActor.Clear();
            int seat = 0;
            foreach (var p in doc.RootElement.GetProperty("players").EnumerateArray())
            {
                _nickOfSeat[seat] = p.GetProperty("nickName").GetString()!;
                _seatOfActor[p.GetProperty("actorNumber").GetInt32()] = seat++;
            }
        }
    }

    /// <summary>Seats are the room's players in join order; a player who enters later is the next seat.</summary>
    void OnMessage(string target, JsonElement args)
    {
        lock (_gate)
        {
            if (target == "PlayerEntered")
            {
                _nickOfSeat[_seatOfActor.Count] = args[1].GetProperty("nickName").GetString()!;
                _seatOfActor[args[1].GetProperty("actorNumber").GetInt32()] = _seatOfActor.Count;
            }
            if (target == "PlayerLeft" && _seatOfActor.TryGetValue(args[1].GetInt32(), out int seat))
            {
                _heard.Add($"left {seat}");
                if (!Model.IsOver && !Model.Seats[seat].Departed)
                {
                    Model = Rules.Rules.Depart(Model, seat);
                    Steps++;
                }
                Act();
            }
        }
    }

    void OnEvent(byte code, string data, long now)
    {
        lock (_gate)
        {
            _heard.Add(code.ToString(CultureInfo.InvariantCulture) + " " + data);
            int hash = data.IndexOf('#');
            string before = hash >= 0 ? data[..hash] : data, sender = hash >= 0 ? data[(hash + 1)..] : "";
            switch (code)
            {
                case MatchEventCodes.Commitment:
                    _ = Send(MatchEventCodes.Seed, Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()) + "#" + Nick);
                    break;
                case MatchEventCodes.Dice or MatchEventCodes.Move:
                    // A step that does not follow this device's state is kept aside, as the game keeps it off its board.
                    var step = code == MatchEventCodes.Dice
                        ? MatchStep.Thrown(Model.Turn, int.Parse(before, CultureInfo.InvariantCulture) + 1)
                        : MatchStep.Moved(new Move(Model.Turn, int.Parse(before, CultureInfo.InvariantCulture)));
                    var applied = MatchReplay.Apply(Model, step);
                    if (!applied.Applied || NickOf(Model.Turn) is { } onTurn && onTurn != sender)
                    {
                        Misfits.Add($"step {Steps}: {code} {data} on {Model} ({applied.Fault ?? "another seat's turn"}); heard before: {string.Join(" | ", _heard.TakeLast(12))}");
                        break;
                    }
                    Model = applied.State;
                    Steps++;
                    break;
                case MatchEventCodes.State:
                    var state = JsonSerializer.Deserialize(data, RefereeJson.Default.RefereeState)!;
                    Take(state.State, state.StepCount);
                    break;
                case MatchEventCodes.Resume:
                    var resume = JsonSerializer.Deserialize(data, RefereeJson.Default.RoomResume)!;
                    // A request the server never took goes again under its own number; one it took is answered already.
                    bool lost = _pending is { } p && p.Steps == resume.StepCount && p.Sequence > resume.Sequence;
                    // A device started again numbers on from the seat's last request: the server answers a number it had again.
                    _sequence = Math.Max(_sequence, resume.Sequence);
                    Take(resume.State, resume.StepCount);
                    if (!lost) _pending = null;
                    else _ = Send(_pending!.Value.Code, _pending.Value.Data);
                    if (_lostAt != 0) ReturnTimes.Add(Stopwatch.GetElapsedTime(_lostAt, now));
                    _lostAt = 0;
                    _resumed.TrySetResult();
                    _resumed = new(TaskCreationOptions.RunContinuationsAsynchronously);
                    break;
                case MatchEventCodes.Result:
                    _result.TrySetResult(data);
                    break;
            }
            Act();
        }
    }

    /// <summary>The server's state replaces the device's.</summary>
    void Take(StateRecord state, int steps)
    {
        Model = StateRecords.Take(Model, state);
        Steps = steps;
    }

    /// <summary>Under the lock: the seat on turn asks once for what the step needs.</summary>
    void Act()
    {
        if (!Acts || Out || Model.IsOver || _result.Task.IsCompleted || Model.Turn != Seat || _client is not { Lost: false }) return;
        if (_pending is { } p && p.Steps == Steps) return;
        int sequence = ++_sequence;
        var (code, data) = Model.Face == null
            ? (MatchEventCodes.Dice, "?" + sequence.ToString(CultureInfo.InvariantCulture) + "#" + Nick)
            : (MatchEventCodes.Move, ComputerChoice.Choose(Model)!.Value.Piece.ToString(CultureInfo.InvariantCulture) + "." + sequence.ToString(CultureInfo.InvariantCulture) + "#" + Nick);
        _pending = (Steps, sequence, code, data);
        _ = Send(code, data);
    }

    /// <summary>Nudges the device to act now (after the test let it act again).</summary>
    public void Wake()
    {
        lock (_gate) Act();
    }

    async Task Send(byte code, string data)
    {
        try
        {
            await Client.RaiseAsync(code, data);
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Lost on its way: the return sends it again.
        }
    }

    /// <summary>When the connection is lost, the device reconnects by itself and asks for its seat back, as the game's room client does.</summary>
    async Task WatchAsync(RoomsWireClient client)
    {
        await client.Closed;
        if (!client.Lost || _disposed || !Returns || Room == "" || _result.Task.IsCompleted) return;
        lock (_gate) _lostAt = Stopwatch.GetTimestamp();
        var clock = Stopwatch.StartNew();
        for (int attempt = 0; !_disposed && clock.Elapsed < TimeSpan.FromSeconds(90); attempt++)
        {
            var pause = TimeSpan.FromMilliseconds(Math.Min(MaxPause.TotalMilliseconds, 25 * Math.Pow(2, attempt)) * (0.5 + _jitter.NextDouble() / 2));
            await Task.Delay(pause);
            RoomsWireClient next;
            try
            {
                next = await RoomsWireClient.ConnectAsync(_hub, Nick, _token, OnEvent, TimeSpan.FromSeconds(5));
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or InvalidOperationException)
            {
                continue;
            }
            next.OnMessage = OnMessage;
            lock (_gate) _client = next;
            _ = WatchAsync(next);
            try
            {
                var (code, _) = await next.ReturnToRoomAsync(Room);
                if (code == RoomFailures.NoHeldSeat)
                {
                    lock (_gate) Out = true;
                    return;
                }
                if (code == 0)
                {
                    ReadSeats(next.Snapshot!);
                    return;
                }
                lock (_gate) ReturnsRefused++;
                await next.DisposeAsync();
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or TimeoutException or InvalidOperationException)
            {
                // Lost again: the watch on the new connection starts over.
                return;
            }
        }
    }

    /// <summary>The device's program crashes: the connection ends without a word and nothing comes back.</summary>
    public void Crash()
    {
        Returns = false;
        _client?.Abort();
    }

    public async ValueTask DisposeAsync()
    {
        _disposed = true;
        if (_client is { } c) await c.DisposeAsync();
    }
}
