using System.Diagnostics;
using System.Globalization;
using Ludo.Server.Wallet;
using Ludo.TestSupport.Faults;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Ludo.Bench;

/// <summary>
/// The open-loop rooms workload on a cluster of N server programs beside a cluster of one, both up for the whole run
/// on databases of their own, their runs taking turns: at R rooms, at 0.9 N R (for N = 2, the 1.8 times the target
/// asks of two nodes) and at N R. A room's four devices are spread over the nodes, so most of a room's traffic crosses
/// nodes; each delivery is counted by the hops it took, read from which node holds each room.
/// </summary>
static class NodesBenchmark
{
    /// <summary>One kind of server the runs take turns on: its name in the figures, where its nodes listen, its members.</summary>
    sealed record Side(string Name, string[] Addresses, List<(string Nick, string Token)> Members, Func<TimeSpan> Cpu,
        Func<IReadOnlyList<string>, Task<Dictionary<string, int>>>? Hosts);

    /// <summary>
    /// Which CPUs run what: each node (and the single program, and the cluster of one, on the first node's) on a set of
    /// its own, equal in size, and the load's workers and PostgreSQL on the rest. Null: everything anywhere.
    /// </summary>
    sealed record Layout(string[] Nodes, string Load)
    {
        /// <summary>Cuts this process's own CPUs (as taskset gave them) into the nodes' sets from the front and the load's from what is left.</summary>
        public static Layout? Of(int nodes, int coresPerNode)
        {
            if (coresPerNode == 0) return null;
            // taskset, which starts the nodes on their CPUs, is Linux's.
            if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("--node-cores pins processes with taskset, on Linux only");
            using var self = Process.GetCurrentProcess();
            long mask = (long)self.ProcessorAffinity;
            int[] mine = [.. Enumerable.Range(0, 64).Where(c => (mask >> c & 1) != 0)];
            if (mine.Length <= nodes * coresPerNode)
                throw new ArgumentException($"{nodes} nodes of {coresPerNode} cores need more than the {mine.Length} this benchmark may run on, with some left for the load");
            var load = mine[(nodes * coresPerNode)..];
            // What this process starts from now on (the load's workers, a PostgreSQL of its own) runs on the load's CPUs.
            self.ProcessorAffinity = (nint)load.Aggregate(0L, (m, c) => m | 1L << c);
            return new Layout([.. Enumerable.Range(0, nodes).Select(n => List(mine.Skip(n * coresPerNode).Take(coresPerNode)))], List(load));
        }

        static string List(IEnumerable<int> cores) => string.Join(',', cores.Select(c => c.ToString(CultureInfo.InvariantCulture)));
    }

    /// <param name="coresPerNode">with a value, the CPUs are cut up as <see cref="Layout"/> says; 0: nothing is pinned</param>
    /// <param name="capacityP99">with a value, the capacity runs instead of the fixed sizes: the rooms one node carries
    /// with its worst p99 under this many ms, found by stepping, then two nodes at 1.8 times that beside it; at most
    /// <paramref name="rooms"/> rooms on the nodes</param>
    /// <param name="against">the folder of another build of the server (the baseline): its cluster of one and of N
    /// take their turns beside these, as "base_n1" and "base_nN", on the same CPUs and at the same rooms</param>
    public static async Task<int> RunAsync(int rooms, int nodes, TimeSpan measure, int rounds, int coresPerNode = 0, double capacityP99 = 0, string? against = null)
    {
        int[] sizes = [.. new[] { rooms, (int)Math.Ceiling(0.9 * nodes * rooms), nodes * rooms }.Distinct()];
        int seats = (capacityP99 > 0 ? rooms : sizes.Max()) * OpenLoopRooms.PlayersPerRoom;
        string many = "n" + nodes.ToString(CultureInfo.InvariantCulture);
        var layout = Layout.Of(nodes, coresPerNode);
        var folder = Directory.CreateTempSubdirectory("ludo-cluster-rooms-").FullName;
        var clusters = new List<ServerCluster>();
        ServerProcess? single = null;
        try
        {
            // The program as it runs without a cluster (its rooms in its memory, SQLite), the measure of what the grains cost.
            var singleData = Path.Combine(folder, "single");
            var singleMembers = await RoomsBenchmark.AddMembersAsync(singleData, seats);
            single = await ServerProcess.StartAsync(singleData, cores: layout?.Nodes[0]);
            var server = single;
            var sides = new List<Side>
            {
                new("single", [single.BaseAddress.ToString()], singleMembers, () =>
                {
                    server.Process.Refresh();
                    return server.Process.TotalProcessorTime;
                }, null),
            };
            foreach (var (prefix, program) in new[] { ("", (string?)null), ("base_", against) }.Where(b => b.Item1 == "" || against != null))
                foreach (int count in new[] { 1, nodes })
                {
                    var cluster = await ServerCluster.StartAsync(count, dataDirectory: Path.Combine(folder, prefix + "n" + count.ToString(CultureInfo.InvariantCulture)),
                        cores: layout?.Nodes[..count], programDirectory: program);
                    clusters.Add(cluster);
                    sides.Add(Of(prefix + "n" + count.ToString(CultureInfo.InvariantCulture), cluster, await MembersAsync(cluster, seats)));
                }
            string baseline = against != null ? $"; base_n1 and base_{many} the same of the server built in {against}" : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cores={Environment.ProcessorCount} nodes={nodes} rounds={rounds} send_every_ms={OpenLoopRooms.SendEvery.TotalMilliseconds} sides: single = the server without a cluster, n1 = a cluster of one, {many} = of {nodes}{baseline}"));
            Console.WriteLine(layout is null
                ? "layout: not pinned (every node, the load's workers and PostgreSQL share this machine's CPUs)"
                : $"layout: {string.Join(' ', sides.Skip(1).Zip(clusters).SelectMany(p => p.Second.Nodes.Select(n => $"{p.First.Name}_node{n.Index}={CoresOf(n.Server.Process.Id)}")))} " +
                  $"single={CoresOf(single.Process.Id)} load_workers={layout.Load} postgres={await PostgresCoresAsync(clusters[0])}");
            var all = new List<OpenLoopRooms.Figures>();
            int run = 0;
            async Task<OpenLoopRooms.Figures> RunOn(Side side, int size)
            {
                string name = $"{side.Name}r{size.ToString(CultureInfo.InvariantCulture)}x{(run++).ToString(CultureInfo.InvariantCulture)}";
                var figures = await OpenLoopRooms.RunAsync(name, folder, side.Addresses, side.Members, size, RoomsBenchmark.Warmup, measure, side.Cpu, side.Hosts);
                Console.WriteLine(figures.Line());
                if (side.Hosts != null) Console.WriteLine($"[{name}] {figures.HopsLine()}");
                all.Add(figures);
                return figures;
            }
            Side Named(string name) => sides.First(s => s.Name == name);
            var prefixes = against != null ? new[] { "", "base_" } : [""];
            if (capacityP99 > 0)
            {
                // The baseline is judged at the rooms this build's node carries: both builds' two nodes then meet the same load.
                int found = await OneNodeCapacityAsync(size => RunOn(Named("n1"), size), capacityP99, rooms);
                var carried = prefixes.ToDictionary(p => p, _ => found);
                int Twice(string prefix) => Math.Min(rooms, (int)Math.Ceiling(1.8 * carried[prefix]));
                int judgedFrom = all.Count;
                for (int round = 0; round < rounds; round++)
                    for (int k = 0; k < sides.Count; k++)
                    {
                        var side = sides[(k + round) % sides.Count];
                        string prefix = side.Name.StartsWith("base_", StringComparison.Ordinal) ? "base_" : "";
                        await RunOn(side, side.Name.EndsWith(many, StringComparison.Ordinal) ? Twice(prefix) : carried[prefix]);
                    }
                var judged = all.Skip(judgedFrom).ToList();
                foreach (var prefix in prefixes) CapacitySummary(judged, prefix, many, carried[prefix], Twice(prefix), capacityP99);
                return judged.All(f => f.Lost == 0 && f.Failed == 0) ? 0 : 1;
            }
            for (int round = 0; round < rounds; round++)
                foreach (int size in sizes)
                    // The sides take turns, the first of each turn moving on every time.
                    for (int k = 0; k < sides.Count; k++)
                        await RunOn(sides[(k + round + Array.IndexOf(sizes, size)) % sides.Count], size);
            foreach (var prefix in prefixes) Summary(all, prefix, many, sizes);
            return all.All(f => f.Lost == 0 && f.Failed == 0) ? 0 : 1;
        }
        catch (InvalidOperationException)
        {
            foreach (var cluster in clusters) Console.Error.WriteLine(cluster.Report());
            throw;
        }
        finally
        {
            foreach (var cluster in clusters) await cluster.DisposeAsync();
            if (single != null) await single.DisposeAsync();
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The most rooms one node carries with every delivery's p99 under the limit and none lost, to within a tenth:
    /// from a quarter of the most rooms, up by half while it holds, then halving the gap between held and not held.
    /// </summary>
    static async Task<int> OneNodeCapacityAsync(Func<int, Task<OpenLoopRooms.Figures>> run, double limitMs, int rooms)
    {
        int most = (int)(rooms / 1.8), held = 0, failed = int.MaxValue, size = Math.Max(10, rooms / 4);
        for (int step = 0; step < 8; step++)
        {
            var f = await run(size);
            bool holds = f.P99 <= limitMs && f.Lost == 0 && f.Failed == 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[capacity] n1 at {size} rooms: p99_ms={f.P99:F2} {(holds ? "holds" : "does not hold")} under {limitMs:F0} ms"));
            if (holds) held = size;
            else failed = size;
            int next = failed == int.MaxValue ? Math.Min(most, size * 3 / 2) : held == 0 ? size / 2 : (held + failed) / 2;
            next = Math.Max(10, next / 10 * 10);
            if (next == size || (failed != int.MaxValue && failed - held <= Math.Max(10, held / 10))) break;
            size = next;
        }
        return Math.Max(held, 10);
    }

    /// <summary>The rounds at the capacity found, worst of each side, and the targets judged on them (for one build: its prefix).</summary>
    static void CapacitySummary(List<OpenLoopRooms.Figures> judged, string prefix, string many, int carried, int twice, double limitMs)
    {
        OpenLoopRooms.Figures[] Of(string side) => [.. judged.Where(f => f.Name.StartsWith(side + "r", StringComparison.Ordinal))];
        foreach (var side in (prefix == "" ? new[] { "single" } : []).Concat([prefix + "n1", prefix + many]))
        {
            var f = Of(side);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"summary {side} rooms={f[0].Rooms} worst of {f.Length}: p50_ms={f.Max(x => x.P50):F2} p99_ms={f.Max(x => x.P99):F2} events_per_s={f.Min(x => x.EventsPerSecond):F0} cpu_ms_per_1k_events={f.Max(x => x.CpuPer1k):F1} fell_behind={f.Max(x => x.FellBehind):F0} undelivered_2s_after_end={f.Max(x => x.Lost):F0}"));
        }
        double oneP99 = Of(prefix + "n1").Max(f => f.P99), manyP99 = Of(prefix + many).Max(f => f.P99);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"target capacity{(prefix == "" ? "" : " (" + prefix.TrimEnd('_') + ")")}: {prefix}n1 carries {carried} rooms under p99 {limitMs:F0} ms (worst p99 there {oneP99:F2}); {prefix}{many} at {twice} rooms ({twice / (double)carried:F2}x) worst p99_ms={manyP99:F2}: " +
            $"{(manyP99 <= limitMs && Of(prefix + many).All(f => f.Lost == 0) ? "carried" : "not carried")} under the same limit; {(manyP99 <= oneP99 ? "at or under" : "over")} {prefix}n1's own worst p99"));
        HopSummary(Of(prefix + many), prefix + many, twice);
    }

    /// <summary>The hop's cost within each many-node run: the p99 of deliveries with one more hop less that of those with one fewer; the worst run's.</summary>
    static void HopSummary(IReadOnlyCollection<OpenLoopRooms.Figures> runs, string many, int size)
    {
        double HopP99(OpenLoopRooms.Figures f, int hops) => f.ByHops.FirstOrDefault(h => h.Hops == hops) is { Count: > 0 } h ? h.P99 : double.NaN;
        double HopAdds(int hops) => runs.Select(f => HopP99(f, hops) - HopP99(f, hops - 1)).DefaultIfEmpty(double.NaN).Max();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"target cross-node hop at {size} rooms on {many}, worst of {runs.Count} runs: p99 of deliveries with one hop less those with none {HopAdds(1):F2} ms, two hops less one {HopAdds(2):F2} ms (a hop under 5)"));
    }

    /// <summary>The CPUs a process may run on, as the kernel lists them.</summary>
    static string CoresOf(int pid) =>
        File.ReadLines($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))?[18..].Trim() ?? "?";

    /// <summary>PostgreSQL's CPUs, read off the server process that serves a connection of ours (started where it was started: pin it then).</summary>
    static async Task<string> PostgresCoresAsync(ServerCluster cluster)
    {
        await using var pg = new NpgsqlConnection(cluster.ConnectionString);
        await pg.OpenAsync();
        await using var pid = new NpgsqlCommand("SELECT pg_backend_pid()", pg);
        return CoresOf(Convert.ToInt32(await pid.ExecuteScalarAsync(), CultureInfo.InvariantCulture));
    }

    static Side Of(string name, ServerCluster cluster, List<(string, string)> members) =>
        new(name, [.. cluster.Nodes.Select(n => n.Server.BaseAddress.ToString())], members, () => Cpu(cluster), cluster.HostsAsync);

    /// <summary>Every size's worst figures on each side, and the targets judged on them (for one build: its prefix).</summary>
    static void Summary(List<OpenLoopRooms.Figures> all, string prefix, string many, int[] sizes)
    {
        string one = prefix + "n1";
        many = prefix + many;
        IEnumerable<OpenLoopRooms.Figures> Of(string side, int size) => all.Where(f => f.Name.StartsWith(side + "r" + size.ToString(CultureInfo.InvariantCulture) + "x", StringComparison.Ordinal));
        double Worst(string side, int size, Func<OpenLoopRooms.Figures, double> figure) => Of(side, size).Max(figure);
        foreach (int size in sizes)
            foreach (var side in (prefix == "" ? new[] { "single" } : []).Concat([one, many]))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"summary {side} rooms={size} worst: p50_ms={Worst(side, size, f => f.P50):F2} p99_ms={Worst(side, size, f => f.P99):F2} events_per_s={Of(side, size).Min(f => f.EventsPerSecond):F0} cpu_ms_per_1k_events={Worst(side, size, f => f.CpuPer1k):F1} fell_behind={Worst(side, size, f => f.FellBehind):F0} undelivered_2s_after_end={Worst(side, size, f => f.Lost):F0}"));
        int r = sizes[0];
        double oneP99 = Worst(one, r, f => f.P99);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"target {many} at {r} rooms: worst p99_ms={Worst(many, r, f => f.P99):F2} (under 50); worst p99 {many} less {one} = {Worst(many, r, f => f.P99) - oneP99:F2}"));
        HopSummary([.. Of(many, r)], many, r);
        foreach (int size in sizes.Skip(1))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"target capacity: {many} at {size} rooms ({size / (double)r:F1}x) worst p99_ms={Worst(many, size, f => f.P99):F2} against {one} at {r} rooms {oneP99:F2}: {(Worst(many, size, f => f.P99) <= oneP99 ? "carried" : "not carried")} at the same p99"));
    }

    /// <summary>How many matches the cluster's ledger holds once it holds as many as were played (or 30 s passed), and how many do not close four stakes.</summary>
    internal static async Task<(long Settled, long Wrong)> SettlementsAsync(ServerCluster cluster, long played)
    {
        await using var pg = new NpgsqlConnection(cluster.ConnectionString);
        await pg.OpenAsync();
        async Task<long> Count(string sql)
        {
            await using var c = new NpgsqlCommand(sql, pg);
            return Convert.ToInt64(await c.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (await Count("SELECT COUNT(*) FROM matches") < played && clock.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(100);
        return (await Count("SELECT COUNT(*) FROM matches"),
            await Count("SELECT COUNT(*) FROM matches m WHERE (SELECT COUNT(*) FROM stakes s WHERE s.match_id = m.id) <> 4"));
    }

    static TimeSpan Cpu(ServerCluster cluster)
    {
        var total = TimeSpan.Zero;
        foreach (var n in cluster.Nodes.Where(n => n.IsRunning))
        {
            n.Server.Process.Refresh();
            total += n.Server.Process.TotalProcessorTime;
        }
        return total;
    }

    /// <summary>
    /// Funded, active members with sessions, in the cluster's ledger. They are written straight into the members
    /// table (a sign-up hashes a password each, minutes for thousands) and given sessions by the wallet's operator code.
    /// </summary>
    internal static async Task<List<(string Nick, string Token)>> MembersAsync(ServerCluster cluster, int count)
    {
        using var wallet = await WalletOperator.OpenAsync(cluster.NodeDirectory(0), cluster.DatabaseSettings);
        List<(string Nick, int Id)> ids;
        await using (var pg = new NpgsqlConnection(cluster.ConnectionString))
        {
            await pg.OpenAsync();
            ids = [];
            await using var tx = await pg.BeginTransactionAsync();
            await using var insert = new NpgsqlCommand("""
                INSERT INTO members (id, user_name, name, mobile, email, password_hash, referral_code, pin_id, balance_cents, created_ms)
                VALUES ((SELECT COALESCE(MAX(id), 0) + 1 FROM members), @u, @u, '5550000', 'bench@example.com', 'no password', @r, 1, 100000000, 0) RETURNING id
                """, pg, tx);
            var user = insert.Parameters.Add("u", NpgsqlTypes.NpgsqlDbType.Text);
            var referral = insert.Parameters.Add("r", NpgsqlTypes.NpgsqlDbType.Text);
            for (int i = 0; i < count; i++)
            {
                user.Value = $"b{i / OpenLoopRooms.PlayersPerRoom}s{i % OpenLoopRooms.PlayersPerRoom}";
                referral.Value = "BENCH" + i.ToString(CultureInfo.InvariantCulture);
                ids.Add(((string)user.Value, Convert.ToInt32(await insert.ExecuteScalarAsync(), CultureInfo.InvariantCulture)));
            }
            await tx.CommitAsync();
        }
        var members = new List<(string, string)>();
        foreach (var (nick, id) in ids) members.Add((nick, await wallet.StartSessionAsync(id)));
        return members;
    }
}
