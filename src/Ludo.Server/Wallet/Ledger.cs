
namespace Ludo.Server.Wallet;

/// <summary>
/// Every change of a member's money is a ledger entry with its reason, written in the same transaction as the
/// balance. A debit is one conditional UPDATE, so two stakes racing for one balance cannot both pass.
/// </summary>
internal sealed class Ledger(WalletDatabase db, WalletSettings settings, TimeProvider time)
{
    public const string TopUp = "top-up";
    public const string Operator = "operator";
    public const string Stake = "stake";
    public const string Win = "win";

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
                       (SELECT COALESCE(-SUM(amount_cents), 0) FROM ledger WHERE member_id = m.id AND reason IN (@stake, @refund)),
                       (SELECT COALESCE(SUM(amount_cents), 0) FROM ledger WHERE member_id = m.id AND reason = @win)
                FROM members m WHERE m.id = @id
                """,
                r => new Summary(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), 0, r.GetInt64(3)),
                ("@id", userId), ("@topup", TopUp), ("@operator", Operator), ("@stake", Stake), ("@refund", MatchLedger.Refund), ("@win", Win));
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
