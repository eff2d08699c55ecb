using Ludo.Contracts.Wallet;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Wallet;

/// <summary>
/// Every change of a member's money is a ledger entry with its reason, written in the same transaction as the
/// balance. A debit is one conditional UPDATE, so two stakes racing for one balance cannot both pass.
/// </summary>
internal sealed class Ledger(WalletDatabase db, WalletSettings settings, TimeProvider time, ILogger<Ledger> log)
{
    public const string TopUp = "top-up";
    public const string Operator = "operator";
    public const string Stake = "stake";
    public const string Win = "win";

    /// <summary>
    /// Takes a stake from the member's balance. With a request id, a retry of a stake that was taken (its answer lost
    /// on the way) answers as the first did and takes nothing more.
    /// </summary>
    public async Task<StakeResult> StakeAsync(int memberId, int amount, string remarks, string? requestId = null, CancellationToken ct = default)
    {
        if (amount < settings.MinimumStake)
            return await IsActiveAsync(memberId, ct) ? StakeResult.BelowMinimum : StakeResult.Failed;
        long cents = Money.FromWhole(amount);
        return await db.WriteAsync(d =>
        {
            if (Replayed(d, memberId, requestId, Stake) is { } earlier) return (StakeResult)earlier;
            long now = Now();
            if (!Books.Debit(d, memberId, cents, Stake))
                return d.Scalar<long>("SELECT pin_id FROM members WHERE id = @id", ("@id", memberId)) == 0 ? StakeResult.Failed : StakeResult.NotEnoughMoney;
            long stake = d.Scalar<long>(
                "INSERT INTO stakes (member_id, amount_cents, remarks, placed_ms) VALUES (@id, @x, @r, @t) RETURNING id",
                ("@id", memberId), ("@x", cents), ("@r", remarks), ("@t", now));
            Books.Entry(d, memberId, -cents, Stake, stake, now);
            Remember(d, memberId, requestId, Stake, (int)StakeResult.Accepted, now);
            return StakeResult.Accepted;
        }, ct);
    }

    Task<bool> IsActiveAsync(int memberId, CancellationToken ct) =>
        db.ReadAsync(d => d.Scalar<long>("SELECT pin_id FROM members WHERE id = @id", ("@id", memberId)) != 0, ct);

    /// <summary>
    /// A credit reported by a device. No member is paid this way: a win is paid only by a match the server refereed.
    /// To the admin id it is the house's part of the caller's newest unrefereed stake whose part is not yet recorded:
    /// at most that stake, once; a stake still open is settled by it as lost. Anything else records nothing.
    /// </summary>
    public async Task<bool> CreditAsync(int callerId, int userId, long cents, string? requestId = null, CancellationToken ct = default)
    {
        if (userId != settings.AdminUserId)
        {
            log.LogWarning("Refused a credit of {Amount} for user {UserId} from user {CallerId}: a win is paid only by a refereed match",
                Money.Format(cents), userId, callerId);
            return false;
        }
        var refusal = await db.WriteAsync(d =>
        {
            if (Replayed(d, callerId, requestId, Win) is { } earlier) return earlier == 1 ? null : "the request id belongs to another request";
            long now = Now();
            var refused = CreditHouse(d, callerId, cents, now);
            if (refused is null) Remember(d, callerId, requestId, Win, 1, now);
            return refused;
        }, ct);
        if (refusal is null) return true;
        log.LogWarning("Refused a credit of {Amount} for user {UserId}: {Reason}", Money.Format(cents), userId, refusal);
        return false;
    }

    string? CreditHouse(DbSession d, int memberId, long cents, long now)
    {
        // Found through the member's stake entries of the ledger, whose index a stake writes anyway.
        var stake = d.Query("""
            SELECT s.id, s.amount_cents, s.settled_ms IS NULL FROM ledger l JOIN stakes s ON s.id = l.stake_id
            WHERE l.member_id = @id AND l.reason = @stake AND s.house_cents IS NULL AND s.refereed = 0 AND s.placed_ms >= @since ORDER BY l.id DESC LIMIT 1
            """, r => (Id: r.GetInt64(0), Cents: r.GetInt64(1), Open: r.GetBoolean(2)), ("@id", memberId), ("@stake", Stake), ("@since", OldestSettleable(now)));
        if (stake.Count == 0) return "no stake of the caller's waits for the house's part";
        var (id, stakeCents, open) = stake[0];
        long part = Math.Min(cents, stakeCents);
        if (open) d.Execute("UPDATE stakes SET settled_ms = @t, payout_cents = 0 WHERE id = @s", ("@t", now), ("@s", id));
        d.Execute("UPDATE stakes SET house_cents = @x WHERE id = @s", ("@x", part), ("@s", id));
        Books.House(d, part, id, now);
        return null;
    }

    long OldestSettleable(long now) => now - (long)settings.StakeSettlementWindow.TotalMilliseconds;

    /// <summary>
    /// The first answer to a request id that already moved money, or null for a new one. An id used before for the
    /// other kind of request answers as a refusal (0), so it can neither move money nor break the transaction.
    /// </summary>
    static long? Replayed(DbSession d, int memberId, string? requestId, string kind)
    {
        if (requestId is null) return null;
        var earlier = d.Query("SELECT kind, answer FROM requests WHERE member_id = @m AND request_id = @r",
            r => (Kind: r.GetString(0), Answer: r.GetInt64(1)), ("@m", memberId), ("@r", requestId));
        return earlier.Count == 0 ? null : earlier[0].Kind == kind ? earlier[0].Answer : 0;
    }

    static void Remember(DbSession d, int memberId, string? requestId, string kind, int answer, long now)
    {
        if (requestId is null) return;
        d.Execute("INSERT INTO requests (member_id, request_id, kind, answer, created_ms) VALUES (@m, @r, @k, @a, @t)",
            ("@m", memberId), ("@r", requestId), ("@k", kind), ("@a", answer), ("@t", now));
    }

    /// <summary>Adds sandbox funds; returns the new balance, or null for an unknown member.</summary>
    public Task<long?> AddFundsAsync(int memberId, long units, string reason, CancellationToken ct = default)
    {
        long cents = Money.FromWhole(units);
        return db.WriteAsync<long?>(d =>
        {
            if (!Books.Post(d, memberId, cents, reason, null, Now())) return null;
            return d.Scalar<long>("SELECT balance_cents FROM members WHERE id = @id", ("@id", memberId));
        }, ct);
    }

    public sealed record Summary(int UserId, string UserName, int PinId, long DepositedCents, long StakedCents, long IncomeCents, long WithdrawnCents, long BalanceCents)
    {
        public static readonly Summary Unknown = new(0, "", 0, 0, 0, 0, 0, 0);

        /// <summary>The "@@" form the game splits: income in field 5, withdrawn in 6, the balance in 7. No free text, so no field can hold "@@".</summary>
        public string Text() => string.Join("@@",
            UserId.ToString(System.Globalization.CultureInfo.InvariantCulture), UserName, PinId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Money.Format(DepositedCents), Money.Format(StakedCents), Money.Format(IncomeCents), Money.Format(WithdrawnCents), Money.Format(BalanceCents));
    }

    /// <summary>The member's summary, read from the figures kept in its row: the same whatever the length of its ledger.</summary>
    public Task<Summary> SummaryAsync(int userId, CancellationToken ct = default) =>
        db.ReadAsync(d =>
        {
            var row = d.Single("SELECT id, user_name, pin_id, deposited_cents, staked_cents, income_cents, balance_cents FROM members WHERE id = @id",
                r => new Summary(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), 0, r.GetInt64(6)),
                ("@id", userId));
            if (row is null) return Summary.Unknown;
            // The house's shares are the admin's income; no member's money moved for them.
            if (userId == settings.AdminUserId) row = row with { IncomeCents = row.IncomeCents + Books.HouseTotal(d) };
            return row;
        }, ct);

    long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();
}
