using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Ludo.Net;

namespace Ludo.Bench;

/// <summary>
/// The standalone server program on loopback with R rooms of four clients, each raising a throw every 100 ms.
/// The clients speak the hub protocol the game's SignalR client speaks, over bare WebSockets, and live in
/// worker processes (this program again, "rooms-worker"), so the load generator is not what is measured.
/// Latency is from raising to the sender's own copy coming back, which every event makes since the sender is
/// among its receivers; the server's CPU time comes from its own process.
/// Targets: p99 under 5 ms at 100 rooms and under 50 ms at 1000.
/// </summary>
public static class RoomsBenchmark
{
    const int PlayersPerRoom = 4;
    static readonly TimeSpan ThrowEvery = TimeSpan.FromMilliseconds(100);
    // Long enough for the server's code to be compiled for the load it meets, as on a server that has been up a while.
    static readonly TimeSpan Warmup = TimeSpan.FromSeconds(10);

    public static int Run(string[] args)
    {
        int rooms = 0;
        double seconds = 5;
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--rooms": rooms = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                    default: return Program.Fail($"unknown option {args[i]}");
                }
            }
            catch (FormatException e)
            {
                return Program.Fail(e.Message);
            }
        }
        if (rooms is < 1 or > 2000 || seconds is <= 0 or > 300)
            return Program.Fail("--rooms takes 1 to 2000 and --seconds 0 to 300");
        return RunAsync(rooms, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(int rooms, TimeSpan measure)
    {
        var folder = Directory.CreateTempSubdirectory("ludo-rooms-bench-").FullName;
        var started = new List<Process>();
        try
        {
            var server = Launch(started, ServerProgram(), ["serve", "--urls", "http://127.0.0.1:0", "--data", Path.Combine(folder, "server"), "--Logging:LogLevel:Default=Warning"]);
            string address = await ReadUntil(server, "Wallet service at ") ?? throw new InvalidOperationException("the server did not start");

            // A worker handles a few hundred lean clients with room to spare; more processes only crowd the server's cores.
            int workers = Math.Clamp(rooms / 170 + 1, 2, 8);
            var self = SelfProgram();
            var list = new List<(Process Process, string Results)>();
            for (int w = 0, from = 0; w < workers; w++)
            {
                int count = rooms / workers + (w < rooms % workers ? 1 : 0);
                var results = Path.Combine(folder, $"worker{w}.txt");
                var p = Launch(started, self, ["rooms-worker", address, Int(from), Int(count), Seconds(measure), results]);
                list.Add((p, results));
                from += count;
            }
            foreach (var (p, _) in list)
                if (await ReadUntil(p, "ready") is null) throw new InvalidOperationException("a worker did not get its rooms");

            foreach (var (p, _) in list) p.StandardInput.WriteLine("go");
            await Task.Delay(Warmup);
            server.Refresh();
            var cpuBefore = server.TotalProcessorTime;
            await Task.Delay(measure);
            server.Refresh();
            var cpu = server.TotalProcessorTime - cpuBefore;
            foreach (var (p, _) in list) await p.WaitForExitAsync();
            if (list.Any(w => w.Process.ExitCode != 0)) throw new InvalidOperationException("a worker failed");

            var latencies = new List<double>();
            long sent = 0, lost = 0;
            foreach (var (_, results) in list)
            {
                var lines = File.ReadAllLines(results);
                var head = lines[0].Split(' ');
                sent += long.Parse(head[0], CultureInfo.InvariantCulture);
                lost += long.Parse(head[1], CultureInfo.InvariantCulture);
                latencies.AddRange(lines.Skip(1).Select(l => double.Parse(l, CultureInfo.InvariantCulture)));
            }
            var sorted = latencies.Order().ToArray();
            double perSecond = sent / measure.TotalSeconds;
            Console.WriteLine($"cores={Environment.ProcessorCount} workers={workers} clients={rooms * PlayersPerRoom} sent={sent} not_returned={lost}" +
                string.Create(CultureInfo.InvariantCulture, $" p90_ms={Percentile(sorted, 0.90):F2} p999_ms={Percentile(sorted, 0.999):F2} max_ms={(sorted.Length > 0 ? sorted[^1] : double.NaN):F2}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"rooms={rooms} p50_ms={Percentile(sorted, 0.50):F2} p99_ms={Percentile(sorted, 0.99):F2} events_per_s={perSecond:F0} server_cpu_ms_per_1k_events={cpu.TotalMilliseconds / (sent / 1000.0):F1}"));
            return 0;
        }
        finally
        {
            foreach (var p in started)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.Dispose();
            }
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One worker: its share of the rooms, four clients each, throwing until the measured time is over.</summary>
    public static int Worker(string[] args)
    {
        string address = args[0];
        int from = int.Parse(args[1], CultureInfo.InvariantCulture), count = int.Parse(args[2], CultureInfo.InvariantCulture);
        var measure = TimeSpan.FromSeconds(double.Parse(args[3], CultureInfo.InvariantCulture));
        return WorkerAsync(address, from, count, measure, args[4]).GetAwaiter().GetResult();
    }

    static async Task<int> WorkerAsync(string address, int from, int count, TimeSpan measure, string resultsFile)
    {
        var hub = new UriBuilder(address.TrimEnd('/') + SignalRNetwork.HubPath) { Scheme = "ws" }.Uri;
        int maxThrows = (int)((Warmup + measure) / ThrowEvery) + 1;
        var clients = new List<RoomsWireClient>();
        using var gate = new SemaphoreSlim(32);
        await Task.WhenAll(Enumerable.Range(from, count).Select(async room =>
        {
            string name = Int(10000000 + room);
            for (int seat = 0; seat < PlayersPerRoom; seat++)
            {
                await gate.WaitAsync();
                try
                {
                    var client = await RoomsWireClient.JoinAsync(hub, name, $"p{room}-{seat}", create: seat == 0, PlayersPerRoom, maxThrows);
                    lock (clients) clients.Add(client);
                }
                finally
                {
                    gate.Release();
                }
            }
        }));
        Console.WriteLine("ready");
        if (Console.ReadLine() != "go") return 1;

        await ThrowAllAsync(clients, new Random(from), Warmup, Warmup + measure);
        await Task.Delay(500);
        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        using var output = new StreamWriter(resultsFile);
        output.WriteLine($"{clients.Sum(c => c.Counted)} {clients.Sum(c => c.Counted - c.Latencies.Count)}");
        foreach (var c in clients)
            foreach (var l in c.Latencies) output.WriteLine(l.ToString("F3", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// One beat for the worker's clients: each throws every 100 ms from its own offset, and only throws inside the
    /// measured window are counted. A single loop sends for all, since a timer per client costs more than the sends.
    /// </summary>
    static async Task ThrowAllAsync(List<RoomsWireClient> clients, Random stagger, TimeSpan countFrom, TimeSpan until)
    {
        var offsets = clients.Select(_ => TimeSpan.FromMilliseconds(stagger.NextDouble() * ThrowEvery.TotalMilliseconds)).ToArray();
        var next = new int[clients.Count];
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < until)
        {
            var now = clock.Elapsed;
            for (int i = 0; i < clients.Count; i++)
            {
                var due = offsets[i] + next[i] * ThrowEvery;
                if (due > now || due >= until) continue;
                if (clients[i].TryThrow(next[i], counted: now >= countFrom)) next[i]++;
            }
            await Task.Delay(1);
        }
    }

    static (string File, string[] Args) ServerProgram()
    {
        var host = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Ludo.Server.exe" : "Ludo.Server");
        return File.Exists(host) ? (host, []) : ("dotnet", [Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll")]);
    }

    static (string File, string[] Args) SelfProgram()
    {
        var path = Environment.ProcessPath ?? "dotnet";
        return Path.GetFileNameWithoutExtension(path) == "dotnet" ? (path, [Assembly.GetExecutingAssembly().Location]) : (path, []);
    }

    static Process Launch(List<Process> started, (string File, string[] Args) program, string[] args)
    {
        var start = new ProcessStartInfo(program.File) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in program.Args.Concat(args)) start.ArgumentList.Add(a);
        var p = Process.Start(start) ?? throw new InvalidOperationException($"could not start {program.File}");
        started.Add(p);
        return p;
    }

    /// <summary>Reads the process's output up to the line that starts with the prefix; the rest of that line, or null at its end.</summary>
    static async Task<string?> ReadUntil(Process p, string prefix)
    {
        while (await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2)) is { } line)
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..];
        return null;
    }

    static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    static string Seconds(TimeSpan t) => t.TotalSeconds.ToString(CultureInfo.InvariantCulture);
}
