using System.Diagnostics;
using System.Globalization;
using Ludo.Server.Wallet;
using Microsoft.Data.Sqlite;

namespace Ludo.Bench;

/// <summary>
/// Makes a wallet file large before a benchmark starts its server on it: members written straight into the file in
/// one transaction, as sign-ups would have left them, and ledger entries with the figures they add up to. The
/// members form one long left leg below the admin account, the deepest tree a count of members can make.
/// </summary>
static class WalletSeed
{
    /// <summary>Opens the folder once through the operator (the schema and the admin account), then adds the members.</summary>
    public static async Task MembersAsync(string data, IReadOnlyDictionary<string, string?> settings, int count)
    {
        using (await WalletOperator.OpenAsync(data, settings)) { }
        if (count == 0) return;
        var clock = Stopwatch.StartNew();
        using var db = Open(data);
        using var tx = db.BeginTransaction();
        long admin = Scalar(db, tx, "SELECT MIN(id) FROM members");
        long first = Scalar(db, tx, "SELECT MAX(id) FROM members") + 1;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var insert = db.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = """
            INSERT INTO members (id, user_name, name, mobile, email, password_hash, referral_code, sponsor_id, parent_id, position,
                                 pin_id, balance_cents, created_ms, left_top, left_end, right_top, right_end)
            VALUES (@id, @u, 'Seeded Member', '5550000', 'seeded@example.com', 'not a hash', @c, @admin, @parent, 'Left', 0, 0, @t, @admin, NULL, @id, @id)
            """;
        var id = insert.Parameters.Add("@id", SqliteType.Integer);
        var user = insert.Parameters.Add("@u", SqliteType.Text);
        var code = insert.Parameters.Add("@c", SqliteType.Text);
        var parent = insert.Parameters.Add("@parent", SqliteType.Integer);
        insert.Parameters.AddWithValue("@admin", admin);
        insert.Parameters.AddWithValue("@t", now);
        for (long i = first; i < first + count; i++)
        {
            id.Value = i;
            user.Value = "LD" + i.ToString("D6", CultureInfo.InvariantCulture);
            code.Value = "SEED" + i.ToString("D8", CultureInfo.InvariantCulture);
            parent.Value = i == first ? admin : i - 1;
            insert.ExecuteNonQuery();
        }
        Exec(db, tx, $"UPDATE members SET left_end = {first + count - 1} WHERE id = {admin}");
        tx.Commit();
        Console.WriteLine($"seeded_members={count} seconds={clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture)}");
    }

    /// <summary>Adds <paramref name="count"/> top-up entries of one cent, dealt in turn to the given members, with their balances and deposits.</summary>
    public static void Entries(string data, IReadOnlyList<int> members, long count)
    {
        if (count == 0 || members.Count == 0) return;
        var clock = Stopwatch.StartNew();
        using var db = Open(data);
        using var tx = db.BeginTransaction();
        using var insert = db.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT INTO ledger (member_id, amount_cents, reason, created_ms) VALUES (@m, 1, @r, @t)";
        var member = insert.Parameters.Add("@m", SqliteType.Integer);
        insert.Parameters.AddWithValue("@r", Ledger.TopUp);
        insert.Parameters.AddWithValue("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var added = new long[members.Count];
        for (long i = 0; i < count; i++)
        {
            member.Value = members[(int)(i % members.Count)];
            insert.ExecuteNonQuery();
            added[i % members.Count]++;
        }
        for (int i = 0; i < members.Count; i++)
            Exec(db, tx, $"UPDATE members SET balance_cents = balance_cents + {added[i]}, deposited_cents = deposited_cents + {added[i]} WHERE id = {members[i]}");
        tx.Commit();
        Console.WriteLine($"seeded_entries={count} members={members.Count} seconds={clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture)}");
    }

    /// <summary>The ids of up to <paramref name="take"/> members, newest first.</summary>
    public static List<int> Newest(string data, int take)
    {
        using var db = Open(data);
        using var command = db.CreateCommand();
        command.CommandText = $"SELECT id FROM members ORDER BY id DESC LIMIT {take}";
        using var r = command.ExecuteReader();
        var ids = new List<int>();
        while (r.Read()) ids.Add(r.GetInt32(0));
        return ids;
    }

    static SqliteConnection Open(string data)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, WalletDatabase.FileName), Pooling = false }.ToString());
        db.Open();
        Exec(db, null, "PRAGMA busy_timeout = 10000;");
        return db;
    }

    static long Scalar(SqliteConnection db, SqliteTransaction tx, string sql)
    {
        using var command = db.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    static void Exec(SqliteConnection db, SqliteTransaction? tx, string sql)
    {
        using var command = db.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
