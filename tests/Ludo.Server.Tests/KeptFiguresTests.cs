/*
 * Checks stored totals by working them out a second way. OpenAsync builds a WalletCore over a
 * temporary folder, the seeding methods drive it with seeded random choices, and plain SQL on
 * separate connections then recomputes the expected figures. ForgetKeptFigures strips the stored
 * columns and tables between two openings, so the second opening has to rebuild them. Each core is
 * disposed before the file is altered or checked from the command line.
 */
using System.Globalization;
using Ludo.Server.Hosting;
using Ludo.Server.Wallet;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>
/// The figures kept beside the ledger (balances, summary totals, the house's total, the ends of the legs) against
/// what the ledger and the tree make them, on a file seeded with every kind of money movement and sign-up.
/// </summary>
public sealed class KeptFiguresTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's folder or
    /// clock.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("ludo-wallet-kept-").FullName;
    /// <summary>
    /// The clock stands still until SeedMoneyAsync advances it, so stakes lapse at a chosen step
    /// and not by elapsed time.
    /// </summary>
    readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed; they are closed
        // first because Windows refuses to delete an open file.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>The wallet over the test's folder, with a cheap hash so thousands of sign-ups stay quick.</summary>
    async Task<WalletCore> OpenAsync()
    {
        var settings = WalletSettings.From(ServerConfiguration.Build(null));
        // Set on the finished object and not through configuration, since a server start refuses
        // even 100000 as a setting.
        settings.PasswordIterations = 1;
        var core = WalletCore.Create(settings, Ludo.Server.Hosting.ServerConfiguration.Build(null), _data, _time, NullLoggerFactory.Instance);
        await core.InitializeAsync(CancellationToken.None);
        return core;
    }

    /// <summary>The summary as it was computed before the figures were kept: the member's ledger summed on every call.</summary>
    static string SummedSummary(SqliteConnection db, int userId, int adminId)
    {
        using var command = db.CreateCommand();
        // Columns are read by position below: 3 is the balance, 4 deposits, 5 stakes, 6 wins, 7
        // the house's total. Stakes are negative in the ledger, so the sum is negated: a stake of
        // -120 and its refund of +120 give 0. COALESCE turns the NULL that SUM gives over no rows
        // into 0.
        command.CommandText = """
            SELECT m.id, m.user_name, m.pin_id, m.balance_cents,
                   (SELECT COALESCE(SUM(amount_cents), 0) FROM ledger WHERE member_id = m.id AND reason IN ('top-up', 'operator')),
                   (SELECT COALESCE(-SUM(amount_cents), 0) FROM ledger WHERE member_id = m.id AND reason IN ('stake', 'refund')),
                   (SELECT COALESCE(SUM(amount_cents), 0) FROM ledger WHERE member_id = m.id AND reason = 'win'),
                   (SELECT COALESCE(SUM(amount_cents), 0) FROM house_entries)
            FROM members m WHERE m.id = @id
            """;
        command.Parameters.AddWithValue("@id", userId);
        using var r = command.ExecuteReader();
        if (!r.Read()) return Ledger.Summary.Unknown.Text();
        // The house's total counts as income for the admin alone; other members have only their
        // wins.
        long income = r.GetInt64(6) + (userId == adminId ? r.GetInt64(7) : 0);
        return new Ledger.Summary(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt64(4), r.GetInt64(5), income, 0, r.GetInt64(3)).Text();
    }

    /// <summary>
    /// Opens the file beside the core. Without pooling, disposing the connection really closes the
    /// file, so no handle outlives the caller's using.
    /// </summary>
    SqliteConnection OpenFile()
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_data, WalletDatabase.FileName), Pooling = false }.ToString());
        db.Open();
        return db;
    }

    /// <summary>
    /// Runs one or more statements separated by semicolons, in order, on a connection of its own.
    /// </summary>
    void Exec(string sql)
    {
        using var db = OpenFile();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Top-ups, operator funds, refereed stakes, refunds, settled matches won and lost, the house's parts and lapsed stakes, over a handful of members.</summary>
    async Task<List<int>> SeedMoneyAsync(WalletCore core, Random random)
    {
        var ids = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            var m = await core.Members.AddUnderAdminAsync($"Member {i}", "5550000", $"m{i}@example.com", i % 2 == 0 ? "Left" : "Right", default);
            ids.Add(m!.Id);
            // The eighth member is left without activation, so the seed also covers a member in
            // that state.
            if (i < 7) await core.Members.ActivateAsync(m.Id);
        }
        // Ids of stakes neither refunded, settled nor lapsed yet, newest last. Refunds and
        // settlements take from the end, so no stake is used twice.
        var open = new List<long>();
        for (int step = 0; step < 400; step++)
        {
            int member = ids[random.Next(ids.Count)];
            // Two of the seven draws place a stake, so that enough are open to refund or settle. A
            // draw of 4 with none open, of 5 with fewer than two, or of 6 does nothing.
            switch (random.Next(7))
            {
                case 0: await core.Ledger.AddFundsAsync(member, random.Next(1, 500), Ledger.TopUp); break;
                case 1: await core.Ledger.AddFundsAsync(member, random.Next(1, 500), Ledger.Operator); break;
                case 2:
                case 3:
                    var (_, stake) = await core.Matches.StakeAsync(member, random.Next(50, 150), "refereed");
                    // An id of 0 means that no stake was made, so there is nothing to refund or
                    // settle later.
                    if (stake != 0) open.Add(stake);
                    break;
                case 4 when open.Count > 0:
                    await core.Matches.RefundAsync(open[^1]);
                    open.RemoveAt(open.Count - 1);
                    break;
                case 5 when open.Count >= 2:
                    long[] pot = [open[^1], open[^2]];
                    open.RemoveRange(open.Count - 2, 2);
                    // About one match in three has no winner; otherwise the winner is the member
                    // who owns one of the two stakes in the pot.
                    int? winner = random.Next(3) == 0 ? null : await StakeOwnerAsync(pot[random.Next(2)]);
                    await core.Matches.SettleAsync(new MatchLedger.Settlement("room", pot, 20_000, winner, "{}"));
                    break;
            }
            if (step == 300)
            {
                // One minute past the settlement window, so every stake still open is old enough
                // to lapse. The list is then cleared, or later steps would refund or settle lapsed
                // stakes. The 99 steps that follow place new ones.
                _time.Advance(core.Settings.StakeSettlementWindow + TimeSpan.FromMinutes(1));
                await core.Matches.LapseAsync();
                open.Clear();
            }
        }
        return ids;
    }

    /// <summary>
    /// Called only with ids that StakeAsync returned, so the row exists. SQLite hands integers back
    /// as long, hence the conversion.
    /// </summary>
    Task<int?> StakeOwnerAsync(long stake)
    {
        using var db = OpenFile();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT member_id FROM stakes WHERE id = @s";
        command.Parameters.AddWithValue("@s", stake);
        return Task.FromResult((int?)Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture));
    }

    /// <summary>Takes a file back to the version before figures were kept, as an older server left it.</summary>
    void ForgetKeptFigures() => Exec("""
        ALTER TABLE members DROP COLUMN deposited_cents; ALTER TABLE members DROP COLUMN staked_cents; ALTER TABLE members DROP COLUMN income_cents;
        ALTER TABLE members DROP COLUMN left_top; ALTER TABLE members DROP COLUMN left_end;
        ALTER TABLE members DROP COLUMN right_top; ALTER TABLE members DROP COLUMN right_end;
        DROP TABLE house_total; DROP TABLE live_matches; DROP TABLE match_entries; ALTER TABLE stakes DROP COLUMN match_key; PRAGMA user_version = 4;
        """);

    [Fact]
    public async Task EverySummaryIsByteForByteWhatSummingTheLedgerGaveBeforeAndAfterAnUpgrade()
    {
        List<int> ids;
        int admin;
        using (var core = await OpenAsync())
        {
            ids = await SeedMoneyAsync(core, new Random(20));
            admin = core.Settings.AdminUserId;
            await AssertSummariesAsync(core);
            Assert.Empty(await core.Database.ReadAsync(Books.Differences));
        }
        // The ledger itself is left alone, so the same sums must come out again once the reopened
        // core has rebuilt its figures from it.
        ForgetKeptFigures();
        using (var upgraded = await OpenAsync())
        {
            await AssertSummariesAsync(upgraded);
            Assert.Empty(await upgraded.Database.ReadAsync(Books.Differences));
        }

        async Task AssertSummariesAsync(WalletCore core)
        {
            using var db = OpenFile();
            // The admin brings in the house's total, and 9999, which no member has, the answer for
            // an unknown id.
            foreach (int id in ids.Append(admin).Append(9999))
                Assert.Equal(SummedSummary(db, id, admin), (await core.Ledger.SummaryAsync(id)).Text());
            // The seed moved money of every kind, so every figure is pinned, the house's too.
            using var kinds = db.CreateCommand();
            kinds.CommandText = "SELECT COUNT(DISTINCT reason) FROM ledger";
            // The five reasons are those SummedSummary names: top-up, operator, stake, refund and
            // win. A sixth would be money its sums leave out.
            Assert.Equal(5L, kinds.ExecuteScalar());
            Assert.NotEqual("0", (await core.Ledger.SummaryAsync(admin)).Text().Split("@@")[5]);
        }
    }

    [Fact]
    public async Task SignUpsLandWhereFollowingTheLegDownPutThemOnBothLegsAndAcrossAnUpgrade()
    {
        var random = new Random(7);
        // The same Random runs on through both rounds, so the second continues the sequence and
        // does not repeat the first.
        using (var core = await OpenAsync()) await SignUpAsync(core, random, 2000);
        ForgetKeptFigures();
        using (var upgraded = await OpenAsync()) await SignUpAsync(upgraded, random, 1000);

        // Replays every sign-up in order with the walk down the sponsor's leg, one child at a time.
        using var db = OpenFile();
        using var command = db.CreateCommand();
        // Id order is sign-up order, which the replay needs: a member's place depends on who was
        // there before. Members without a sponsor were not placed by a walk and are left out.
        command.CommandText = "SELECT id, sponsor_id, parent_id, position FROM members WHERE sponsor_id IS NOT NULL ORDER BY id";
        using var r = command.ExecuteReader();
        // Maps a parent and side to the child there. If 2 joins under sponsor 1 on the left, (1,
        // Left) gives 2; when 3 joins the same way, the walk goes from 1 to 2, finds (2, Left)
        // free and expects parent 2 at depth 1.
        var child = new Dictionary<(long, string), long>();
        int placed = 0, deep = 0;
        while (r.Read())
        {
            long id = r.GetInt64(0), node = r.GetInt64(1);
            string side = r.GetString(3);
            int depth = 0;
            while (child.TryGetValue((node, side), out long next)) (node, depth) = (next, depth + 1);
            Assert.True(node == r.GetInt64(2), $"member {id} under {r.GetInt64(2)}, the walk gives {node}");
            child[(node, side)] = id;
            placed++;
            if (depth > 50) deep++;
        }
        // 2000 sign-ups before the upgrade and 1000 after it, so none was lost or skipped.
        Assert.Equal(3000, placed);
        // Guards the test itself: with short legs only, a wrongly kept leg end could go unnoticed.
        Assert.True(deep > 100, "some legs are long");
        Assert.Contains(child.Keys, k => k.Item2 == "Right");
    }

    [Fact]
    public async Task WalletCheckFindsEveryPlantedDifferenceAndPassesAFileWithoutOne()
    {
        string userName;
        using (var core = await OpenAsync())
        {
            var ids = await SeedMoneyAsync(core, new Random(3));
            userName = (await core.Members.FindAsync(ids[2]))!.UserName;
        }
        var clean = await CheckAsync();
        // Nine members are the eight seeded and the admin.
        Assert.Equal((0, "members=9 differences=0"), (clean.Code, clean.Out.Trim()));

        // Plants three differences in the kept figures and leaves the ledger as it was: a balance
        // one cent high, an income 250 cents low and a house total 7 cents high. The report
        // therefore has three lines and the closing count.
        Exec($"UPDATE members SET balance_cents = balance_cents + 1, income_cents = income_cents - 250 WHERE user_name = '{userName}'; UPDATE house_total SET amount_cents = amount_cents + 7;");
        var planted = await CheckAsync();

        Assert.Equal(1, planted.Code);
        var lines = planted.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.Matches($@"^user_id=\d+ username={userName} figure=balance kept=(\S+) ledger=(\S+)$", lines[0]);
        Assert.StartsWith($"user_id=", lines[1]);
        Assert.Contains($"username={userName} figure=income", lines[1]);
        Assert.Matches(@"^figure=house kept=\S+ ledger=\S+$", lines[2]);
        Assert.Equal("members=9 differences=3", lines[3]);
        // The kept figure is shown beside what the ledger makes it: one hundredth apart for the balance.
        var m = System.Text.RegularExpressions.Regex.Match(lines[0], @"kept=(\S+) ledger=(\S+)");
        Assert.Equal(0.01m, decimal.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) - decimal.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    async Task<(int Code, string Out)> CheckAsync()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Runs the command inside the test process. A difference must show in the exit code and
        // the normal output, as the error output has to stay empty.
        int code = await ServerCommandLine.RunAsync(["wallet", "check", "--data", _data], output, error);
        Assert.Equal("", error.ToString());
        return (code, output.ToString());
    }

    /// <summary>Sign-ups under sponsors drawn mostly from a few, so some legs grow long, with the sides mixed.</summary>
    static async Task SignUpAsync(WalletCore core, Random random, int count)
    {
        // The default code comes first and the rest follow in id order without repeats, so the
        // first three stay the favoured sponsors in both rounds.
        var codes = new List<string> { core.Settings.DefaultReferralCode };
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(core.Database.DataDirectory, WalletDatabase.FileName), Pooling = false }.ToString()))
        {
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = "SELECT referral_code FROM members ORDER BY id";
            using var r = command.ExecuteReader();
            while (r.Read()) if (!codes.Contains(r.GetString(0))) codes.Add(r.GetString(0));
        }
        for (int i = 0; i < count; i++)
        {
            // Three draws in four take one of the first three codes, which makes their legs long;
            // the fourth may take any member. Math.Min covers the start, when fewer than three
            // codes exist.
            string sponsor = random.Next(4) == 0 ? codes[random.Next(codes.Count)] : codes[random.Next(Math.Min(3, codes.Count))];
            string side = random.Next(3) == 0 ? "Right" : "Left";
            Assert.Equal(Members.SignUpResult.Registered, await core.Members.SignUpAsync(sponsor, $"Member {i}", "5550000", "m@example.com", side, default));
            // Sign-ups run one at a time, so the highest id is the member just added, who can
            // sponsor the next.
            var newest = await core.Database.ReadAsync(d => d.Scalar<string>("SELECT referral_code FROM members ORDER BY id DESC LIMIT 1"));
            codes.Add(newest!);
        }
    }
}
