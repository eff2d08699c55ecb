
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
