using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Ludo.Net;
using Ludo.Server.Wallet;
using Ludo.TestSupport;
using Ludo.TestSupport.Faults;
using Microsoft.Data.Sqlite;

namespace Ludo.Bench;

/// <summary>
/// The standalone server program on loopback with R rooms of four bots playing whole refereed matches: the stake
/// taken at seating, the server's faces, checked moves and one settlement per match. The seat on turn sends a
/// request every 25 ms (once the last is answered). The bots speak the hub protocol the game's SignalR client speaks,
/// over bare WebSockets, in worker processes (this program again, "rooms-worker"), so the load generator is not what
/// is measured. Every delivery of a face or a move is timed at every receiver of the room, from the moment its
/// request left; the server's CPU time comes from its own process. At the end the wallet file must hold exactly one
/// settlement per match played, each closing its four stakes. With --baseline as many rooms again, interleaved with
/// these in the same workers and the same window, play the relay's old workload (no stake, throws passed on
/// unchecked at the same pace), and are printed on a line of their own.
/// Then, on the same server with the rooms gone, a computer-match phase: C clients (--computer) each play whole
/// matches against the computer over HTTP, a request at a time as fast as the answers come, while the server plays
/// the computer's seats; its requests per second, the steps they carried and the server's CPU per 1,000 steps.
/// Targets (without --baseline): p99 under 5 ms at 100 rooms and under 50 ms at 1000.
/// </summary>
public static class RoomsBenchmark
{
    const int PlayersPerRoom = 4;
    // Long enough for the server's code to be compiled for the load it meets, as on a server that has been up a while.
    internal static readonly TimeSpan Warmup = TimeSpan.FromSeconds(10);

    public static Command Command()
    {
        var rooms = new Option<int>("--rooms") { Description = "Refereed rooms of four bots, 1 to 2000.", Required = true };
        var seconds = new Option<double>("--seconds") { Description = "Measured seconds after the warm-up, 0 to 300.", DefaultValueFactory = _ => 10 };
        var baseline = new Option<bool>("--baseline") { Description = "As many relay-only rooms again beside them." };
        var computer = new Option<int>("--computer") { Description = "Clients in the computer-match phase, 0 (none) to 512.", DefaultValueFactory = _ => 32 };
        var log = new Option<bool>("--log") { Description = "Runs with the match log written and without it, interleaved (--rounds pairs)." };
        var faults = new Option<bool>("--faults") { Description = "Runs with 5 % of the devices dropping and coming back each minute and without, interleaved (--rounds pairs)." };
        var restart = new Option<bool>("--restart") { Description = "Kills the server (SIGKILL) half way through the measured time and starts it again." };
        var rounds = new Option<int>("--rounds") { Description = "Pairs of runs for --log and --faults, 1 to 10.", DefaultValueFactory = _ => 3 };
        var killNode = new Option<bool>("--kill-node") { Description = "Two server programs as a cluster on one PostgreSQL; the node holding the most rooms is killed (SIGKILL) half way through: time until every room on it plays again, matches settled once." };
        var openLoop = new Option<bool>("--open-loop") { Description = "Four clients a room each sending an event every 100 ms on its own clock, whatever it heard, as other room servers are measured." };
        var server = new Option<string>("--server") { Description = "With --open-loop: a `serve` process, or the server in this process.", DefaultValueFactory = _ => "process" };
        server.AcceptOnlyFromAmong("process", "in-process");
        var nodes = new Option<int>("--nodes") { Description = "With --open-loop: a cluster of this many server programs on one PostgreSQL beside a cluster of one, their runs taking turns, at R, 0.9 N R and N R rooms (--rounds times).", DefaultValueFactory = _ => 0 };
        var nodeCores = new Option<int>("--node-cores") { Description = "With --nodes: each node runs on this many of the CPUs this benchmark was given (taskset), a set of its own; the load's workers and a PostgreSQL the benchmark starts run on the rest. 0: nothing pinned.", DefaultValueFactory = _ => 0 };
        var capacity = new Option<double>("--capacity-p99") { Description = "With --nodes: find the rooms one node carries under this p99 (ms) by stepping, then run the nodes at 1.8 times that, up to --rooms, instead of the fixed sizes.", DefaultValueFactory = _ => 0 };
        var against = new Option<string?>("--against") { Description = "With --nodes: the folder of another build of the server program (e.g. main's), whose clusters take their turns beside these as the baseline." };
        var command = new Command("rooms", "The server program with rooms of bots playing whole refereed matches.") { rooms, seconds, baseline, computer, log, faults, restart, rounds, openLoop, server, nodes, nodeCores, capacity, against, killNode };
        command.SetAction(r => r.GetValue(openLoop)
            ? RunOpenLoop(r.GetValue(rooms), r.GetValue(seconds), r.GetValue(server) == "in-process", r.GetValue(nodes), r.GetValue(rounds), r.GetValue(nodeCores), r.GetValue(capacity), r.GetValue(against))
            : r.GetValue(killNode) ? RunKillNode(r.GetValue(rooms), r.GetValue(seconds))
            : Run(r.GetValue(rooms), r.GetValue(seconds), r.GetValue(baseline), r.GetValue(computer), r.GetValue(log), r.GetValue(faults),
                r.GetValue(restart), r.GetValue(rounds)));
        return command;
    }

    /// <summary>What one run varies: the match log, devices dropping (a share per minute), and a kill of the server half way.</summary>
    /// <param name="KillNode">on a cluster of two: SIGKILL of the node holding the most rooms half way through, not started again</param>
    sealed record Variant(string Name, bool Log = true, double DropsPerMinute = 0, bool Restart = false, bool KillNode = false);

    /// <summary>One run's figures.</summary>
    sealed record Figures(double P50, double P99, double CleanP99, double CpuPer1k, long Events, double[] Returns, int LostSeats, double PlayAgainMs, bool Passed);

    static int Run(int rooms, double seconds, bool baseline, int computer, bool log, bool faults, bool restart, int rounds)
    {
        if (rooms is < 1 or > 2000 || seconds is <= 0 or > 300 || computer is < 0 or > 512 || rounds is < 1 or > 10)
            return Program.Fail("--rooms takes 1 to 2000, --seconds 0 to 300, --computer 0 to 512 and --rounds 1 to 10");
        if ((log ? 1 : 0) + (faults ? 1 : 0) + (restart ? 1 : 0) + (baseline ? 1 : 0) > 1)
            return Program.Fail("--baseline, --log, --faults and --restart each make a run of their own; give one");
        var measure = TimeSpan.FromSeconds(seconds);
        if (!log && !faults && !restart) return RunAsync(rooms, measure, baseline, computer, new Variant("plain")).GetAwaiter().GetResult().Passed ? 0 : 1;
        if (restart)
        {
            var f = RunAsync(rooms, measure, false, 0, new Variant("restart", Restart: true)).GetAwaiter().GetResult();
            return f.Passed ? 0 : 1;
        }
        // The two kinds of run take turns, so a machine that changes pace under them changes both alike.
        Variant[] pair = log
            ? [new Variant("no_log", Log: false), new Variant("log")]
            : [new Variant("no_faults"), new Variant("faults", DropsPerMinute: 0.05)];
        var all = new Dictionary<string, List<Figures>> { [pair[0].Name] = [], [pair[1].Name] = [] };
        bool passed = true;
        for (int round = 0; round < rounds; round++)
            foreach (var v in round % 2 == 0 ? pair : pair.Reverse())
            {
                var f = RunAsync(rooms, measure, false, 0, v).GetAwaiter().GetResult();
                all[v.Name].Add(f);
                passed &= f.Passed;
            }
        var (a, b) = (all[pair[0].Name], all[pair[1].Name]);
        if (log)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"summary rooms={rooms} rounds={rounds} worst_p99_ms no_log={a.Max(x => x.P99):F2} log={b.Max(x => x.P99):F2} worst_cpu_ms_per_1k_events no_log={a.Max(x => x.CpuPer1k):F1} log={b.Max(x => x.CpuPer1k):F1} cpu_ratio_worst={b.Max(x => x.CpuPer1k) / a.Max(x => x.CpuPer1k):F2} cpu_ratio_median={Median(b.Select(x => x.CpuPer1k)) / Median(a.Select(x => x.CpuPer1k)):F2} (targets: p99 under 50 ms at 1000 rooms, CPU within 1.3x)"));
        else
        {
            var returns = b.SelectMany(x => x.Returns).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"summary rooms={rooms} rounds={rounds} returns={returns.Length} lost_seats={b.Sum(x => x.LostSeats)} return_p50_ms={Percentile(returns, 0.50):F0} return_p99_ms={Percentile(returns, 0.99):F0} return_max_ms={(returns.Length > 0 ? returns[^1] : double.NaN):F0} worst_p99_ms no_faults={a.Max(x => x.P99):F2} faults_rooms_without_a_drop={b.Max(x => x.CleanP99):F2} faults_all={b.Max(x => x.P99):F2} ratio={b.Max(x => x.CleanP99) / a.Max(x => x.P99):F2} (targets: return p99 under 2 s, ratio within 1.5)"));
        }
        return passed ? 0 : 1;
    }

    static int RunKillNode(int rooms, double seconds)
    {
        if (rooms is < 1 or > 2000 || seconds is <= 0 or > 300) return Program.Fail("--rooms takes 1 to 2000 and --seconds 0 to 300");
        return RunAsync(rooms, TimeSpan.FromSeconds(seconds), false, 0, new Variant("kill_node", KillNode: true)).GetAwaiter().GetResult().Passed ? 0 : 1;
    }

    static int RunOpenLoop(int rooms, double seconds, bool inProcess, int nodes, int rounds, int nodeCores, double capacityP99, string? against)
    {
        if (against != null && !File.Exists(Path.Combine(against, "Ludo.Server.dll"))) return Program.Fail($"--against names a folder with Ludo.Server.dll in it; {against} has none");
        if (nodeCores is < 0 or > 32 || capacityP99 is < 0 or > 10_000) return Program.Fail("--node-cores takes 0 to 32 and --capacity-p99 0 to 10000 ms");
        if (rooms is < 1 or > 2000 || seconds is <= 0 or > 300) return Program.Fail("--rooms takes 1 to 2000 and --seconds 0 to 300");
        if (nodes != 0 && (nodes is < 2 or > 4 || rooms * nodes > 4000 || rounds is < 1 or > 10))
            return Program.Fail("--nodes takes 2 to 4, with --rooms times --nodes at most 4000 and --rounds 1 to 10");
        if (nodes != 0) return NodesBenchmark.RunAsync(rooms, nodes, TimeSpan.FromSeconds(seconds), rounds, nodeCores, capacityP99, against).GetAwaiter().GetResult();
        return OpenLoopRooms.RunOneServerAsync(rooms, TimeSpan.FromSeconds(seconds), inProcess).GetAwaiter().GetResult();
    }

    static double Median(IEnumerable<double> values) => ChildProcess.Percentile(values.ToArray(), 0.5);

    static async Task<Figures> RunAsync(int refereedRooms, TimeSpan measure, bool baseline, int computerClients, Variant variant)
    {
        int rooms = baseline ? refereedRooms * 2 : refereedRooms;
        var folder = Directory.CreateTempSubdirectory("ludo-rooms-bench-").FullName;
        var data = Path.Combine(folder, "server");
        var started = new List<Process>();
        ServerProcess? server = null;
        ServerCluster? cluster = null;
        try
        {
            var settings = new Dictionary<string, string> { ["Wallet:KeepMatchLog"] = variant.Log ? "true" : "false" };
            List<(string Nick, string Token)> members;
            string address;
            if (variant.KillNode)
            {
                // Each rebuild's own timing, told by the restorer.
                settings["Logging:LogLevel:Ludo.Server.Referee.RoomRestorer"] = "Information";
                // And why a node dropped its connections, for the slowest rooms.
                settings["Logging:LogLevel:Ludo.Server.Cluster.Rooms.ClusterRooms"] = "Information";
                cluster = await ServerCluster.StartAsync(2, settings, dataDirectory: data);
                members = await NodesBenchmark.MembersAsync(cluster, rooms * PlayersPerRoom);
                address = string.Join(',', cluster.Nodes.Select(n => n.Server.BaseAddress.ToString()));
            }
            else
            {
                members = await AddMembersAsync(data, rooms * PlayersPerRoom + computerClients);
                server = await ServerProcess.StartAsync(data, settings);
                address = server.BaseAddress.ToString();
            }

            // A worker handles a few hundred lean clients with room to spare; more processes only crowd the server's cores.
            int workers = Math.Clamp(rooms / 170 + 1, 2, 8);
            var self = SelfProgram();
            var list = new List<(Process Process, string Results)>();
            for (int w = 0, from = 0; w < workers; w++)
            {
                int count = rooms / workers + (w < rooms % workers ? 1 : 0);
                var resultFile = Path.Combine(folder, $"worker{w}.txt");
                var seats = Path.Combine(folder, $"worker{w}-members.txt");
                File.WriteAllLines(seats, members.Skip(from * PlayersPerRoom).Take(count * PlayersPerRoom).Select(m => m.Nick + " " + m.Token));
                var p = Launch(started, self, ["rooms-worker", address, Int(from), Int(count), Seconds(measure), resultFile, seats, baseline ? "baseline" : "refereed",
                    variant.DropsPerMinute.ToString(CultureInfo.InvariantCulture)]);
                list.Add((p, resultFile));
                from += count;
            }
            foreach (var (p, _) in list)
                if (await ReadUntil(p, "ready") is null) throw new InvalidOperationException("a worker did not connect its clients");

            foreach (var (p, _) in list) p.StandardInput.WriteLine("go");
            TimeSpan cpu = TimeSpan.Zero;
            long killedAt = 0, restartedAt = 0, declaredDeadAt = 0;
            var killedWall = DateTimeOffset.MinValue;
            int killedNode = -1;
            HashSet<int> roomsOnKilled = [];
            if (variant.Restart)
            {
                await Task.Delay(Warmup + measure / 2);
                killedAt = Stopwatch.GetTimestamp();
                await server!.KillAsync();
                await server.RestartAsync();
                restartedAt = Stopwatch.GetTimestamp();
            }
            else if (variant.KillNode)
            {
                await Task.Delay(Warmup + measure / 2);
                // The node holding the most rooms' grains (a table's rooms are named "table-match").
                var hosts = await cluster!.HostsAsync(key => key.Contains('-', StringComparison.Ordinal));
                if (hosts.Count == 0) throw new InvalidOperationException("no node holds a room grain: the cluster's rooms are not grains, so no node's death can be measured");
                killedNode = hosts.Values.GroupBy(n => n).MaxBy(g => g.Count())!.Key;
                roomsOnKilled = [.. hosts.Where(h => h.Value == killedNode).Select(h => int.Parse(h.Key[..h.Key.IndexOf('-')], CultureInfo.InvariantCulture))];
                killedAt = Stopwatch.GetTimestamp();
                killedWall = DateTimeOffset.Now;
                await cluster.KillAsync(killedNode);
                declaredDeadAt = await DeclaredDeadAsync(cluster, killedNode);
            }
            else cpu = await ServerCpuAsync(server!.Process, measure);
            foreach (var (p, _) in list) await p.WaitForExitAsync();
            if (list.Any(w => w.Process.ExitCode != 0)) throw new InvalidOperationException("a worker failed");

            var latencies = new List<double>();
            var clean = new List<double>();
            var relayed = new List<double>();
            var returns = new List<double>();
            long playedAgain = 0;
            var playedAgainOnKilled = new List<double>();
            var traces = new List<string>();
            var playedTables = new HashSet<int>();
            var playedAgainOnSurvivor = new List<double>();
            long askedAgain = 0;
            long events = 0, deliveries = 0, results = 0, refusals = 0, matches = 0, relayEvents = 0, lost = 0, roomsBack = 0, seatingsFailed = 0;
            foreach (var (_, file) in list)
            {
                var lines = File.ReadAllLines(file);
                var head = lines[0].Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                (events, deliveries, results, refusals, matches, relayEvents, lost, seatingsFailed) =
                    (events + head[0], deliveries + head[1], results + head[2], refusals + head[3], matches + head[4], relayEvents + head[5], lost + head[6], seatingsFailed + head[7]);
                askedAgain += head[8];
                foreach (var l in lines.Skip(1))
                {
                    if (l[0] == 't')
                    {
                        traces.Add(l);
                        continue;
                    }
                    var text = l.AsSpan(2);
                    if (text.IndexOf(' ') is int space and >= 0)
                    {
                        // "p TIMESTAMP TABLE": when the table played again.
                        int table = int.Parse(text[(space + 1)..], CultureInfo.InvariantCulture);
                        if (l[0] == 'p' && killedAt != 0 && roomsOnKilled.Contains(table) && playedTables.Add(table))
                            playedAgainOnKilled.Add(Stopwatch.GetElapsedTime(killedAt, long.Parse(text[..space], CultureInfo.InvariantCulture)).TotalMilliseconds);
                        // The surviving node's rooms that the death disturbed too (their devices on the dead node, or
                        // their activation's directory entry kept there).
                        else if (l[0] == 'p' && killedAt != 0 && !roomsOnKilled.Contains(table))
                            playedAgainOnSurvivor.Add(Stopwatch.GetElapsedTime(killedAt, long.Parse(text[..space], CultureInfo.InvariantCulture)).TotalMilliseconds);
                        text = text[..space];
                    }
                    double value = double.Parse(text, CultureInfo.InvariantCulture);
                    switch (l[0])
                    {
                        case 'b': relayed.Add(value); break;
                        case 'd': returns.Add(value); break;
                        case 'p':
                            playedAgain = Math.Max(playedAgain, (long)value);
                            roomsBack++;
                            break;
                        case 'r':
                            latencies.Add(value);
                            clean.Add(value);
                            break;
                        default: latencies.Add(value); break;
                    }
                }
            }
            // Every match played is settled by now (the last ones as their tables left); give the writes a moment.
            var (settled, wrong) = cluster != null ? await NodesBenchmark.SettlementsAsync(cluster, matches) : await SettlementsAsync(data, matches);
            var sorted = latencies.Order().ToArray();
            var cleanSorted = clean.Order().ToArray();
            Console.WriteLine($"[{variant.Name}] cores={Environment.ProcessorCount} workers={workers} clients={rooms * PlayersPerRoom} matches_played={matches} results_seen={results} refused={refusals} seatings_failed={seatingsFailed}" +
                string.Create(CultureInfo.InvariantCulture, $" p90_ms={Percentile(sorted, 0.90):F2} p999_ms={Percentile(sorted, 0.999):F2} max_ms={(sorted.Length > 0 ? sorted[^1] : double.NaN):F2} settlements_not_closing_four_stakes={wrong}"));
            if (baseline)
            {
                var b = relayed.Order().ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"baseline relay_rooms={refereedRooms} p50_ms={Percentile(b, 0.50):F2} p99_ms={Percentile(b, 0.99):F2} p999_ms={Percentile(b, 0.999):F2} events_per_s={relayEvents / measure.TotalSeconds:F0} deliveries_per_s={b.Length / measure.TotalSeconds:F0} (server CPU below covers both kinds of rooms)"));
            }
            double cpuPer1k = cpu.TotalMilliseconds / ((events + relayEvents) / 1000.0);
            string cpuText = variant.Restart || variant.KillNode ? "" : string.Create(CultureInfo.InvariantCulture, $" server_cpu_ms_per_1k_events={cpuPer1k:F1}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[{variant.Name}] rooms={refereedRooms} p50_ms={Percentile(sorted, 0.50):F2} p99_ms={Percentile(sorted, 0.99):F2} events_per_s={events / measure.TotalSeconds:F0} deliveries_per_s={deliveries / measure.TotalSeconds:F0} matches_settled={settled}{cpuText}"));
            var returned = returns.Order().ToArray();
            if (variant.DropsPerMinute > 0 || variant.Restart || variant.KillNode)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"[{variant.Name}] returns={returned.Length} lost_seats={lost} return_p50_ms={Percentile(returned, 0.50):F0} return_p99_ms={Percentile(returned, 0.99):F0} p99_ms_rooms_without_a_drop={Percentile(cleanSorted, 0.99):F2}"));
            double playAgainMs = double.NaN;
            if (variant.Restart)
            {
                playAgainMs = roomsBack == 0 ? double.NaN : Stopwatch.GetElapsedTime(killedAt, playedAgain).TotalMilliseconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"[restart] rooms_in_play={refereedRooms} rooms_playing_again={roomsBack} every_match_playing_again_ms_after_kill={playAgainMs:F0} after_start={(roomsBack == 0 ? double.NaN : Stopwatch.GetElapsedTime(restartedAt, playedAgain).TotalMilliseconds):F0} start_took_ms={Stopwatch.GetElapsedTime(killedAt, restartedAt).TotalMilliseconds:F0} matches_settled_once={(settled == matches && wrong == 0 ? "yes" : "no")} (target: under 5 s)"));
            }
            if (variant.KillNode)
            {
                var back = playedAgainOnKilled.Order().ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"[kill-node] nodes=2 killed_node={killedNode} rooms_on_it={roomsOnKilled.Count} playing_again={back.Length} play_again_ms_after_kill p50={Percentile(back, 0.50):F0} p99={Percentile(back, 0.99):F0} max={(back.Length > 0 ? back[^1] : double.NaN):F0} matches_played={matches} settled={settled} settled_once={(settled == matches && wrong == 0 ? "yes" : "no")} lost_seats={lost} requests_asked_again_after_3s_of_silence={askedAgain} (target: p99 under 5 s; a room that never played again counts as failing)"));
            }
            if (variant.KillNode)
            {
                var alsoHit = playedAgainOnSurvivor.Order().ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"[kill-node] the surviving node's rooms disturbed too: {alsoHit.Length} playing again p50={Percentile(alsoHit, 0.50):F0} p99={Percentile(alsoHit, 0.99):F0} max={(alsoHit.Length > 0 ? alsoHit[^1] : double.NaN):F0} ms after the kill"));
            }
            if (variant.KillNode) PrintTimeline(traces, roomsOnKilled, killedAt, killedWall, declaredDeadAt, playedAgainOnKilled, playedTables, cluster!, killedNode);
            bool computerPassed = computerClients == 0
                || await ComputerPhaseAsync(address, server!.Process, members.Skip(rooms * PlayersPerRoom).Select(m => m.Token).ToArray(), measure);
            // Drops may meet a refusal honestly (a request on its way as the turn moved); without them, none is expected.
            bool disturbed = variant.DropsPerMinute > 0 || variant.Restart || variant.KillNode;
            bool refusalsFine = refusals == 0 || disturbed;
            // Without drops or a restart every table sits down; with them, a table caught by one tries again in a new room.
            refusalsFine &= seatingsFailed == 0 || disturbed;
            bool passed = settled == matches && wrong == 0 && refusalsFine && computerPassed && lost == 0 && (!variant.Restart || roomsBack >= refereedRooms)
                && (!variant.KillNode || playedAgainOnKilled.Count == roomsOnKilled.Count);
            return new Figures(Percentile(sorted, 0.50), Percentile(sorted, 0.99), Percentile(cleanSorted, 0.99), cpuPer1k, events, returned, (int)lost, playAgainMs, passed);
        }
        finally
        {
            foreach (var p in started)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.Dispose();
            }
            if (server != null) await server.DisposeAsync();
            if (cluster != null) await cluster.DisposeAsync();
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>When the cluster's membership first counts the killed node dead (0 when it did not within 30 s).</summary>
    static async Task<long> DeclaredDeadAsync(ServerCluster cluster, int node)
    {
        await using var pg = new Npgsql.NpgsqlConnection(cluster.ConnectionString);
        await pg.OpenAsync();
        await using var c = new Npgsql.NpgsqlCommand("SELECT status FROM cluster_members WHERE cluster_id = @c AND proxy_port = @p", pg);
        c.Parameters.AddWithValue("@c", cluster.Id);
        c.Parameters.AddWithValue("@p", cluster.Nodes[node].GatewayPort);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (await c.ExecuteScalarAsync() is int status && status == (int)Orleans.Runtime.SiloStatus.Dead) return Stopwatch.GetTimestamp();
            await Task.Delay(20);
        }
        return 0;
    }

    /// <summary>
    /// How the killed node's rooms came back, each part from the kill, p50 and p99 over the rooms (a room's part is
    /// its last seat's): the node declared dead, the devices' sockets dropped, their reconnect attempts, the
    /// ReturnToRoom that got the seat back sent and answered (the first answer of a room waits for its activation and
    /// rebuild), the Resume, the first step played again; and the rebuilds as the surviving node timed them. Every
    /// return that found no held seat while its match was on is printed with where the table stood.
    /// </summary>
    static void PrintTimeline(List<string> traces, HashSet<int> roomsOnKilled, long killedAt, DateTimeOffset killedWall, long deadAt, List<double> playedAgain, HashSet<int> playedTables, ServerCluster cluster, int killedNode)
    {
        double Ms(long at) => at == 0 ? double.NaN : Stopwatch.GetElapsedTime(killedAt, at).TotalMilliseconds;
        var states = traces.Select(l => l.Split(' ', 5)).Where(f => f[2] == "state").ToDictionary(f => int.Parse(f[1], CultureInfo.InvariantCulture), f => (At: long.Parse(f[3], CultureInfo.InvariantCulture), Text: f[4]));
        var parsed = traces.Select(l => l.Split(' ', 13)).Where(f => f[2] != "state").Select(f => (Table: int.Parse(f[1], CultureInfo.InvariantCulture), Down: long.Parse(f[3], CultureInfo.InvariantCulture),
            Attempts: int.Parse(f[4], CultureInfo.InvariantCulture), ConnectFailures: int.Parse(f[5], CultureInfo.InvariantCulture), ServerErrors: int.Parse(f[6], CultureInfo.InvariantCulture),
            Asked: long.Parse(f[7], CultureInfo.InvariantCulture), Answered: long.Parse(f[8], CultureInfo.InvariantCulture), Resumed: long.Parse(f[9], CultureInfo.InvariantCulture),
            Code: int.Parse(f[10], CultureInfo.InvariantCulture), Context: f.Length > 11 ? string.Join(' ', f.Skip(11)) : "")).ToList();
        foreach (var lost in parsed.Where(t => t.Code == Ludo.Contracts.Rooms.RoomFailures.NoHeldSeat && t.Context.Length > 0))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[kill-node] no held seat: table={lost.Table} dropped_ms_after_kill={Ms(lost.Down):F0} code={lost.Code} {lost.Context}"));
        // The returns of the killed node's rooms that its death caused.
        var after = parsed.Where(t => roomsOnKilled.Contains(t.Table) && t.Down >= killedAt).ToList();
        var rooms = after.GroupBy(t => t.Table).ToList();
        string Line(string part, IEnumerable<double> values)
        {
            var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
            return string.Create(CultureInfo.InvariantCulture, $"  {part,-44} p50={Percentile(sorted, 0.50),7:F0} p99={Percentile(sorted, 0.99),7:F0} max={(sorted.Length > 0 ? sorted[^1] : double.NaN),7:F0} n={sorted.Length}");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[kill-node] timeline of the killed node's rooms, ms after the kill (declared dead at {Ms(deadAt):F0}):"));
        // A bot whose model failed on a step drops its own connection and comes back; that is not the kill's doing.
        int misfits = after.Count(t => t.Context.StartsWith("closed: " + RoomsWireClient.ReceiverFailed, StringComparison.Ordinal));
        after = [.. after.Where(t => !t.Context.StartsWith("closed: " + RoomsWireClient.ReceiverFailed, StringComparison.Ordinal))];
        rooms = [.. after.GroupBy(t => t.Table)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bots that dropped themselves on a step their model refused, left out below: {misfits}"));
        Console.WriteLine(Line("last socket of the room dropped", rooms.Select(r => r.Max(t => Ms(t.Down)))));
        Console.WriteLine(Line("reconnect attempts of a seat (count)", after.Select(t => (double)t.Attempts)));
        Console.WriteLine(Line("  of them refused: server error (count)", after.Select(t => (double)t.ServerErrors)));
        Console.WriteLine(Line("  of them failed to connect (count)", after.Select(t => (double)t.ConnectFailures)));
        Console.WriteLine(Line("room's first ReturnToRoom answered", rooms.Select(r => r.Where(t => t.Code == 0).Select(t => Ms(t.Answered)).DefaultIfEmpty(double.NaN).Min())));
        Console.WriteLine(Line("  that return's answer took", rooms.Select(r => r.Where(t => t.Code == 0).OrderBy(t => t.Answered).Take(1).Select(t => Stopwatch.GetElapsedTime(t.Asked, t.Answered).TotalMilliseconds).DefaultIfEmpty(double.NaN).First())));
        Console.WriteLine(Line("room's last ReturnToRoom sent", rooms.Select(r => r.Max(t => Ms(t.Asked)))));
        Console.WriteLine(Line("room's last Resume heard", rooms.Select(r => r.Max(t => Ms(t.Resumed)))));
        Console.WriteLine(Line("room played again", playedAgain));
        // The rooms that came back last, or never, seat by seat: where their time went.
        foreach (var r in rooms.OrderByDescending(r => r.Max(t => Math.Max(Ms(t.Resumed), Ms(t.Asked)))).Take(3))
            foreach (var t in r)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  slowest: table={t.Table} dropped={Ms(t.Down):F0} attempts={t.Attempts} connect_failures={t.ConnectFailures} server_errors={t.ServerErrors} asked={Ms(t.Asked):F0} answered={Ms(t.Answered):F0} code={t.Code} resumed={Ms(t.Resumed):F0} {t.Context}"));
        // What the surviving node said about the slowest rooms (their names are "table-match").
        var slowest = rooms.OrderByDescending(r => r.Max(t => Math.Max(Ms(t.Resumed), Ms(t.Asked)))).Take(3).Select(r => r.Key + "-").ToArray();
        var said = cluster.Nodes.Where(n => n.Index != killedNode).SelectMany(n => n.Server.Output.Split('\n')).ToArray();
        for (int i = 1; i < said.Length; i++)
            if (slowest.Any(name => said[i].Contains("room " + name, StringComparison.OrdinalIgnoreCase) || said[i].Contains("Room " + name, StringComparison.Ordinal)))
                Console.WriteLine("  node said: " + said[i - 1].Trim() + " " + said[i].Trim());
        // Matches the kill caught on their deciding step: logged, not yet heard; settled at the rebuild, no room to return to.
        var decided = said.Where(l => l.Contains("was decided before the restart", StringComparison.Ordinal)).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  matches found decided at their rebuild (settled then, their seats told there is none): {decided.Count} {string.Join(' ', decided.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"of room (\S+)").Groups[1].Value))}"));
        // Rooms whose activation went while their match was on (each such room is rebuilt once more).
        // Everything else the node said from 3 s after the kill on, but the cluster's own retries.
        foreach (var l in said.Where(l => l.Length > 19 && l.StartsWith("20", StringComparison.Ordinal) && string.CompareOrdinal(l[11..19], killedWall.AddSeconds(3).ToString("HH:mm:ss", CultureInfo.InvariantCulture)) >= 0
                     && !l.Contains("Polly", StringComparison.Ordinal) && !l.Contains("is back with", StringComparison.Ordinal)).Take(15))
            Console.WriteLine("  later: " + (l.Length > 300 ? l[..300] : l));
        var goneLines = said.Where(l => l.Contains("goes with its match in play", StringComparison.Ordinal)).ToList();
        foreach (var gone in goneLines.Select(l => l[(l.IndexOf("goes with", StringComparison.Ordinal) + 28)..]).GroupBy(r => r))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  activations gone with a match in play: {gone.Count()} for {gone.Key}"));
        var goneRooms = goneLines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"Room (\d+)-")).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        if (goneLines.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  of them the killed node's rooms: {goneRooms.Count(roomsOnKilled.Contains)}, the surviving node's: {goneRooms.Count(r => !roomsOnKilled.Contains(r))}; said at {string.Join(", ", goneLines.Select(l => l[11..19]).Distinct())} (the kill at {killedWall:HH:mm:ss.fff})"));
        foreach (var table in roomsOnKilled.Where(t => !playedTables.Contains(t)).Order())
        {
            var (at, rest) = states.GetValueOrDefault(table);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  not played again: table={table} last_step={Ms(at):F0} {rest}"));
            foreach (var t in after.Where(t => t.Table == table))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    dropped={Ms(t.Down):F0} attempts={t.Attempts} asked={Ms(t.Asked):F0} answered={Ms(t.Answered):F0} code={t.Code} resumed={Ms(t.Resumed):F0}"));
        }
        // "Room R is back with its match K after N entries in M ms": the surviving nodes' own timing of each rebuild.
        var rebuilds = cluster.Nodes.Where(n => n.Index != killedNode).SelectMany(n => n.Server.Output.Split('\n'))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"after (\d+) entries in (\d+) ms")).Where(m => m.Success).ToList();
        Console.WriteLine(Line("rebuild on activation (log read + replay)", rebuilds.Select(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))));
        Console.WriteLine(Line("  entries replayed (count)", rebuilds.Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))));
    }

    /// <summary>The server process's CPU time over the measured window, which starts once the warm-up is over.</summary>
    static async Task<TimeSpan> ServerCpuAsync(Process server, TimeSpan measure)
    {
        await Task.Delay(Warmup);
        server.Refresh();
        var before = server.TotalProcessorTime;
        await Task.Delay(measure);
        server.Refresh();
        return server.TotalProcessorTime - before;
    }

    /// <summary>
    /// The computer-match phase: each client plays whole matches against the computer over HTTP; the server's CPU
    /// over the measured window against every step its answers carried in it. False when any request was refused.
    /// </summary>
    static async Task<bool> ComputerPhaseAsync(string address, Process server, string[] tokens, TimeSpan measure)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = tokens.Length }) { BaseAddress = new Uri(address.TrimEnd('/') + "/") };
        var loads = tokens.Select(t => new ComputerMatchLoad(http, t)).ToArray();
        long now = Stopwatch.GetTimestamp();
        long countFrom = now + (long)(Warmup.TotalSeconds * Stopwatch.Frequency), until = countFrom + (long)(measure.TotalSeconds * Stopwatch.Frequency);
        var playing = Task.WhenAll(loads.Select(l => Task.Run(() => l.PlayAsync(countFrom, until))));
        var cpu = await ServerCpuAsync(server, measure);
        await playing;
        var sorted = loads.SelectMany(l => l.Latencies).Order().ToArray();
        long requests = loads.Sum(l => l.Requests), steps = loads.Sum(l => l.Steps), refused = loads.Sum(l => l.Refusals);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"computer clients={tokens.Length} matches={loads.Sum(l => l.Matches)} refused={refused} requests_per_s={requests / measure.TotalSeconds:F0} steps_per_s={steps / measure.TotalSeconds:F0} p50_ms={Percentile(sorted, 0.50):F2} p99_ms={Percentile(sorted, 0.99):F2} server_cpu_ms_per_1k_steps={cpu.TotalMilliseconds / (steps / 1000.0):F1} server_cpu_ms_per_1k_requests={cpu.TotalMilliseconds / (requests / 1000.0):F1}"));
        return refused == 0;
    }

    /// <summary>
    /// Funded, active members, one per seat, each with a session. They are written straight into the new wallet file
    /// (the service's sign-up hashes a password for each, which would take minutes for thousands), then given
    /// sessions by the wallet's own operator code.
    /// </summary>
    internal static async Task<List<(string Nick, string Token)>> AddMembersAsync(string data, int count)
    {
        using var wallet = await WalletOperator.OpenAsync(data);
        var ids = new List<(string, int)>();
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "wallet.db"), Pooling = false }.ToString()))
        {
            db.Open();
            using var tx = db.BeginTransaction();
            using var insert = db.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = """
                INSERT INTO members (user_name, name, mobile, email, password_hash, referral_code, pin_id, balance_cents, created_ms)
                VALUES (@u, @u, '5550000', 'bench@example.com', 'no password', @r, 1, 100000000, 0) RETURNING id
                """;
            var user = insert.Parameters.Add("@u", SqliteType.Text);
            var referral = insert.Parameters.Add("@r", SqliteType.Text);
            for (int i = 0; i < count; i++)
            {
                user.Value = $"b{i / PlayersPerRoom}s{i % PlayersPerRoom}";
                referral.Value = "BENCH" + Int(i);
                ids.Add(((string)user.Value, Convert.ToInt32(insert.ExecuteScalar(), CultureInfo.InvariantCulture)));
            }
            tx.Commit();
        }
        var members = new List<(string, string)>();
        foreach (var (nick, id) in ids) members.Add((nick, await wallet.StartSessionAsync(id)));
        return members;
    }

    /// <summary>How many matches the wallet file holds, once it holds as many as were played (or 30 s passed), and how many do not close four stakes.</summary>
    static async Task<(long Settled, long Wrong)> SettlementsAsync(string data, long played)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "wallet.db"), Pooling = false }.ToString());
        db.Open();
        long Count(string sql)
        {
            using var c = db.CreateCommand();
            c.CommandText = sql;
            return Convert.ToInt64(c.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        var clock = Stopwatch.StartNew();
        while (Count("SELECT COUNT(*) FROM matches") < played && clock.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(100);
        return (Count("SELECT COUNT(*) FROM matches"),
            Count("SELECT COUNT(*) FROM matches m WHERE (SELECT COUNT(*) FROM stakes s WHERE s.match_id = m.id) <> 4"));
    }

    /// <summary>One worker: its share of the rooms, four bots each, playing matches until the measured time is over.</summary>
    public static Command WorkerCommand()
    {
        var address = new Argument<string>("address") { Description = "The server's base address, or a cluster's nodes' joined by commas." };
        var from = new Argument<int>("from");
        var count = new Argument<int>("count");
        var seconds = new Argument<double>("seconds");
        var results = new Argument<string>("results-file");
        var members = new Argument<string>("members-file");
        var kind = new Argument<string>("kind");
        kind.AcceptOnlyFromAmong("refereed", "baseline");
        var drops = new Argument<double>("drops-per-minute");
        var command = new Command("rooms-worker", "The rooms benchmark's load: started by it, not by hand.") { address, from, count, seconds, results, members, kind, drops };
        command.Hidden = true;
        command.SetAction(r => WorkerAsync(r.GetValue(address)!, r.GetValue(from), r.GetValue(count), TimeSpan.FromSeconds(r.GetValue(seconds)),
            r.GetValue(results)!, r.GetValue(members)!, r.GetValue(kind) == "baseline", r.GetValue(drops)).GetAwaiter().GetResult());
        return command;
    }

    static async Task<int> WorkerAsync(string address, int from, int count, TimeSpan measure, string resultsFile, string membersFile, bool baseline, double dropsPerMinute)
    {
        // One address, or a cluster's nodes joined by commas (each seat starts on its NodeOf), and a seat whose
        // connection went tries the next node each time, as the game's room client moves on when a node dies.
        var hubs = address.Split(',').Select(a => new UriBuilder(a.TrimEnd('/') + SignalRNetwork.HubPath) { Scheme = "ws" }.Uri).ToArray();
        int[] nodeOf = [.. Enumerable.Range(0, count * PlayersPerRoom).Select(i => NodeOf(from + i / PlayersPerRoom, i % PlayersPerRoom, hubs.Length))];
        var members = File.ReadAllLines(membersFile).Select(l => l.Split(' ')).ToArray();
        var bots = new RoomBot[count];
        long ticks(TimeSpan t) => (long)(t.TotalSeconds * Stopwatch.Frequency);
        using var gate = new SemaphoreSlim(32);
        long startAt = 0;
        var clientsOf = new RoomsWireClient[count][];
        await Task.WhenAll(Enumerable.Range(0, count).Select(async r =>
        {
            clientsOf[r] = new RoomsWireClient[PlayersPerRoom];
            for (int seat = 0; seat < PlayersPerRoom; seat++)
            {
                var (nick, token) = (members[r * PlayersPerRoom + seat][0], members[r * PlayersPerRoom + seat][1]);
                int s = seat, room = r;
                await gate.WaitAsync();
                try
                {
                    clientsOf[r][seat] = await RoomsWireClient.ConnectAsync(hubs[nodeOf[r * PlayersPerRoom + seat]], nick, token, (code, data, now) => bots[room]?.OnEvent(s, code, data, now));
                }
                finally
                {
                    gate.Release();
                }
            }
        }));
        Console.WriteLine("ready");
        if (Console.ReadLine() != "go") return 1;

        startAt = Stopwatch.GetTimestamp();
        long countFrom = startAt + ticks(Warmup), until = countFrom + ticks(measure);
        // With a baseline, every other table only relays.
        for (int r = 0; r < count; r++)
        {
            int room = r;
            bots[r] = new RoomBot(from + r, clientsOf[r], countFrom, until, relay: baseline && (from + r) % 2 == 1,
                reconnect: seat => RoomsWireClient.ConnectAsync(hubs[nodeOf[room * PlayersPerRoom + seat] = (nodeOf[room * PlayersPerRoom + seat] + 1) % hubs.Length], members[room * PlayersPerRoom + seat][0], members[room * PlayersPerRoom + seat][1],
                    (code, data, now) => bots[room].OnEvent(seat, code, data, now), TimeSpan.FromSeconds(5)), hubs.Length);
            for (int seat = 0; seat < PlayersPerRoom; seat++) bots[r].Watch(seat);
        }
        // Devices drop at random moments, each device with the same chance every second.
        var drops = new Random(from + 7);
        double dropChance = dropsPerMinute / 60;
        long nextDropCheck = startAt + Stopwatch.Frequency;
        var stagger = new Random(from);
        var due = bots.Select(_ => startAt + (long)(stagger.NextDouble() * ticks(RoomBot.RequestEvery))).ToArray();
        var playing = Task.WhenAll(bots.Select(async b =>
        {
            await gate.WaitAsync();
            gate.Release();
            await b.PlayAsync(until);
        }));
        // One beat for the worker's tables: a timer per table costs more than the sends.
        while (!playing.IsCompleted)
        {
            long now = Stopwatch.GetTimestamp();
            for (int r = 0; r < count; r++) bots[r].Tick(now, ref due[r]);
            if (dropChance > 0 && now >= nextDropCheck)
            {
                nextDropCheck += Stopwatch.Frequency;
                if (now < until)
                    for (int r = 0; r < count; r++)
                        for (int seat = 0; seat < PlayersPerRoom; seat++)
                            if (drops.NextDouble() < dropChance) bots[r].Drop(seat);
            }
            await Task.Delay(1);
        }
        await playing;
        await Task.Delay(500);
        await Task.WhenAll(bots.SelectMany(b => b.Clients).Select(c => c.DisposeAsync().AsTask()));
        using var output = new StreamWriter(resultsFile);
        var refereed = bots.Where(b => !b.Relay).ToArray();
        output.WriteLine($"{refereed.Sum(b => b.Events)} {refereed.Sum(b => b.Deliveries)} {refereed.Sum(b => b.Results)} {bots.Sum(b => b.Refusals)} {refereed.Sum(b => b.Matches)} {bots.Where(b => b.Relay).Sum(b => b.Events)} {bots.Sum(b => b.LostSeats)} {bots.Sum(b => b.SeatingsFailed)} {bots.Sum(b => b.AskedAgain)}");
        foreach (var b in bots)
        {
            // "r": a room none of whose devices dropped, "f": one that had a drop, "b": the relay's baseline.
            string kind = b.Relay ? "b " : b.Drops == 0 ? "r " : "f ";
            foreach (var l in b.Latencies) output.WriteLine(kind + l.ToString("F3", CultureInfo.InvariantCulture));
            foreach (var d in b.Returns) output.WriteLine("d " + d.ToString("F3", CultureInfo.InvariantCulture));
            if (b.PlayedAgainAt != 0) output.WriteLine("p " + b.PlayedAgainAt.ToString(CultureInfo.InvariantCulture) + " " + b.Room.ToString(CultureInfo.InvariantCulture));
            output.WriteLine("t " + b.Room.ToString(CultureInfo.InvariantCulture) + " state " + b.State());
            // "t TABLE SEAT DOWN ATTEMPTS CONNECT_FAILURES SERVER_ERRORS ASKED ANSWERED RESUMED CODE CONTEXT": one seat's way back.
            foreach (var t in b.Traces)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"t {b.Room} {t.Seat} {t.DownAt} {t.Attempts} {t.ConnectFailures} {t.ServerErrors} {t.AskedAt} {t.AnsweredAt} {t.ResumedAt} {t.Code} {t.Context}"));
        }
        return 0;
    }

    /// <summary>
    /// The node seat s of the run's room n connects to first, of N: (n + s) mod N. The room's creator (seat 0) is on
    /// node n mod N, where a room's grain is placed, so the rooms are spread evenly; with two nodes, two of each room's
    /// devices are on the room's node and two on the other.
    /// </summary>
    internal static int NodeOf(int room, int seat, int nodes) => (room + seat) % nodes;

    internal static (string File, string[] Args) SelfProgram()
    {
        var path = Environment.ProcessPath ?? "dotnet";
        return Path.GetFileNameWithoutExtension(path) == "dotnet" ? (path, [Assembly.GetExecutingAssembly().Location]) : (path, []);
    }

    internal static Process Launch(List<Process> started, (string File, string[] Args) program, string[] args)
    {
        var start = new ProcessStartInfo(program.File) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in program.Args.Concat(args)) start.ArgumentList.Add(a);
        var p = Process.Start(start) ?? throw new InvalidOperationException($"could not start {program.File}");
        started.Add(p);
        return p;
    }

    /// <summary>Reads the process's output up to the line that starts with the prefix; the rest of that line, or null at its end.</summary>
    internal static async Task<string?> ReadUntil(Process p, string prefix)
    {
        while (await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2)) is { } line)
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..];
        return null;
    }

    static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    static string Seconds(TimeSpan t) => t.TotalSeconds.ToString(CultureInfo.InvariantCulture);
}
