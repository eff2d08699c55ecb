using Ludo.Contracts.Wallet;
using Ludo.Server.Hosting;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Ludo.TestSupport.Postgres;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests;

/// <summary>
/// Several server nodes on one PostgreSQL database, each with a wallet of its own over it, as a cluster runs: what
/// one node writes the others must respect, whatever arrives at the same moment.
/// </summary>
public sealed class PostgresLedgerTests : IAsyncLifetime
{
    readonly List<WalletCore> _nodes = [];
    readonly List<string> _folders = [];
    string _connectionString = "";

    public async Task InitializeAsync() => _connectionString = await TestPostgres.CreateDatabaseAsync("nodes");

    public Task DisposeAsync()
    {
        foreach (var node in _nodes) node.Dispose();
        foreach (var folder in _folders) Directory.Delete(folder, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>Nodes over the one database, each started at the same moment as the others (its schema and admin made by whichever comes first).</summary>
    async Task<WalletCore[]> NodesAsync(int count)
    {
        var configuration = ServerConfiguration.Build(new Dictionary<string, string?> { [WalletServer.PostgresSetting] = _connectionString });
        var nodes = new WalletCore[count];
        for (int i = 0; i < count; i++)
        {
            var folder = Directory.CreateTempSubdirectory("ludo-node-test-").FullName;
            _folders.Add(folder);
            nodes[i] = WalletCore.Create(WalletSettings.From(configuration), configuration, folder, TimeProvider.System, NullLoggerFactory.Instance);
            _nodes.Add(nodes[i]);
        }
        await Task.WhenAll(nodes.Select(n => Task.Run(() => n.InitializeAsync(CancellationToken.None))));
        return nodes;
    }

    async Task<int> MemberAsync(WalletCore node, long funds)
    {
        var member = await node.Members.AddUnderAdminAsync("Racing Member", "555 0101", "race@example.com", "Left", CancellationToken.None);
        await node.Ledger.AddFundsAsync(member!.Id, funds, Ledger.Operator);
        await node.Members.ActivateAsync(member.Id);
        return member.Id;
    }

    long Scalar(string sql, params (string, object?)[] args)
    {
        using var db = WalletServer.OpenDatabase("", new Dictionary<string, string?> { [WalletServer.PostgresSetting] = _connectionString });
        using var command = WalletServer.Command(db, sql, args);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task NodesStartingTogetherOnAnEmptyDatabaseMakeOneSchemaAndOneAdmin()
    {
        var nodes = await NodesAsync(4);

        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM members"));
        Assert.Equal((long)PostgresSchema.Steps.Length, Scalar("SELECT version FROM wallet_schema"));
        // New members from every node at once get ids and places of their own.
        var created = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            Task.Run(() => nodes[i % nodes.Length].Members.AddUnderAdminAsync($"Member {i}", "555 0101", "m@example.com", i % 3 == 0 ? "Right" : "Left", CancellationToken.None))));
        Assert.Equal(20, created.Select(c => c!.Id).Distinct().Count());
        Assert.Equal(0L, Scalar("SELECT COUNT(*) FROM (SELECT parent_id, position FROM members GROUP BY parent_id, position HAVING COUNT(*) > 1) AS twice"));
        Assert.Empty(await nodes[0].Database.ReadAsync(Books.Differences));
    }

    [Fact]
    public async Task ADatabaseOfANewerServerIsRefused()
    {
        await NodesAsync(1);
        Scalar("UPDATE wallet_schema SET version = version + 1 RETURNING 0");

        var configuration = ServerConfiguration.Build(new Dictionary<string, string?> { [WalletServer.PostgresSetting] = _connectionString });
        var folder = Directory.CreateTempSubdirectory("ludo-node-test-").FullName;
        _folders.Add(folder);
        using var later = WalletCore.Create(WalletSettings.From(configuration), configuration, folder, TimeProvider.System, NullLoggerFactory.Instance);
        Assert.Contains("newer server", (await Assert.ThrowsAsync<InvalidOperationException>(() => later.InitializeAsync(CancellationToken.None))).Message);
    }

    /// <summary>
    /// Stakes from three nodes at once against a balance that covers exactly <paramref name="covered"/> of them: exactly
    /// that many are taken, every other one is refused for want of money, and the balance never goes below zero.
    /// </summary>
    [Theory]
    [InlineData(20, 90)]
    [InlineData(1, 30)]
    public async Task StakesFromSeveralNodesAtOnceTakeExactlyWhatTheBalanceCovers(int covered, int sent)
    {
        var nodes = await NodesAsync(3);
        int member = await MemberAsync(nodes[0], covered * 50);
        long lowest = long.MaxValue;
        using var racing = new CancellationTokenSource();
        var watcher = Task.Run(async () =>
        {
            while (!racing.IsCancellationRequested)
            {
                lowest = Math.Min(lowest, Scalar("SELECT balance_cents FROM members WHERE id = @id", ("@id", member)));
                await Task.Delay(1);
            }
        });

        var answers = await Task.WhenAll(Enumerable.Range(0, sent).Select(i =>
            Task.Run(() => nodes[i % nodes.Length].Matches.StakeAsync(member, 50, "room RACE0001"))));
        await racing.CancelAsync();
        await watcher;

        Assert.Equal(covered, answers.Count(a => a.Result == StakeResult.Accepted));
        Assert.Equal(sent - covered, answers.Count(a => a.Result == StakeResult.NotEnoughMoney));
        Assert.Equal(covered, answers.Where(a => a.Result == StakeResult.Accepted).Select(a => a.StakeId).Distinct().Count());
        Assert.True(lowest >= 0, $"the balance went to {lowest}");
        Assert.Equal(0L, Scalar("SELECT balance_cents FROM members WHERE id = @id", ("@id", member)));
        Assert.Empty(await nodes[1].Database.ReadAsync(Books.Differences));
    }

    [Fact]
    public async Task OneRequestSentToEveryNodeAtOnceTakesOneStake()
    {
        var nodes = await NodesAsync(3);
        int member = await MemberAsync(nodes[0], 500);

        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            Task.Run(() => nodes[i % nodes.Length].Matches.StakeForRequestAsync(member, 50, "room RACE0002", "seat-request-0001"))));

        Assert.All(answers, a => Assert.Equal(StakeResult.Accepted, a.Result));
        Assert.Single(answers.Select(a => a.StakeId).Distinct());
        Assert.Single(answers, a => !a.Before);
        Assert.Equal(45_000L, Scalar("SELECT balance_cents FROM members WHERE id = @id", ("@id", member)));
    }

    /// <summary>
    /// The same request on every node at once while the balance is short: each is refused and none keeps the request
    /// id, so the same request sent again once the member has topped up takes its stake, once.
    /// </summary>
    [Fact]
    public async Task ARequestRefusedOnEveryNodeCanBeSentAgainOnceTheMoneyIsThere()
    {
        var nodes = await NodesAsync(3);
        int member = await MemberAsync(nodes[0], 20);

        var refused = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            Task.Run(() => nodes[i % nodes.Length].Matches.StakeForRequestAsync(member, 50, "room RACE0003", "seat-request-0002"))));
        Assert.All(refused, a => Assert.Equal(StakeResult.NotEnoughMoney, a.Result));
        Assert.Equal(0L, Scalar("SELECT (SELECT COUNT(*) FROM requests) + (SELECT COUNT(*) FROM stakes)"));

        await nodes[1].Ledger.AddFundsAsync(member, 100, Ledger.Operator);
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            Task.Run(() => nodes[i % nodes.Length].Matches.StakeForRequestAsync(member, 50, "room RACE0003", "seat-request-0002"))));
        Assert.All(answers, a => Assert.Equal(StakeResult.Accepted, a.Result));
        Assert.Single(answers, a => !a.Before);
        Assert.Equal(7_000L, Scalar("SELECT balance_cents FROM members WHERE id = @id", ("@id", member)));
        Assert.Empty(await nodes[2].Database.ReadAsync(Books.Differences));
    }

    /// <summary>
    /// A match settled by the node whose room it was and again by a node that re-activated the room: at the same
    /// moment or after, and with the stakes it names or none (the match's key alone refuses it), it pays once.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public async Task AMatchSettledOnTwoNodesPaysOnce(bool together, bool secondNamesTheStakes)
    {
        var nodes = await NodesAsync(2);
        int winner = await MemberAsync(nodes[0], 100), loser = await MemberAsync(nodes[0], 100);
        var (_, winnerStake) = await nodes[0].Matches.StakeAsync(winner, 50, "room 12345678");
        var (_, loserStake) = await nodes[0].Matches.StakeAsync(loser, 50, "room 12345678");
        var first = new MatchLedger.Settlement("online", [winnerStake, loserStake], 10_000, winner, "{}", "room:12345678:1");
        var second = first with { StakeIds = secondNamesTheStakes ? first.StakeIds : [] };

        long?[] ids = together
            ? await Task.WhenAll(Task.Run(() => nodes[0].Matches.SettleAsync(first)), Task.Run(() => nodes[1].Matches.SettleAsync(second)))
            : [await nodes[0].Matches.SettleAsync(first), await nodes[1].Matches.SettleAsync(second)];

        Assert.Single(ids, id => id is not null);
        Assert.Equal(1L, Scalar("SELECT COUNT(*) FROM matches"));
        Assert.Equal(100_00L + 75_00L - 50_00L, Scalar("SELECT balance_cents FROM members WHERE id = @id", ("@id", winner)));
        Assert.Equal(25_00L, Scalar("SELECT amount_cents FROM house_total"));
        Assert.Equal(ids.Single(id => id is not null), Scalar("SELECT match_id FROM live_matches WHERE key = @k", ("@k", first.LogKey)));
        Assert.Empty(await nodes[1].Database.ReadAsync(Books.Differences));
    }
}
