using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Ludo.Net;
using Ludo.TestSupport;
using Microsoft.Data.Sqlite;

namespace Ludo.Bench;

/// <summary>
/// The standalone server program on loopback with R rooms of four bots playing whole refereed matches (the rooms
/// benchmark's bots, here in this process), while, one after another, clients that mean it harm have their turn:
/// silent TCP connections, slowloris, slow readers in flooded rooms, an event flooder. Quiet spells come between
/// them, so every attack is measured beside quiet in the same run. The attackers run in child processes of their
/// own ("abuse-worker"), so their sockets count against their own open-file limits. Every delivery to every bot
/// is timed; the server's memory is read from its process every 250 ms; at the end, after the last attack, the
/// rooms play on for a while and the memory then is set beside the memory before the first attack.
/// Targets: each attack's p99 within 2x of quiet, peak memory under 1 GB, the memory after within 1.5x of before,
/// the server alive (its process running and answering).
/// </summary>
public static class AbuseBenchmark
{
    const int PlayersPerRoom = 4;

    static readonly TimeSpan Warmup = TimeSpan.FromSeconds(10);

    public static Command Command()
    {
        var rooms = new Option<int>("--rooms") { Description = "Refereed rooms of four bots playing throughout, 1 to 500.", DefaultValueFactory = _ => 100 };
        var silent = new Option<int>("--silent") { Description = "Silent TCP connections, 0 to 100000.", DefaultValueFactory = _ => 20_000 };
        var slowloris = new Option<int>("--slowloris") { Description = "Connections sending a header line every 5 s, 0 to 20000.", DefaultValueFactory = _ => 3000 };
        var readers = new Option<int>("--slow-readers") { Description = "Room connections that stop reading, 0 to 5000.", DefaultValueFactory = _ => 500 };
        var phase = new Option<double>("--seconds") { Description = "Seconds each attack and each quiet spell lasts, 5 to 300.", DefaultValueFactory = _ => 20 };
        var after = new Option<double>("--after") { Description = "Seconds the rooms play on after the last attack before the memory is read, 0 to 600.", DefaultValueFactory = _ => 60 };
        var server = new Option<string?>("--server") { Description = "Another build's Ludo.Server.dll to measure instead of the one beside this program." };
        var command = new Command("abuse", "Rooms playing on the server program while attackers take their turns; latency beside quiet, memory and life.")
            { rooms, silent, slowloris, readers, phase, after, server };
        command.SetAction(r =>
        {
            var (n, s, l, d, p, a) = (r.GetValue(rooms), r.GetValue(silent), r.GetValue(slowloris), r.GetValue(readers), r.GetValue(phase), r.GetValue(after));
            if (n is < 1 or > 500 || s is < 0 or > 100_000 || l is < 0 or > 20_000 || d is < 0 or > 5000 || p is < 5 or > 300 || a is < 0 or > 600)
                return Program.Fail("--rooms takes 1 to 500, --silent 0 to 100000, --slowloris 0 to 20000, --slow-readers 0 to 5000, --seconds 5 to 300, --after 0 to 600");
            var dll = r.GetValue(server);
            if (dll != null && !File.Exists(dll)) return Program.Fail($"{dll} does not exist");
            return RunAsync(n, s, l, d, TimeSpan.FromSeconds(p), TimeSpan.FromSeconds(a), dll).GetAwaiter().GetResult();
        });
        return command;
    }

    sealed record Phase(string Name, string? Attack, int Count);

    static async Task<int> RunAsync(int roomCount, int silent, int slowloris, int slowReaders, TimeSpan phase, TimeSpan after, string? serverDll)
    {
        var folder = Directory.CreateTempSubdirectory("ludo-abuse-bench-").FullName;
        var data = Path.Combine(folder, "server");
        var started = new List<Process>();
        try
        {
            int attackers = slowReaders + AbuseWorker.FloodedRooms * AbuseWorker.SendersPerRoom + 1 + AbuseWorker.FloodListeners;
            var members = await RoomsBenchmark.AddMembersAsync(data, roomCount * PlayersPerRoom + attackers);
            var attackMembers = Path.Combine(folder, "attackers.txt");
            File.WriteAllLines(attackMembers, members.Skip(roomCount * PlayersPerRoom).Select(m => m.Nick + " " + m.Token));

            (string, string[]) program = ("dotnet", [Path.GetFullPath(serverDll ?? Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll"))]);
            var server = RoomsBenchmark.Launch(started, program, ["serve", "--urls", "http://127.0.0.1:0", "--data", data, "--Logging:LogLevel:Default=Warning"]);
            string address = await RoomsBenchmark.ReadUntil(server, "Wallet service at ") ?? throw new InvalidOperationException("the server did not start");
            // Whatever the server writes from here on is read, so that its log never waits on a full pipe.
            var serverLines = new List<string>();
            var draining = Task.Run(async () =>
            {
                while (await server.StandardOutput.ReadLineAsync() is { } line)
                    lock (serverLines)
                        if (serverLines.Count < 10_000) serverLines.Add(line);
            });
            var memory = new MemoryWatch(server.Id);

            var bots = await SeatBotsAsync(address, members.Take(roomCount * PlayersPerRoom).ToList(), roomCount);
            Console.WriteLine($"cores={Environment.ProcessorCount} rooms={roomCount} clients={roomCount * PlayersPerRoom} server={(serverDll ?? "beside")} open_files_limit={OpenFiles()}");

            var phases = new List<Phase> { new("quiet", null, 0) };
            void Add(string name, int count)
            {
                if (count <= 0) return;
                phases.Add(new(name, name, count));
                phases.Add(new("quiet", null, 0));
            }
            Add("silent", silent);
            Add("slowloris", slowloris);
            Add("slow-readers", slowReaders);
            Add("flooder", 1);
            // The tables play through every phase, the wait after the last, and the workers' start-up in each.
            var playing = PlayAsync(bots, Stopwatch.GetTimestamp() + Ticks(Warmup + after + (phase + TimeSpan.FromSeconds(20)) * phases.Count));
            await Task.Delay(Warmup);

            var self = RoomsBenchmark.SelfProgram();
            var results = new List<(Phase Phase, double[] Latencies, long PeakBytes, long EndBytes, List<string> Report)>();
            long before = 0;
            bool alive = true;
            foreach (var p in phases)
            {
                var mark = Marks(bots);
                memory.ResetPeak();
                var workers = new List<Process>();
                if (p.Attack is { } attack)
                {
                    // Each child holds at most 6000 sockets: this user's open-file limit counts per process.
                    int per = attack == "silent" ? 6000 : int.MaxValue;
                    for (int left = p.Count; left > 0; left -= per)
                    {
                        var w = RoomsBenchmark.Launch(started, self, ["abuse-worker", attack, address, Int(Math.Min(per, left)), attackMembers]);
                        workers.Add(w);
                    }
                    foreach (var w in workers)
                        if (await RoomsBenchmark.ReadUntil(w, "ready") is null) throw new InvalidOperationException($"an {attack} worker did not start");
                    foreach (var w in workers) w.StandardInput.WriteLine("go");
                }
                await Task.Delay(phase);
                var report = new List<string>();
                foreach (var w in workers)
                {
                    w.StandardInput.WriteLine("stop");
                    if (await RoomsBenchmark.ReadUntil(w, "result ") is { } line) report.Add(line);
                    await w.WaitForExitAsync();
                }
                alive &= !server.HasExited;
                var latencies = Slice(bots, mark);
                results.Add((p, latencies, memory.Peak, memory.Now, report));
                if (before == 0) before = memory.Now;
                Print(p, latencies, memory.Peak, memory.Now, report);
                if (server.HasExited) break;
            }

            var afterMark = Marks(bots);
            memory.ResetPeak();
            await Task.Delay(after);
            var afterLatencies = Slice(bots, afterMark);
            long afterBytes = memory.Now;
            alive &= !server.HasExited && await AnswersAsync(address);
            Print(new Phase($"after {after.TotalSeconds:F0}s", null, 0), afterLatencies, memory.Peak, afterBytes, []);
            // The tables finish their time; the figures are in already.
            _ = playing;

            var quiet = results.Where(r => r.Phase.Attack is null).SelectMany(r => r.Latencies).Order().ToArray();
            double quietP99 = Percentile(quiet, 0.99);
            var attacks = results.Where(r => r.Phase.Attack != null).ToList();
            double worst = attacks.Count == 0 ? double.NaN : attacks.Max(r => Percentile(r.Latencies, 0.99) / quietP99);
            string worstName = attacks.Count == 0 ? "-" : attacks.MaxBy(r => Percentile(r.Latencies, 0.99) / quietP99).Phase.Name;
            long peak = Math.Max(results.Max(r => r.PeakBytes), memory.LifetimePeak);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"summary server_log_lines={serverLines.Count} quiet_p99_ms={quietP99:F2} worst_attack={worstName} worst_p99_ratio={worst:F2} (target <= 2) peak_mb={Mb(peak)} (target < 1024) before_mb={Mb(before)} after_mb={Mb(afterBytes)} after_over_before={(double)afterBytes / before:F2} (target <= 1.5) server_alive={alive}"));
            lock (serverLines)
                foreach (var line in serverLines.Where(l => l.Contains("fail", StringComparison.OrdinalIgnoreCase) || l.Contains("crit", StringComparison.OrdinalIgnoreCase)).Take(10))
                    Console.WriteLine("server: " + line);
            _ = draining;
            return alive ? 0 : 1;
        }
        finally
        {
            foreach (var p in started)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.Dispose();
            }
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static void Print(Phase p, double[] sorted, long peak, long now, List<string> report)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{p.Name,-14} deliveries={sorted.Length} p50_ms={Percentile(sorted, 0.50):F2} p99_ms={Percentile(sorted, 0.99):F2} max_ms={(sorted.Length > 0 ? sorted[^1] : double.NaN):F2} server_peak_mb={Mb(peak)} server_mb={Mb(now)}"));
        foreach (var line in report) Console.WriteLine($"    {p.Name}: {line}");
    }

    /// <summary>The bots of every room connected and seated for their first match.</summary>
    static async Task<RoomBot[]> SeatBotsAsync(string address, List<(string Nick, string Token)> members, int count)
    {
        var hub = new UriBuilder(address.TrimEnd('/') + SignalRNetwork.HubPath) { Scheme = "ws" }.Uri;
        var bots = new RoomBot[count];
        var clientsOf = new RoomsWireClient[count][];
        using var gate = new SemaphoreSlim(32);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async r =>
        {
            clientsOf[r] = new RoomsWireClient[PlayersPerRoom];
            for (int seat = 0; seat < PlayersPerRoom; seat++)
            {
                var (nick, token) = members[r * PlayersPerRoom + seat];
                int s = seat, room = r;
                await gate.WaitAsync();
                try
                {
                    clientsOf[r][seat] = await RoomsWireClient.ConnectAsync(hub, nick, token, (code, text, now) => bots[room]?.OnEvent(s, code, text, now));
                }
                finally
                {
                    gate.Release();
                }
            }
        }));
        for (int r = 0; r < count; r++) bots[r] = new RoomBot(r, clientsOf[r], 0, long.MaxValue);
        return bots;
    }

    /// <summary>The tables play match after match until the time is up; one beat drives every table's next request.</summary>
    static async Task PlayAsync(RoomBot[] bots, long until)
    {
        long startAt = Stopwatch.GetTimestamp();
        var stagger = new Random(1);
        var due = bots.Select(_ => startAt + (long)(stagger.NextDouble() * Ticks(RoomBot.RequestEvery))).ToArray();
        var playing = Task.WhenAll(bots.Select(b => Task.Run(() => b.PlayAsync(until))));
        while (!playing.IsCompleted)
        {
            long now = Stopwatch.GetTimestamp();
            for (int r = 0; r < bots.Length; r++) bots[r].Tick(now, ref due[r]);
            await Task.Delay(1);
        }
        await playing;
        await Task.WhenAll(bots.SelectMany(b => b.Clients).Select(c => c.DisposeAsync().AsTask()));
    }

    /// <summary>Where each table's deliveries stand now; what comes after it is the next phase's.</summary>
    static int[] Marks(RoomBot[] bots) => bots.Select(b => b.Latencies.Count).ToArray();

    /// <summary>
    /// Each table's deliveries since its mark, sorted. A table appends while this reads, by index up to the count seen,
    /// which a list's growth leaves readable.
    /// </summary>
    static double[] Slice(RoomBot[] bots, int[] marks)
    {
        var all = new List<double>();
        for (int i = 0; i < bots.Length; i++)
        {
            var list = bots[i].Latencies;
            for (int k = marks[i], end = list.Count; k < end; k++) all.Add(list[k]);
        }
        all.Sort();
        return [.. all];
    }

    static async Task<bool> AnswersAsync(string address)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            return (await http.GetAsync(address.TrimEnd('/') + "/GetCurrentApplicationVersion")).IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>The server's resident memory, sampled every 250 ms: the latest, the peak since the last reset, and over its life.</summary>
    sealed class MemoryWatch
    {
        readonly int _pid;
        long _peak, _now;

        public MemoryWatch(int pid)
        {
            _pid = pid;
            _ = Task.Run(async () =>
            {
                while (Read("VmRSS:") is { } rss)
                {
                    Volatile.Write(ref _now, rss);
                    if (rss > Volatile.Read(ref _peak)) Volatile.Write(ref _peak, rss);
                    await Task.Delay(250);
                }
            });
        }

        public long Now => Read("VmRSS:") ?? Volatile.Read(ref _now);
        public long Peak => Math.Max(Volatile.Read(ref _peak), Now);
        public long LifetimePeak => Read("VmHWM:") ?? Peak;
        public void ResetPeak() => Volatile.Write(ref _peak, 0);

        long? Read(string field)
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{_pid}/status"))
                    if (line.StartsWith(field, StringComparison.Ordinal))
                        return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
            catch (IOException)
            {
            }
            return null;
        }
    }

    static string OpenFiles()
    {
        try
        {
            return File.ReadLines("/proc/self/limits").First(l => l.StartsWith("Max open files", StringComparison.Ordinal))["Max open files".Length..].Trim().Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    static long Ticks(TimeSpan t) => (long)(t.TotalSeconds * Stopwatch.Frequency);

    static string Mb(long bytes) => (bytes / (1024.0 * 1024)).ToString("F0", CultureInfo.InvariantCulture);

    static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);
}
