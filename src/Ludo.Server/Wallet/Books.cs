namespace Ludo.Server.Wallet;

/// <summary>
/// The statements that change money, shared by every operation that moves it. Each change of a member's balance
/// also moves the summary figure its reason counts in, in the same statement, and is written as a ledger entry in the
/// same transaction; each part of a pot the house takes is an entry of its own and moves the house's kept total.
/// So the kept figures always equal what the ledger sums to, and <see cref="Differences"/> can tell when they do not.
/// </summary>
internal static class Books
{
    /// <summary>The summary figure a reason counts in, and its sign: stakes count as staked money, and a refund gives a stake back.</summary>
    static (string Column, int Sign)? Figure(string reason) => reason switch
    {
        Ledger.TopUp or Ledger.Operator => ("deposited_cents", 1),
        Ledger.Stake or MatchLedger.Refund => ("staked_cents", -1),
        Ledger.Win => ("income_cents", 1),
        _ => null,
    };

    static readonly string[] Reasons = [Ledger.TopUp, Ledger.Operator, Ledger.Stake, MatchLedger.Refund, Ledger.Win];

    // One text per reason, built once, so the writer's statement cache prepares each once.
    static readonly Dictionary<string, string> PostSql = Reasons.ToDictionary(r => r, r => "UPDATE members SET balance_cents = balance_cents + @x"
        + (Figure(r) is { } f ? $", {f.Column} = {f.Column} + @f" : "") + " WHERE id = @id", StringComparer.Ordinal);

    static readonly Dictionary<string, string> DebitSqlByReason = Reasons.ToDictionary(r => r, r => PostSql[r] + " AND pin_id <> 0 AND balance_cents >= -@x",
        StringComparer.Ordinal);

    /// <summary>
    /// Adds <paramref name="cents"/> (less than zero takes) to the member's balance and its figure, with the ledger entry.
    /// False, and nothing written, for an unknown member.
    /// </summary>
    public static bool Post(DbSession d, int memberId, long cents, string reason, long? stakeId, long now)
    {
        if (Change(d, PostSql, memberId, cents, reason) == 0) return false;
        Entry(d, memberId, cents, reason, stakeId, now);
        return true;
    }

    /// <summary>
    /// Takes <paramref name="cents"/> in one conditional statement, only from an active member whose balance covers it,
    /// so two debits racing for one balance cannot both pass. The caller writes the <see cref="Entry"/> once it
    /// has the stake the money went to.
    /// </summary>
    public static bool Debit(DbSession d, int memberId, long cents, string reason) => Change(d, DebitSqlByReason, memberId, -cents, reason) == 1;

    static int Change(DbSession d, Dictionary<string, string> sql, int memberId, long cents, string reason) =>
        Figure(reason) is { } f
            ? d.Execute(sql[reason], ("@x", cents), ("@f", f.Sign * cents), ("@id", memberId))
            : d.Execute(sql.GetValueOrDefault(reason) ?? throw new ArgumentException($"No money moves for the reason \"{reason}\".", nameof(reason)),
                ("@x", cents), ("@id", memberId));

    public static void Entry(DbSession d, int memberId, long cents, string reason, long? stakeId, long now) =>
        d.Execute(EntrySql + " VALUES (@m, @x, @r, @s, @t)", ("@m", memberId), ("@x", cents), ("@r", reason), ("@s", stakeId), ("@t", now));

    /// <summary>A ledger entry's insert up to its values, for a statement that writes the entry together with what it follows.</summary>
    public const string EntrySql = "INSERT INTO ledger (member_id, amount_cents, reason, stake_id, created_ms)";

    /// <summary>
    /// The conditional debit's statement, for a statement that takes the money together with what it goes to: @x is
    /// minus the amount, @f the figure's change, @id the member; a further condition may follow.
    /// </summary>
    public static string DebitSql(string reason) => DebitSqlByReason[reason];

    /// <summary>The house's part of a pot: an entry of its own, and its kept total.</summary>
    public static void House(DbSession d, long cents, long? stakeId, long now)
    {
        d.Execute("INSERT INTO house_entries (amount_cents, created_ms, stake_id) VALUES (@x, @t, @s)", ("@x", cents), ("@t", now), ("@s", stakeId));
        d.Execute("UPDATE house_total SET amount_cents = amount_cents + @x WHERE id = 1", ("@x", cents));
    }

    public static long HouseTotal(DbSession d) => d.Scalar<long>("SELECT amount_cents FROM house_total WHERE id = 1");

    /// <summary>What each member's ledger entries sum to, figure by figure; members without entries are left out.</summary>
    const string LedgerSums = """
        SELECT member_id,
               SUM(amount_cents) AS balance,
               COALESCE(SUM(CASE WHEN reason IN (@topup, @operator) THEN amount_cents END), 0) AS deposited,
               COALESCE(-SUM(CASE WHEN reason IN (@stake, @refund) THEN amount_cents END), 0) AS staked,
               COALESCE(SUM(CASE WHEN reason = @win THEN amount_cents END), 0) AS income
        FROM ledger GROUP BY member_id
        """;

    static readonly (string, object?)[] ReasonArgs =
        [("@topup", Ledger.TopUp), ("@operator", Ledger.Operator), ("@stake", Ledger.Stake), ("@refund", MatchLedger.Refund), ("@win", Ledger.Win)];

    /// <summary>Sets every member's summary figures to what its ledger sums to: once, when a file first keeps them.</summary>
    public static void KeepFiguresFromLedger(DbSession d) => d.Execute($"""
        UPDATE members SET deposited_cents = t.deposited, staked_cents = t.staked, income_cents = t.income
        FROM ({LedgerSums}) AS t
        WHERE members.id = t.member_id
        """, ReasonArgs);

    /// <summary>One kept figure that is not what the ledger makes it.</summary>
    public sealed record Difference(int MemberId, string UserName, string Figure, long KeptCents, long LedgerCents);

    /// <summary>Every kept figure recomputed from the ledger (and the house's entries); the ones that differ, in member order.</summary>
    public static List<Difference> Differences(DbSession d)
    {
        var sums = new Dictionary<int, long[]>();
        foreach (var (member, figures) in d.Query(LedgerSums, r => (r.GetInt32(0), new[] { r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4) }), ReasonArgs))
            sums[member] = figures;
        var differences = new List<Difference>();
        string[] names = ["balance", "deposited", "staked", "income"];
        var members = d.Query("SELECT id, user_name, balance_cents, deposited_cents, staked_cents, income_cents FROM members ORDER BY id",
            r => (Id: r.GetInt32(0), UserName: r.GetString(1), Kept: new[] { r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5) }));
        foreach (var (id, userName, kept) in members)
        {
            var ledger = sums.GetValueOrDefault(id) ?? new long[4];
            for (int i = 0; i < names.Length; i++)
                if (kept[i] != ledger[i]) differences.Add(new(id, userName, names[i], kept[i], ledger[i]));
        }
        long house = d.Scalar<long>("SELECT COALESCE(SUM(amount_cents), 0) FROM house_entries");
        long keptHouse = HouseTotal(d);
        if (house != keptHouse) differences.Add(new(0, "", "house", keptHouse, house));
        return differences;
    }
}
