using System.Diagnostics;
using System.Globalization;
using Ludo.Contracts.Rooms;
using Ludo.Rules;
using Ludo.TestSupport;

namespace Ludo.Bench;

/// <summary>
/// Four bots at one table playing whole refereed matches, one after another in fresh rooms. The seat on turn sends
/// a request (a throw, or the computer's choice of move) every 25 ms once the last one has been answered. Every
/// delivery of a face or a move is timed at every receiver, from the moment its request left.
/// </summary>
/// <param name="relay">the baseline: a room without a stake, whose throws the server only relays, as before it refereed</param>
sealed class RoomBot(int room, RoomsWireClient[] clients, long countFrom, long countUntil, bool relay = false)
{
    public const int Stake = 50;
    public static readonly TimeSpan RequestEvery = TimeSpan.FromMilliseconds(25);

    readonly object _gate = new();
    readonly List<long> _sentAt = [];
    readonly int[] _received = new int[4];
    readonly TaskCompletionSource[] _seedsIn = new TaskCompletionSource[4];
    MatchState _model = null!;
    TaskCompletionSource _over = new();
    bool _ready, _waiting;
    int _generation, _relayTurn;

    public bool Relay => relay;

    public RoomsWireClient[] Clients { get; } = clients;
    public List<double> Latencies { get; } = [];
    public long Events { get; private set; }
    public long Deliveries { get; private set; }
    public int Results { get; private set; }
    public int Refusals { get; private set; }

    /// <summary>Matches started at this table; each is settled once, by its result or by its table leaving.</summary>
    public int Matches { get; private set; }

    /// <summary>What one client of this table received: the referee's faces and moves, its seeds and its result.</summary>
    public void OnEvent(int seat, byte code, string data, long now)
    {
        lock (_gate)
        {
            switch (code)
            {
                case MatchEventCodes.Dice or MatchEventCodes.Move:
                    int k = _received[seat]++;
                    if (k < _sentAt.Count && _sentAt[k] >= countFrom && _sentAt[k] < countUntil)
                    {
                        Latencies.Add(Stopwatch.GetElapsedTime(_sentAt[k], now).TotalMilliseconds);
                        Deliveries++;
                        if (seat == 0) Events++;
                    }
                    if (seat == 0 && relay) _waiting = false;
                    else if (seat == 0) Follow(code, data);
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
                case MatchEventCodes.Result when seat == 0:
                    Results++;
                    _ready = false;
                    _over.TrySetResult();
                    break;
            }
        }
    }

    void Follow(byte code, string data)
    {
        int value = int.Parse(data.AsSpan(0, data.IndexOf('#')), CultureInfo.InvariantCulture);
        _model = code == MatchEventCodes.Dice
            ? Rules.Rules.Throw(_model, value + 1).State
            : Rules.Rules.Apply(_model, new Move(_model.Turn, value)).State;
        _waiting = false;
    }

    /// <summary>Called every millisecond or so: the seat on turn sends its next request when it is due and the last was answered.</summary>
    public void Tick(long now, ref long due)
    {
        RoomsWireClient sender;
        byte code;
        string data;
        lock (_gate)
        {
            if (!_ready || _waiting || now < due || _model.IsOver) return;
            if (relay)
            {
                // The relay's own workload: each seat in turn raises a throw that the server passes on unchecked.
                sender = Clients[_relayTurn];
                _relayTurn = (_relayTurn + 1) % 4;
                (code, data) = (MatchEventCodes.Dice, (_sentAt.Count % 6).ToString(CultureInfo.InvariantCulture) + "#" + sender.Nick);
            }
            else if (_model.Face == null) (sender, code, data) = (Clients[_model.Turn], MatchEventCodes.Dice, "?#" + Clients[_model.Turn].Nick);
            else (sender, code, data) = (Clients[_model.Turn], MatchEventCodes.Move, ComputerChoice.Choose(_model)!.Value.Piece.ToString(CultureInfo.InvariantCulture) + "#" + Clients[_model.Turn].Nick);
            _sentAt.Add(Stopwatch.GetTimestamp());
            _waiting = true;
            due = now + (long)(RequestEvery.TotalSeconds * Stopwatch.Frequency);
        }
        _ = sender.RaiseAsync(code, data);
    }

    /// <summary>Seats the four in a new room (the stake taken from each), starts the match and waits for its seeds.</summary>
    public async Task SeatAsync()
    {
        string name = $"{room}-{_generation++}";
        lock (_gate)
        {
            _sentAt.Clear();
            Array.Clear(_received);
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
            await SeatAsync();
            Task over;
            lock (_gate) over = _over.Task;
            while (!over.IsCompleted && Stopwatch.GetTimestamp() < until) await Task.WhenAny(over, Task.Delay(200));
            // Nothing more is asked once the table starts to leave: a departure moves the turn under a request on its way.
            lock (_gate) _ready = false;
            foreach (var c in Clients) await c.LeaveAsync();
        }
    }
}
