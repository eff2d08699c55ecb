using System.Globalization;
using Ludo.Rules;
using Ludo.Server.Referee;
using Ludo.Server.Wallet;
using Ludo.TestSupport.Faults;
using Npgsql;

namespace Ludo.Server.Tests.Faults;

/// <summary>
/// Server programs as one cluster on one PostgreSQL (<see cref="ServerCluster"/>), funded members in its ledger, and
/// a staked room of <see cref="ReturningBot"/> devices, each behind a proxy of its own pointed at the node the test
/// chose for it. A device is moved to another node by pointing its proxy there: its next connection goes to that node,
/// as the room client moves on when its node dies. At the end the books are checked in the cluster's database.
/// </summary>
sealed class ClusterWorld : IAsyncDisposable
{
    readonly List<FaultProxy> _proxies = [];
    readonly List<ReturningBot> _bots = [];
    readonly Queue<(string Nick, string Token)> _members;

    ClusterWorld(ServerCluster cluster, List<(string, string)> members) => (Cluster, _members) = (cluster, new(members));

    public ServerCluster Cluster { get; }

    public static async Task<ClusterWorld> StartAsync(int nodes, int members)
    {
        var cluster = await ServerCluster.StartAsync(nodes, FaultWorld.Quick);
        try
        {
            var made = new List<(string, string)>();
            using (var wallet = await WalletOperator.OpenAsync(cluster.NodeDirectory(0), cluster.DatabaseSettings))
                for (int i = 0; i < members; i++)
                {
                    var m = await wallet.AddMemberAsync($"Player {i}", "5550100", $"p{i}@example.com", FaultWorld.Funds, activate: true);
                    made.Add((m.UserName, await wallet.StartSessionAsync(m.UserId)));
                }
            return new ClusterWorld(cluster, made);
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// A staked room whose seat s is a device on node <paramref name="nodeOfSeat"/>[s], its match started and every
    /// seed in. The room is created by seat 0's device.
    /// </summary>
    public async Task<ReturningBot[]> RoomAsync(string name, int[] nodeOfSeat)
    {
        int players = nodeOfSeat.Length;
        Colour[] colours = players == 2 ? [Colour.Red, Colour.Blue] : Board.Clockwise[..players].ToArray();
        var bots = new ReturningBot[players];
        for (int seat = 0; seat < players; seat++)
        {
            var (nick, token) = _members.Dequeue();
            var proxy = FaultProxy.Start(Cluster.Nodes[nodeOfSeat[seat]].Server.Port);
            _proxies.Add(proxy);
            bots[seat] = new ReturningBot(nick, token, seat, colours, proxy) { Acts = false };
            _bots.Add(bots[seat]);
            await bots[seat].ConnectAsync();
            await bots[seat].EnterAsync(name, (byte)players, FaultWorld.Stake);
        }
        await bots[0].Client.LoadSceneAsync("Ludo 1");
        await FaultWorld.Until(() => bots.All(b => b.HeardOf(Ludo.Contracts.Rooms.MatchEventCodes.Seed).Any(s => !s.Contains('#'))), "the seeds of " + name);
        foreach (var b in bots)
        {
            b.Acts = true;
            b.Wake();
        }
        return bots;
    }

    /// <summary>The node whose silo holds the room's grain; fails when no node has it.</summary>
    public async Task<int> HostOfAsync(string room)
    {
        var hosts = await Cluster.HostsAsync([room]);
        Assert.True(hosts.TryGetValue(room, out int node), $"No node holds a grain keyed by the room \"{room}\": the rooms are not grains of the cluster.\n{Cluster.Report()}");
        return node;
    }

    /// <summary>Every device has the result, and they and the settled record in the ledger agree on the whole match, step by step.</summary>
    public async Task AssertDecidedAsync(string room, IReadOnlyList<ReturningBot> seated)
    {
        string result = await MatchChecks.ResultAsync(room, seated, TimeSpan.FromSeconds(90), TimeSpan.FromSeconds(30), () => Cluster.Report());

        await FaultWorld.Until(() => Scalar<long>("SELECT COUNT(*) FROM stakes WHERE remarks = @r AND match_id IS NULL", ("r", "Room " + room)) == 0,
            "the settlement of " + room, TimeSpan.FromSeconds(20));
        // One settlement for the room's every stake: the node that took the room over did not pay its pot again.
        Assert.Equal(1L, Scalar<long>("SELECT COUNT(DISTINCT match_id) FROM stakes WHERE remarks = @r", ("r", "Room " + room)));
        long id = Scalar<long>("SELECT match_id FROM stakes WHERE remarks = @r LIMIT 1", ("r", "Room " + room));
        var record = MatchRecordJson.Read(Scalar<string>("SELECT record FROM matches WHERE id = @id", ("id", id)));
        MatchChecks.Agree(record, result, seated);
    }

    /// <summary>The books balance in the cluster's database, and the wallet's check finds no difference between the kept figures and the ledger.</summary>
    public async Task AssertBooksAsync()
    {
        MatchChecks.Balanced(sql => Scalar<long>(sql));
        using var wallet = await WalletOperator.OpenAsync(Cluster.NodeDirectory(0), Cluster.DatabaseSettings);
        var (_, differences) = await wallet.CheckAsync();
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    public T Scalar<T>(string sql, params (string Name, object Value)[] args)
    {
        using var db = new NpgsqlConnection(Cluster.ConnectionString);
        db.Open();
        using var c = new NpgsqlCommand(sql, db);
        foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v);
        return (T)Convert.ChangeType(c.ExecuteScalar()!, typeof(T), CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var b in _bots) await b.DisposeAsync();
        foreach (var p in _proxies) await p.DisposeAsync();
        await Cluster.DisposeAsync();
    }
}
