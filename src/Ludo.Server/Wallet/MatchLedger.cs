using Ludo.Contracts.Wallet;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Wallet;

/// <summary>
/// The money of refereed matches. Their stakes are taken by the server (at seating, or when a computer match
/// starts) and are paid only by a settlement of their match, written in one transaction with the match's record;
/// a stake's own `settled_ms IS NULL` condition makes a second settlement of the same pot move nothing.
/// </summary>
internal sealed class MatchLedger(WalletDatabase db, WalletSettings settings, TimeProvider time, ILogger<MatchLedger> log)
{
    public const string Refund = "refund";

    /// <summary>The kind of a stake's request id in the requests table.</summary>
    const string StakeRequest = "refereed-stake";

    /// <summary>
    /// One match's end: its stakes, the pot they make, the winner's member and stake (none when the house takes it
    /// all), the record, and the key of the match's log, which the settlement closes.
    /// </summary>
    public sealed record Settlement(string Kind, IReadOnlyList<long> StakeIds, long PotCents, int? WinnerMemberId, string RecordJson, string? LogKey = null);

    /// <summary>A settled match as stored.</summary>
    public sealed record StoredMatch(long Id, string Kind, long PotCents, int? WinnerMemberId, long WinnerCents, long HouseCents, string Record, long SettledMs);

    /// <summary>The stake of a seat in a refereed match: the game's answers for it, and the stake's id when taken.</summary>
    public async Task<(StakeResult Result, long StakeId)> StakeAsync(int memberId, int amount, string remarks, CancellationToken ct = default)
    {
        var (result, stake, _) = await StakeAsync(memberId, amount, remarks, null, ct);
        return (result, stake);
    }

    /// <summary>
    /// A stake recorded under the request that asked for it, in the same transaction: the same request id again (a
    /// retry whose answer was lost, also across a restart) answers with that stake, marked as taken before, and takes
    /// nothing more. <paramref name="withStake"/> runs in that transaction too, with the new stake's id and time,
    /// only when a stake is taken: what must never stand without the stake (its match's log) commits with it, and
    /// the stake with it, in one commit. If it throws, nothing is taken.
    /// </summary>
    public Task<(StakeResult Result, long StakeId, bool Before)> StakeForRequestAsync(int memberId, int amount, string remarks, string requestId,
        Action<DbSession, long, long>? withStake = null, CancellationToken ct = default) =>
        StakeAsync(memberId, amount, remarks, requestId, ct, withStake);

    async Task<(StakeResult Result, long StakeId, bool Before)> StakeAsync(int memberId, int amount, string remarks, string? requestId, CancellationToken ct,
        Action<DbSession, long, long>? withStake = null)
    {
        if (amount < settings.MinimumStake)
        {
            bool active = await db.ReadAsync(d => d.Scalar<long>("SELECT pin_id FROM members WHERE id = @id", ("@id", memberId)) != 0, ct);
            return (active ? StakeResult.BelowMinimum : StakeResult.Failed, 0, false);
        }
        long cents = Money.FromWhole(amount);
        return await db.WriteAsync(d =>
        {
            long now = Now();
            var (result, stake, before) = d.OnPostgres ? StakeOnPostgres(d, memberId, cents, remarks, requestId, now) : StakeOnSqlite(d, memberId, cents, remarks, requestId, now);
            if (result == StakeResult.Accepted && !before) withStake?.Invoke(d, stake, now);
            return (result, stake, before);
        }, ct);
    }

    /// <summary>The file's one writer runs one write at a time, so the request id is looked up first and recorded with the stake.</summary>
    static (StakeResult, long, bool) StakeOnSqlite(DbSession d, int memberId, long cents, string remarks, string? requestId, long now)
    {
        if (requestId is not null && d.Scalar<long?>("SELECT answer FROM requests WHERE member_id = @id AND request_id = @r AND kind = @k",
                ("@id", memberId), ("@r", requestId), ("@k", StakeRequest)) is long earlier)
            return (StakeResult.Accepted, earlier, true);
        if (!Books.Debit(d, memberId, cents, Ledger.Stake)) return (Refusal(d, memberId), 0L, false);
        long stake = d.Scalar<long>(
            "INSERT INTO stakes (member_id, amount_cents, remarks, placed_ms, refereed) VALUES (@id, @x, @r, @t, 1) RETURNING id",
            ("@id", memberId), ("@x", cents), ("@r", remarks), ("@t", now));
        Books.Entry(d, memberId, -cents, Ledger.Stake, stake, now);
        if (requestId is not null)
            d.Execute("INSERT INTO requests (member_id, request_id, kind, answer, created_ms) VALUES (@id, @r, @k, @s, @t) ON CONFLICT DO NOTHING",
                ("@id", memberId), ("@r", requestId), ("@k", StakeRequest), ("@s", stake), ("@t", now));
        return (StakeResult.Accepted, stake, false);
    }

    /// <summary>
    /// Every statement on PostgreSQL is a trip to the database and back, so a stake is one statement: its request id
    /// claimed, the conditional debit, the stake and its ledger entry. Other nodes may run the same request at once:
    /// the claim is an insert under the request's key, which waits for a claim of the same key in flight, so only a
    /// new claim takes money; the stake's id is drawn first, as the answer the claim records. A retry then reads that
    /// answer in a statement of its own, which sees what the first committed (a statement that waited still reads
    /// with the view it began with). A claim whose debit failed goes again, so the same request may try once more.
    /// </summary>
    static (StakeResult, long, bool) StakeOnPostgres(DbSession d, int memberId, long cents, string remarks, string? requestId, long now)
    {
        var taken = d.Query(requestId is null ? StakeSql : StakeForRequestSql, r => (Claimed: r.GetBoolean(0), Stake: r.IsDBNull(1) ? (long?)null : r.GetInt64(1)),
            ("@id", memberId), ("@x", -cents), ("@f", cents), ("@c", cents), ("@rem", remarks), ("@t", now), ("@reason", Ledger.Stake),
            ("@r", requestId ?? ""), ("@k", StakeRequest))[0];
        if (taken.Stake is long stake) return (StakeResult.Accepted, stake, false);
        if (requestId is null) return (Refusal(d, memberId), 0L, false);
        if (!taken.Claimed)
            return d.Scalar<long?>("SELECT answer FROM requests WHERE member_id = @id AND request_id = @r AND kind = @k",
                ("@id", memberId), ("@r", requestId), ("@k", StakeRequest)) is long earlier
                ? (StakeResult.Accepted, earlier, true)
                : (StakeResult.Failed, 0L, false);
        d.Execute("DELETE FROM requests WHERE member_id = @id AND request_id = @r", ("@id", memberId), ("@r", requestId));
        return (Refusal(d, memberId), 0L, false);
    }

    /// <summary>Why a debit took nothing: the member is not active (or not there), or its balance is short.</summary>
    static StakeResult Refusal(DbSession d, int memberId) =>
        d.Scalar<long>("SELECT pin_id FROM members WHERE id = @id", ("@id", memberId)) == 0 ? StakeResult.Failed : StakeResult.NotEnoughMoney;

    /// <summary>The debit, the stake and its entry, each following from the one before; the claim's column says true.</summary>
    static string StakeStatement(string claim, string stakeId, string from) => $"""
        WITH {claim}debit AS ({Books.DebitSql(Ledger.Stake)} {(claim.Length > 0 ? "AND EXISTS (SELECT 1 FROM claim)" : "")} RETURNING id),
        stake AS (
            INSERT INTO stakes ({stakeId}member_id, amount_cents, remarks, placed_ms, refereed)
            SELECT {(stakeId.Length > 0 ? "claim.answer, " : "")}@id, @c, @rem, @t, 1 FROM {from} RETURNING id),
        entry AS ({Books.EntrySql} SELECT @id, @x, @reason, stake.id, @t FROM stake)
        SELECT {(claim.Length > 0 ? "EXISTS (SELECT 1 FROM claim)" : "TRUE")}, (SELECT id FROM stake)
        """;

    static readonly string StakeSql = StakeStatement("", "", "debit");

    /// <summary>The claim is made only for a member there is, so an unknown member is refused as one, not as a broken key.</summary>
    static readonly string StakeForRequestSql = StakeStatement("""
        claim AS (
            INSERT INTO requests (member_id, request_id, kind, answer, created_ms)
            SELECT @id, @r, @k, nextval(pg_get_serial_sequence('stakes', 'id')), @t WHERE EXISTS (SELECT 1 FROM members WHERE id = @id)
            ON CONFLICT DO NOTHING RETURNING answer),
        """, "id, ", "claim, debit");

    /// <summary>Gives an open refereed stake back whole (a seat that was not taken, a room left before its match); false when it was settled already.</summary>
    public Task<bool> RefundAsync(long stakeId, CancellationToken ct = default) => db.WriteAsync(d =>
    {
        long now = Now();
        // Closed and read in one statement, on the condition that it is open: a second refund or a settlement that
        // came first finds nothing to close.
        var stake = d.Query("UPDATE stakes SET settled_ms = @t, payout_cents = amount_cents WHERE id = @s AND refereed = 1 AND settled_ms IS NULL RETURNING member_id, amount_cents",
            r => (Member: r.GetInt32(0), Cents: r.GetInt64(1)), ("@t", now), ("@s", stakeId));
        if (stake.Count == 0) return false;
        var (member, cents) = stake[0];
        Books.Post(d, member, cents, Refund, stakeId, now);
        return true;
    }, ct);

    /// <summary>
    /// Settles a match: every one of its stakes closed, the winner paid their share of the pot, and the house booked
    /// what was staked less what was paid out (negative when the pot holds the computer's seats' part, which the
    /// house puts in), so money put in always equals balances, the house's book and the open stakes. The record is
    /// stored in the same transaction, and the match's log is marked settled there, so a restart never rebuilds it.
    /// None (and nothing written) when any stake was settled already, or the log's key was settled before.
    /// </summary>
    public async Task<long?> SettleAsync(Settlement match, CancellationToken ct = default)
    {
        long winnerShare = match.WinnerMemberId is null ? 0 : match.PotCents * settings.WinnerSharePercent / 100;
        long? id;
        try
        {
            id = await db.WriteAsync<long?>(d =>
        {
            long now = Now();
            // Worked out afresh each time this runs: a transaction run again starts from the same figures.
            long winnerCents = winnerShare;
            long matchId = d.Scalar<long>("""
                INSERT INTO matches (kind, pot_cents, winner_member_id, winner_cents, house_cents, record, settled_ms)
                VALUES (@k, @p, @w, @wc, 0, @r, @t) RETURNING id
                """, ("@k", match.Kind), ("@p", match.PotCents), ("@w", match.WinnerMemberId), ("@wc", winnerCents), ("@r", match.RecordJson), ("@t", now));
            if (match.LogKey is { } key) CloseLog(d, key, match.Kind, matchId, now);
            long? winnerStake = null;
            long stakedCents = 0;
            foreach (long stake in match.StakeIds)
            {
                var open = d.Query("SELECT member_id, amount_cents FROM stakes WHERE id = @s AND refereed = 1 AND settled_ms IS NULL",
                    r => (Member: r.GetInt32(0), Cents: r.GetInt64(1)), ("@s", stake));
                if (open.Count == 0) throw new AlreadySettled();
                var (member, cents) = open[0];
                bool wins = member == match.WinnerMemberId && winnerStake is null;
                if (d.Execute("UPDATE stakes SET settled_ms = @t, payout_cents = @x, match_id = @m WHERE id = @s AND settled_ms IS NULL",
                        ("@t", now), ("@x", wins ? winnerCents : 0), ("@m", matchId), ("@s", stake)) != 1)
                    throw new AlreadySettled();
                stakedCents += cents;
                if (wins) winnerStake = stake;
            }
            // Nothing is paid to a winner who put no stake into this match.
            if (winnerStake is null) winnerCents = 0;
            long houseCents = stakedCents - winnerCents;
            d.Execute("UPDATE matches SET winner_cents = @wc, house_cents = @hc WHERE id = @m", ("@wc", winnerCents), ("@hc", houseCents), ("@m", matchId));
            if (winnerCents > 0)
            {
                Books.Post(d, match.WinnerMemberId!.Value, winnerCents, Ledger.Win, winnerStake, now);
            }
            // Negative when the house pays the computer's seats' part of a pot the member won.
            if (houseCents != 0)
                Books.House(d, houseCents, winnerStake ?? (match.StakeIds.Count > 0 ? match.StakeIds[0] : null), now);
            return matchId;
        }, ct);
        }
        catch (AlreadySettled)
        {
            id = null;
        }
        if (id is null) log.LogWarning("A {Kind} match's settlement found a stake settled already; nothing was paid", match.Kind);
        return id;
    }

    /// <summary>
    /// Stakes still open after the settlement window: a stake whose match's log has had no entry for that long (a
    /// match nobody plays on), or one without a logged match placed that long ago (a stake taken without a referee,
    /// which nothing can win, or a match of a server that kept no log). A stake whose match still plays never lapses.
    /// Each is settled as lost, the house taking it, and its match's log is closed. Logs closed for longer than the
    /// window are forgotten. Returns how many stakes lapsed.
    /// </summary>
    public Task<int> LapseAsync(CancellationToken ct = default) => db.WriteAsync(d =>
    {
        long now = Now();
        long cutoff = now - (long)settings.StakeSettlementWindow.TotalMilliseconds;
        // The log begins after its stakes are taken, so a stake placed after the cutoff is never idle that long.
        var lapsed = d.Query($"""
            WITH {LastEntries}
            SELECT s.id, s.amount_cents, l.key FROM stakes s LEFT JOIN live_matches l ON l.key = s.match_key LEFT JOIN last ON last.match_key = l.key
            WHERE s.settled_ms IS NULL AND s.placed_ms < @cutoff AND (l.key IS NULL OR COALESCE(last.at_ms, l.started_ms) < @cutoff)
            """, r => (Id: r.GetInt64(0), Cents: r.GetInt64(1), Key: r.IsDBNull(2) ? null : r.GetString(2)), ("@cutoff", cutoff));
        int count = 0;
        foreach (var (id, cents, key) in lapsed)
        {
            // Only a stake still open lapses: another node's settlement or sweep may have closed it since it was read.
            if (d.Execute("UPDATE stakes SET settled_ms = @t, payout_cents = 0, house_cents = @x WHERE id = @s AND settled_ms IS NULL", ("@t", now), ("@x", cents), ("@s", id)) != 1)
                continue;
            count++;
            Books.House(d, cents, id, now);
            if (key is not null) d.Execute("UPDATE live_matches SET ended = 1, last_ms = @t WHERE key = @k AND ended = 0", ("@t", now), ("@k", key));
        }
        // A log idle that long with no stake left open (a match played for nothing) is closed too.
        foreach (var key in d.Query($"""
            WITH {LastEntries}
            SELECT key FROM live_matches l LEFT JOIN last ON last.match_key = l.key WHERE ended = 0 AND COALESCE(last.at_ms, l.started_ms) < @cutoff
            AND NOT EXISTS (SELECT 1 FROM stakes s WHERE s.match_key = l.key AND s.settled_ms IS NULL)
            """, r => r.GetString(0), ("@cutoff", cutoff)))
            d.Execute("UPDATE live_matches SET ended = 1, last_ms = @t WHERE key = @k", ("@t", now), ("@k", key));
        // The entries of closed logs go (one pass over the entries), then the rows closed for longer than the window.
        d.Execute("DELETE FROM match_entries WHERE match_key IN (SELECT key FROM live_matches WHERE ended = 1)");
        d.Execute("DELETE FROM live_matches WHERE ended = 1 AND last_ms < @cutoff", ("@cutoff", cutoff));
        return count;
    }, ct);

    /// <summary>
    /// Each log's last entry's time, worked out once per sweep in one pass over the entries: entries have no index
    /// but their order, so that appending stays cheap.
    /// </summary>
    const string LastEntries = "last AS MATERIALIZED (SELECT match_key, MAX(at_ms) AS at_ms FROM match_entries GROUP BY match_key)";

    /// <summary>
    /// A settled match against the computer by its stake, for its member only: the record's id and the seed its dice
    /// came from, which a retried end is answered with after the match has left memory. None when not settled.
    /// </summary>
    public Task<(long RecordId, string ServerSeed)?> SettledComputerMatchAsync(long stakeId, int memberId, CancellationToken ct = default) => db.ReadAsync(d =>
    {
        var rows = d.Query("""
            SELECT m.id, m.record FROM stakes s JOIN matches m ON m.id = s.match_id
            WHERE s.id = @s AND s.member_id = @member AND s.refereed = 1 AND m.kind = 'computer'
            """, r => (r.GetInt64(0), r.GetString(1)), ("@s", stakeId), ("@member", memberId));
        if (rows.Count == 0) return ((long, string)?)null;
        var (id, record) = rows[0];
        return (id, Referee.MatchRecordJson.Read(record).ServerSeed ?? "");
    }, ct);

    /// <summary>
    /// Marks a match's log settled by <paramref name="matchId"/> (its entries are dropped later, in bulk); a log never begun (the log
    /// turned off, or a settlement that came first) gets a settled row, so a late begin cannot open it again.
    /// </summary>
    static void CloseLog(DbSession d, string key, string kind, long matchId, long now)
    {
        if (d.Execute("""
                INSERT INTO live_matches (key, kind, room, mode, seats, first_turn, server_seed, started_ms, last_ms, first_entry, ended, match_id)
                VALUES (@k, @kind, '', '', '[]', 0, @none, @t, @t, 0, 1, @m)
                ON CONFLICT (key) DO UPDATE SET ended = 1, match_id = excluded.match_id, last_ms = excluded.last_ms WHERE live_matches.match_id IS NULL
                """, ("@k", key), ("@kind", kind), ("@none", Array.Empty<byte>()), ("@t", now), ("@m", matchId)) != 1)
            throw new AlreadySettled();
    }

    /// <summary>Thrown inside a settlement's transaction to roll it back.</summary>
    sealed class AlreadySettled : Exception;

    public Task<StoredMatch?> FindAsync(long matchId, CancellationToken ct = default) => db.ReadAsync(d => d.Single(
        "SELECT id, kind, pot_cents, winner_member_id, winner_cents, house_cents, record, settled_ms FROM matches WHERE id = @id",
        r => new StoredMatch(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt32(3), r.GetInt64(4), r.GetInt64(5), r.GetString(6), r.GetInt64(7)),
        ("@id", matchId)), ct);

    /// <summary>The stakes that a match's settlement closed, with their members.</summary>
    public Task<List<(long StakeId, int MemberId, long Cents, long PayoutCents)>> StakesOfAsync(long matchId, CancellationToken ct = default) => db.ReadAsync(d => d.Query(
        "SELECT id, member_id, amount_cents, payout_cents FROM stakes WHERE match_id = @m ORDER BY id",
        r => (r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3)), ("@m", matchId)), ct);

    long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();
}
