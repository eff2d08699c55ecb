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

    /// <summary>A relayed event of no match: any room passes it on as it stands.</summary>
    const byte Code = 40;

    /// <summary>One worker's figures: its sends and deliveries in the measured window, each delivery's time.</summary>
    public sealed record Share(long Sends, long Deliveries, long FellBehind, long Failed, double MaxLateMs, float[] Latencies)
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
        }

        public static Share Read(string file)
        {
            using var r = new BinaryReader(File.OpenRead(file));
            var (sends, deliveries, behind, failed, late) = (r.ReadInt64(), r.ReadInt64(), r.ReadInt64(), r.ReadInt64(), r.ReadDouble());
            var latencies = new float[r.ReadInt32()];
            for (int i = 0; i < latencies.Length; i++) latencies[i] = r.ReadSingle();
            return new Share(sends, deliveries, behind, failed, late, latencies);
        }
    }

    /// <summary>Every worker's share put together, and the line that prints it.</summary>
    public sealed record Figures(string Name, int Rooms, long Sends, long Deliveries, long FellBehind, long Failed, double MaxLateMs, double P50, double P99,
        double P999, double Max, double EventsPerSecond, double CpuPer1k)
    {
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
            Array.Sort(all);
            double P(double p) => all.Length == 0 ? double.NaN : all[Math.Clamp((int)Math.Ceiling(p * all.Length) - 1, 0, all.Length - 1)];
            long sends = shares.Sum(s => s.Sends);
            return new Figures(name, rooms, sends, shares.Sum(s => s.Deliveries), shares.Sum(s => s.FellBehind), shares.Sum(s => s.Failed),
                shares.Count == 0 ? 0 : shares.Max(s => s.MaxLateMs), P(0.50), P(0.99), P(0.999), all.Length == 0 ? double.NaN : all[^1],
                sends / measure.TotalSeconds, serverCpu.TotalMilliseconds / (sends / 1000.0));
        }

        public string Line() => string.Create(CultureInfo.InvariantCulture,
            $"[{Name}] rooms={Rooms} clients={Rooms * PlayersPerRoom} sends={Sends} deliveries={Deliveries} lost={Lost} send_failed={Failed} fell_behind={FellBehind} max_late_ms={MaxLateMs:F1} p50_ms={P50:F2} p99_ms={P99:F2} p999_ms={P999:F2} max_ms={Max:F2} events_per_s={EventsPerSecond:F0} deliveries_per_s={EventsPerSecond * PlayersPerRoom:F0} server_cpu_ms_per_1k_events={CpuPer1k:F1}");
    }

    /// <summary>
    /// Runs the workload's workers against the given node addresses (a room's clients spread over them in turn, so with
    /// two nodes half of each room's devices are on another node than the other half); the figures once all are done.
    /// </summary>
    /// <param name="cpu">the server's CPU time so far (every node's together)</param>
    public static async Task<Figures> RunAsync(string name, string folder, IReadOnlyList<string> addresses, IReadOnlyList<(string Nick, string Token)> members,
        int rooms, TimeSpan warmup, TimeSpan measure, Func<TimeSpan> cpu)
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
                list.Add((RoomsBenchmark.Launch(started, self, ["rooms-open-worker", string.Join(',', addresses), Int(from), Int(count),
                    Seconds(warmup), Seconds(measure), results, seats]), results));
                from += count;
            }
            foreach (var (p, _) in list)
                if (await RoomsBenchmark.ReadUntil(p, "ready") is null) throw new InvalidOperationException("an open-loop worker did not seat its rooms");
            foreach (var (p, _) in list) p.StandardInput.WriteLine("go");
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
        var from = new Argument<int>("from");
        var count = new Argument<int>("count");
        var warmup = new Argument<double>("warmup-seconds");
        var seconds = new Argument<double>("seconds");
        var results = new Argument<string>("results-file");
        var members = new Argument<string>("members-file");
        var command = new Command("rooms-open-worker", "The open-loop rooms workload's load: started by the rooms benchmark, not by hand.")
            { addresses, from, count, warmup, seconds, results, members };
        command.Hidden = true;
        command.SetAction(r => WorkerAsync(r.GetValue(addresses)!.Split(','), r.GetValue(from), r.GetValue(count), TimeSpan.FromSeconds(r.GetValue(warmup)),
            TimeSpan.FromSeconds(r.GetValue(seconds)), r.GetValue(results)!, r.GetValue(members)!).GetAwaiter().GetResult());
        return command;
    }

    /// <summary>One client's clock and what it received.</summary>
    sealed class Seat(int index)
    {
        public RoomsWireClient Client = null!;
        public long Due;
        public int Sequence;
        public Task Sending = Task.CompletedTask;
        // Written by the client's receive loop alone, read once it is over.
        public readonly List<float> Latencies = [];
        public long Deliveries;
        public int Index { get; } = index;
    }

    static async Task<int> WorkerAsync(string[] addresses, int from, int count, TimeSpan warmup, TimeSpan measure, string resultsFile, string membersFile)
    {
        var members = File.ReadAllLines(membersFile).Select(l => l.Split(' ')).ToArray();
        var seats = new Seat[count * PlayersPerRoom];
        long countFrom = long.MaxValue, until = long.MaxValue;
        using var gate = new SemaphoreSlim(32);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async r =>
        {
            for (int s = 0; s < PlayersPerRoom; s++)
            {
                int i = r * PlayersPerRoom + s;
                var seat = seats[i] = new Seat(i);
                // Seat s of the run's room n is on node (4n + s) mod N: with two nodes, seats 0 and 2 on one, 1 and 3 on the other.
                var hub = new UriBuilder(addresses[((from + r) * PlayersPerRoom + s) % addresses.Length].TrimEnd('/') + SignalRNetwork.HubPath) { Scheme = "ws" }.Uri;
                await gate.WaitAsync();
                try
                {
                    seat.Client = await RoomsWireClient.ConnectAsync(hub, members[i][0], members[i][1], (code, data, now) =>
                    {
                        if (code != Code) return;
                        long due = long.Parse(data.AsSpan(data.IndexOf('.') + 1, data.IndexOf('#') - data.IndexOf('.') - 1), CultureInfo.InvariantCulture);
                        if (due < Volatile.Read(ref countFrom) || due >= until) return;
                        seat.Latencies.Add((float)Stopwatch.GetElapsedTime(due, now).TotalMilliseconds);
                        seat.Deliveries++;
                    });
                    await seat.Client.EnterAsync($"o{from + r}", create: s == 0, PlayersPerRoom, 0);
                }
                finally
                {
                    gate.Release();
                }
            }
        }));
        Console.WriteLine("ready");
        if (Console.ReadLine() != "go") return 1;

        long start = Stopwatch.GetTimestamp(), every = Ticks(SendEvery), behind = Ticks(Behind);
        until = start + Ticks(warmup) + Ticks(measure);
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
                        s.Sending = Send(s.Client, due, ++s.Sequence, member[0], counted);
                    }
                await Task.Delay(1);
            }
        });

        async Task Send(RoomsWireClient client, long due, int sequence, string nick, bool counted)
        {
            try
            {
                await client.RaiseAsync(Code, string.Create(CultureInfo.InvariantCulture, $"{sequence}.{due}#{nick}"));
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
            [.. seats.SelectMany(s => s.Latencies)]).Write(resultsFile);
        return 0;
    }

    static long Ticks(TimeSpan t) => (long)(t.TotalSeconds * Stopwatch.Frequency);

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    static string Seconds(TimeSpan t) => t.TotalSeconds.ToString(CultureInfo.InvariantCulture);
}
