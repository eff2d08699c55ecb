using System.Diagnostics;
using System.Globalization;
using Ludo.Contracts.Rooms;
using Ludo.Rules;
using Ludo.TestSupport;

namespace Ludo.Bench;

/// <summary>
/// Four bots at one table playing whole refereed matches, one after another in fresh rooms. The seat on turn sends
/// a request (a throw, or the computer's choice of move) every 25 ms once the last one has been answered. Every
/// delivery of a face or a move is timed at every receiver, from the moment its request left. The k-th step any
/// seat hears is the match's k-th, so the table's model follows whichever seat hears a step first, and a seat whose
/// connection drops comes back (<see cref="Drop"/>, or the server going away) as a device does: it reconnects, asks
/// for its held seat back and takes the match from the server's Resume; the time from its drop to that Resume is kept.
/// </summary>
/// <param name="relay">the baseline: a room without a stake, whose throws the server only relays, as before it refereed</param>
/// <param name="reconnect">opens a new connection for a seat's member, on the next node each time</param>
/// <param name="nodes">how many nodes <paramref name="reconnect"/> goes round</param>
sealed class RoomBot(int room, RoomsWireClient[] clients, long countFrom, long countUntil, bool relay = false,
    Func<int, Task<RoomsWireClient>>? reconnect = null, int nodes = 1)
{
    public const int Stake = 50;
    public static readonly TimeSpan RequestEvery = TimeSpan.FromMilliseconds(25);

    readonly object _gate = new();
    // When the request for each step of the match left; 0 for a step nobody asked for (the server played it for a seat).
    readonly List<long> _sentAt = [];
    readonly int[] _received = new int[4];
    readonly bool[] _down = new bool[4];
    readonly long[] _downAt = new long[4];
    readonly Task[] _back = [Task.CompletedTask, Task.CompletedTask, Task.CompletedTask, Task.CompletedTask];
    int _steps;
    string _name = "";
    bool _stopped;
    readonly TaskCompletionSource[] _seedsIn = new TaskCompletionSource[4];
    MatchState _model = null!;
    TaskCompletionSource _over = new();
    bool _ready, _waiting;
    // Each seat's request numbers in this match, and the request awaiting its answer: asked again under its own
    // number when the room has been silent for AskAgainAfter (its node died with it), which the server answers once.
    readonly int[] _sequence = new int[4];
    (RoomsWireClient Sender, byte Code, string Data)? _asked;
    long _askedAt, _heardAt;
    static readonly long AskAgainAfter = 3 * Stopwatch.Frequency;
    int _generation, _relayTurn;

    public bool Relay => relay;

    /// <summary>The table's number in the run; its rooms are named "number-match".</summary>
    public int Room => room;

    public RoomsWireClient[] Clients { get; } = clients;
    public List<double> Latencies { get; } = [];
    public long Events { get; private set; }
    public long Deliveries { get; private set; }
    public int Results { get; private set; }
    public int Refusals { get; private set; }

    /// <summary>Requests asked again because the room had been silent too long.</summary>
    public int AskedAgain { get; private set; }

    /// <summary>Each return's time, drop to the board restored by the server's Resume, in milliseconds.</summary>
    public List<double> Returns { get; } = [];

    /// <summary>Connections of this table lost, by a drop or by the server going away.</summary>
    public int Drops { get; private set; }

    /// <summary>Tables that could not sit down in a room because a connection went (or an answer took over 30 s).</summary>
    public int SeatingsFailed { get; private set; }

    /// <summary>Returns that did not get the seat back.</summary>
    public int LostSeats { get; private set; }

    /// <summary>When the table's match first stepped on after its last return: the moment it played again.</summary>
    public long PlayedAgainAt { get; private set; }

    /// <summary>One seat's way back, as timestamps: its drop, each attempt, and the answer and Resume that ended it.</summary>
    public sealed class ReturnTrace
    {
        public int Seat;
        public long DownAt;
        /// <summary>Connections opened (or tried) on the way, the last one included.</summary>
        public int Attempts;
        public int ConnectFailures, ServerErrors;
        /// <summary>When the last connection was open and its ReturnToRoom sent, and when its answer came.</summary>
        public long AskedAt, AnsweredAt;
        public long ResumedAt;
        /// <summary>The answer's code: 0, or the refusal that ended the return (no held seat, a match over).</summary>
        public int Code = -1;
        /// <summary>For a refusal: the match's steps this table had heard, whether it was under way, and when it last heard anything.</summary>
        public string Context = "";
    }

    public List<ReturnTrace> Traces { get; } = [];

    long _steppedAt;

    /// <summary>The table leaves its room before its match ended, as the run is over.</summary>
    bool _leaving;

    /// <summary>Where the table stands: its last step heard, its match, who is on turn and who is away.</summary>
    public string State()
    {
        lock (_gate)
            return string.Create(CultureInfo.InvariantCulture,
                $"{_steppedAt} room={_name} steps={_steps} over={_model?.IsOver} result={_over.Task.IsCompleted} ready={_ready} waiting={_waiting} turn={_model?.Turn} down={string.Concat(_down.Select(d => d ? '1' : '0'))} matches={Matches}");
    }

    readonly ReturnTrace?[] _trace = new ReturnTrace?[4];

    long _awaitingPlay;

    /// <summary>Matches started at this table; each is settled once, by its result or by its table leaving.</summary>
    public int Matches { get; private set; }

    /// <summary>What one client of this table received: the referee's faces and moves, its seeds and its result.</summary>
    public void OnEvent(int seat, byte code, string data, long now)
    {
        lock (_gate)
        {
            _heardAt = now;
            switch (code)
            {
                case MatchEventCodes.Dice or MatchEventCodes.Move:
                    int k = _received[seat]++;
                    if (k < _sentAt.Count && _sentAt[k] >= countFrom && _sentAt[k] < countUntil)
                    {
                        Latencies.Add(Stopwatch.GetElapsedTime(_sentAt[k], now).TotalMilliseconds);
                        Deliveries++;
                        if (k == _steps) Events++;
                    }
                    if (k != _steps) break;
                    _steps++;
                    _steppedAt = now;
                    PlayedOn(now);
                    if (relay) _waiting = false;
                    else Follow(code, data);
                    break;
                case MatchEventCodes.Resume:
                    var resume = System.Text.Json.JsonSerializer.Deserialize(data, Ludo.Contracts.Referee.RefereeJson.Default.RoomResume)!;
                    _received[seat] = resume.StepCount;
                    if (resume.StepCount > _steps)
                    {
                        _model = StateRecords.Take(_model, resume.State);
                        _steps = resume.StepCount;
                    }
                    // A request the server never took is asked again.
                    if (resume.StepCount == _steps && _model.Turn == seat) _waiting = false;
                    _sequence[seat] = Math.Max(_sequence[seat], resume.Sequence);
                    if (_down[seat]) Returns.Add(Stopwatch.GetElapsedTime(_downAt[seat], now).TotalMilliseconds);
                    if (_trace[seat] is { ResumedAt: 0 } resumed) resumed.ResumedAt = now;
                    _down[seat] = false;
                    break;
                case MatchEventCodes.Commitment:
                    _ = Clients[seat].RaiseAsync(MatchEventCodes.Seed, Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()) + "#" + Clients[seat].Nick);
                    break;
                case MatchEventCodes.Seed when !data.Contains('#'):
                    _seedsIn[seat].TrySetResult();
                    break;
                case MatchEventCodes.Refused:
                    Refusals++;
                    break;
                case MatchEventCodes.Result when !_over.Task.IsCompleted:
                    // A match the kill caught on its last step goes on to its result: that is its playing again.
                    PlayedOn(now);
                    Results++;
                    _ready = false;
                    _over.TrySetResult();
                    break;
            }
        }
    }

    /// <summary>The match went on (a step, or its result) with every seat back: the table plays again.</summary>
    void PlayedOn(long now)
    {
        // A table leaving at the end of the run ends its match itself: that is no playing again.
        if (_awaitingPlay == 0 || _down.Any(d => d) || _leaving) return;
        PlayedAgainAt = now;
        _awaitingPlay = 0;
    }

    void Follow(byte code, string data)
    {
        int value = int.Parse(data.AsSpan(0, data.IndexOf('#')), CultureInfo.InvariantCulture);
        _model = code == MatchEventCodes.Dice
            ? Rules.Rules.Throw(_model, value + 1).State
            : Rules.Rules.Apply(_model, new Move(_model.Turn, value)).State;
        _waiting = false;
    }

    /// <summary>Drops a seat's connection without a word, as a lost network does; the seat comes back by itself.</summary>
    public void Drop(int seat)
    {
        RoomsWireClient client;
        lock (_gate)
        {
            if (_down[seat] || !_ready || relay) return;
            client = Clients[seat];
        }
        client.Abort();
        Lost(seat, client);
    }

    /// <summary>Watches a seat's connection: when the server's side ends it, the seat comes back too.</summary>
    public void Watch(int seat)
    {
        var client = Clients[seat];
        _ = client.Closed.ContinueWith(_ =>
        {
            if (client.Lost) Lost(seat, client);
        }, TaskScheduler.Default);
    }

    void Lost(int seat, RoomsWireClient client)
    {
        lock (_gate)
        {
            // A return under way goes on by itself, whichever of its connections went.
            if (_stopped || reconnect is null || !_back[seat].IsCompleted || Clients[seat] != client) return;
            _down[seat] = true;
            Drops++;
            _downAt[seat] = Stopwatch.GetTimestamp();
            // A table leaving at the end of the run, or a bot whose own model failed on a step (its receiver ends,
            // and it takes the match again from a Resume), is no room the kill stopped.
            if (!_leaving && client.CloseReason?.StartsWith(RoomsWireClient.ReceiverFailed, StringComparison.Ordinal) != true) _awaitingPlay = _downAt[seat];
            // A table sitting down has no match to hold its seats yet: it stops waiting for the seeds and starts again.
            if (!_ready && !_leaving)
                foreach (var seeds in _seedsIn) seeds?.TrySetException(new System.Net.WebSockets.WebSocketException("a seat's connection went as the table sat down"));
            _trace[seat] = new ReturnTrace { Seat = seat, DownAt = _downAt[seat], Context = client.CloseReason is { } why ? "closed: " + why : "" };
            Traces.Add(_trace[seat]!);
            _back[seat] = ReturnAsync(seat);
        }
    }

    /// <summary>The device's first pause after a drop, doubled after each failed attempt up to the longest, as the game's room client has them.</summary>
    static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250), LongestRetry = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Reconnects as the game's room client does (the next node each time; the first attempt at once, then pauses
    /// from <see cref="FirstRetry"/> doubling up to <see cref="LongestRetry"/>, each drawn between half and all of it,
    /// none after a node that could not be opened while another is left to try) and takes the held seat back; the
    /// Resume event ends the return.
    /// </summary>
    async Task ReturnAsync(int seat)
    {
        var jitter = new Random(room * 4 + seat);
        var trace = _trace[seat]!;
        // A server that never comes back does not hold the run up for long past its end.
        long giveUpAt = countUntil + 10 * Stopwatch.Frequency;
        var pause = FirstRetry;
        int unopenedInARow = 0;
        for (int attempt = 0; !_stopped && Stopwatch.GetTimestamp() < giveUpAt; attempt++)
        {
            // A node that could not be opened sends the seat on to the next at once, until every node was tried.
            if (attempt > 0 && (unopenedInARow == 0 || unopenedInARow % nodes == 0))
            {
                await Task.Delay(pause / 2 + pause / 2 * jitter.NextDouble());
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestRetry.Ticks));
            }
            trace.Attempts++;
            RoomsWireClient next;
            try
            {
                next = await reconnect!(seat);
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or InvalidOperationException)
            {
                trace.ConnectFailures++;
                unopenedInARow++;
                continue;
            }
            unopenedInARow = 0;
            string name;
            lock (_gate)
            {
                Clients[seat] = next;
                name = _name;
            }
            Watch(seat);
            try
            {
                trace.AskedAt = Stopwatch.GetTimestamp();
                var (code, _) = await next.ReturnToRoomAsync(name);
                trace.AnsweredAt = Stopwatch.GetTimestamp();
                trace.Code = code;
                // A connection that went as the seat came back starts the way back again.
                if (code == 0 && !next.Closed.IsCompleted) return;
                if (code == 0) continue;
                if (code == RoomFailures.ServerError)
                {
                    // The node could not reach the room yet (its node just died): again, on the next node.
                    trace.ServerErrors++;
                    await next.DisposeAsync();
                    continue;
                }
                lock (_gate)
                {
                    // The match is over (or the seat was given up): the seat is back, outside any room.
                    // A table that left its room at the end of the run ended its match itself; one still sitting
                    // down had no match yet to hold a seat in (its seating fails and it starts again in a new room).
                    bool lost = code == RoomFailures.NoHeldSeat && !_over.Task.IsCompleted && !_leaving && (_ready || _steps > 0);
                    LostSeats += lost ? 1 : 0;
                    if (lost)
                        trace.Context += string.Create(CultureInfo.InvariantCulture,
                            $"room={name} steps={_steps} ready={_ready} seeds_in={_seedsIn.Count(t => t?.Task.IsCompleted == true)} over={_model.IsOver} heard_ms_before_drop={(trace.DownAt - _heardAt) * 1000 / Stopwatch.Frequency}");
                    _down[seat] = false;
                }
                return;
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or TimeoutException or InvalidOperationException)
            {
                // Lost again before the answer: the next attempt.
                trace.ConnectFailures++;
            }
        }
    }

    /// <summary>Called every millisecond or so: the seat on turn sends its next request when it is due and the last was answered.</summary>
    public void Tick(long now, ref long due)
    {
        RoomsWireClient sender;
        byte code;
        string data;
        lock (_gate)
        {
            if (!_ready || _model.IsOver || _down[relay ? _relayTurn : _model.Turn]) return;
            if (_waiting)
            {
                if (relay || _asked is not { } asked || now - _heardAt < AskAgainAfter || now - _askedAt < AskAgainAfter) return;
                _askedAt = now;
                AskedAgain++;
                (sender, code, data) = asked;
                goto send;
            }
            if (now < due) return;
            if (relay)
            {
                // The relay's own workload: each seat in turn raises a throw that the server passes on unchecked.
                sender = Clients[_relayTurn];
                _relayTurn = (_relayTurn + 1) % 4;
                (code, data) = (MatchEventCodes.Dice, (_sentAt.Count % 6).ToString(CultureInfo.InvariantCulture) + "#" + sender.Nick);
            }
            else
            {
                sender = Clients[_model.Turn];
                string number = (++_sequence[_model.Turn]).ToString(CultureInfo.InvariantCulture);
                (code, data) = _model.Face == null
                    ? (MatchEventCodes.Dice, "?" + number + "#" + sender.Nick)
                    : (MatchEventCodes.Move, ComputerChoice.Choose(_model)!.Value.Piece.ToString(CultureInfo.InvariantCulture) + "." + number + "#" + sender.Nick);
                _asked = (sender, code, data);
                _askedAt = _heardAt = now;
            }
            while (_sentAt.Count < _steps) _sentAt.Add(0);
            if (_sentAt.Count == _steps) _sentAt.Add(Stopwatch.GetTimestamp());
            else _sentAt[_steps] = Stopwatch.GetTimestamp();
            _waiting = true;
            due = now + (long)(RequestEvery.TotalSeconds * Stopwatch.Frequency);
        }
        send:
        _ = Raise(sender, code, data);
    }

    static async Task Raise(RoomsWireClient sender, byte code, string data)
    {
        try
        {
            await sender.RaiseAsync(code, data);
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or ObjectDisposedException)
        {
            // Lost with its connection: the seat's return asks again.
        }
    }

    /// <summary>Seats the four in a new room (the stake taken from each), starts the match and waits for its seeds.</summary>
    public async Task SeatAsync()
    {
        string name = $"{room}-{_generation++}";
        await Task.WhenAll(_back);
        lock (_gate)
        {
            _name = name;
            _steps = 0;
            _sentAt.Clear();
            Array.Clear(_received);
            Array.Clear(_sequence);
            _asked = null;
            _leaving = false;
            for (int i = 0; i < 4; i++) _seedsIn[i] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _model = MatchState.Start(MatchMode.Online, Board.Clockwise.ToArray());
            _over = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiting = false;
        }
        for (int seat = 0; seat < 4; seat++) await Clients[seat].EnterAsync(name, create: seat == 0, 4, relay ? 0 : Stake);
        if (relay)
        {
            lock (_gate) _ready = true;
            return;
        }
        await Clients[0].LoadSceneAsync("Ludo 1");
        Matches++;
        await Task.WhenAll(_seedsIn.Select(s => s.Task)).WaitAsync(TimeSpan.FromSeconds(30));
        lock (_gate) _ready = true;
    }

    /// <summary>Plays matches until the time is up; each ends with its result, and the table leaves its room.</summary>
    public async Task PlayAsync(long until)
    {
        if (relay)
        {
            await SeatAsync();
            while (Stopwatch.GetTimestamp() < until) await Task.Delay(200);
            lock (_gate) _ready = false;
            foreach (var c in Clients) await c.LeaveAsync();
            return;
        }
        while (Stopwatch.GetTimestamp() < until)
        {
            try
            {
                await SeatAsync();
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or TimeoutException or RoomRefusal { Code: RoomFailures.ServerError }
                                           || e is InvalidOperationException && e.Message.Contains(RoomFailures.AlreadyInRoomMessage, StringComparison.Ordinal))
            {
                // A connection went (or the server did, or a cluster's node holding the room) while the table sat
                // down, or a seat is still held in a room the server brought back: once every seat is back, each
                // takes a held seat back and leaves it, and the table tries a new room.
                lock (_gate) _ready = false;
                SeatingsFailed++;
                await Task.Delay(100);
                await Task.WhenAll(_back);
                foreach (var c in Clients)
                {
                    try
                    {
                        if (await c.FindHeldSeatAsync() is (0, var held)) await c.ReturnToRoomAsync(held);
                    }
                    catch (Exception again) when (again is System.Net.WebSockets.WebSocketException or TimeoutException or InvalidOperationException)
                    {
                    }
                    await LeaveAsync(c);
                }
                continue;
            }
            Task over;
            lock (_gate) over = _over.Task;
            while (!over.IsCompleted && Stopwatch.GetTimestamp() < until) await Task.WhenAny(over, Task.Delay(200));
            // Nothing more is asked once the table starts to leave: a departure moves the turn under a request on its way.
            lock (_gate)
            {
                _ready = false;
                _leaving = !over.IsCompleted;
            }
            await Task.WhenAll(_back);
            foreach (var c in Clients) await LeaveAsync(c);
        }
        lock (_gate) _stopped = true;
    }

    static async Task LeaveAsync(RoomsWireClient c)
    {
        try
        {
            await c.LeaveAsync();
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or TimeoutException or InvalidOperationException)
        {
            // Its connection went at the end; the server lets the seat go.
        }
    }
}
