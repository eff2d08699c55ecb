using System.Diagnostics;
using System.Globalization;
using Ludo.Server.Hosting;
using Ludo.Server.Wallet;
using Microsoft.Data.Sqlite;

namespace Ludo.Bench;

/// <summary>
/// The wallet service on loopback, started in this process over a temp data folder: sign-ins and stakes per
/// second with 1, 16 and 64 concurrent clients and their p50/p99 latency, next to the raw rate of single-row
/// SQLite transactions on this machine with the service's own durability (WAL, synchronous FULL).
/// Targets: stakes at no less than a third of the raw rate, and a p99 under 20 ms at 16 clients.
/// </summary>
public static class WalletBenchmark
{
    const string Remarks = "Play_2P_Match_With_The_Board_Amount_Of_Rs_ 50_Playing_With_Computer_On_ 2026-05-01_13:45:10";
    const double StakeRatioTarget = 1.0 / 3;
    const double StakeP99TargetMs = 20;

    public static int Run(string[] args)
    {
        double seconds = 3;
        int[] clients = [1, 16, 64];
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--clients": clients = Value().Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray(); break;
                    default: return Program.Fail($"unknown option {args[i]}");
                }
            }
            catch (FormatException e)
            {
                return Program.Fail(e.Message);
            }
        }
        if (seconds is <= 0 or > 600 || clients.Length == 0 || clients.Any(c => c is < 1 or > 1024))
            return Program.Fail("--seconds takes 0 to 600 per phase and --clients a list of 1 to 1024, e.g. 1,16,64");
        return RunAsync(TimeSpan.FromSeconds(seconds), clients).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(TimeSpan phase, int[] clientCounts)
    {
        var folder = Directory.CreateTempSubdirectory("ludo-wallet-bench-").FullName;
        try
        {
            Print("cores", Environment.ProcessorCount);
            double raw = RawTransactionsPerSecond(Path.Combine(folder, "raw.db"), phase);
            Print("sqlite_raw_tx_per_s", raw, "F0");

            var settings = new Dictionary<string, string?> { ["Wallet:MaxTopUp"] = "1000000000" };
            var data = Path.Combine(folder, "server");
            await using var server = await ServerHost.StartAsync(new ServerOptions { DataDirectory = data, Settings = settings, ConfigureLogging = _ => { } });
            var members = await AddMembersAsync(data, settings, clientCounts.Max());
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, UseCookies = false })
            {
                BaseAddress = server.BaseAddress,
            };

            foreach (int n in clientCounts)
            {
                var result = await LoadAsync(http, members.Take(n).ToArray(), phase, SignInUrl, body => body.Contains("\"LOGIN_STATUS\":1", StringComparison.Ordinal));
                Report($"signin_c{n}", result);
            }
            var stakeP99 = new Dictionary<int, double>();
            double bestRatio = 0;
            foreach (int n in clientCounts)
            {
                // Measured again right before: disk and machine load drift, and the ratio should compare like with like.
                double rawNow = RawTransactionsPerSecond(Path.Combine(folder, $"raw-{n}.db"), phase);
                var result = await LoadAsync(http, members.Take(n).ToArray(), phase, StakeUrl, body => body == "1");
                Report($"stake_c{n}", result);
                Print($"stake_c{n}_raw_tx_per_s", rawNow, "F0");
                Print($"stake_c{n}_vs_raw", result.PerSecond / rawNow, "F3");
                stakeP99[n] = result.P99Ms;
                bestRatio = Math.Max(bestRatio, result.PerSecond / rawNow);
            }
            Print("target_stake_vs_raw_min", StakeRatioTarget, "F3");
            Print("target_stake_vs_raw_met", bestRatio >= StakeRatioTarget ? "yes" : "no");
            if (stakeP99.TryGetValue(16, out double p99At16))
            {
                Print("target_stake_c16_p99_ms_max", StakeP99TargetMs, "F0");
                Print("target_stake_c16_p99_met", p99At16 < StakeP99TargetMs ? "yes" : "no");
            }
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    sealed record Member(int Id, string UserName, string Password);

    static string SignInUrl(Member m) =>
        "VerifyLoginDetails?USERNAME=" + Uri.EscapeDataString(m.UserName) + "&PASSWORD=" + Uri.EscapeDataString(m.Password);

    static string StakeUrl(Member m) =>
        "StartLudoMatchNew?USER_ID=" + m.Id.ToString(CultureInfo.InvariantCulture) + "&BORAD_AMOUNT=50&EXTRA_REMAKRKS=" + Uri.EscapeDataString(Remarks);

    /// <summary>One funded, activated member per client, so no client waits on another's balance.</summary>
    static async Task<Member[]> AddMembersAsync(string data, Dictionary<string, string?> settings, int count)
    {
        using var wallet = await WalletOperator.OpenAsync(data, settings);
        var added = await Task.WhenAll(Enumerable.Range(0, count).Select(i =>
            wallet.AddMemberAsync($"Bench {i}", "5550000", $"bench{i}@example.com", funds: 1_000_000_000, activate: true)));
        return added.Select(a => new Member(a.UserId, a.UserName, a.Password)).ToArray();
    }

    sealed record Load(long Count, long Errors, double PerSecond, double P50Ms, double P99Ms);

    /// <summary>Each client sends its next request when the last one is answered, for the length of the phase.</summary>
    static async Task<Load> LoadAsync(HttpClient http, Member[] clients, TimeSpan phase, Func<Member, string> url, Func<string, bool> ok)
    {
        // A short warm-up: connections, JIT and the file's pages, outside the figures.
        await Task.WhenAll(clients.Select(m => Loop(http, url(m), ok, TimeSpan.FromMilliseconds(300), [])));
        var latencies = clients.Select(_ => new List<double>()).ToArray();
        var clock = Stopwatch.StartNew();
        var errors = await Task.WhenAll(clients.Select((m, i) => Loop(http, url(m), ok, phase, latencies[i])));
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Load(all.Length, errors.Sum(), all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99));
    }

    static async Task<long> Loop(HttpClient http, string url, Func<string, bool> ok, TimeSpan length, List<double> latencies)
    {
        long errors = 0;
        long end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            long start = Stopwatch.GetTimestamp();
            var body = await http.GetStringAsync(url);
            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (!ok(body)) errors++;
        }
        return errors;
    }

    static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>Single-row UPDATE transactions, one after another, on a WAL file with the service's synchronous FULL.</summary>
    static double RawTransactionsPerSecond(string file, TimeSpan length)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        Exec(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; CREATE TABLE t (id INTEGER PRIMARY KEY, v INTEGER NOT NULL); INSERT INTO t VALUES (1, 0);");
        using var update = connection.CreateCommand();
        update.CommandText = "UPDATE t SET v = v + 1 WHERE id = 1";
        long count = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < length)
        {
            using var tx = connection.BeginTransaction();
            update.Transaction = tx;
            update.ExecuteNonQuery();
            tx.Commit();
            count++;
        }
        return count / clock.Elapsed.TotalSeconds;
    }

    static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static void Report(string name, Load load)
    {
        Print($"{name}_per_s", load.PerSecond, "F1");
        Print($"{name}_p50_ms", load.P50Ms, "F2");
        Print($"{name}_p99_ms", load.P99Ms, "F2");
        Print($"{name}_errors", load.Errors);
    }

    static void Print(string key, double value, string format) => Console.WriteLine($"{key}={value.ToString(format, CultureInfo.InvariantCulture)}");

    static void Print(string key, long value) => Console.WriteLine($"{key}={value.ToString(CultureInfo.InvariantCulture)}");

    static void Print(string key, string value) => Console.WriteLine($"{key}={value}");
}
