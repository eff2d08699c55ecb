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
/// step from the device's step count on. A decided match is settled as soon as the server's own state is decided:
/// no device's word pays it. A request whose action is already in the log at its place is answered again, so a
/// retry (its answer lost) applies nothing twice.
/// </summary>
/// <param name="serverSeeds">where the secret seeds come from; fresh random ones unless a test chooses them</param>
internal sealed class ComputerMatches(MatchLedger ledger, MatchSettler settler, WalletSettings settings, TimeProvider time, Func<string>? serverSeeds = null, MatchSeeds? fixedSeeds = null)
{
    public const string NoSuchMatch = "no such match";
    public const string NotDecided = "the match is not decided";

    sealed class Match(MatchReferee referee, int memberId, long stakeId, int stake)
    {
        public readonly MatchReferee Referee = referee;
        public readonly int MemberId = memberId;
        public readonly long StakeId = stakeId;
        public readonly int Stake = stake;
        public string? RequestId;
        public long LastHeardMs;
        public Task<long?>? Settlement;
        public string ServerSeed = "";
        public string User => Referee.Seats[0].Name;
    }

    readonly ConcurrentDictionary<long, Match> _matches = new();

    public int Live => _matches.Count;

    /// <summary>Starts with a request id: a retry of it, its answer lost, answers as the first and takes no second stake.</summary>
    readonly ConcurrentDictionary<(int Member, string Request), Lazy<Task<RefereedMatchStarted>>> _starts = new();

    /// <summary>Takes the stake and starts the referee: the match and its commitment, or the stake's refusal code.</summary>
    public Task<RefereedMatchStarted> StartAsync(int memberId, string userName, StartRefereedMatch request)
    {
        var start = _starts.GetOrAdd((memberId, request.RequestId), _ => new(() => StartOnceAsync(memberId, userName, request)));
        return start.Value;
    }

    async Task<RefereedMatchStarted> StartOnceAsync(int memberId, string userName, StartRefereedMatch request)
    {
        // The colours are checked before the stake is taken: a match that cannot be built takes nothing.
        if (Colours(request.Colours) is not { } colours) return new((int)StakeResult.Failed);
        var (result, stakeId) = await ledger.StakeAsync(memberId, request.Stake, request.Remarks).ConfigureAwait(false);
        if (result != StakeResult.Accepted) return new((int)result);
        var seats = colours.Select((c, i) => new RecordSeat(c, i == 0 ? userName : "Computer " + i.ToString(CultureInfo.InvariantCulture))).ToList();
        var match = new Match(new MatchReferee(MatchMode.Computer, seats, 0, [0], serverSeeds?.Invoke() ?? fixedSeeds?.For(userName)), memberId, stakeId, request.Stake)
        {
            LastHeardMs = Now(),
            RequestId = request.RequestId,
        };
        _matches[stakeId] = match;
        return new((int)StakeResult.Accepted, stakeId, match.Referee.Commitment);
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
    public RefereedStepAnswer Step(int memberId, RefereedStep request)
    {
        if (!_matches.TryGetValue(request.MatchId, out var match) || match.MemberId != memberId) return new(Refusal: NoSuchMatch);
        lock (match)
        {
            match.LastHeardMs = Now();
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
                if (request.Seed != null) referee.OfferSeed(match.User, request.Seed);
                done = referee.Throw(match.User);
            }
            else if (request.Action == RefereedActionKind.Move) done = referee.Move(match.User, request.Piece);
            else return Refused(referee, "an action the server does not know");
            if (!done.Accepted) return Refused(referee, Verdict.Text(done.Refused!.Value));
            PlayComputer(referee);
            if (referee.IsOver) match.Settlement ??= Settle(match);
            return Answer(referee, known);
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
    /// record id `match verify` reads, also for a retry. An undecided match is not ended without a leave.
    /// </summary>
    public async Task<RefereedMatchEnded> EndAsync(int memberId, EndRefereedMatch request)
    {
        if (!_matches.TryGetValue(request.MatchId, out var match) || match.MemberId != memberId) return new(Refusal: NoSuchMatch);
        Task<long?> settlement;
        lock (match)
        {
            match.LastHeardMs = Now();
            if (match.Settlement == null)
            {
                if (!request.Leave) return new(Refusal: NotDecided);
                match.Referee.Leave(match.User);
                match.Settlement = Settle(match);
            }
            settlement = match.Settlement;
        }
        return await settlement.ConfigureAwait(false) is { } recordId
            ? new(match.ServerSeed, recordId)
            : new(Refusal: "not settled");
    }

    /// <summary>
    /// The user won only if the server's own state says so, and is then paid the share of a pot of every seat's
    /// stake (the computer's seats' part put in by the house); otherwise the house takes the stake. Written off the
    /// match's lock.
    /// </summary>
    Task<long?> Settle(Match match)
    {
        var record = match.Referee.IsOver ? match.Referee.Record() : match.Referee.FinalRecord();
        match.ServerSeed = record.ServerSeed ?? "";
        bool userWon = record.Winner == 0;
        long pot = Money.FromWhole((long)match.Stake * (userWon ? match.Referee.Seats.Count : 1));
        return Task.Run(() => settler.SettleAsync("computer", record, [match.StakeId], pot, userWon ? match.MemberId : null));
    }

    /// <summary>Matches not heard of for the settlement window are settled as lost; returns how many.</summary>
    public async Task<int> LapseAsync()
    {
        long cutoff = Now() - (long)settings.StakeSettlementWindow.TotalMilliseconds;
        int lapsed = 0;
        foreach (var (id, match) in _matches)
        {
            Task<long?>? settlement = null;
            lock (match)
            {
                if (match.Settlement == null && match.LastHeardMs < cutoff) settlement = match.Settlement = Settle(match);
            }
            if (settlement != null && await settlement.ConfigureAwait(false) != null) lapsed++;
        }
        foreach (var (id, match) in _matches)
            if (match.Settlement is { IsCompleted: true })
            {
                _matches.TryRemove(id, out _);
                if (match.RequestId is { } request) _starts.TryRemove((match.MemberId, request), out _);
            }
        return lapsed;
    }

    long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();
}
