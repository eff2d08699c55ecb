using System.Collections.Concurrent;
using System.Globalization;
using Ludo.Contracts.Wallet;
using Ludo.Rules;
using Ludo.Server.Wallet;

namespace Ludo.Server.Referee;

/// <summary>
/// Staked matches against the computer, refereed a throw at a time. The game asks for each throw and reports the
/// moves made since the last one; the server applies them (the user's must be legal, the computer's must be the
/// computer's own choice), then draws the face of the seat on turn within that seat's bounds. A win is paid only
/// when the server's own replay has reached it. A retried request (its answer lost) gets the same answer again.
/// </summary>
/// <param name="serverSeeds">where the secret seeds come from; fresh random ones unless a test chooses them</param>
internal sealed class ComputerMatches(MatchLedger ledger, MatchSettler settler, WalletSettings settings, TimeProvider time, Func<string>? serverSeeds = null)
{
    sealed class Match(MatchReferee referee, int memberId, long stakeId, int stake)
    {
        public readonly MatchReferee Referee = referee;
        public readonly int MemberId = memberId;
        public readonly long StakeId = stakeId;
        public readonly int Stake = stake;
        public int Throws;
        public string? LastAnswer;
        public string? RequestId;
        public long LastHeardMs;
        public Task<long?>? Settlement;
        public string ServerSeed = "";
    }

    readonly ConcurrentDictionary<long, Match> _matches = new();

    public int Live => _matches.Count;

    /// <summary>Starts with a request id: a retry of it, its answer lost, answers as the first and takes no second stake.</summary>
    readonly ConcurrentDictionary<(int Member, string Request), Lazy<Task<string>>> _starts = new();

    /// <summary>Takes the stake and starts the referee: the answer "1#matchId#commitment", or the stake's refusal code.</summary>
    public Task<string> StartAsync(int memberId, string userName, int amount, string? colourList, string remarks, string? requestId = null)
    {
        if (requestId is null) return StartOnceAsync(memberId, userName, amount, colourList, remarks, null);
        var start = _starts.GetOrAdd((memberId, requestId), _ => new(() => StartOnceAsync(memberId, userName, amount, colourList, remarks, requestId)));
        return start.Value;
    }

    async Task<string> StartOnceAsync(int memberId, string userName, int amount, string? colourList, string remarks, string? requestId)
    {
        var colours = (colourList ?? "").Split(',').Select(c => Enum.TryParse<Colour>(c, ignoreCase: false, out var colour) && Enum.IsDefined(colour) ? colour : (Colour?)null).ToList();
        if (colours.Count is not (2 or 4) || colours.Any(c => c is null) || colours.Distinct().Count() != colours.Count) return "0";
        var (result, stakeId) = await ledger.StakeAsync(memberId, amount, remarks).ConfigureAwait(false);
        if (result != StakeResult.Accepted) return ((int)result).ToString(CultureInfo.InvariantCulture);
        var seats = colours.Select((c, i) => new RecordSeat(c!.Value, i == 0 ? userName : "Computer " + i.ToString(CultureInfo.InvariantCulture))).ToList();
        var match = new Match(new MatchReferee(MatchMode.Computer, seats, 0, [0], serverSeeds?.Invoke()), memberId, stakeId, amount) { LastHeardMs = Now(), RequestId = requestId };
        _matches[stakeId] = match;
        return "1#" + stakeId.ToString(CultureInfo.InvariantCulture) + "#" + match.Referee.Commitment;
    }

    /// <summary>
    /// Throw number <paramref name="throwNumber"/> of the match, after the reported moves: "1#face#cycle#seat", the
    /// same answer again for a retry of the last throw, or "0#reason".
    /// </summary>
    public string Throw(int memberId, long matchId, int throwNumber, string? moves, string? seed)
    {
        if (!_matches.TryGetValue(matchId, out var match) || match.MemberId != memberId) return "0#no such match";
        lock (match)
        {
            match.LastHeardMs = Now();
            if (throwNumber == match.Throws - 1 && match.LastAnswer != null) return match.LastAnswer;
            if (throwNumber != match.Throws) return "0#throw " + match.Throws.ToString(CultureInfo.InvariantCulture) + " is next";
            if (seed != null) match.Referee.OfferSeed(match.Referee.Seats[0].Name, seed);
            if (Apply(match, moves) is { } refused) return "0#" + refused;
            var referee = match.Referee;
            var thrown = referee.Throw(referee.Seats[referee.State.Turn].Name);
            if (!thrown.Accepted) return "0#" + Verdict.Text(thrown.Refused!.Value);
            match.Throws++;
            match.LastAnswer = string.Join('#', "1", Int(thrown.Step.Value), Int(thrown.Step.Cycle), Int(thrown.Step.Seat));
            return match.LastAnswer;
        }
    }

    /// <summary>
    /// The end the game reports: its last moves, or the user leaving. Pays the user only when the server's own
    /// replay has the user winning; answers "1#serverSeed#recordId" once settled (also for a retry), so the game can
    /// check every face it was given and name the record `match verify` reads, or "0#reason" when it cannot settle.
    /// </summary>
    public async Task<string> EndAsync(int memberId, long matchId, string? moves, bool leave)
    {
        if (!_matches.TryGetValue(matchId, out var match) || match.MemberId != memberId) return "0#no such match";
        Task<long?> settlement;
        lock (match)
        {
            match.LastHeardMs = Now();
            if (match.Settlement == null)
            {
                if (!leave && Apply(match, moves) is { } refused) return "0#" + refused;
                if (leave) match.Referee.Leave(match.Referee.Seats[0].Name);
                if (!match.Referee.IsOver && !leave) return "0#the match is not decided";
                match.Settlement = Settle(match);
            }
            settlement = match.Settlement;
        }
        return await settlement.ConfigureAwait(false) is { } recordId
            ? "1#" + match.ServerSeed + "#" + recordId.ToString(CultureInfo.InvariantCulture)
            : "0#not settled";
    }

    /// <summary>The user won only if the replay says so; otherwise the house takes the stake, as when the user leaves.</summary>
    Task<long?> Settle(Match match)
    {
        var record = match.Referee.IsOver ? match.Referee.Record() : match.Referee.FinalRecord();
        match.ServerSeed = record.ServerSeed ?? "";
        bool userWon = record.Winner == 0;
        long pot = userWon ? Money.FromWhole((long)match.Stake * match.Referee.Seats.Count) : Money.FromWhole(match.Stake);
        return settler.SettleAsync("computer", record, [match.StakeId], pot, userWon ? match.MemberId : null);
    }

    /// <summary>Moves reported since the last throw, in order, by the seat on turn; null when all were taken.</summary>
    static string? Apply(Match match, string? moves)
    {
        if (string.IsNullOrEmpty(moves)) return null;
        var referee = match.Referee;
        foreach (var text in moves.Split(','))
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int piece)) return "a move is not a piece number";
            var state = referee.State;
            if (state.IsComputer(state.Turn) && ComputerChoice.Choose(state) is Move choice && choice.Piece != piece)
                return $"the computer plays piece {Int(choice.Piece)} here, not {Int(piece)}";
            var moved = referee.Move(referee.Seats[state.Turn].Name, piece);
            if (!moved.Accepted) return Verdict.Text(moved.Refused!.Value);
        }
        return null;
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

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);
}
