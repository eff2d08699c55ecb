using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Ludo.Contracts.Referee;
using Ludo.Server.Hosting;
using Ludo.Server.Wallet;
using Microsoft.Data.Sqlite;

namespace Ludo.Bench;

/// <summary>
/// The wallet service on loopback, started in this process over a temp data folder. Sign-ins, then stakes sent in
/// each member's own session with a request id, at 1, 16 and 64 concurrent clients, with their p50/p99 latency;
/// each stake phase is cut into slices that alternate with slices of raw single-row SQLite transactions on this
/// machine with the service's own durability (WAL, synchronous FULL), so both see the same disk and load.
/// Then a real member's sign-in latency (its game showing the session it held before, as it always does) while 200
/// connections guess passwords, from one other address and from 200 addresses. Targets: stakes at no less than half
/// the raw rate at every client count, a p99 under 20 ms at 16 clients, and a real sign-in's p99 under 1 s, with
/// no refusal, under both floods.
/// </summary>
public static class WalletBenchmark
{
    const string Remarks = "Play_2P_Match_With_The_Board_Amount_Of_Rs_ 50_Playing_With_Computer_On_ 2026-05-01_13:45:10";
    const double StakeRatioTarget = 1.0 / 2;
    const double StakeP99TargetMs = 20;
    const double SignInUnderAttackP99TargetMs = 1000;
    const int Slices = 6;
    const int Guessers = 200;

    public static Command Command()
    {
        var seconds = new Option<double>("--seconds") { Description = "Seconds of each phase, 0 to 600.", DefaultValueFactory = _ => 3 };
        var clients = new Option<int[]>("--clients")
        {
            Description = "Concurrent clients of each phase, e.g. 1,16,64 (1 to 1024 each).",
            Arity = ArgumentArity.ExactlyOne,
            DefaultValueFactory = _ => [1, 16, 64],
            CustomParser = r =>
            {
                var counts = new List<int>();
                foreach (var part in r.Tokens[0].Value.Split(','))
                {
                    if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) counts.Add(n);
                    else r.AddError($"--clients: \"{part}\" is not a whole number");
                }
                return [.. counts];
            },
        };
        var command = new Command("wallet", "Sign-ins and stakes against raw SQLite, and sign-ins under a password-guessing flood.") { seconds, clients };
        command.SetAction(r => Run(r.GetValue(seconds), r.GetValue(clients)!));
        return command;
    }

    static int Run(double seconds, int[] clients)
    {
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
            var settings = new Dictionary<string, string?> { ["Wallet:MaxTopUp"] = "1000000000" };
            var data = Path.Combine(folder, "server");
            await using var server = await ServerHost.StartAsync(new ServerOptions { DataDirectory = data, Settings = settings, ConfigureLogging = _ => { } });
            var members = await AddMembersAsync(data, settings, clientCounts.Max() + 1);
            using var http = Client(server.BaseAddress, null);

            foreach (int n in clientCounts)
            {
                // Each client signs in from an address of its own, as players on their own computers do.
                var own = Enumerable.Range(0, n).Select(i => Client(server.BaseAddress, $"127.0.3.{2 + i}")).ToArray();
                var result = await LoadAsync(own, members.Take(n).ToArray(), phase, SignIn, body => body.Contains("\"LOGIN_STATUS\":1", StringComparison.Ordinal));
                foreach (var c in own) c.Dispose();
                Report($"signin_c{n}", result);
            }
            var stakeP99 = new Dictionary<int, double>();
            double worstRatio = double.MaxValue;
            foreach (int n in clientCounts)
            {
                // Raw and stake slices alternate, so drift of the disk or the machine's load reaches both alike.
                var slice = phase / Slices;
                var loads = new List<Load>();
                double rawCount = 0, rawSeconds = 0;
                for (int s = 0; s < Slices; s++)
                {
                    var (count, elapsed) = RawTransactions(Path.Combine(folder, $"raw-{n}-{s}.db"), slice);
                    (rawCount, rawSeconds) = (rawCount + count, rawSeconds + elapsed);
                    loads.Add(await LoadAsync(http, members.Take(n).ToArray(), slice, Stake, body => body.StartsWith("{\"code\":1,", StringComparison.Ordinal), warmUp: s == 0));
                }
                var result = Load.Combine(loads);
                double raw = rawCount / rawSeconds;
                Report($"stake_c{n}", result);
                Print($"stake_c{n}_raw_tx_per_s", raw, "F0");
                Print($"stake_c{n}_vs_raw", result.PerSecond / raw, "F3");
                stakeP99[n] = result.P99Ms;
                worstRatio = Math.Min(worstRatio, result.PerSecond / raw);
            }
            Print("target_stake_vs_raw_min", StakeRatioTarget, "F3");
            Print("stake_vs_raw_worst", worstRatio, "F3");
            Print("target_stake_vs_raw_met", worstRatio >= StakeRatioTarget ? "yes" : "no");
            if (stakeP99.TryGetValue(16, out double p99At16))
            {
                Print("target_stake_c16_p99_ms_max", StakeP99TargetMs, "F0");
                Print("target_stake_c16_p99_met", p99At16 < StakeP99TargetMs ? "yes" : "no");
            }

            var owner = members[^1];
            var oneAddress = await SignInUnderAttackAsync(server.BaseAddress, owner, phase, _ => "127.0.0.2");
            Report("signin_under_attack_one_address", oneAddress.Owner);
            Print("signin_under_attack_one_address_guesses", oneAddress.Guesses);
            var manyAddresses = await SignInUnderAttackAsync(server.BaseAddress, owner, phase, i => $"127.0.{1 + i / 250}.{2 + i % 250}");
            Report("signin_under_attack_many_addresses", manyAddresses.Owner);
            Print("signin_under_attack_many_addresses_guesses", manyAddresses.Guesses);
            Print("target_signin_under_attack_p99_ms_max", SignInUnderAttackP99TargetMs, "F0");
            // Judged on the worse of the two floods: the owner must sign in, every time, within the target.
            var worst = new[] { oneAddress.Owner, manyAddresses.Owner };
            Print("signin_under_attack_p99_ms_worst", worst.Max(o => o.P99Ms), "F2");
            Print("target_signin_under_attack_p99_met", worst.All(o => o.P99Ms < SignInUnderAttackP99TargetMs && o.Errors == 0) ? "yes" : "no");
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    sealed record Member(int Id, string UserName, string Password, string Session);

    static HttpRequestMessage SignIn(Member m) => new(HttpMethod.Get,
        "VerifyLoginDetails?USERNAME=" + Uri.EscapeDataString(m.UserName) + "&PASSWORD=" + Uri.EscapeDataString(m.Password));

    static HttpRequestMessage ReturningSignIn(Member m)
    {
        var request = SignIn(m);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", m.Session);
        return request;
    }

    /// <summary>A stake as the game takes one: the start of a refereed match against the computer.</summary>
    static HttpRequestMessage Stake(Member m)
    {
        var start = new StartRefereedMatch(50, ["Red", "Blue"], Remarks, Guid.NewGuid().ToString("N"));
        var request = new HttpRequestMessage(HttpMethod.Post, "StartRefereedMatch")
        {
            Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(start, RefereeJson.Default.StartRefereedMatch), System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", m.Session);
        return request;
    }

    /// <summary>One funded, activated member per client, each with a session, so no client waits on another's balance.</summary>
    static async Task<Member[]> AddMembersAsync(string data, Dictionary<string, string?> settings, int count)
    {
        using var wallet = await WalletOperator.OpenAsync(data, settings);
        var added = await Task.WhenAll(Enumerable.Range(0, count).Select(i =>
            wallet.AddMemberAsync($"Bench {i}", "5550000", $"bench{i}@example.com", funds: 1_000_000_000, activate: true)));
        var members = new List<Member>();
        foreach (var a in added) members.Add(new Member(a.UserId, a.UserName, a.Password, await wallet.StartSessionAsync(a.UserId)));
        return [.. members];
    }

    /// <summary>A client whose connections leave from the given loopback address, as another computer's would.</summary>
    static HttpClient Client(Uri baseAddress, string? localAddress) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = int.MaxValue,
        UseCookies = false,
        ConnectCallback = localAddress is null ? null : async (context, ct) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { BaseAddress = baseAddress };

    /// <summary>The owner signs in again and again from its own address while the guessers try wrong passwords for the length of the phase.</summary>
    static async Task<(Load Owner, long Guesses)> SignInUnderAttackAsync(Uri baseAddress, Member owner, TimeSpan phase, Func<int, string> address)
    {
        var clients = Enumerable.Range(0, Guessers).Select(address).Distinct().ToDictionary(a => a, a => Client(baseAddress, a));
        using var ownClient = Client(baseAddress, "127.0.0.1");
        long guesses = 0;
        using var stop = new CancellationTokenSource(phase + TimeSpan.FromSeconds(0.5));
        var guessing = Enumerable.Range(0, Guessers).Select(async i =>
        {
            var client = clients[address(i)];
            var name = i % 2 == 0 ? owner.UserName : "LD9" + i.ToString("D5", CultureInfo.InvariantCulture);
            for (long k = 0; !stop.IsCancellationRequested; k++)
            {
                try
                {
                    using var answer = await client.GetAsync("VerifyLoginDetails?USERNAME=" + name + "&PASSWORD=guess" + k, stop.Token);
                    Interlocked.Increment(ref guesses);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }).ToArray();
        await Task.Delay(300);
        var latencies = new List<double>();
        // The owner's game shows the session it held before, as it does at every sign-in.
        long errors = await Loop(ownClient, owner, ReturningSignIn, body => body.Contains("\"LOGIN_STATUS\":1", StringComparison.Ordinal), phase, latencies);
        await Task.WhenAll(guessing);
        foreach (var c in clients.Values) c.Dispose();
        var sorted = latencies.Order().ToArray();
        return (new Load(sorted.Length, errors, sorted.Length / phase.TotalSeconds, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted), guesses);
    }

    sealed record Load(long Count, long Errors, double PerSecond, double P50Ms, double P99Ms, double[] Sorted)
    {
        public static Load Combine(List<Load> loads)
        {
            var all = loads.SelectMany(l => l.Sorted).Order().ToArray();
            double seconds = loads.Sum(l => l.Count / Math.Max(l.PerSecond, 1e-9));
            return new Load(all.Length, loads.Sum(l => l.Errors), all.Length / seconds, Percentile(all, 0.50), Percentile(all, 0.99), all);
        }
    }

    /// <summary>Each client sends its next request when the last one is answered, for the length of the phase.</summary>
    static Task<Load> LoadAsync(HttpClient http, Member[] clients, TimeSpan phase, Func<Member, HttpRequestMessage> request, Func<string, bool> ok,
        bool warmUp = true) => LoadAsync(clients.Select(_ => http).ToArray(), clients, phase, request, ok, warmUp);

    static async Task<Load> LoadAsync(HttpClient[] http, Member[] clients, TimeSpan phase, Func<Member, HttpRequestMessage> request, Func<string, bool> ok,
        bool warmUp = true)
    {
        // A short warm-up: connections, JIT and the file's pages, outside the figures.
        if (warmUp) await Task.WhenAll(clients.Select((m, i) => Loop(http[i], m, request, ok, TimeSpan.FromMilliseconds(300), [])));
        var latencies = clients.Select(_ => new List<double>()).ToArray();
        var clock = Stopwatch.StartNew();
        var errors = await Task.WhenAll(clients.Select((m, i) => Loop(http[i], m, request, ok, phase, latencies[i])));
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Load(all.Length, errors.Sum(), all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), all);
    }

    static async Task<long> Loop(HttpClient http, Member member, Func<Member, HttpRequestMessage> request, Func<string, bool> ok, TimeSpan length, List<double> latencies)
    {
        long errors = 0;
        long end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            long start = Stopwatch.GetTimestamp();
            using var message = request(member);
            using var answer = await http.SendAsync(message);
            var body = await answer.Content.ReadAsStringAsync();
            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (!ok(body)) errors++;
        }
        return errors;
    }

    static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>Single-row UPDATE transactions, one after another, on a WAL file with the service's synchronous FULL: how many, in how many seconds.</summary>
    static (long Count, double Seconds) RawTransactions(string file, TimeSpan length)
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
        return (count, clock.Elapsed.TotalSeconds);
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
