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

    public static async Task<int> RunAsync(int rooms, int nodes, TimeSpan measure, int rounds)
    {
        int[] sizes = [.. new[] { rooms, (int)Math.Ceiling(0.9 * nodes * rooms), nodes * rooms }.Distinct()];
        int seats = sizes.Max() * OpenLoopRooms.PlayersPerRoom;
        var folder = Directory.CreateTempSubdirectory("ludo-cluster-rooms-").FullName;
        ServerCluster? one = null, many = null;
        ServerProcess? single = null;
        try
        {
            // The program as it runs without a cluster (its rooms in its memory, SQLite), the measure of what the grains cost.
            var singleData = Path.Combine(folder, "single");
            var singleMembers = await RoomsBenchmark.AddMembersAsync(singleData, seats);
            single = await ServerProcess.StartAsync(singleData);
            one = await ServerCluster.StartAsync(1, dataDirectory: Path.Combine(folder, "one"));
            many = await ServerCluster.StartAsync(nodes, dataDirectory: Path.Combine(folder, "many"));
            var server = single;
            Side[] sides =
            [
                new("single", [single.BaseAddress.ToString()], singleMembers, () =>
                {
                    server.Process.Refresh();
                    return server.Process.TotalProcessorTime;
                }, null),
                Of("n1", one, await MembersAsync(one, seats)),
                Of("n" + nodes.ToString(CultureInfo.InvariantCulture), many, await MembersAsync(many, seats)),
            ];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cores={Environment.ProcessorCount} nodes={nodes} sizes={string.Join(',', sizes)} rounds={rounds} send_every_ms={OpenLoopRooms.SendEvery.TotalMilliseconds} sides: single = the server without a cluster, n1 = a cluster of one, n{nodes} = of {nodes} (every node, the load's workers and PostgreSQL share this machine)"));
            var all = new List<OpenLoopRooms.Figures>();
            int run = 0;
            for (int round = 0; round < rounds; round++)
                foreach (int size in sizes)
                    // The sides take turns, the first of each turn moving on every time.
                    for (int k = 0; k < sides.Length; k++)
                    {
                        var side = sides[(k + round + Array.IndexOf(sizes, size)) % sides.Length];
                        string name = $"{side.Name}r{size.ToString(CultureInfo.InvariantCulture)}x{(run++).ToString(CultureInfo.InvariantCulture)}";
                        var figures = await OpenLoopRooms.RunAsync(name, folder, side.Addresses, side.Members, size, RoomsBenchmark.Warmup, measure, side.Cpu, side.Hosts);
                        Console.WriteLine(figures.Line());
                        if (side.Hosts != null) Console.WriteLine($"[{name}] {figures.HopsLine()}");
                        all.Add(figures);
                    }
            Summary(all, nodes, sizes);
            return all.All(f => f.Lost == 0 && f.Failed == 0) ? 0 : 1;
        }
        catch (InvalidOperationException)
        {
            foreach (var cluster in new[] { one, many }.OfType<ServerCluster>())
                Console.Error.WriteLine(cluster.Report());
            throw;
        }
        finally
        {
            if (many != null) await many.DisposeAsync();
            if (one != null) await one.DisposeAsync();
            if (single != null) await single.DisposeAsync();
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static Side Of(string name, ServerCluster cluster, List<(string, string)> members) =>
        new(name, [.. cluster.Nodes.Select(n => n.Server.BaseAddress.ToString())], members, () => Cpu(cluster), cluster.HostsAsync);

    /// <summary>Every size's worst figures on each side, and the targets judged on them.</summary>
    static void Summary(List<OpenLoopRooms.Figures> all, int nodes, int[] sizes)
    {
        string many = "n" + nodes.ToString(CultureInfo.InvariantCulture);
        IEnumerable<OpenLoopRooms.Figures> Of(string side, int size) => all.Where(f => f.Name.StartsWith(side + "r" + size.ToString(CultureInfo.InvariantCulture) + "x", StringComparison.Ordinal));
        double Worst(string side, int size, Func<OpenLoopRooms.Figures, double> figure) => Of(side, size).Max(figure);
        // The hop's cost within one many-node run: the p99 of deliveries with one more hop less that of those with one fewer; the worst run's.
        double HopP99(OpenLoopRooms.Figures f, int hops) => f.ByHops.FirstOrDefault(h => h.Hops == hops) is { Count: > 0 } h ? h.P99 : double.NaN;
        double HopAdds(string side, int size, int hops) => Of(side, size).Select(f => HopP99(f, hops) - HopP99(f, hops - 1)).DefaultIfEmpty(double.NaN).Max();
        foreach (int size in sizes)
            foreach (var side in new[] { "single", "n1", many })
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"summary {side} rooms={size} worst: p50_ms={Worst(side, size, f => f.P50):F2} p99_ms={Worst(side, size, f => f.P99):F2} events_per_s={Of(side, size).Min(f => f.EventsPerSecond):F0} cpu_ms_per_1k_events={Worst(side, size, f => f.CpuPer1k):F1} fell_behind={Worst(side, size, f => f.FellBehind):F0} undelivered_2s_after_end={Worst(side, size, f => f.Lost):F0}"));
        int r = sizes[0];
        double oneP99 = Worst("n1", r, f => f.P99);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"target {many} at {r} rooms: worst p99_ms={Worst(many, r, f => f.P99):F2} (under 50)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"target cross-node hop at {r} rooms on {many}, worst run: p99 of deliveries with one hop less those with none {HopAdds(many, r, 1):F2} ms, two hops less one {HopAdds(many, r, 2):F2} ms; worst p99 {many} less n1 = {Worst(many, r, f => f.P99) - oneP99:F2} (a hop under 5)"));
        foreach (int size in sizes.Skip(1))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"target capacity: {many} at {size} rooms ({size / (double)r:F1}x) worst p99_ms={Worst(many, size, f => f.P99):F2} against n1 at {r} rooms {oneP99:F2}: {(Worst(many, size, f => f.P99) <= oneP99 ? "carried" : "not carried")} at the same p99"));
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
