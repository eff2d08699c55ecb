using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public class RestartTests
{
    /// <summary>The wallet's store these tests run on; the class below runs them all again on PostgreSQL.</summary>
    protected virtual Store Store => Store.Sqlite;

    [Fact]
    public async Task ARestartKeepsEverythingThatWasAcknowledged()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 500, activate: true);
        Assert.Equal("1", await server.StakeAsync(member.UserId, 50, requestId: "stake-0001"));
        Assert.Equal("1", await server.StakeAsync(member.UserId, 100));
        Assert.Equal("1", await server.GetAsync("AddUser", ("REFERRAL_CODE", "LUDO0001"), ("NAME_OF_USER", "New One"), ("MOBILE_NUMBER", "5550001"),
            ("EMAIL_ID", "new@example.com"), ("POSITION", "Right")));
        var before = await server.SummaryAsync(member.UserId);
        var adminBefore = await server.SummaryAsync(1);
        var outboxBefore = Directory.GetFiles(server.Running.OutboxDirectory).Order().ToArray();

        await server.RestartAsync();

        Assert.Equal(before, await server.SummaryAsync(member.UserId));
        Assert.Equal(adminBefore, await server.SummaryAsync(1));
        Assert.Equal(outboxBefore, Directory.GetFiles(server.Running.OutboxDirectory).Order());
        var newcomer = Outbox.Find(server.Running.OutboxDirectory, "new@example.com");
        Assert.Equal(1, (await server.SignInAsync(newcomer.UserName, newcomer.Password)).LOGIN_STATUS);
        // The stakes stay open for their matches (a day, then the sweep settles them), and are taken once.
        Assert.Equal(2L, server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL"));
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM house_entries"));
        Assert.Equal(1L, server.Scalar<long>("SELECT COUNT(*) FROM members WHERE id = 1"));
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class RestartTestsOnPostgres : RestartTests
{
    protected override Store Store => Store.Postgres;
}
