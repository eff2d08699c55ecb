using System.Globalization;
using System.Text.Json;
using Ludo.Contracts.Referee;
using Ludo.Contracts.Rooms;
using Ludo.Rules;
using Ludo.Server.Rooms;
using Ludo.Server.Wallet;

namespace Ludo.Server.Referee;

/// <summary>
/// One online match refereed: the devices ask for throws and the server answers with the face it draws; a move is
/// relayed only when the rules accept it, anything else goes back to its sender with the reason. The seats are the
/// room's players in join order, the master's first (it throws first on every device), on the colours each device
/// gives them relative to its own. The dice wait for every device's seed, but not for good: a device that sends none
/// in time counts as having sent an empty one. When the match is decided the seed is revealed and the pot settled, once.
/// <para>
/// Each throw and each move has its time: when it runs out the server throws or moves for the seat (the computer's
/// choice), and a seat that misses three turns in a row is out. A seat whose connection dropped is held for its
/// player to come back; meanwhile the clock plays its turns without counting them. Everything the match decides is
/// written to its log before the room hears it, so a restarted server rebuilds the match and plays on. A device's
/// request may carry a sequence number: one that is not above its seat's last is answered as the first time, to
/// the sender alone, and changes nothing.
/// </para>
/// </summary>
internal sealed class RefereedRoomMatch : IRoomMatch
{
    /// <summary>Missed turns in a row that put a seat out of the match.</summary>
    public const int MissedTurnsOut = 3;

    readonly string _room, _key;
    readonly IReadOnlyList<RoomSeat> _seats;
    readonly MatchSettler _settler;
    readonly IMatchLog _log;
    readonly MatchReferee _referee;
    readonly RoomLater _later;
    readonly Action<SeatStake> _giveBack;
    readonly TimeProvider _time;
    readonly TimeSpan _turnTime, _seatHold;
    readonly ITimer? _seedWait;
    string? _waitingThrow;
    int _waitingSequence;
    bool _seedsSent, _finished;

    /// <summary>The clock of the seat on turn: its timer, when it runs out, and a number that tells a stale time-out.</summary>
    ITimer? _clock;
    long _clockDue;
    int _clockRound;

    /// <summary>Per seat: its hold while its player is away, missed turns in a row, and its last request's sequence number and answer.</summary>
    readonly SeatHold?[] _holds;
    readonly int[] _missed;
    readonly int[] _missedStretch;
    readonly int[] _sequence;
    readonly (Audience To, byte Code, string Data)[]?[] _answers;

    /// <summary>How many times the turn has gone to another seat; a seat misses at most one turn per stretch on turn.</summary>
    int _stretch;

    /// <summary>The turn after the last step noted: a step that changes it ends a stretch on turn.</summary>
    int _turnBefore;

    /// <summary>Entries in the match's log so far: the next one's place there.</summary>
    int _logged;

    /// <summary>Each seat's last logged step, which answers its request sent again after a restart.</summary>
    readonly Dictionary<int, MatchLogEntry> _lastLogged = [];

    sealed record SeatHold(ITimer Timer, long Due);

    /// <summary>A new match: its log begun, and the dice's commitment to the room once that is written.</summary>
    public RefereedRoomMatch(string room, IReadOnlyList<RoomSeat> seats, MatchSettler settler, RoomReplies replies, RoomLater later,
        TimeProvider time, WalletSettings settings, IMatchLog log, string? serverSeed = null, Action<SeatStake>? giveBack = null)
        : this(room, "online-" + Guid.NewGuid().ToString("N"), seats, settler, later, time, settings, log, giveBack,
            new MatchReferee(MatchMode.Online, SeatsOf(seats), 0, Enumerable.Range(0, seats.Count).ToArray(), serverSeed))
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var logged = new LoggedMatch(_key, "online", room, MatchMode.Online,
            [.. seats.Select((s, i) => new LoggedSeat(s.NickName, _referee.Seats[i].Colour, s.MemberId, s.Stake is { Taken: true } st ? st.StakeId : 0, s.Stake is { Taken: true } sa ? sa.Amount : 0))],
            0, _referee.ServerSeed, now, now, []);
        replies.After(log.Begin(logged));
        replies.ToAll(MatchEventCodes.Commitment, _referee.Commitment);
        _seedWait = time.CreateTimer(_ => later(SeedsTimedOut), null, settings.RoomSeedWait, Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// A match rebuilt from its log after a restart: the referee replayed, the seats' missed turns and sequence
    /// numbers as they were, every seat in play held for its player from now, and the clocks running.
    /// </summary>
    public RefereedRoomMatch(LoggedMatch logged, IReadOnlyList<RoomSeat> seats, MatchSettler settler, RoomLater later, TimeProvider time,
        WalletSettings settings, IMatchLog log, Action<SeatStake>? giveBack = null)
        : this(logged.Room, logged.Key, seats, settler, later, time, settings, log, giveBack,
            new MatchReferee(logged.Mode, [.. logged.Seats.Select(s => new RecordSeat(s.Colour, s.Name))], logged.FirstTurn,
                Enumerable.Range(0, logged.Seats.Count).ToArray(), logged.ServerSeed))
    {
        _turnBefore = logged.FirstTurn;
        _logged = logged.Entries.Count;
        foreach (var entry in logged.Entries)
        {
            _referee.Replay(entry);
            Note(entry);
        }
        _seedsSent = _referee.SeedsComplete;
        if (!_seedsSent) _seedWait = time.CreateTimer(_ => later(SeedsTimedOut), null, settings.RoomSeedWait, Timeout.InfiniteTimeSpan);
        if (IsOver) return;
        var replies = new RoomReplies();
        for (int s = 0; s < seats.Count; s++)
            if (_referee.State.IsInPlay(s)) Hold(seats[s].NickName, replies);
        StartClock(replies);
    }

    RefereedRoomMatch(string room, string key, IReadOnlyList<RoomSeat> seats, MatchSettler settler, RoomLater later, TimeProvider time,
        WalletSettings settings, IMatchLog log, Action<SeatStake>? giveBack, MatchReferee referee)
    {
        _giveBack = giveBack ?? (_ => { });
        (_room, _key, _seats, _settler, _later, _time, _log, _referee) = (room, key, seats, settler, later, time, log, referee);
        (_turnTime, _seatHold) = (settings.TurnTime, settings.SeatHold);
        _holds = new SeatHold?[seats.Count];
        _missed = new int[seats.Count];
        _missedStretch = Enumerable.Repeat(-1, seats.Count).ToArray();
        _sequence = new int[seats.Count];
        _answers = new (Audience, byte, string)[]?[seats.Count];
    }

    /// <summary>Two players sit opposite, more go round clockwise: the same board on every device, turned.</summary>
    static List<RecordSeat> SeatsOf(IReadOnlyList<RoomSeat> seats)
    {
        Colour[] colours = seats.Count == 2 ? [Colour.Red, Colour.Blue] : Board.Clockwise[..seats.Count].ToArray();
        return [.. seats.Select((s, i) => new RecordSeat(colours[i], s.NickName))];
    }

    public MatchReferee Referee => _referee;

    /// <summary>The match's key in the log.</summary>
    public string Key => _key;

    public bool IsOver => _finished || _referee.IsOver;

    /// <summary>Settles once the match is decided; done when the settlement is written.</summary>
    public Task<long?> Settled { get; private set; } = Task.FromResult<long?>(null);

    /// <summary>Under the room's lock: the seeds still missing count as empty, and the dice start with the ones that came.</summary>
    void SeedsTimedOut(RoomReplies replies)
    {
        if (_seedsSent || _finished) return;
        _referee.CloseSeeds();
        Write(MatchLogEntry.SeedsClosed(), replies);
        SeedsIn(replies);
    }

    public void Event(string nickName, byte code, string data, RoomReplies replies)
    {
        if (_finished && !_referee.IsOver)
        {
            replies.ToSender(MatchEventCodes.Refused, Verdict.Text(Refusal.MatchOver));
            return;
        }
        string before = data.Split('#')[0];
        int seat = _referee.SeatOf(nickName);
        int sequence = SequenceOf(code, ref before);
        if (sequence > 0 && seat >= 0)
        {
            if (sequence <= _sequence[seat])
            {
                AnswerAgain(seat, sequence, replies);
                return;
            }
            _sequence[seat] = sequence;
        }
        int from = replies.Events.Count;
        switch (code)
        {
            case MatchEventCodes.Dice:
                Throw(nickName, sequence, replies);
                break;
            case MatchEventCodes.Move:
                if (!int.TryParse(before, NumberStyles.None, CultureInfo.InvariantCulture, out int piece))
                {
                    Refuse(Verdict.Text(Refusal.NoSuchPiece), replies);
                    break;
                }
                var moved = _referee.Move(nickName, piece);
                if (moved.Accepted)
                {
                    Acted(seat);
                    Logged(MatchLogEntry.Stepped(moved.Step, sequence), replies);
                    replies.ToAll(MatchEventCodes.Move, piece.ToString(CultureInfo.InvariantCulture) + "#" + nickName);
                    StartClock(replies);
                }
                else Refuse(Verdict.Text(moved.Refused!.Value), replies);
                break;
            case MatchEventCodes.Seed:
                if (!_referee.OfferSeed(nickName, before))
                {
                    replies.ToSender(MatchEventCodes.Refused, "Your seed was not taken: one seed of 16 to 128 hex digits, before the dice start.");
                    break;
                }
                Write(MatchLogEntry.Seeded(seat, _referee.DeviceSeeds[seat]), replies);
                SeedsIn(replies);
                break;
            default:
                replies.ToSender(MatchEventCodes.Refused, "The server referees this match; that event is not one of its.");
                break;
        }
        Finish(replies);
        if (sequence > 0 && seat >= 0) _answers[seat] = [.. replies.Events.Skip(from)];
    }

    /// <summary>"?SEQ" asks for a throw, "piece.SEQ" a move; 0 when the request has no sequence number (the older form).</summary>
    static int SequenceOf(byte code, ref string before)
    {
        string number;
        if (code == MatchEventCodes.Dice && before.StartsWith('?')) number = before[1..];
        else if (code == MatchEventCodes.Move && before.IndexOf('.') is int dot and >= 0)
        {
            number = before[(dot + 1)..];
            before = before[..dot];
        }
        else return 0;
        return int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int sequence) ? sequence : 0;
    }

    /// <summary>A request sent again: its seat's last is answered as it was; an older one gets the server's state.</summary>
    void AnswerAgain(int seat, int sequence, RoomReplies replies)
    {
        if (sequence == _sequence[seat] && _answers[seat] is { } answer)
        {
            foreach (var (_, code, data) in answer) replies.ToSender(code, data);
            return;
        }
        if (sequence == _sequence[seat] && LastStepOf(seat, sequence) is { } text)
        {
            replies.ToSender(text.Code, text.Data);
            return;
        }
        Refuse("That request was answered already.", replies);
    }

    /// <summary>After a restart the answers are gone; a step the request caused is told again from the log's record of it.</summary>
    (byte Code, string Data)? LastStepOf(int seat, int sequence)
    {
        if (_lastLogged.TryGetValue(seat, out var step) && step.Sequence == sequence)
            return step.Step.Kind == StepKind.Throw
                ? (MatchEventCodes.Dice, (step.Step.Value - 1).ToString(CultureInfo.InvariantCulture) + "#" + _seats[seat].NickName)
                : (MatchEventCodes.Move, step.Step.Value.ToString(CultureInfo.InvariantCulture) + "#" + _seats[seat].NickName);
        return null;
    }

    public void Left(string nickName, RoomReplies replies)
    {
        int seat = _referee.SeatOf(nickName);
        if (seat >= 0) EndHold(seat);
        if (_finished || !_referee.Leave(nickName)) return;
        if (_waitingThrow == nickName) _waitingThrow = null;
        Logged(MatchLogEntry.Stepped(_referee.Steps[^1]), replies);
        SeedsIn(replies);
        StartClock(replies);
        Finish(replies);
    }

    public bool Hold(string nickName, RoomReplies replies)
    {
        int seat = _referee.SeatOf(nickName);
        if (seat < 0 || IsOver || !_referee.State.IsInPlay(seat)) return false;
        EndHold(seat);
        var timer = _time.CreateTimer(_ => _later(r => HoldRanOut(seat, r)), null, _seatHold, Timeout.InfiniteTimeSpan);
        _holds[seat] = new SeatHold(timer, Now() + (long)_seatHold.TotalMilliseconds);
        replies.ToAll(MatchEventCodes.Held, Text((long)_seatHold.TotalMilliseconds, nickName));
        return true;
    }

    /// <summary>Under the room's lock: the hold is over, so the seat is let go (unless its player came back meanwhile).</summary>
    void HoldRanOut(int seat, RoomReplies replies)
    {
        long now = Now();
        if (_holds[seat] is not { } hold) return;
        if (hold.Due > now)
        {
            // The timer keeps its own clock, which may be ahead of the wall clock the hold is due by: it waits the rest.
            hold.Timer.Change(TimeSpan.FromMilliseconds(hold.Due - now), Timeout.InfiniteTimeSpan);
            return;
        }
        var inPlay = Enumerable.Range(0, _seats.Count).Where(_referee.State.IsInPlay).ToList();
        if (inPlay.All(s => _holds[s] is { } h && h.Due <= now))
        {
            // Everyone still in the match is away and out of time (a restart nobody came back from): there is no one
            // to win it, and which hold ran out last is chance, so it ends for nothing and every stake goes back.
            EndForNothing(replies);
            foreach (int s in inPlay) replies.Release(_seats[s].NickName);
            return;
        }
        EndHold(seat);
        replies.Release(_seats[seat].NickName);
    }

    void EndForNothing(RoomReplies replies)
    {
        _finished = true;
        _clock?.Dispose();
        for (int s = 0; s < _holds.Length; s++) EndHold(s);
        replies.ToAll(MatchEventCodes.Result, _referee.FinalRecord().ServerSeed + "#");
        foreach (var seat in _seats)
            if (seat.Stake is { Taken: true } stake) _giveBack(stake);
        Settled = Task.Run(async () =>
        {
            await _log.End(_key).ConfigureAwait(false);
            return (long?)null;
        });
    }

    void EndHold(int seat)
    {
        _holds[seat]?.Timer.Dispose();
        _holds[seat] = null;
    }

    public void Return(string nickName, RoomReplies replies)
    {
        int seat = _referee.SeatOf(nickName);
        if (seat < 0) return;
        EndHold(seat);
        long now = Now();
        var held = new List<SeatClock>();
        for (int s = 0; s < _holds.Length; s++)
            if (_holds[s] is { } hold) held.Add(new SeatClock(_seats[s].NickName, (int)Math.Max(0, hold.Due - now)));
        var clock = _clock != null && !IsOver ? new SeatClock(_seats[_referee.State.Turn].NickName, (int)Math.Max(0, _clockDue - now)) : null;
        var resume = new RoomResume(_referee.Steps.Count, RefereeWire.State(_referee.State), _referee.Commitment,
            _seedsSent ? _referee.DeviceSeeds : null, held, clock, _sequence[seat]);
        replies.ToSender(MatchEventCodes.Resume, JsonSerializer.Serialize(resume, RefereeJson.Default.RoomResume));
        replies.ToOthers(MatchEventCodes.Returned, "#" + nickName);
    }

    void Throw(string nickName, int sequence, RoomReplies replies)
    {
        var thrown = _referee.Throw(nickName);
        if (thrown.Accepted)
        {
            Acted(thrown.Step.Seat);
            Logged(MatchLogEntry.Stepped(thrown.Step, sequence), replies);
            replies.ToAll(MatchEventCodes.Dice, (thrown.Step.Value - 1).ToString(CultureInfo.InvariantCulture) + "#" + nickName);
            StartClock(replies);
        }
        // The seat on turn asked before every seed was in: its throw is drawn once they are.
        else if (thrown.Refused == Refusal.SeedsMissing) (_waitingThrow, _waitingSequence) = (nickName, sequence);
        else Refuse(Verdict.Text(thrown.Refused!.Value), replies);
    }

    /// <summary>A throw or move refused: the reason, then the server's state, so a device whose model went astray takes it.</summary>
    void Refuse(string why, RoomReplies replies)
    {
        replies.ToSender(MatchEventCodes.Refused, why);
        var state = new RefereeState(_referee.Steps.Count, RefereeWire.State(_referee.State));
        replies.ToSender(MatchEventCodes.State, JsonSerializer.Serialize(state, RefereeJson.Default.RefereeState));
    }

    /// <summary>Once every seed is in, the room sees them all together, so no device chose its own after seeing another's.</summary>
    void SeedsIn(RoomReplies replies)
    {
        if (!_referee.SeedsComplete || _seedsSent) return;
        _seedsSent = true;
        _seedWait?.Dispose();
        replies.ToAll(MatchEventCodes.Seed, string.Join(",", _referee.DeviceSeeds));
        if (_waitingThrow is { } waiting)
        {
            _waitingThrow = null;
            Throw(waiting, _waitingSequence, replies);
        }
        else StartClock(replies);
    }

    /// <summary>The seat to act gets its time, and the room is told; nothing runs before the dice start or after the end.</summary>
    void StartClock(RoomReplies replies)
    {
        _clock?.Dispose();
        _clock = null;
        _clockRound++;
        if (IsOver || !_seedsSent) return;
        int round = _clockRound;
        _clockDue = Now() + (long)_turnTime.TotalMilliseconds;
        _clock = _time.CreateTimer(_ => _later(r => TimedOut(round, r)), null, _turnTime, Timeout.InfiniteTimeSpan);
        replies.ToAll(MatchEventCodes.Clock, Text((long)_turnTime.TotalMilliseconds, _seats[_referee.State.Turn].NickName));
    }

    /// <summary>
    /// Under the room's lock: the seat on turn let its time run out. The server throws or moves for it, a missed turn
    /// counted unless the seat is held; the third in a row puts it out instead.
    /// </summary>
    void TimedOut(int round, RoomReplies replies)
    {
        if (round != _clockRound || IsOver) return;
        var state = _referee.State;
        int seat = state.Turn;
        string nick = _seats[seat].NickName;
        bool counts = _holds[seat] is null;
        bool newTurn = counts && _missedStretch[seat] != _stretch;
        int missed = _missed[seat] + (newTurn ? 1 : 0);
        replies.ToAll(MatchEventCodes.TimedOut, Text(counts ? missed : 0, nick));
        if (counts && missed >= MissedTurnsOut)
        {
            _referee.Leave(nick);
            if (_waitingThrow == nick) _waitingThrow = null;
            Logged(MatchLogEntry.Stepped(_referee.Steps[^1], timed: true, missed: newTurn), replies);
            replies.Release(nick);
        }
        else if (state.Face is null)
        {
            var thrown = _referee.Throw(nick);
            Logged(MatchLogEntry.Stepped(thrown.Step, timed: true, missed: newTurn), replies);
            replies.ToAll(MatchEventCodes.Dice, (thrown.Step.Value - 1).ToString(CultureInfo.InvariantCulture) + "#" + nick);
        }
        else
        {
            var move = ComputerChoice.Choose(state)!.Value;
            var moved = _referee.Move(nick, move.Piece);
            Logged(MatchLogEntry.Stepped(moved.Step, timed: true, missed: newTurn), replies);
            replies.ToAll(MatchEventCodes.Move, move.Piece.ToString(CultureInfo.InvariantCulture) + "#" + nick);
        }
        StartClock(replies);
        Finish(replies);
    }

    /// <summary>The seat's player acted: their missed turns start again from none.</summary>
    void Acted(int seat)
    {
        _missed[seat] = 0;
        _missedStretch[seat] = -1;
    }

    /// <summary>A step written to the log; what the room hears after it waits for the write.</summary>
    void Logged(MatchLogEntry entry, RoomReplies replies)
    {
        Note(entry);
        Write(entry, replies);
    }

    /// <summary>The entry goes to its place in the log; another copy of this match that wrote there first makes it fail.</summary>
    void Write(MatchLogEntry entry, RoomReplies replies) => replies.After(_log.Append(_key, _logged++, entry));

    /// <summary>A step's part in its seat's counts, taken live and again from the log after a restart.</summary>
    void Note(MatchLogEntry entry)
    {
        if (entry.Kind != LogEntryKind.Step) return;
        int seat = entry.Seat;
        _lastLogged[seat] = entry;
        if (entry.Sequence > _sequence[seat]) _sequence[seat] = entry.Sequence;
        if (!entry.Timed)
        {
            if (entry.Step.Kind != StepKind.Leave) Acted(seat);
        }
        else if (entry.Missed) (_missed[seat], _missedStretch[seat]) = (_missed[seat] + 1, _stretch);
        int turn = _referee.State.Turn;
        if (turn != _turnBefore) _stretch++;
        _turnBefore = turn;
    }

    void Finish(RoomReplies replies)
    {
        if (_finished || !_referee.IsOver) return;
        _finished = true;
        _clock?.Dispose();
        for (int s = 0; s < _holds.Length; s++) EndHold(s);
        var record = _referee.Record();
        int? winner = record.Winner;
        replies.ToAll(MatchEventCodes.Result, record.ServerSeed + "#" + (winner is int w ? _seats[w].NickName : ""));
        Settled = Settle(record);
    }

    /// <summary>
    /// Settles the decided match off the room's lock (a write that finds the wallet's writer idle would otherwise wait
    /// for the disk here). A room without a stake is refereed alike and pays nothing; its record is still kept. The
    /// settlement closes the match's log in its own transaction, so a restart never rebuilds a settled match.
    /// </summary>
    Task<long?> Settle(MatchRecord record) => Task.Run(() =>
    {
        var stakes = _seats.Where(s => s.Stake is { Taken: true }).Select(s => s.Stake!.StakeId).ToList();
        long pot = _seats.Sum(s => s.Stake is { Taken: true } stake ? Money.FromWhole(stake.Amount) : 0);
        int? winnerMember = record.Winner is int ws ? _seats[ws].MemberId : null;
        return _settler.SettleAsync("online", record, stakes, pot, winnerMember, _key);
    });

    /// <summary>The settlement of a match the log shows decided, for one whose settlement a restart cut off.</summary>
    public Task<long?> SettleDecided() => _referee.IsOver && !_finished ? Settled = SettleOnce() : Settled;

    Task<long?> SettleOnce()
    {
        _finished = true;
        return Settle(_referee.Record());
    }

    long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    static string Text(long number, string nick) => number.ToString(CultureInfo.InvariantCulture) + "#" + nick;

    public override string ToString() => $"match of room {_room}: {_referee.State}";
}
