using System.Collections.Concurrent;
using System.Globalization;
using Ludo.Contracts.Referee;
using Ludo.Contracts.Wallet;
using Ludo.Rules;
using Ludo.Server.Wallet;

namespace Ludo.Server.Referee;

/// <summary>
/// Staked matches against the computer, refereed a tap at a time. The device sends only the user's taps (a throw, a
/// move); the server applies each, then plays every computer seat itself (its faces drawn, its moves chosen by
/// <see cref="ComputerChoice"/>) until the user is to throw again or the match is decided, and answers with every
/// step from the device's step count on. Every step is in the match's log before it is answered, so a restarted
/// server rebuilds the match and answers the device's retry. A decided match is settled as soon as the server's own
/// state is decided: no device's word pays it. A request whose action is already in the log at its place is
/// answered again, so a retry (its answer lost) applies nothing twice. A settled match takes no further step ("no
/// such match"), answers retries of its steps for a minute and then leaves memory; a retried end is answered from
/// the store.
/// <para>
/// Where several servers share the store (a cluster's nodes), a device's requests may come to any of them, so the log
/// is the match and a server's copy only a cache of it: no match is rebuilt at start; one asked for that this server
/// does not hold is rebuilt from its log (its user's own, unsettled) and then played. Two copies cannot both write a
/// step, as the log takes each place once: a copy whose step was refused, or which finds the device knows more steps
/// than it has, was left behind by another server; it is dropped, rebuilt from the log, and the request applied to
/// that. Such a match is settled only once its last steps are in the log, and one idle for the settlement window is
/// lapsed from its log's last step by the wallet's sweep, not from a copy's.
/// </para>
/// </summary>
internal sealed class ComputerMatches : IRestoresMatches, IDisposable
{
    public const string NoSuchMatch = "no such match";
    public const string NotDecided = "the match is not decided";
    public const string LogKind = "computer";

    /// <summary>
    /// How long a start's request id is remembered once nothing more can come of it (refused, or its match settled),
    /// and how long a settled match still answers a retry of a step it answered before.
    /// </summary>
    public static readonly TimeSpan Memory = TimeSpan.FromMinutes(1);

    public static string LogKey(long stakeId) => "computer-" + stakeId.ToString(CultureInfo.InvariantCulture);

    sealed class Match(MatchReferee referee, int memberId, long stakeId, int stake, string serverSeed)
    {
        public readonly MatchReferee Referee = referee;
        public readonly int MemberId = memberId;
        public readonly long StakeId = stakeId;
        public readonly int Stake = stake;
        public readonly string ServerSeed = serverSeed;
        public readonly string Key = LogKey(stakeId);
        public string? RequestId;
        /// <summary>When the last step was taken (the start when none): the sweep counts from here.</summary>
        public long LastStepMs;
        public Task<long?>? Settlement;
        /// <summary>Done when every entry logged so far is durable; what is answered waits for it.</summary>
        public Task Written = Task.CompletedTask;
        /// <summary>Entries in the log so far: the next one's place there.</summary>
        public int Logged;
        public string User => Referee.Seats[0].Name;
    }

    readonly MatchLedger _ledger;
    readonly MatchSettler _settler;
    readonly WalletSettings _settings;
    readonly TimeProvider _time;
    readonly Func<string>? _serverSeeds;
    readonly MatchSeeds? _fixedSeeds;
    readonly IMatchLog _log;
    readonly ITimer _forgetting;
    readonly bool _shared;

    /// <param name="serverSeeds">where the secret seeds come from; fresh random ones unless a test chooses them</param>
    /// <param name="log">where every step goes before it is answered; none kept when null</param>
    public ComputerMatches(MatchLedger ledger, MatchSettler settler, WalletSettings settings, TimeProvider time, Func<string>? serverSeeds = null,
        MatchSeeds? fixedSeeds = null, IMatchLog? log = null)
    {
        _ledger = ledger;
        _settler = settler;
        _settings = settings;
        _time = time;
        _serverSeeds = serverSeeds;
        _fixedSeeds = fixedSeeds;
        _log = log ?? new NoMatchLog();
        _shared = settings.SharedComputerMatches;
        _forgetting = time.CreateTimer(_ => ForgetDue(), null, Memory, Memory);
    }

    readonly ConcurrentDictionary<long, Match> _matches = new();

    public int Live => _matches.Count;

    string IRestoresMatches.Kind => LogKind;

    bool IRestoresMatches.RestoresAtStart => !_shared;

    /// <summary>Starts with a request id: a retry of it, its answer lost, answers as the first and takes no second stake.</summary>
    readonly ConcurrentDictionary<(int Member, string Request), Lazy<Task<RefereedMatchStarted>>> _starts = new();

    /// <summary>
    /// Settled matches, kept only to answer a retry of a step whose answer was lost (the last tap of a match, say);
    /// every other request about them is answered "no such match".
    /// </summary>
    readonly ConcurrentDictionary<long, Match> _settled = new();

    /// <summary>What to forget, in the order it falls due: request ids of refused starts and of settled matches, and settled matches.</summary>
    readonly ConcurrentQueue<(long DueMs, (int Member, string Request)? Start, long Settled)> _forget = new();

    /// <summary>Start request ids remembered now.</summary>
    public int RememberedStarts => _starts.Count;

    /// <summary>Takes the stake and starts the referee: the match and its commitment, or the stake's refusal code.</summary>
    public Task<RefereedMatchStarted> StartAsync(int memberId, string userName, StartRefereedMatch request)
    {
        ForgetDue();
        var start = _starts.GetOrAdd((memberId, request.RequestId), _ => new(() => StartOnceAsync(memberId, userName, request)));
        return start.Value;
    }

    async Task<RefereedMatchStarted> StartOnceAsync(int memberId, string userName, StartRefereedMatch request)
    {
        // The colours are checked before the stake is taken: a match that cannot be built takes nothing.
        if (Colours(request.Colours) is not { } colours) return Refused(memberId, request, StakeResult.Failed);
        var seats = colours.Select((c, i) => new RecordSeat(c, i == 0 ? userName : "Computer " + i.ToString(CultureInfo.InvariantCulture))).ToList();
        string? seed = null;
        long begun = 0;
        LoggedMatch Logged(long stakeId, long now)
        {
            // Drawn once, when a stake is taken: a transaction run again keeps the seed it drew first.
            seed ??= _serverSeeds?.Invoke() ?? _fixedSeeds?.For(userName) ?? VerifiableDice.NewSeed();
            begun = now;
            var logged = seats.Select((s, i) => i == 0 ? new LoggedSeat(s.Name, s.Colour, memberId, stakeId, request.Stake) : new LoggedSeat(s.Name, s.Colour, 0, 0, 0)).ToList();
            return new LoggedMatch(LogKey(stakeId), LogKind, "", MatchMode.Computer, logged, 0, seed, now, now, []);
        }
        // A log in the wallet's own store begins in the stake's transaction: one commit, and no stake without its log.
        var inStore = _log as IWalletStoreLog;
        StakeResult result;
        long stakeId;
        bool before;
        try
        {
            (result, stakeId, before) = await _ledger.StakeForRequestAsync(memberId, request.Stake, request.Remarks, request.RequestId,
                inStore is null ? null : (d, stake, now) => inStore.Begin(d, Logged(stake, now))).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Nothing of the stake's transaction was written (nor its log): a failed start that took nothing.
            return Refused(memberId, request, StakeResult.Failed);
        }
        if (result != StakeResult.Accepted) return Refused(memberId, request, result);
        // The start was taken before (by the server that ran before a restart, or long enough ago to be forgotten
        // here): the same match while it plays, and never a second one.
        if (before)
            return await Held(stakeId, memberId).ConfigureAwait(false) is { } earlier && earlier.MemberId == memberId
                ? new((int)StakeResult.Accepted, stakeId, earlier.Referee.Commitment)
                : Refused(memberId, request, StakeResult.Failed);
        if (inStore is not null) inStore.Begun(LogKey(stakeId));
        else
        {
            var logged = Logged(stakeId, Now());
            try
            {
                await _log.Begin(logged).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // A match that could not be logged is not started: its stake goes back (or, failing that, lapses as a loss).
                await _ledger.RefundAsync(stakeId).ConfigureAwait(false);
                return Refused(memberId, request, StakeResult.Failed);
            }
        }
        var match = new Match(new MatchReferee(MatchMode.Computer, seats, 0, [0], seed), memberId, stakeId, request.Stake, seed!)
        {
            LastStepMs = begun,
            RequestId = request.RequestId,
        };
        _matches[stakeId] = match;
        return new((int)StakeResult.Accepted, stakeId, match.Referee.Commitment);
    }

    /// <summary>A refused start is answered alike for a minute, then forgotten: a flood of fresh ids holds no memory for good.</summary>
    RefereedMatchStarted Refused(int memberId, StartRefereedMatch request, StakeResult result)
    {
        _forget.Enqueue((Due(), (memberId, request.RequestId), 0));
        return new((int)result);
    }

    long Due() => Now() + (long)Memory.TotalMilliseconds;

    void ForgetDue()
    {
        long now = Now();
        while (_forget.TryPeek(out var next) && next.DueMs <= now)
            if (_forget.TryDequeue(out next))
            {
                if (next.Start is { } start) _starts.TryRemove(start, out _);
                if (next.Settled != 0) _settled.TryRemove(next.Settled, out _);
            }
    }

    /// <summary>Two or four colours, each named exactly and none twice; null otherwise.</summary>
    static List<Colour>? Colours(IReadOnlyList<string>? names)
    {
        if (names is not { Count: 2 or 4 }) return null;
        var colours = new List<Colour>(names.Count);
        foreach (var name in names)
        {
            if (name is null || !Enum.TryParse<Colour>(name, ignoreCase: false, out var colour) || !Enum.IsDefined(colour)
                || name != colour.ToString() || colours.Contains(colour))
                return null;
            colours.Add(colour);
        }
        return colours;
    }

    /// <summary>The user's throw or move, then the computer's seats up to the user's next throw: the steps from the device's count on, and the state.</summary>
    public async Task<RefereedStepAnswer> StepAsync(int memberId, RefereedStep request)
    {
        for (int attempt = 1; ; attempt++)
        {
            if (_settled.ContainsKey(request.MatchId) || await Held(request.MatchId, memberId).ConfigureAwait(false) is not { } match)
                return Again(memberId, request);
            if (match.MemberId != memberId) return new(Refusal: NoSuchMatch);
            RefereedStepAnswer? answer;
            Task written;
            lock (match)
            {
                // A device that knows more steps than this copy has played them through another server.
                bool behind = _shared && attempt < MaxAttempts && request.StepsKnown > match.Referee.Steps.Count;
                answer = behind ? null : Step(match, request);
                written = match.Written;
            }
            try
            {
                // Nothing is answered before what it shows is in the log.
                await written.ConfigureAwait(false);
                if (answer is not null) return answer;
            }
            catch (MatchLogConflictException) when (_shared && attempt < MaxAttempts)
            {
                // Another server wrote this copy's step first: the log has the match as it is.
            }
            Drop(match);
        }
    }

    /// <summary>How many times a request is applied to a copy rebuilt afresh when other servers keep moving the match on.</summary>
    const int MaxAttempts = 3;

    /// <summary>The match this server holds; where servers share the store, else the one its log holds, rebuilt here.</summary>
    async Task<Match?> Held(long stakeId, int memberId)
    {
        if (_matches.TryGetValue(stakeId, out var held) || !_shared) return held;
        var loading = _loading.GetOrAdd((stakeId, memberId), asked => new(() => LoadAsync(asked.Stake, asked.Member)));
        try
        {
            return await loading.Value.ConfigureAwait(false);
        }
        finally
        {
            _loading.TryRemove(new KeyValuePair<(long, int), Lazy<Task<Match?>>>((stakeId, memberId), loading));
        }
    }

    /// <summary>Rebuilds of matches asked for at once: one read of the log each.</summary>
    readonly ConcurrentDictionary<(long Stake, int Member), Lazy<Task<Match?>>> _loading = new();

    /// <summary>Only the user's own match is rebuilt; anyone else's stake id finds none.</summary>
    async Task<Match?> LoadAsync(long stakeId, int memberId)
    {
        if (_matches.TryGetValue(stakeId, out var held)) return held;
        var logged = await _log.UnsettledMatch(LogKey(stakeId)).ConfigureAwait(false);
        return logged is { Kind: LogKind, Seats: [{ StakeId: var stake, MemberId: var member }, ..] } && stake == stakeId && member == memberId
            ? Rebuild(logged)
            : null;
    }

    /// <summary>A copy left behind by another server leaves memory; the next request rebuilds the match from its log.</summary>
    void Drop(Match match) => _matches.TryRemove(new KeyValuePair<long, Match>(match.StakeId, match));

    RefereedStepAnswer Step(Match match, RefereedStep request)
    {
        var referee = match.Referee;
        var steps = referee.Steps;
        int known = request.StepsKnown;
        if (known >= 0 && known < steps.Count && IsAction(steps[known], request)) return Answer(referee, known);
        if (match.Settlement != null) return Refused(referee, Verdict.Text(Refusal.MatchOver));
        if (known != steps.Count)
            return Refused(referee, "the server has " + steps.Count.ToString(CultureInfo.InvariantCulture) + " steps of this match");
        Verdict done;
        if (request.Action == RefereedActionKind.Throw)
        {
            if (request.Seed != null && referee.OfferSeed(match.User, request.Seed)) Log(match, MatchLogEntry.Seeded(0, request.Seed));
            done = referee.Throw(match.User);
        }
        else if (request.Action == RefereedActionKind.Move) done = referee.Move(match.User, request.Piece);
        else return Refused(referee, "an action the server does not know");
        if (!done.Accepted) return Refused(referee, Verdict.Text(done.Refused!.Value));
        PlayComputer(referee);
        LogSteps(match, known);
        if (referee.IsOver) match.Settlement ??= Settle(match);
        return Answer(referee, known);
    }

    /// <summary>Under the match's lock: the entry goes to the log behind every one before it.</summary>
    void Log(Match match, MatchLogEntry entry)
    {
        var appended = _log.Append(match.Key, match.Logged++, entry);
        var before = match.Written;
        match.Written = before.IsCompletedSuccessfully ? appended : Task.WhenAll(before, appended);
    }

    void LogSteps(Match match, int from)
    {
        var steps = match.Referee.Steps;
        if (from >= steps.Count) return;
        for (int i = from; i < steps.Count; i++) Log(match, MatchLogEntry.Stepped(steps[i]));
        match.LastStepMs = Now();
    }

    /// <summary>A settled match's answer to a retry of a step it took; "no such match" to anything else.</summary>
    RefereedStepAnswer Again(int memberId, RefereedStep request)
    {
        if (!_settled.TryGetValue(request.MatchId, out var match) || match.MemberId != memberId) return new(Refusal: NoSuchMatch);
        lock (match)
        {
            var steps = match.Referee.Steps;
            int known = request.StepsKnown;
            return known >= 0 && known < steps.Count && IsAction(steps[known], request) ? Answer(match.Referee, known) : new(Refusal: NoSuchMatch);
        }
    }

    static bool IsAction(MatchStep step, RefereedStep request) => step.Seat == 0 && request.Action switch
    {
        RefereedActionKind.Throw => step.Kind == StepKind.Throw,
        RefereedActionKind.Move => step.Kind == StepKind.Move && step.Value == request.Piece,
        _ => false,
    };

    /// <summary>The computer's seats throw and move until the user is on turn to throw, or the match is decided.</summary>
    static void PlayComputer(MatchReferee referee)
    {
        while (!referee.IsOver && referee.State.IsComputer(referee.State.Turn))
        {
            var state = referee.State;
            string seat = referee.Seats[state.Turn].Name;
            if (state.Face == null)
            {
                referee.Throw(seat);
                continue;
            }
            // A face waits only when some piece can use it, so the computer always has a choice here.
            var choice = ComputerChoice.Choose(state) ?? throw new InvalidOperationException("no move for the computer's face: " + state);
            referee.Move(seat, choice.Piece);
        }
    }

    /// <summary>
    /// The steps from <paramref name="first"/> up to the user's next action in the log (all of them for the latest
    /// request), and the state after them when they reach the end of the log.
    /// </summary>
    static RefereedStepAnswer Answer(MatchReferee referee, int first)
    {
        var steps = referee.Steps;
        int end = first + 1;
        while (end < steps.Count && !(steps[end].Seat == 0 && steps[end].Kind is StepKind.Throw or StepKind.Move)) end++;
        return new(first, RefereeWire.Steps(steps, first, end), end == steps.Count ? RefereeWire.State(referee.State) : null);
    }

    static RefereedStepAnswer Refused(MatchReferee referee, string why) =>
        new(referee.Steps.Count, [], RefereeWire.State(referee.State), why);

    /// <summary>
    /// The user leaving (the match is lost) or asking a decided match's end: once settled, the server's seed and the
    /// record id `match verify` reads, also for a retry, also after the match has left memory. An undecided match is
    /// not ended without a leave.
    /// </summary>
    public async Task<RefereedMatchEnded> EndAsync(int memberId, EndRefereedMatch request)
    {
        for (int attempt = 1; ; attempt++)
        {
            if (!_settled.TryGetValue(request.MatchId, out var match) && (match = await Held(request.MatchId, memberId).ConfigureAwait(false)) is null)
                return await _ledger.SettledComputerMatchAsync(request.MatchId, memberId).ConfigureAwait(false) is { } settled
                    ? new(settled.ServerSeed, settled.RecordId)
                    : new(Refusal: NoSuchMatch);
            if (match.MemberId != memberId) return new(Refusal: NoSuchMatch);
            Task<long?> settlement;
            lock (match)
            {
                // Another server may have played this copy's match on, or settled it: its log says, read afresh once.
                if (_shared && match.Settlement == null && attempt == 1)
                {
                    Drop(match);
                    continue;
                }
                if (match.Settlement == null)
                {
                    if (!request.Leave) return new(Refusal: NotDecided);
                    int from = match.Referee.Steps.Count;
                    match.Referee.Leave(match.User);
                    LogSteps(match, from);
                    match.Settlement = Settle(match);
                }
                settlement = match.Settlement;
            }
            try
            {
                return await settlement.ConfigureAwait(false) is { } recordId
                    ? new(match.ServerSeed, recordId)
                    : new(Refusal: "not settled");
            }
            catch (MatchLogConflictException) when (_shared && attempt < MaxAttempts)
            {
                // The leave's step was another server's to write: the match goes on from its log.
                Drop(match);
            }
        }
    }

    /// <summary>
    /// The user won only if the server's own state says so, and is then paid the share of a pot of every seat's
    /// stake (the computer's seats' part put in by the house); otherwise the house takes the stake. Written off the
    /// match's lock, closing its log; once written the match leaves memory.
    /// </summary>
    Task<long?> Settle(Match match)
    {
        var record = match.Referee.IsOver ? match.Referee.Record() : match.Referee.FinalRecord();
        bool userWon = record.Winner == 0;
        long pot = Money.FromWhole((long)match.Stake * (userWon ? match.Referee.Seats.Count : 1));
        // With other servers on the store, a copy's decision counts only once its steps are in the log as its own.
        var written = _shared ? match.Written : Task.CompletedTask;
        return Task.Run(async () =>
        {
            await written.ConfigureAwait(false);
            var id = await _settler.SettleAsync(LogKind, record, [match.StakeId], pot, userWon ? match.MemberId : null, match.Key).ConfigureAwait(false);
            Forget(match);
            return id;
        });
    }

    /// <summary>
    /// A settled match leaves play: for a minute it answers only retries of its steps, then it leaves memory. One whose
    /// settlement failed leaves too: its log stays open, so a restart settles it again, and its stake lapses if that
    /// never comes.
    /// </summary>
    void Forget(Match match)
    {
        _settled[match.StakeId] = match;
        _matches.TryRemove(new KeyValuePair<long, Match>(match.StakeId, match));
        _forget.Enqueue((Due(), match.RequestId is { } request ? (match.MemberId, request) : null, match.StakeId));
    }

    /// <summary>
    /// Matches without a step for the settlement window are settled as lost; returns how many. Where servers share the
    /// store such a copy only leaves memory: the match may have gone on through another server, and the wallet's
    /// sweep lapses its stake from its log's last step.
    /// </summary>
    public async Task<int> LapseAsync()
    {
        ForgetDue();
        long cutoff = Now() - (long)_settings.StakeSettlementWindow.TotalMilliseconds;
        int lapsed = 0;
        foreach (var (_, match) in _matches)
        {
            Task<long?>? settlement = null;
            lock (match)
            {
                if (_shared)
                {
                    if (match.Settlement == null && match.LastStepMs < cutoff) Drop(match);
                    continue;
                }
                if (match.Settlement == null && match.LastStepMs < cutoff) settlement = match.Settlement = Settle(match);
            }
            if (settlement != null && await settlement.ConfigureAwait(false) != null) lapsed++;
        }
        return lapsed;
    }

    /// <summary>
    /// A logged match rebuilt after a restart: its seeds and steps played again through the referee, then the
    /// computer's turns the log stops before (a crash between the user's step and theirs), and a decided match settled.
    /// </summary>
    public void Restore(LoggedMatch logged) => Rebuild(logged);

    Match Rebuild(LoggedMatch logged)
    {
        if (logged.Seats is not [var user, ..] || user.StakeId == 0) throw new InvalidOperationException($"the logged match {logged.Key} has no staked user's seat");
        var referee = new MatchReferee(logged.Mode, logged.Seats.Select(s => new RecordSeat(s.Colour, s.Name)).ToList(), logged.FirstTurn, [0], logged.ServerSeed);
        foreach (var entry in logged.Entries) referee.Replay(entry);
        var match = new Match(referee, user.MemberId, user.StakeId, user.Stake, logged.ServerSeed) { LastStepMs = logged.LastMs, Logged = logged.Entries.Count };
        lock (match)
        {
            if (referee.SeedsComplete)
            {
                int from = referee.Steps.Count;
                PlayComputer(referee);
                LogSteps(match, from);
            }
            _matches[user.StakeId] = match;
            if (referee.IsOver) match.Settlement = Settle(match);
        }
        return match;
    }

    long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    public void Dispose() => _forgetting.Dispose();
}
