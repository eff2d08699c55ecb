using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Ludo.Engine.Platform.Network;
using Ludo.Engine.Platform.Network.Protocol;
using Ludo.Net;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ludo.Bench;

/// <summary>
/// The standalone server program on loopback with R rooms of four SignalR clients, each raising a throw every
/// 100 ms. Latency is from raising to the sender's own copy coming back, which every event makes since the
/// sender is among its receivers. The clients live in worker processes (this program again, "rooms-worker"),
/// so the load generator is not what is measured; the server's CPU time comes from its own process.
/// Targets: p99 under 5 ms at 100 rooms and under 50 ms at 1000.
/// </summary>
public static class RoomsBenchmark
{
    const int PlayersPerRoom = 4;
    static readonly TimeSpan ThrowEvery = TimeSpan.FromMilliseconds(100);
    static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);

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

            int workers = Math.Clamp(rooms / 50 + 1, 2, 12);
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
            Console.WriteLine($"cores={Environment.ProcessorCount} workers={workers} clients={rooms * PlayersPerRoom} sent={sent} not_returned={lost}");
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
        var clients = new List<Client>();
        using var gate = new SemaphoreSlim(32);
        await Task.WhenAll(Enumerable.Range(from, count).Select(async room =>
        {
            string name = Int(10000000 + room);
            for (int seat = 0; seat < PlayersPerRoom; seat++)
            {
                await gate.WaitAsync();
                try
                {
                    var client = await Client.JoinAsync(address, name, $"p{room}-{seat}", create: seat == 0);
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

        var clock = Stopwatch.StartNew();
        var stagger = new Random(from);
        await Task.WhenAll(clients.Select(c => c.ThrowAsync(clock, TimeSpan.FromMilliseconds(stagger.NextDouble() * ThrowEvery.TotalMilliseconds), Warmup, Warmup + measure)));
        await Task.Delay(500);
        using (var output = new StreamWriter(resultsFile))
        {
            output.WriteLine($"{clients.Sum(c => c.Sent)} {clients.Sum(c => c.Sent - c.Latencies.Count)}");
            foreach (var c in clients)
                lock (c.Latencies)
                    foreach (var l in c.Latencies) output.WriteLine(l.ToString("F3", CultureInfo.InvariantCulture));
        }
        await Task.WhenAll(clients.Select(c => c.Connection.DisposeAsync().AsTask()));
        return 0;
    }

    sealed class Client : IRoomClient
    {
        readonly TaskCompletionSource<int> _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly Dictionary<int, long> _sentAt = [];
        string _nick = "";
        int _actor;

        public HubConnection Connection { get; private set; } = null!;
        public List<double> Latencies { get; } = [];
        public long Sent { get; private set; }

        public static async Task<Client> JoinAsync(string address, string room, string nick, bool create)
        {
            var client = new Client { _nick = nick };
            client.Connection = new HubConnectionBuilder().WithUrl(address.TrimEnd('/') + SignalRNetwork.HubPath).Build();
            RoomHubProxy.Listen(client.Connection, client);
            await client.Connection.StartAsync();
            var hub = new RoomHubProxy(client.Connection);
            var answer = create ? await hub.CreateRoom(room, new RoomOptions(PlayersPerRoom), nick) : await hub.JoinRoom(room, nick);
            if (!answer.Succeeded) throw new InvalidOperationException(answer.Message);
            client._actor = await client._joined.Task.WaitAsync(TimeSpan.FromSeconds(30));
            return client;
        }

        /// <summary>Throws on a fixed beat from its own offset; only throws inside the measured window are counted.</summary>
        public async Task ThrowAsync(Stopwatch clock, TimeSpan offset, TimeSpan countFrom, TimeSpan until)
        {
            var hub = new RoomHubProxy(Connection);
            for (int n = 0; ; n++)
            {
                var due = offset + n * ThrowEvery;
                if (due >= until) return;
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                bool counted = clock.Elapsed >= countFrom;
                if (counted)
                {
                    lock (_sentAt) _sentAt[n] = Stopwatch.GetTimestamp();
                    Sent++;
                }
                await hub.RaiseEvent(0, $"{n}#{_nick}");
            }
        }

        public Task Event(long roomId, int senderActorNumber, byte code, string data)
        {
            if (senderActorNumber != _actor) return Task.CompletedTask;
            long now = Stopwatch.GetTimestamp();
            int n = int.Parse(data.AsSpan(0, data.IndexOf('#')), CultureInfo.InvariantCulture);
            long at;
            lock (_sentAt)
                if (!_sentAt.Remove(n, out at)) return Task.CompletedTask;
            lock (Latencies) Latencies.Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
            return Task.CompletedTask;
        }

        public Task JoinedRoom(RoomSnapshot room, bool created)
        {
            _joined.TrySetResult(room.LocalActorNumber);
            return Task.CompletedTask;
        }

        public Task RoomList(RoomInfo[] rooms) => Task.CompletedTask;
        public Task PlayerEntered(long roomId, PlayerEntry player) => Task.CompletedTask;
        public Task PlayerLeft(long roomId, int actorNumber, int masterActorNumber) => Task.CompletedTask;
        public Task RoomFlags(long roomId, bool isOpen, bool isVisible) => Task.CompletedTask;
        public Task SceneLoaded(long roomId, string scene) => Task.CompletedTask;
        public Task Rpc(long roomId, int senderActorNumber, string method) => Task.CompletedTask;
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
