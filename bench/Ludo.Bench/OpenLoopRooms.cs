using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Ludo.Net;
using Ludo.Server.Hosting;
using Ludo.TestSupport;
using Ludo.TestSupport.Faults;
using Microsoft.Data.Sqlite;

namespace Ludo.Bench;

/// <summary>
/// The rooms workload as other room servers are measured: four clients a room, each sending an event on a clock of its
/// own every 100 ms whatever it has heard (open loop: a server that falls behind meets more, not less), and the room's
/// server passing each on to the room's four connections (the sender's own included). Every delivery is timed at
/// every receiver, from the moment its send was due (so time spent queued in the client counts), and a send the
/// client could not hand to its socket on time is counted as fallen behind its clock.
/// </summary>
static class OpenLoopRooms
{
    public const int PlayersPerRoom = 4;
    public static readonly TimeSpan SendEvery = TimeSpan.FromMilliseconds(100);

    /// <summary>A send that leaves its client later than this after it was due has fallen behind its clock.</summary>
    public static readonly TimeSpan Behind = TimeSpan.FromMilliseconds(10);

    public const byte UnknownHops = 255;

    /// <summary>A relayed event of no match: any room passes it on as it stands.</summary>
    const byte Code = 40;

    /// <summary>One worker's figures: its sends and deliveries in the measured window, each delivery's time.</summary>
    /// <param name="Hops">for each delivery, how many of its sender and its receiver are on another node than the room (0 to 2), or <see cref="UnknownHops"/></param>
    public sealed record Share(long Sends, long Deliveries, long FellBehind, long Failed, double MaxLateMs, float[] Latencies, byte[] Hops)
    {
        public void Write(string file)
        {
            using var w = new BinaryWriter(File.Create(file));
            w.Write(Sends);
            w.Write(Deliveries);
            w.Write(FellBehind);
            w.Write(Failed);
            w.Write(MaxLateMs);
            w.Write(Latencies.Length);
            foreach (var l in Latencies) w.Write(l);
            w.Write(Hops);
        }

        public static Share Read(string file)
        {
            using var r = new BinaryReader(File.OpenRead(file));
            var (sends, deliveries, behind, failed, late) = (r.ReadInt64(), r.ReadInt64(), r.ReadInt64(), r.ReadInt64(), r.ReadDouble());
            var latencies = new float[r.ReadInt32()];
            for (int i = 0; i < latencies.Length; i++) latencies[i] = r.ReadSingle();
            return new Share(sends, deliveries, behind, failed, late, latencies, r.ReadBytes(latencies.Length));
        }
    }

    /// <summary>Every worker's share put together, and the line that prints it.</summary>
    public sealed record Figures(string Name, int Rooms, long Sends, long Deliveries, long FellBehind, long Failed, double MaxLateMs, double P50, double P99,
        double P999, double Max, double EventsPerSecond, double CpuPer1k, (int Hops, long Count, double P50, double P99)[] ByHops)
    {
        double Seconds => Sends / EventsPerSecond;

        /// <summary>Deliveries owed (four a send) that had not arrived two seconds after the last send was due: lost, or later than that.</summary>
        public long Lost => Sends * PlayersPerRoom - Deliveries;

        public static Figures Of(string name, int rooms, IReadOnlyList<Share> shares, TimeSpan measure, TimeSpan serverCpu)
        {
            var all = new float[shares.Sum(s => s.Latencies.Length)];
            int at = 0;
            foreach (var s in shares)
            {
                s.Latencies.CopyTo(all, at);
                at += s.Latencies.Length;
            }
            var byHops = shares.SelectMany(s => s.Hops.Zip(s.Latencies)).GroupBy(h => h.First).OrderBy(g => g.Key).Select(g =>
            {
                var sorted = g.Select(h => h.Second).Order().ToArray();
                return ((int)g.Key, (long)sorted.Length, Percentile(sorted, 0.50), Percentile(sorted, 0.99));
            }).ToArray();
            Array.Sort(all);
            long sends = shares.Sum(s => s.Sends);
            return new Figures(name, rooms, sends, shares.Sum(s => s.Deliveries), shares.Sum(s => s.FellBehind), shares.Sum(s => s.Failed),
                shares.Count == 0 ? 0 : shares.Max(s => s.MaxLateMs), Percentile(all, 0.50), Percentile(all, 0.99), Percentile(all, 0.999),
                all.Length == 0 ? double.NaN : all[^1], sends / measure.TotalSeconds, serverCpu.TotalMilliseconds / (sends / 1000.0), byHops);
        }

        /// <summary>Nearest rank.</summary>
        static double Percentile(float[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

        /// <summary>The deliveries by how many node hops they took (sender to room, room to receiver), when the room's node is known.</summary>
        public string HopsLine() => string.Join(' ', ByHops.Select(h => string.Create(CultureInfo.InvariantCulture,
            $"hops{(h.Hops == UnknownHops ? "_unknown" : h.Hops.ToString(CultureInfo.InvariantCulture))}: deliveries={h.Count} p50_ms={h.P50:F2} p99_ms={h.P99:F2}")));

        public string Line() => string.Create(CultureInfo.InvariantCulture,
            $"[{Name}] rooms={Rooms} clients={Rooms * PlayersPerRoom} sends={Sends} deliveries={Deliveries} undelivered_2s_after_end={Lost} send_failed={Failed} fell_behind={FellBehind} max_late_ms={MaxLateMs:F1} p50_ms={P50:F2} p99_ms={P99:F2} p999_ms={P999:F2} max_ms={Max:F2} events_per_s={EventsPerSecond:F0} deliveries_per_s={Deliveries / Seconds:F0} server_cpu_ms_per_1k_events={CpuPer1k:F1}");
    }

    /// <summary>
    /// Runs the workload's workers against the given node addresses (a room's clients spread over them in turn, so with
    /// two nodes half of each room's devices are on another node than the other half); the figures once all are done.
    /// </summary>
    /// <param name="name">the run's name, which also makes its rooms' names</param>
    /// <param name="cpu">the server's CPU time so far (every node's together)</param>
    /// <param name="hosts">which node holds each room, once all are seated (by room name); null where nobody can tell</param>
    public static async Task<Figures> RunAsync(string name, string folder, IReadOnlyList<string> addresses, IReadOnlyList<(string Nick, string Token)> members,
        int rooms, TimeSpan warmup, TimeSpan measure, Func<TimeSpan> cpu, Func<IReadOnlyList<string>, Task<Dictionary<string, int>>>? hosts = null)
    {
        int workers = Math.Clamp(rooms / 170 + 1, 2, 8);
        var self = RoomsBenchmark.SelfProgram();
        var started = new List<Process>();
        try
        {
            var list = new List<(Process Process, string Results)>();
            for (int w = 0, from = 0; w < workers; w++)
            {
                int count = rooms / workers + (w < rooms % workers ? 1 : 0);
                var results = Path.Combine(folder, $"{name}-open{w}.bin");
                var seats = Path.Combine(folder, $"{name}-open{w}-members.txt");
                File.WriteAllLines(seats, members.Skip(from * PlayersPerRoom).Take(count * PlayersPerRoom).Select(m => m.Nick + " " + m.Token));
                list.Add((RoomsBenchmark.Launch(started, self, ["rooms-open-worker", string.Join(',', addresses), name, Int(from), Int(count),
                    Seconds(warmup), Seconds(measure), results, seats]), results));
                from += count;
            }
            foreach (var (p, _) in list)
                if (await RoomsBenchmark.ReadUntil(p, "ready") is null) throw new InvalidOperationException("an open-loop worker did not seat its rooms");
            string go = "go";
            if (hosts != null)
            {
                var file = Path.Combine(folder, $"{name}-hosts.txt");
                var found = await hosts([.. Enumerable.Range(0, rooms).Select(r => RoomName(name, r))]);
                File.WriteAllLines(file, found.Select(h => h.Key + " " + Int(h.Value)));
                if (found.Count < rooms) Console.WriteLine($"[{name}] the node of {rooms - found.Count} of {rooms} rooms is not known: their deliveries count as hops_unknown");
                go += " " + file;
            }
            foreach (var (p, _) in list) p.StandardInput.WriteLine(go);
            await Task.Delay(warmup);
            var before = cpu();
            await Task.Delay(measure);
            var used = cpu() - before;
            foreach (var (p, _) in list) await p.WaitForExitAsync();
            if (list.Any(w => w.Process.ExitCode != 0)) throw new InvalidOperationException("an open-loop worker failed");
            return Figures.Of(name, rooms, [.. list.Select(w => Share.Read(w.Results))], measure, used);
        }
        finally
        {
            foreach (var p in started)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.Dispose();
            }
        }
    }

    public static string RoomName(string run, int room) => $"{run}-{room.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The workload against one server of the program's own: this process's (in-process) or a `serve` process.</summary>
    public static async Task<int> RunOneServerAsync(int rooms, TimeSpan measure, bool inProcess)
    {
        var folder = Directory.CreateTempSubdirectory("ludo-open-rooms-").FullName;
        var data = Path.Combine(folder, "server");
        try
        {
            var members = await RoomsBenchmark.AddMembersAsync(data, rooms * PlayersPerRoom);
            Figures figures;
            if (inProcess)
            {
                await using var server = await ServerHost.StartAsync(new ServerOptions { DataDirectory = data, ConfigureLogging = _ => { } });
                using var self = Process.GetCurrentProcess();
                figures = await RunAsync("in_process", folder, [server.BaseAddress.ToString()], members, rooms, RoomsBenchmark.Warmup, measure, () =>
                {
                    self.Refresh();
                    return self.TotalProcessorTime;
                });
            }
            else
            {
                await using var server = await ServerProcess.StartAsync(data);
                figures = await RunAsync("serve", folder, [server.BaseAddress.ToString()], members, rooms, RoomsBenchmark.Warmup, measure, () =>
                {
                    server.Process.Refresh();
                    return server.Process.TotalProcessorTime;
                });
            }
            Console.WriteLine($"cores={Environment.ProcessorCount} send_every_ms={SendEvery.TotalMilliseconds} fell_behind_means_late_over_ms={Behind.TotalMilliseconds}" +
                (inProcess ? " (in-process: the CPU is this process's, the load's workers are processes of their own)" : ""));
            Console.WriteLine(figures.Line());
            return figures.Lost == 0 && figures.Failed == 0 ? 0 : 1;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    public static Command WorkerCommand()
    {
        var addresses = new Argument<string>("addresses") { Description = "The nodes' base addresses, joined by commas." };
        var run = new Argument<string>("run");
        var from = new Argument<int>("from");
        var count = new Argument<int>("count");
        var warmup = new Argument<double>("warmup-seconds");
        var seconds = new Argument<double>("seconds");
        var results = new Argument<string>("results-file");
        var members = new Argument<string>("members-file");
        var command = new Command("rooms-open-worker", "The open-loop rooms workload's load: started by the rooms benchmark, not by hand.")
            { addresses, run, from, count, warmup, seconds, results, members };
        command.Hidden = true;
        command.SetAction(r => WorkerAsync(r.GetValue(addresses)!.Split(','), r.GetValue(run)!, r.GetValue(from), r.GetValue(count),
            TimeSpan.FromSeconds(r.GetValue(warmup)), TimeSpan.FromSeconds(r.GetValue(seconds)), r.GetValue(results)!, r.GetValue(members)!).GetAwaiter().GetResult());
        return command;
    }

    /// <summary>One client's clock and what it received.</summary>
    sealed class Seat(int index, int room, int node)
    {
        public RoomsWireClient Client = null!;
        public long Due;
        public int Sequence;
        public Task Sending = Task.CompletedTask;
        // Written by the client's receive loop alone, read once it is over.
        public readonly List<float> Latencies = [];
        public readonly List<byte> Hops = [];
        public long Deliveries;
        public int Index { get; } = index;
        public int Room { get; } = room;
        public int Node { get; } = node;
    }

    static async Task<int> WorkerAsync(string[] addresses, string run, int from, int count, TimeSpan warmup, TimeSpan measure, string resultsFile, string membersFile)
    {
        var members = File.ReadAllLines(membersFile).Select(l => l.Split(' ')).ToArray();
        var seats = new Seat[count * PlayersPerRoom];
        // The node of each of this worker's rooms, -1 while unknown.
        var hostOf = new int[count];
        Array.Fill(hostOf, -1);
        long countFrom = long.MaxValue, until = long.MaxValue;
        int NodeOf(int room, int seat) => RoomsBenchmark.NodeOf(from + room, seat, addresses.Length);
        using var gate = new SemaphoreSlim(32);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async r =>
        {
            for (int s = 0; s < PlayersPerRoom; s++)
            {
                int i = r * PlayersPerRoom + s;
                var seat = seats[i] = new Seat(i, r, NodeOf(r, s));
                var hub = new UriBuilder(addresses[seat.Node].TrimEnd('/') + SignalRNetwork.HubPath) { Scheme = "ws" }.Uri;
                await gate.WaitAsync();
                try
                {
                    seat.Client = await RoomsWireClient.ConnectAsync(hub, members[i][0], members[i][1], (code, data, now) =>
                    {
                        if (code != Code) return;
                        // "seat.sequence.due#nick"
                        int first = data.IndexOf('.'), second = data.IndexOf('.', first + 1);
                        long due = long.Parse(data.AsSpan(second + 1, data.IndexOf('#') - second - 1), CultureInfo.InvariantCulture);
                        if (due < Volatile.Read(ref countFrom) || due >= Volatile.Read(ref until)) return;
                        int sender = int.Parse(data.AsSpan(0, first), CultureInfo.InvariantCulture);
                        int host = hostOf[seat.Room];
                        seat.Latencies.Add((float)Stopwatch.GetElapsedTime(due, now).TotalMilliseconds);
                        seat.Hops.Add(host < 0 ? UnknownHops : (byte)((NodeOf(seat.Room, sender) != host ? 1 : 0) + (seat.Node != host ? 1 : 0)));
                        seat.Deliveries++;
                    });
                    await seat.Client.EnterAsync(RoomName(run, from + r), create: s == 0, PlayersPerRoom, 0);
                }
                finally
                {
                    gate.Release();
                }
            }
        }));
        Console.WriteLine("ready");
        var go = Console.ReadLine()?.Split(' ');
        if (go is not ["go", ..]) return 1;
        if (go.Length > 1)
            foreach (var line in File.ReadAllLines(go[1]))
            {
                var (room, node) = (line[..line.IndexOf(' ')], int.Parse(line[(line.IndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
                int index = int.Parse(room[(room.LastIndexOf('-') + 1)..], CultureInfo.InvariantCulture) - from;
                if (index >= 0 && index < count) hostOf[index] = node;
            }

        long start = Stopwatch.GetTimestamp(), every = Ticks(SendEvery), behind = Ticks(Behind);
        Volatile.Write(ref until, start + Ticks(warmup) + Ticks(measure));
        Volatile.Write(ref countFrom, start + Ticks(warmup));
        var phase = new Random(from);
        foreach (var s in seats) s.Due = start + (long)(phase.NextDouble() * every);
        long sends = 0, fellBehind = 0, failed = 0, maxLate = 0;
        // One beat for every clock of the worker: a timer per client costs more than the sends. A clock that missed
        // beats sends each send it owes at once, stamped with the moment it was due.
        var beat = Task.Run(async () =>
        {
            while (true)
            {
                long now = Stopwatch.GetTimestamp();
                if (now >= until) break;
                foreach (var s in seats)
                    while (s.Due <= now && s.Due < until)
                    {
                        long due = s.Due;
                        s.Due += every;
                        bool counted = due >= countFrom;
                        if (counted)
                        {
                            sends++;
                            long late = now - due;
                            maxLate = Math.Max(maxLate, late);
                            if (late > behind || !s.Sending.IsCompleted) fellBehind++;
                        }
                        var member = members[s.Index];
                        s.Sending = Send(s.Client, s.Index % PlayersPerRoom, due, ++s.Sequence, member[0], counted);
                    }
                await Task.Delay(1);
            }
        });

        async Task Send(RoomsWireClient client, int seat, long due, int sequence, string nick, bool counted)
        {
            try
            {
                await client.RaiseAsync(Code, string.Create(CultureInfo.InvariantCulture, $"{seat}.{sequence}.{due}#{nick}"));
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or ObjectDisposedException or InvalidOperationException)
            {
                if (counted) Interlocked.Increment(ref failed);
            }
        }

        await beat;
        // What is still on its way arrives, or is lost.
        await Task.Delay(TimeSpan.FromSeconds(2));
        await Task.WhenAll(seats.Select(s => s.Client.DisposeAsync().AsTask()));
        new Share(sends, seats.Sum(s => s.Deliveries), fellBehind, Interlocked.Read(ref failed), Stopwatch.GetElapsedTime(0, maxLate).TotalMilliseconds,
            [.. seats.SelectMany(s => s.Latencies)], [.. seats.SelectMany(s => s.Hops)]).Write(resultsFile);
        return 0;
    }

    static long Ticks(TimeSpan t) => (long)(t.TotalSeconds * Stopwatch.Frequency);

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    static string Seconds(TimeSpan t) => t.TotalSeconds.ToString(CultureInfo.InvariantCulture);
}
