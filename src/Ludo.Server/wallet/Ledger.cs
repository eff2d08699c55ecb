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

    /// <summary>The answers of a stake, as the game reads them.</summary>
    public enum StakeResult { Failed = 0, Accepted = 1, NotEnoughMoney = 2, BelowMinimum = 3 }

    public async Task<StakeResult> StakeAsync(int memberId, int amount, string remarks, CancellationToken ct = default)
    {
        if (amount < settings.MinimumStake)
            return await IsActiveAsync(memberId, ct) ? StakeResult.BelowMinimum : StakeResult.Failed;
        long cents = Money.FromWhole(amount);
        return await db.WriteAsync(d =>
        {
            long now = Now();
            int debited = d.Execute(
                "UPDATE members SET balance_cents = balance_cents - @x WHERE id = @id AND pin_id <> 0 AND balance_cents >= @x",
                ("@x", cents), ("@id", memberId));
            if (debited == 0)
                return d.Scalar<long>("SELECT pin_id FROM members WHERE id = @id", ("@id", memberId)) == 0 ? StakeResult.Failed : StakeResult.NotEnoughMoney;
            long stake = d.Scalar<long>(
                "INSERT INTO stakes (member_id, amount_cents, remarks, placed_ms) VALUES (@id, @x, @r, @t) RETURNING id",
                ("@id", memberId), ("@x", cents), ("@r", remarks), ("@t", now));
            AddEntry(d, memberId, -cents, Stake, stake, now);
            return StakeResult.Accepted;
        }, ct);
    }

    Task<bool> IsActiveAsync(int memberId, CancellationToken ct) =>
        db.ReadAsync(d => d.Scalar<long>("SELECT pin_id FROM members WHERE id = @id", ("@id", memberId)) != 0, ct);

    /// <summary>
    /// A win reported by the game. For the admin account it is the house's share and touches no member. For a member
    /// it must settle one of that member's open stakes and may pay at most what a full table's win of it pays.
    /// </summary>
    public async Task<bool> CreditAsync(int userId, long cents, CancellationToken ct = default)
    {
        if (userId == settings.AdminUserId)
        {
            await db.WriteAsync(d => d.Execute("INSERT INTO house_entries (amount_cents, created_ms) VALUES (@x, @t)", ("@x", cents), ("@t", Now())), ct);
            return true;
        }
        var refusal = await db.WriteAsync(d =>
        {
            long now = Now();
            long oldest = now - (long)settings.StakeSettlementWindow.TotalMilliseconds;
            var open = d.Query("SELECT id, amount_cents FROM stakes WHERE member_id = @id AND settled_ms IS NULL AND placed_ms >= @since ORDER BY id DESC",
                r => (Id: r.GetInt64(0), Cents: r.GetInt64(1)), ("@id", userId), ("@since", oldest));
            if (open.Count == 0) return "no open stake";
            // The newest stake that can pay this much: a win follows the match that was staked last.
            var match = open.FindIndex(o => MaxPayout(o.Cents) >= cents - Tolerance(cents));
            if (match < 0) return "more than its open stakes can pay";
            var stake = open[match];
            long paid = Math.Min(cents, MaxPayout(stake.Cents));
            if (d.Execute("UPDATE stakes SET settled_ms = @t, payout_cents = @x WHERE id = @s AND settled_ms IS NULL",
                    ("@t", now), ("@x", paid), ("@s", stake.Id)) != 1)
                return "stake already settled";
            d.Execute("UPDATE members SET balance_cents = balance_cents + @x WHERE id = @id", ("@x", paid), ("@id", userId));
            AddEntry(d, userId, paid, Win, stake.Id, now);
            return null;
        }, ct);
        if (refusal is null) return true;
        log.LogWarning("Refused a credit of {Amount} for user {UserId}: {Reason}", Money.Format(cents), userId, refusal);
        return false;
    }

    /// <summary>The most a win of a stake pays: the winner's share of the pot of a full table.</summary>
    long MaxPayout(long stakeCents) => stakeCents * settings.MaxSeats * settings.WinnerSharePercent / 100;

    // The game sends a float with 7 significant digits, which may round a large payout up by a hair.
    static long Tolerance(long cents) => cents / 1_000_000;

    /// <summary>Adds sandbox funds; returns the new balance, or null for an unknown member.</summary>
    public Task<long?> AddFundsAsync(int memberId, long units, string reason, CancellationToken ct = default)
    {
        long cents = Money.FromWhole(units);
        return db.WriteAsync<long?>(d =>
        {
            if (d.Execute("UPDATE members SET balance_cents = balance_cents + @x WHERE id = @id", ("@x", cents), ("@id", memberId)) == 0) return null;
            AddEntry(d, memberId, cents, reason, null, Now());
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

    public Task<Summary> SummaryAsync(int userId, CancellationToken ct = default) =>
        db.ReadAsync(d =>
        {
            var row = d.Single("""
                SELECT m.id, m.user_name, m.pin_id, m.balance_cents,
                       (SELECT COALESCE(SUM(amount_cents), 0) FROM ledger WHERE member_id = m.id AND reason IN (@topup, @operator)),
                       (SELECT COALESCE(-SUM(amount_cents), 0) FROM ledger WHERE member_id = m.id AND reason = @stake),
                       (SELECT COALESCE(SUM(amount_cents), 0) FROM ledger WHERE member_id = m.id AND reason = @win)
                FROM members m WHERE m.id = @id
                """,
                r => new Summary(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), 0, r.GetInt64(3)),
                ("@id", userId), ("@topup", TopUp), ("@operator", Operator), ("@stake", Stake), ("@win", Win));
            if (row is null) return Summary.Unknown;
            // The house's shares are the admin's income; no member's money moved for them.
            if (userId == settings.AdminUserId)
                row = row with { IncomeCents = row.IncomeCents + d.Scalar<long>("SELECT COALESCE(SUM(amount_cents), 0) FROM house_entries") };
            return row;
        }, ct);

    static void AddEntry(DbSession d, int memberId, long cents, string reason, long? stakeId, long now) =>
        d.Execute("INSERT INTO ledger (member_id, amount_cents, reason, stake_id, created_ms) VALUES (@m, @x, @r, @s, @t)",
            ("@m", memberId), ("@x", cents), ("@r", reason), ("@s", stakeId), ("@t", now));

    long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();
}
