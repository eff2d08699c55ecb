/*
 * Measures whether wallet requests slow down as the database grows, first for summaries against
 * ledger length and then for sign-ups against member count. The command checks its ranges and
 * hands over to RunAsync, which runs the two measurements one after the other inside a temporary
 * folder that it deletes at the end. Both seed their database before starting a server on it, take
 * latencies in rounds whose starting size rotates, drop the early rounds as warm-up, and pass one
 * figure per size to Growth. Results and target verdicts are printed as name and value pairs.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Ludo.Server.Hosting;
using Microsoft.Data.Sqlite;
using static Ludo.Bench.WalletBenchmark;

namespace Ludo.Bench;

/// <summary>
/// Whether the wallet stays as fast as it grows. The summary of members whose ledgers hold 10, 10,000 and 1,000,000
/// entries, one request to each in turn on one server; and bursts of 65 sign-ups on servers whose files hold 0,
/// 100,000 and 1,000,000 members (one long leg, where the sign-ups go), one server after another in turn, with
/// stakes running beside each burst. Targets: the largest within 1.2 times the smallest, at p50 and p99 for the
/// summary and for the bursts' median and worst.
/// </summary>
public static class WalletGrowthBenchmark
{
    /// <summary>
    /// Compared with the slowest size over the fastest, wherever those two stand in the list.
    /// </summary>
    const double GrowthTarget = 1.2;
    const int SignUpsPerBurst = 65;
    const int StakeClients = 4;

    public static Command Command()
    {
        var entries = ListOption("--entries", "Ledger entries of each summarised member", [10, 10_000, 1_000_000]);
        var members = ListOption("--members", "Members in the file of each sign-up server", [0, 100_000, 1_000_000]);
        var seconds = new Option<double>("--seconds") { Description = "Seconds of summaries, 1 to 600.", DefaultValueFactory = _ => 10 };
        var bursts = new Option<int>("--bursts") { Description = "Bursts of sign-ups on each server, 1 to 100.", DefaultValueFactory = _ => 10 };
        var command = new Command("wallet-growth", "The summary and sign-ups of a small wallet against a large one.") { entries, members, seconds, bursts };
        command.SetAction(r =>
        {
            var (e, m, s, b) = (r.GetValue(entries)!, r.GetValue(members)!, r.GetValue(seconds), r.GetValue(bursts));
            // An entry count starts at 1 because the funding of a member already writes one entry
            // and only count - 1 are seeded. The member limit of 10,000,000 also keeps the cast to
            // int below from losing anything.
            if (e.Any(x => x is < 1 or > 100_000_000) || m.Any(x => x is < 0 or > 10_000_000) || s is < 1 or > 600 || b is < 1 or > 100)
                return Program.Fail("--entries takes 1 to 100,000,000 each, --members 0 to 10,000,000 each, --seconds 1 to 600, --bursts 1 to 100");
            // GetResult rethrows the exception of a failed run itself, where Wait or Result would
            // wrap it in an AggregateException.
            return RunAsync(e, m.Select(x => (int)x).ToArray(), TimeSpan.FromSeconds(s), b).GetAwaiter().GetResult();
        });
        return command;
    }

    static async Task<int> RunAsync(long[] entryCounts, int[] memberCounts, TimeSpan summaryTime, int bursts)
    {
        var folder = Directory.CreateTempSubdirectory("ludo-wallet-growth-").FullName;
        try
        {
            Print("cores", Environment.ProcessorCount);
            await SummariesAsync(Path.Combine(folder, "summary"), entryCounts, summaryTime);
            await SignUpsAsync(folder, memberCounts, bursts);
            // A missed target is only printed as "no"; the exit code is still 0.
            return 0;
        }
        finally
        {
            // Pooled connections keep their database files open after they are disposed, and on
            // Windows an open file would make the delete below fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    static async Task SummariesAsync(string data, long[] entryCounts, TimeSpan length)
    {
        // A count of 0 seeds nobody but still creates the schema and the admin account, which the
        // members added next need.
        await WalletSeed.MembersAsync(data, Settings, 0);
        // Member i belongs to entryCounts[i], and the latency and percentile arrays below keep the
        // same index.
        var members = await AddMembersAsync(data, Settings, entryCounts.Length);
        // Each member already has its funding's entry.
        for (int i = 0; i < members.Length; i++) WalletSeed.Entries(data, [members[i].Id], entryCounts[i] - 1);
        await using var server = await ServerHost.StartAsync(new ServerOptions { DataDirectory = data, Settings = Settings, ConfigureLogging = _ => { } });
        using var http = Client(server.BaseAddress, null);
        var latencies = members.Select(_ => new List<double>()).ToArray();
        // The deadline is in Stopwatch ticks and is checked only between rounds, so the last round
        // is finished and each member gets the same number of samples.
        long end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        for (int round = 0; Stopwatch.GetTimestamp() < end; round++)
            for (int k = 0; k < members.Length; k++)
            {
                // The order turns each round, so no size always follows another.
                int i = (k + round) % members.Length;
                long start = Stopwatch.GetTimestamp();
                using var request = Summary(members[i]);
                using var answer = await http.SendAsync(request);
                var body = await answer.Content.ReadAsStringAsync();
                // Rounds 0 to 49 are warm-up. The time is taken after the whole body is read but
                // before it is checked, so the check costs nothing in the figures.
                if (round >= 50) latencies[i].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                // A good summary has eight fields, so seven "@@" separators; anything else ends
                // the run, so that a quick error answer can't pass for a fast summary.
                if (body.Split("@@").Length != 8) throw new InvalidOperationException($"A summary came back as \"{body}\".");
            }
        var p50 = new double[members.Length];
        var p99 = new double[members.Length];
        for (int i = 0; i < members.Length; i++)
        {
            var sorted = latencies[i].Order().ToArray();
            (p50[i], p99[i]) = (Percentile(sorted, 0.5), Percentile(sorted, 0.99));
            Print($"summary_e{entryCounts[i]}_count", sorted.Length);
            Print($"summary_e{entryCounts[i]}_p50_ms", p50[i], "F3");
            Print($"summary_e{entryCounts[i]}_p99_ms", p99[i], "F3");
        }
        Growth("summary_p50", p50);
        Growth("summary_p99", p99);
    }

    /// <summary>Prints how far the largest size is from the smallest (the last against the first) and from the best, and whether the target holds.</summary>
    static void Growth(string name, double[] bySize)
    {
        // Last over first is largest over smallest only when the sizes were given in ascending
        // order; nothing here sorts them.
        double ratio = bySize[^1] / bySize[0];
        double spread = bySize.Max() / bySize.Min();
        Print($"{name}_largest_vs_smallest", ratio, "F3");
        Print($"{name}_worst_vs_best", spread, "F3");
        Print($"target_{name}_max", GrowthTarget, "F2");
        // The spread decides, not the ratio. With 2.0, 1.5 and 2.1 ms the ratio is 1.05 but the
        // spread is 2.1 / 1.5 = 1.4, so the answer is "no". A single size gives 1 for both and
        // passes.
        Print($"target_{name}_met", spread <= GrowthTarget ? "yes" : "no");
    }

    /// <summary>
    /// One running server with its client and its own staking members. The lists gather the counted
    /// rounds only, and SignUpsAsync fills them between bursts, when no staker is running.
    /// </summary>
    sealed record SignUpServer(int Members, RunningServer Server, HttpClient Http, Member[] Stakers)
    {
        public readonly List<double> BurstSeconds = [], OneMs = [], StakeMs = [];
    }

    /// <summary>
    /// The servers all stay up until the end, so that bursts can alternate between them and a slow
    /// spell of the machine falls on every size.
    /// </summary>
    static async Task SignUpsAsync(string folder, int[] memberCounts, int bursts)
    {
        var servers = new List<SignUpServer>();
        try
        {
            foreach (int count in memberCounts)
            {
                var data = Path.Combine(folder, $"members-{count}");
                await WalletSeed.MembersAsync(data, Settings, count);
                var stakers = await AddMembersAsync(data, Settings, StakeClients);
                var server = await ServerHost.StartAsync(new ServerOptions { DataDirectory = data, Settings = Settings, ConfigureLogging = _ => { } });
                // Listed as soon as it has started, so the finally block stops it even if
                // preparing a later server fails.
                servers.Add(new SignUpServer(count, server, Client(server.BaseAddress, null), stakers));
            }
            // A burst on each server in turn, the order turning each round; the first round warms up and is not counted.
            for (int round = 0; round <= bursts; round++)
                for (int k = 0; k < servers.Count; k++)
                {
                    // With three servers, round 0 visits 0, 1, 2 and round 1 visits 1, 2, 0.
                    var s = servers[(k + round) % servers.Count];
                    var (seconds, one, stakes) = await BurstAsync(s);
                    // The discarded round still signs its members up. Each round adds 1 + 65, so
                    // 10 bursts leave 11 × 66 = 726 more members on each server than were there at
                    // its start.
                    if (round == 0) continue;
                    s.BurstSeconds.Add(seconds);
                    s.OneMs.Add(one);
                    s.StakeMs.AddRange(stakes);
                }
            var medians = new double[servers.Count];
            var worst = new double[servers.Count];
            for (int i = 0; i < servers.Count; i++)
            {
                var s = servers[i];
                var sorted = s.BurstSeconds.Order().ToArray();
                (medians[i], worst[i]) = (Percentile(sorted, 0.5), sorted[^1]);
                Print($"signup{SignUpsPerBurst}_m{s.Members}_s_median", medians[i], "F3");
                Print($"signup{SignUpsPerBurst}_m{s.Members}_s_worst", worst[i], "F3");
                Print($"signup1_m{s.Members}_ms_median", Percentile(s.OneMs.Order().ToArray(), 0.5), "F1");
                var stakes = s.StakeMs.Order().ToArray();
                Print($"stake_during_signups_m{s.Members}_count", stakes.Length);
                Print($"stake_during_signups_m{s.Members}_p50_ms", Percentile(stakes, 0.5), "F2");
                Print($"stake_during_signups_m{s.Members}_p99_ms", Percentile(stakes, 0.99), "F2");
            }
            Growth($"signup{SignUpsPerBurst}_median", medians);
            Growth($"signup{SignUpsPerBurst}_worst", worst);
        }
        finally
        {
            // Each client closes its connections before its server stops, and the servers must be
            // down before RunAsync deletes their files.
            foreach (var s in servers)
            {
                s.Http.Dispose();
                await s.Server.DisposeAsync();
            }
        }
    }

    /// <summary>One sign-up alone, then 65 at once down the long leg, while stakes run beside them: the burst's seconds, the lone one's milliseconds, the stakes' latencies.</summary>
    static async Task<(double Seconds, double OneMs, List<double> Stakes)> BurstAsync(SignUpServer s)
    {
        // Timed before the stakers start, so this figure is free of their competing writes.
        long lone = Stopwatch.GetTimestamp();
        await SignUpAsync(s.Http, 0);
        double oneMs = Stopwatch.GetElapsedTime(lone).TotalMilliseconds;

        using var stop = new CancellationTokenSource();
        // One list per staker, since they run in parallel and List is not safe for concurrent
        // adds.
        var stakeMs = s.Stakers.Select(_ => new List<double>()).ToArray();
        var staking = s.Stakers.Select((m, i) => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested) await Loop(s.Http, m, Stake, Accepted, TimeSpan.FromMilliseconds(20), stakeMs[i]);
        })).ToArray();
        long start = Stopwatch.GetTimestamp();
        // WhenAll walks the whole sequence first, which starts the 65 requests without waiting for
        // any answer; the time therefore ends with the slowest.
        await Task.WhenAll(Enumerable.Range(1, SignUpsPerBurst).Select(i => SignUpAsync(s.Http, i)));
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        stop.Cancel();
        // The token is read only between calls to Loop, so each staker finishes the call it is in.
        // Waiting here makes the lists complete before they are merged and brings out any staker's
        // exception.
        await Task.WhenAll(staking);
        return (seconds, oneMs, stakeMs.SelectMany(l => l).ToList());
    }

    static async Task SignUpAsync(HttpClient http, int i)
    {
        // Only the number in the name differs between sign-ups. Position Left is the side on which
        // WalletSeed builds its chain.
        using var answer = await http.GetAsync("AddUser?REFERRAL_CODE=LUDO0001&NAME_OF_USER=Burst%20" + i.ToString(CultureInfo.InvariantCulture)
            + "&MOBILE_NUMBER=5550000&EMAIL_ID=burst%40example.com&POSITION=Left");
        var body = await answer.Content.ReadAsStringAsync();
        // Only the body "1" counts as success, so a refused sign-up stops the benchmark and is not
        // timed as a quick one.
        if (body != "1") throw new InvalidOperationException($"A sign-up was answered \"{body}\" ({(int)answer.StatusCode}).");
    }
}
