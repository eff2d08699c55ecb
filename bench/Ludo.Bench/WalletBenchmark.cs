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
/// The wallet service on loopback, started in this process over a temp data folder (seeded first with
/// <c>--members</c> and <c>--entries</c> for a large file). Sign-ins, then stakes sent in each member's own session
/// with a request id, at 1, 16 and 64 concurrent clients, with their p50/p99 latency. Only answered sign-ins count in
/// their rate; refusals of the bounded hashing queue are printed beside it. Each stake phase is cut into slices that
/// alternate with slices of raw single-row SQLite transactions on a copy of the service's own file, of its size, in
/// steady state (its WAL wrapped, as the service's is) and with the service's durability (WAL, synchronous FULL),
/// so both see the same disk, file and load. Then where one client's stake spends its time, and a real member's
/// sign-in latency (its game showing the session it held before, as it always does) while 200 connections guess
/// passwords, from one other address and from 200 addresses. Targets: stakes at no less than half the raw rate at
/// one client and 0.8 of it at 16 and more, a p99 under 20 ms at 16 clients, and a real sign-in's p99 under 1 s,
/// with no refusal, under both floods.
/// </summary>
public static class WalletBenchmark
{
    const string Remarks = "Play_2P_Match_With_The_Board_Amount_Of_Rs_ 50_Playing_With_Computer_On_ 2026-05-01_13:45:10";
    const double StakeRatioTargetOneClient = 0.5;
    const double StakeRatioTargetMany = 0.8;
    const double StakeP99TargetMs = 20;
    const double SignInUnderAttackP99TargetMs = 1000;
    const int Slices = 6;
    const int Guessers = 200;

    public static Command Command()
    {
        var seconds = new Option<double>("--seconds") { Description = "Seconds of each phase, 0 to 600.", DefaultValueFactory = _ => 3 };
        var clients = ListOption("--clients", "Concurrent clients of each phase (1 to 1024 each)", [1, 16, 64]);
        var members = new Option<int>("--members") { Description = "Members seeded into the file first, as one long leg (0 to 10,000,000).", DefaultValueFactory = _ => 0 };
        var entries = new Option<long>("--entries") { Description = "Ledger entries seeded into the file first (0 to 100,000,000).", DefaultValueFactory = _ => 0 };
        var store = new Option<string>("--store")
        {
            Description = "Where the wallet lives: sqlite (the data folder's file), postgres (a database of the test PostgreSQL), or both, their stake phases interleaved.",
            DefaultValueFactory = _ => "sqlite",
        };
        store.AcceptOnlyFromAmong("sqlite", "postgres", "both");
        var command = new Command("wallet", "Sign-ins and stakes against raw SQLite or PostgreSQL, and sign-ins under a password-guessing flood.") { seconds, clients, members, entries, store };
        command.SetAction(r => Run(r.GetValue(seconds), r.GetValue(clients)!.Select(c => (int)Math.Clamp(c, 0, int.MaxValue)).ToArray(), r.GetValue(members), r.GetValue(entries),
            r.GetValue(store)!));
        return command;
    }

    /// <summary>A list of whole numbers written as 1,16,64.</summary>
    internal static Option<long[]> ListOption(string name, string what, long[] defaults) => new(name)
    {
        Description = $"{what}, e.g. {string.Join(',', defaults)}.",
        Arity = ArgumentArity.ExactlyOne,
        DefaultValueFactory = _ => defaults,
        CustomParser = r =>
        {
            var values = new List<long>();
            foreach (var part in r.Tokens[0].Value.Split(','))
            {
                if (long.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) values.Add(n);
                else r.AddError($"{name}: \"{part}\" is not a whole number");
            }
            return [.. values];
        },
    };

    static int Run(double seconds, int[] clients, int members, long entries, string store)
    {
        if (seconds is <= 0 or > 600 || clients.Length == 0 || clients.Any(c => c is < 1 or > 1024))
            return Program.Fail("--seconds takes 0 to 600 per phase and --clients a list of 1 to 1024, e.g. 1,16,64");
        if (members is < 0 or > 10_000_000 || entries is < 0 or > 100_000_000)
            return Program.Fail("--members takes 0 to 10,000,000 and --entries 0 to 100,000,000");
        if (store != "sqlite" && (members > 0 || entries > 0))
            return Program.Fail("--members and --entries seed the SQLite file; they take 0 with --store postgres or both");
        return RunAsync(TimeSpan.FromSeconds(seconds), clients, members, entries, store).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(TimeSpan phase, int[] clientCounts, int seededMembers, long seededEntries, string store)
    {
        if (store == "postgres") return await PostgresStakesAsync(phase, clientCounts, sqlite: null);
        var folder = Directory.CreateTempSubdirectory("ludo-wallet-bench-").FullName;
        try
        {
            Print("cores", Environment.ProcessorCount);
            var data = Path.Combine(folder, "server");
            await WalletSeed.MembersAsync(data, Settings, seededMembers);
            WalletSeed.Entries(data, WalletSeed.Newest(data, Math.Max(1, Math.Min(seededMembers, 1000))), seededEntries);
            await using var server = await ServerHost.StartAsync(new ServerOptions { DataDirectory = data, Settings = Settings, ConfigureLogging = _ => { } });
            var members = await AddMembersAsync(data, Settings, clientCounts.Max() + 1);
            using var http = Client(server.BaseAddress, null);

            foreach (int n in clientCounts)
            {
                // Each client signs in from an address of its own, as players on their own computers do.
                var own = Enumerable.Range(0, n).Select(i => Client(server.BaseAddress, $"127.0.3.{2 + i}")).ToArray();
                var result = await LoadAsync(own, members.Take(n).ToArray(), phase, SignIn, SignedIn);
                foreach (var c in own) c.Dispose();
                Report($"signin_c{n}", result);
                Print($"signin_c{n}_refused", result.Refused);
            }

            // The baseline's file: a copy of the service's, of its size, with its WAL wrapped before any slice counts.
            using var raw = new RawFile(Path.Combine(folder, "raw.db"), Path.Combine(data, WalletDatabase.FileName), members[0].Id);
            Print("file_mb", new FileInfo(Path.Combine(folder, "raw.db")).Length / 1e6, "F1");
            var stakeP99 = new Dictionary<int, double>();
            var ratios = new Dictionary<int, double>();
            if (store == "both") await PostgresStakesAsync(phase, clientCounts, (http, members, raw, stakeP99, ratios));
            else foreach (int n in clientCounts)
            {
                // Raw and stake slices alternate, so drift of the disk or the machine's load reaches both alike.
                var slice = phase / Slices;
                var loads = new List<Load>();
                double rawCount = 0, rawSeconds = 0;
                for (int s = 0; s < Slices; s++)
                {
                    var (count, elapsed) = raw.Run(slice);
                    (rawCount, rawSeconds) = (rawCount + count, rawSeconds + elapsed);
                    loads.Add(await LoadAsync(http, members.Take(n).ToArray(), slice, Stake, Accepted, warmUp: s == 0));
                }
                var result = Load.Combine(loads);
                double rawRate = rawCount / rawSeconds;
                Report($"stake_c{n}", result);
                Print($"stake_c{n}_raw_tx_per_s", rawRate, "F0");
                Print($"stake_c{n}_vs_raw", result.PerSecond / rawRate, "F3");
                stakeP99[n] = result.P99Ms;
                ratios[n] = result.PerSecond / rawRate;
            }
            // Judged on the worst client count each target covers.
            var one = ratios.Where(r => r.Key == 1).Select(r => r.Value).DefaultIfEmpty(double.NaN).Min();
            var many = ratios.Where(r => r.Key >= 16).Select(r => r.Value).DefaultIfEmpty(double.NaN).Min();
            Print("target_stake_vs_raw_c1_min", StakeRatioTargetOneClient, "F3");
            Print("target_stake_vs_raw_c16_up_min", StakeRatioTargetMany, "F3");
            if (!double.IsNaN(one)) Print("target_stake_vs_raw_c1_met", one >= StakeRatioTargetOneClient ? "yes" : "no");
            if (!double.IsNaN(many))
            {
                Print("stake_vs_raw_c16_up_worst", many, "F3");
                Print("target_stake_vs_raw_c16_up_met", many >= StakeRatioTargetMany ? "yes" : "no");
            }
            if (stakeP99.TryGetValue(16, out double p99At16))
            {
                Print("target_stake_c16_p99_ms_max", StakeP99TargetMs, "F0");
                Print("target_stake_c16_p99_met", p99At16 < StakeP99TargetMs ? "yes" : "no");
            }
            await StakePartsAsync(http, server, members[0], raw, phase);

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

    /// <summary>
    /// Stakes on a server whose wallet is a new PostgreSQL database of the test cluster, at each client count, in
    /// slices that alternate with slices of the raw baseline (<see cref="RawPostgres"/>) at as many clients; with
    /// <paramref name="sqlite"/>, the SQLite server's stakes and its raw file's transactions take their turns in the
    /// same rounds, so both stores see the same machine at the same time.
    /// </summary>
    static async Task<int> PostgresStakesAsync(TimeSpan phase, int[] clientCounts,
        (HttpClient Http, Member[] Members, RawFile Raw, Dictionary<int, double> P99, Dictionary<int, double> Ratios)? sqlite)
    {
        var folder = Directory.CreateTempSubdirectory("ludo-wallet-bench-pg-").FullName;
        try
        {
            if (sqlite is null) Print("cores", Environment.ProcessorCount);
            var settings = new Dictionary<string, string?>(Settings)
            {
                ["ConnectionStrings:" + Ludo.Server.Cluster.Database.ConnectionStringKey] = await Ludo.TestSupport.Postgres.TestPostgres.CreateDatabaseAsync("benchwallet"),
            };
            await using var server = await ServerHost.StartAsync(new ServerOptions { DataDirectory = Path.Combine(folder, "server"), Settings = settings, ConfigureLogging = _ => { } });
            var members = await AddMembersAsync(Path.Combine(folder, "server"), settings, clientCounts.Max() + 1);
            using var http = Client(server.BaseAddress, null);
            await using var raw = await RawPostgres.CreateAsync(clientCounts.Max());
            foreach (int n in clientCounts)
            {
                var slice = phase / Slices;
                var ours = new List<Load>();
                var baseline = new List<Load>();
                var oursSqlite = new List<Load>();
                double sqliteCount = 0, sqliteSeconds = 0;
                for (int s = 0; s < Slices; s++)
                {
                    baseline.Add(await raw.RunAsync(n, slice, warmUp: s == 0));
                    ours.Add(await LoadAsync(http, members.Take(n).ToArray(), slice, Stake, Accepted, warmUp: s == 0));
                    if (sqlite is { } lite)
                    {
                        var (count, elapsed) = lite.Raw.Run(slice);
                        (sqliteCount, sqliteSeconds) = (sqliteCount + count, sqliteSeconds + elapsed);
                        oursSqlite.Add(await LoadAsync(lite.Http, lite.Members.Take(n).ToArray(), slice, Stake, Accepted, warmUp: s == 0));
                    }
                }
                var result = Load.Combine(ours);
                var rawResult = Load.Combine(baseline);
                Report($"stake_postgres_c{n}", result);
                Report($"stake_postgres_c{n}_raw_tx", rawResult);
                Print($"stake_postgres_c{n}_vs_raw", result.PerSecond / rawResult.PerSecond, "F3");
                PrintSpread($"stake_postgres_c{n}", ours);
                if (sqlite is not null)
                {
                    var lite = Load.Combine(oursSqlite);
                    Report($"stake_c{n}", lite);
                    Print($"stake_c{n}_raw_tx_per_s", sqliteCount / sqliteSeconds, "F0");
                    Print($"stake_c{n}_vs_raw", lite.PerSecond / (sqliteCount / sqliteSeconds), "F3");
                    PrintSpread($"stake_c{n}", oursSqlite);
                    Print($"stake_c{n}_postgres_vs_sqlite", result.PerSecond / lite.PerSecond, "F3");
                    sqlite.Value.P99[n] = lite.P99Ms;
                    sqlite.Value.Ratios[n] = lite.PerSecond / (sqliteCount / sqliteSeconds);
                }
            }
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>How far the slices of one phase lie apart: the lowest and highest rate of a slice, and of their p99s.</summary>
    static void PrintSpread(string name, List<Load> slices)
    {
        Print($"{name}_slice_per_s_min", slices.Min(l => l.PerSecond), "F1");
        Print($"{name}_slice_per_s_max", slices.Max(l => l.PerSecond), "F1");
        Print($"{name}_slice_p99_ms_min", slices.Min(l => l.P99Ms), "F2");
        Print($"{name}_slice_p99_ms_max", slices.Max(l => l.P99Ms), "F2");
    }

    /// <summary>
    /// The raw PostgreSQL baseline: what a stake writes at its core, as one transaction through Npgsql with its
    /// statements prepared: the conditional debit of the client's own row and the ledger's INSERT, nothing else
    /// (no HTTP, no session, no stake row, no match log). Each client on a connection of its own, one transaction
    /// after another, in a database of its own on the same cluster as the service's.
    /// </summary>
    internal sealed class RawPostgres : IAsyncDisposable
    {
        readonly Npgsql.NpgsqlDataSource _source;

        RawPostgres(Npgsql.NpgsqlDataSource source) => _source = source;

        public static async Task<RawPostgres> CreateAsync(int rows)
        {
            var source = Npgsql.NpgsqlDataSource.Create(await Ludo.TestSupport.Postgres.TestPostgres.CreateDatabaseAsync("benchraw"));
            await using (var tables = source.CreateCommand("""
                CREATE TABLE members (id BIGINT PRIMARY KEY, pin_id BIGINT NOT NULL, balance_cents BIGINT NOT NULL CHECK (balance_cents >= 0));
                CREATE TABLE ledger (id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, member_id BIGINT NOT NULL REFERENCES members(id),
                    amount_cents BIGINT NOT NULL, reason TEXT NOT NULL, created_ms BIGINT NOT NULL);
                """))
                await tables.ExecuteNonQueryAsync();
            await using var fill = source.CreateCommand("INSERT INTO members (id, pin_id, balance_cents) SELECT i, i, 1000000000000000 FROM generate_series(1, $1) AS i");
            fill.Parameters.Add(new Npgsql.NpgsqlParameter<long> { TypedValue = rows });
            await fill.ExecuteNonQueryAsync();
            return new RawPostgres(source);
        }

        public async Task<Load> RunAsync(int clients, TimeSpan length, bool warmUp)
        {
            if (warmUp) await Task.WhenAll(Enumerable.Range(1, clients).Select(i => ClientAsync(i, TimeSpan.FromMilliseconds(300), [])));
            var latencies = Enumerable.Range(0, clients).Select(_ => new List<double>()).ToArray();
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(1, clients).Select(i => ClientAsync(i, length, latencies[i - 1])));
            double elapsed = clock.Elapsed.TotalSeconds;
            var all = latencies.SelectMany(l => l).Order().ToArray();
            return new Load(all.Length, 0, elapsed, Percentile(all, 0.50), Percentile(all, 0.99), all);
        }

        async Task ClientAsync(long row, TimeSpan length, List<double> latencies)
        {
            await using var connection = await _source.OpenConnectionAsync();
            await using var debit = new Npgsql.NpgsqlCommand(
                "UPDATE members SET balance_cents = balance_cents - 5000 WHERE id = $1 AND pin_id <> 0 AND balance_cents >= 5000", connection);
            debit.Parameters.Add(new Npgsql.NpgsqlParameter<long> { TypedValue = row });
            await using var entry = new Npgsql.NpgsqlCommand(
                "INSERT INTO ledger (member_id, amount_cents, reason, created_ms) VALUES ($1, -5000, 'stake', $2)", connection);
            entry.Parameters.Add(new Npgsql.NpgsqlParameter<long> { TypedValue = row });
            var now = new Npgsql.NpgsqlParameter<long>();
            entry.Parameters.Add(now);
            await debit.PrepareAsync();
            await entry.PrepareAsync();
            long end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < end)
            {
                long start = Stopwatch.GetTimestamp();
                await using (var tx = await connection.BeginTransactionAsync())
                {
                    if (await debit.ExecuteNonQueryAsync() != 1) throw new InvalidOperationException("The raw baseline's balance ran out.");
                    now.TypedValue = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    await entry.ExecuteNonQueryAsync();
                    await tx.CommitAsync();
                }
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }

        public ValueTask DisposeAsync() => _source.DisposeAsync();
    }

    internal static readonly Dictionary<string, string?> Settings = new()
    {
        ["Wallet:MaxTopUp"] = "1000000000",
        ["Wallet:SignUpsPerHourPerAddress"] = "1000000",
    };

    internal static bool SignedIn(string body) => body.Contains("\"LOGIN_STATUS\":1", StringComparison.Ordinal);

    internal static bool Accepted(string body) => body.StartsWith("{\"code\":1,", StringComparison.Ordinal);

    /// <summary>
    /// Where one client's stake spends its time, interleaved request by request: an answer with no work behind it
    /// (HTTP alone), the wallet summary (HTTP, the session's check and one read), the stake over HTTP, the same start
    /// called in this process (its one transaction and the referee, no HTTP and no session), the stake's own
    /// statements as plain SQL on the baseline's file (its pages and commit), and the baseline's one-row transaction
    /// (a commit alone). The differences of their medians are the stake's parts.
    /// </summary>
    static async Task StakePartsAsync(HttpClient http, RunningServer server, Member member, RawFile raw, TimeSpan phase)
    {
        var matches = (Ludo.Server.Referee.ComputerMatches)server.Services.GetService(typeof(Ludo.Server.Referee.ComputerMatches))!;
        var parts = new (string Name, Func<Task> Run, List<double> Ms)[]
        {
            ("http", async () => { using var a = await http.GetAsync("GetCurrentApplicationVersion"); await a.Content.ReadAsStringAsync(); }, []),
            ("summary", async () => { using var m = Summary(member); using var a = await http.SendAsync(m); await a.Content.ReadAsStringAsync(); }, []),
            ("stake", async () => { using var m = Stake(member); using var a = await http.SendAsync(m); await a.Content.ReadAsStringAsync(); }, []),
            ("start", () => matches.StartAsync(member.Id, member.UserName, new StartRefereedMatch(50, ["Red", "Blue"], Remarks, Guid.NewGuid().ToString("N"))), []),
            ("stake_sql", () => { raw.StakeStatements(member.Id); return Task.CompletedTask; }, []),
            ("raw_tx", () => { raw.Run(1); return Task.CompletedTask; }, []),
        };
        long end = Stopwatch.GetTimestamp() + (long)(phase.TotalSeconds * Stopwatch.Frequency);
        for (int round = 0; Stopwatch.GetTimestamp() < end || round < 20; round++)
            foreach (var (_, run, ms) in parts)
            {
                long start = Stopwatch.GetTimestamp();
                await run();
                if (round >= 10) ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        var p50 = new Dictionary<string, double>();
        foreach (var (name, _, ms) in parts)
        {
            var sorted = ms.Order().ToArray();
            p50[name] = Percentile(sorted, 0.5);
            Print($"stake_c1_part_{name}_p50_ms", p50[name], "F3");
            Print($"stake_c1_part_{name}_p99_ms", Percentile(sorted, 0.99), "F3");
        }
        // The stake's median, part by part: what HTTP, the pipeline and the session add to the start; what the service
        // adds to the statements; what the stake's pages add to a commit; and the commit.
        Print("stake_c1_breakdown_http_session_ms", p50["stake"] - p50["start"], "F3");
        Print("stake_c1_breakdown_service_ms", p50["start"] - p50["stake_sql"], "F3");
        Print("stake_c1_breakdown_pages_ms", p50["stake_sql"] - p50["raw_tx"], "F3");
        Print("stake_c1_breakdown_commit_ms", p50["raw_tx"], "F3");
    }

    internal sealed record Member(int Id, string UserName, string Password, string Session);

    static HttpRequestMessage SignIn(Member m) => new(HttpMethod.Get,
        "VerifyLoginDetails?USERNAME=" + Uri.EscapeDataString(m.UserName) + "&PASSWORD=" + Uri.EscapeDataString(m.Password));

    static HttpRequestMessage ReturningSignIn(Member m)
    {
        var request = SignIn(m);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", m.Session);
        return request;
    }

    internal static HttpRequestMessage Summary(Member m)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "VerifyWalletAmount?USER_ID=" + m.Id.ToString(CultureInfo.InvariantCulture));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", m.Session);
        return request;
    }

    /// <summary>A stake as the game takes one: the start of a refereed match against the computer.</summary>
    internal static HttpRequestMessage Stake(Member m)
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
    internal static async Task<Member[]> AddMembersAsync(string data, Dictionary<string, string?> settings, int count)
    {
        using var wallet = await WalletOperator.OpenAsync(data, settings);
        var added = await Task.WhenAll(Enumerable.Range(0, count).Select(i =>
            wallet.AddMemberAsync($"Bench {i}", "5550000", $"bench{i}@example.com", funds: 1_000_000_000, activate: true)));
        var members = new List<Member>();
        foreach (var a in added) members.Add(new Member(a.UserId, a.UserName, a.Password, await wallet.StartSessionAsync(a.UserId)));
        return [.. members];
    }

    /// <summary>A client whose connections leave from the given loopback address, as another computer's would.</summary>
    internal static HttpClient Client(Uri baseAddress, string? localAddress) => new(new SocketsHttpHandler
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
        return (new Load(sorted.Length, errors, phase.TotalSeconds, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted), guesses);
    }

    /// <summary>Answers that did what was asked (their count, rate and latencies), and beside them the ones that did not.</summary>
    internal sealed record Load(long Count, long Errors, double Seconds, double P50Ms, double P99Ms, double[] Sorted)
    {
        public double PerSecond => Count / Seconds;

        public long Refused => Errors;

        public static Load Combine(List<Load> loads)
        {
            var all = loads.SelectMany(l => l.Sorted).Order().ToArray();
            return new Load(all.Length, loads.Sum(l => l.Errors), loads.Sum(l => l.Seconds), Percentile(all, 0.50), Percentile(all, 0.99), all);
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
        return new Load(all.Length, errors.Sum(), elapsed, Percentile(all, 0.50), Percentile(all, 0.99), all);
    }

    /// <summary>Requests one after another for the given time; the latencies of the answers that did what was asked, and how many did not.</summary>
    internal static async Task<long> Loop(HttpClient http, Member member, Func<Member, HttpRequestMessage> request, Func<string, bool> ok, TimeSpan length, List<double> latencies)
    {
        long errors = 0;
        long end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            long start = Stopwatch.GetTimestamp();
            using var message = request(member);
            using var answer = await http.SendAsync(message);
            var body = await answer.Content.ReadAsStringAsync();
            if (ok(body)) latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            else errors++;
        }
        return errors;
    }

    internal static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>
    /// The raw baseline: single-row UPDATE transactions, one after another on one connection, on a copy of the
    /// service's file with the service's synchronous FULL. Warmed until its WAL has wrapped several times, so each
    /// slice writes into a WAL of steady size as the service's writer does, not into a growing new file.
    /// </summary>
    internal sealed class RawFile : IDisposable
    {
        readonly SqliteConnection _connection;
        readonly SqliteCommand _update;
        readonly long _row;

        public RawFile(string file, string copyOf, long row)
        {
            _row = row;
            using (var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copyOf, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
            {
                source.Open();
                Exec(source, $"VACUUM INTO '{file.Replace("'", "''", StringComparison.Ordinal)}'");
            }
            _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
            _connection.Open();
            Exec(_connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;");
            _update = _connection.CreateCommand();
            _update.CommandText = "UPDATE members SET balance_cents = balance_cents + 1 WHERE id = @id";
            _update.Parameters.AddWithValue("@id", row);
            // The default checkpoint every 1000 pages: five wraps of the WAL.
            Run(5_500);
        }

        /// <summary>Transactions for the given time: how many, in how many seconds.</summary>
        public (long Count, double Seconds) Run(TimeSpan length)
        {
            long count = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < length)
            {
                One();
                count++;
            }
            return (count, clock.Elapsed.TotalSeconds);
        }

        public void Run(int count)
        {
            for (int i = 0; i < count; i++) One();
        }

        void One()
        {
            using var tx = _connection.BeginTransaction();
            _update.Transaction = tx;
            _update.ExecuteNonQuery();
            tx.Commit();
        }

        /// <summary>
        /// What a refereed stake writes, as plain statements in one transaction, kept prepared as the service's writer
        /// keeps its own: the request id's look-up, the debit, the stake, its ledger entry and request id, and its
        /// match's log (a row of the service's size, and the stake naming it).
        /// </summary>
        public void StakeStatements(int member)
        {
            using var tx = _connection.BeginTransaction();
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            Statement(tx, "SELECT answer FROM requests WHERE member_id = @m AND request_id = 'raw-' || @t AND kind = 'refereed-stake' AND @s = @s", member, now, 0);
            Statement(tx, "UPDATE members SET balance_cents = balance_cents - 5000, staked_cents = staked_cents + 5000 WHERE id = @m AND pin_id <> 0 AND balance_cents >= 5000 AND @t = @t AND @s = @s", member, now, 0);
            long stake = Convert.ToInt64(Statement(tx, $"INSERT INTO stakes (member_id, amount_cents, remarks, placed_ms, refereed) VALUES (@m, 5000, '{Remarks}', @t, 1 + 0 * @s) RETURNING id", member, now, 0), CultureInfo.InvariantCulture);
            Statement(tx, "INSERT INTO ledger (member_id, amount_cents, reason, stake_id, created_ms) VALUES (@m, -5000, 'stake', @s, @t)", member, now, stake);
            Statement(tx, "INSERT INTO requests (member_id, request_id, kind, answer, created_ms) VALUES (@m, 'raw-' || @s || '-0123456789abcdef0123', 'refereed-stake', @s, @t) ON CONFLICT DO NOTHING", member, now, stake);
            Statement(tx, $"""
                INSERT INTO live_matches (key, kind, room, mode, seats, first_turn, server_seed, started_ms, last_ms, first_entry)
                VALUES ('computer-raw-' || @s, 'computer', '', 'Computer', '{LoggedSeats}', 0 * @m, randomblob(92), @t, @t,
                    COALESCE((SELECT seq FROM sqlite_sequence WHERE name = 'match_entries'), 0) + 1) ON CONFLICT (key) DO NOTHING
                """, member, now, stake);
            Statement(tx, "UPDATE stakes SET match_key = 'computer-raw-' || @s WHERE id = @s AND settled_ms IS NULL AND @m = @m AND @t = @t", member, now, stake);
            tx.Commit();
        }

        /// <summary>A computer match's seats as its log keeps them.</summary>
        const string LoggedSeats = """[{"Name":"LD000001","Colour":"Red","MemberId":2,"StakeId":1,"Stake":50},{"Name":"Computer 1","Colour":"Blue","MemberId":0,"StakeId":0,"Stake":0}]""";

        readonly Dictionary<string, SqliteCommand> _prepared = [];

        object? Statement(SqliteTransaction tx, string sql, long member, long now, long stake)
        {
            if (!_prepared.TryGetValue(sql, out var command))
            {
                _prepared[sql] = command = _connection.CreateCommand();
                command.CommandText = sql;
                command.Parameters.Add("@m", SqliteType.Integer);
                command.Parameters.Add("@t", SqliteType.Integer);
                command.Parameters.Add("@s", SqliteType.Integer);
            }
            command.Transaction = tx;
            (command.Parameters[0].Value, command.Parameters[1].Value, command.Parameters[2].Value) = (member, now, stake);
            return command.ExecuteScalar();
        }

        public void Dispose()
        {
            foreach (var command in _prepared.Values) command.Dispose();
            _update.Dispose();
            _connection.Dispose();
        }
    }

    static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    internal static void Report(string name, Load load)
    {
        Print($"{name}_per_s", load.PerSecond, "F1");
        Print($"{name}_p50_ms", load.P50Ms, "F2");
        Print($"{name}_p99_ms", load.P99Ms, "F2");
        Print($"{name}_errors", load.Errors);
    }

    internal static void Print(string key, double value, string format) => Console.WriteLine($"{key}={value.ToString(format, CultureInfo.InvariantCulture)}");

    internal static void Print(string key, long value) => Console.WriteLine($"{key}={value.ToString(CultureInfo.InvariantCulture)}");

    internal static void Print(string key, string value) => Console.WriteLine($"{key}={value}");
}
