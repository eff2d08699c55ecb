using System.CommandLine;
using System.Diagnostics;
using Ludo.Rules;
using Ludo.Server.Referee;
using Ludo.Server.Wallet;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using static Ludo.Bench.WalletBenchmark;

namespace Ludo.Bench;

/// <summary>
/// What writing every step of every room's match to the match log costs, and whether appends from many rooms group.
/// Each room appends a step, waits for it to be durable and 25 ms more (the pace of the rooms benchmark's bots),
/// then the next; every append is timed. The log's own flusher (all that queued during a commit taken into the next
/// write) against every append a write of its own in the wallet's writer queue (whose waiting writes share a commit
/// too, each in a savepoint), in alternating rounds on fresh files. Figures: appends per second, latency p50/p99/max,
/// entries per commit for the flusher, and this process's CPU per 1,000 appends.
/// </summary>
public static class MatchLogBenchmark
{
    static readonly TimeSpan Pace = TimeSpan.FromMilliseconds(25);

    public static Command Command()
    {
        var rooms = ListOption("--rooms", "Rooms appending at once, each run in turn (1 to 5000 each)", [100, 1000]);
        var seconds = new Option<double>("--seconds") { Description = "Seconds each round measures, 1 to 600.", DefaultValueFactory = _ => 5 };
        var rounds = new Option<int>("--rounds") { Description = "Rounds of each kind, alternating, 1 to 20.", DefaultValueFactory = _ => 3 };
        var command = new Command("match-log", "Appends to the match log from many rooms: grouped by its flusher against a write each.") { rooms, seconds, rounds };
        command.SetAction(r =>
        {
            var (m, s, n) = (r.GetValue(rooms)!, r.GetValue(seconds), r.GetValue(rounds));
            if (m.Any(x => x is < 1 or > 5000) || s is < 1 or > 600 || n is < 1 or > 20)
                return Program.Fail("--rooms takes 1 to 5000 each, --seconds 1 to 600, --rounds 1 to 20");
            return RunAsync([.. m.Select(x => (int)x)], TimeSpan.FromSeconds(s), n).GetAwaiter().GetResult();
        });
        return command;
    }

    sealed record Round(long Appends, double Seconds, double[] Latencies, long Flushes, TimeSpan Cpu, double ReadMs, long ReadEntries);

    static async Task<int> RunAsync(int[] roomCounts, TimeSpan length, int rounds)
    {
        Print("cores", Environment.ProcessorCount);
        foreach (int roomCount in roomCounts)
        {
            var results = new Dictionary<bool, List<Round>> { [true] = [], [false] = [] };
            for (int round = 0; round < rounds; round++)
                foreach (bool grouped in round % 2 == 0 ? new[] { true, false } : [false, true])
                    results[grouped].Add(await RoundAsync(roomCount, length, grouped));
            foreach (var (grouped, list) in results)
            {
                string name = $"rooms{roomCount}_{(grouped ? "grouped" : "each_write")}";
                var latencies = list.SelectMany(x => x.Latencies).Order().ToArray();
                long appends = list.Sum(x => x.Appends);
                Print(name + "_appends_per_s", appends / list.Sum(x => x.Seconds), "F0");
                Print(name + "_p50_ms", Percentile(latencies, 0.50), "F2");
                Print(name + "_p99_ms", Percentile(latencies, 0.99), "F2");
                Print(name + "_max_ms", latencies[^1], "F2");
                Print(name + "_worst_round_p99_ms", list.Max(x => Percentile([.. x.Latencies.Order()], 0.99)), "F2");
                Print(name + "_cpu_ms_per_1000", list.Sum(x => x.Cpu.TotalMilliseconds) * 1000 / appends, "F1");
                if (!grouped) continue;
                Print(name + "_entries_per_commit", (double)appends / list.Sum(x => x.Flushes), "F1");
                // What a restart reads first: every open match with its entries.
                Print(name + "_unsettled_read_ms_worst", list.Max(x => x.ReadMs), "F0");
                Print(name + "_unsettled_entries", list[^1].ReadEntries);
            }
        }
        return 0;
    }

    static async Task<Round> RoundAsync(int roomCount, TimeSpan length, bool grouped)
    {
        var folder = PrivateFolder.Ensure(Directory.CreateTempSubdirectory("ludo-match-log-").FullName);
        try
        {
            var db = new SqliteWalletDatabase(folder);
            await db.InitializeAsync(CancellationToken.None);
            var log = new MatchLogStore(db, SeedProtector.ForFolder(folder), TimeProvider.System, NullLogger<MatchLogStore>.Instance, eachItsOwnWrite: !grouped);
            string seed = Convert.ToHexStringLower(new byte[32]);
            await Task.WhenAll(Enumerable.Range(0, roomCount).Select(r => log.Begin(new LoggedMatch("room-" + r, "online", "room-" + r, MatchMode.Online,
                [new("a", Colour.Red, 0, 0, 0), new("b", Colour.Blue, 0, 0, 0)], 0, seed, 0, 0, []))));
            // A short warm-up, then the measured stretch; appends begun in it are timed.
            var warm = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
            var from = warm;
            var until = from + (long)(length.TotalSeconds * Stopwatch.Frequency);
            var perRoom = new List<double>[roomCount];
            long flushesBefore = 0;
            TimeSpan cpuBefore = default;
            var measuring = Task.Delay(TimeSpan.FromSeconds(0.5)).ContinueWith(_ =>
            {
                flushesBefore = log.Flushes;
                cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            }, TaskScheduler.Default);
            await Task.WhenAll(Enumerable.Range(0, roomCount).Select(r => Task.Run(async () =>
            {
                var times = perRoom[r] = [];
                string key = "room-" + r;
                int n = 0;
                // Rooms start spread over one pace, as rooms of a busy server would.
                await Task.Delay(TimeSpan.FromMilliseconds(Pace.TotalMilliseconds * r / roomCount));
                while (true)
                {
                    long start = Stopwatch.GetTimestamp();
                    if (start >= until) return;
                    await log.Append(key, n, MatchLogEntry.Stepped(MatchStep.Thrown(n % 2, 1 + n % 6), sequence: n));
                    n++;
                    if (start >= from) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    await Task.Delay(Pace);
                }
            })));
            await measuring;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
            var latencies = perRoom.SelectMany(x => x).ToArray();
            long read = Stopwatch.GetTimestamp();
            var open = await log.Unsettled();
            double readMs = Stopwatch.GetElapsedTime(read).TotalMilliseconds;
            log.Dispose();
            db.Dispose();
            return new Round(latencies.Length, length.TotalSeconds, latencies, log.Flushes - flushesBefore, cpu, readMs, open.Sum(m => m.Entries.Count));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
