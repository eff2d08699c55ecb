using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

public class CreditTests
{
    /// <summary>The wallet's store these tests run on; the class below runs them all again on PostgreSQL.</summary>
    protected virtual Store Store => Store.Sqlite;

    /// <summary>A device's word pays no member: whatever stake it names, and however much a full table of it would pay.</summary>
    [Theory]
    [InlineData(50, "75")]
    [InlineData(70, "157.5")]
    [InlineData(70, "157,5")]
    [InlineData(50, "0.01")]
    [InlineData(100_000, "300000")]
    public async Task NoMemberIsPaidByACreditOfTheirOwn(int stake, string amount)
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: stake, activate: true);
        Assert.Equal("1", await server.StakeAsync(member.UserId, stake));
        var token = await server.SessionAsync(member.UserId);

        Assert.Equal((200, "0"), await server.SendAsync(token, "WinLudoMatch", ("USER_ID", WalletServer.Int(member.UserId)), ("INCOME_AMOUNT", amount)));

        Assert.Equal(0m, await server.BalanceAsync(member.UserId));
        Assert.Equal(1L, server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL"));
        Assert.Contains(server.Log.Lines, l => l.Contains("wins are paid only by refereed matches"));
        Assert.DoesNotContain(member.Password, server.Log.Text);
    }

    [Fact]
    public async Task AStakeNobodyCanWinIsSettledAsLostOnceTheWindowHasPassed()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await WalletServer.StartOnAsync(Store, new() { ["Wallet:StakeSettlementWindow"] = "02:00:00" }, time);
        var member = await server.AddMemberAsync(funds: 100, activate: true);
        Assert.Equal("1", await server.StakeAsync(member.UserId, 50));
        var sweep = server.Running.Services.GetRequiredService<Ludo.Server.Wallet.MatchLedger>();
        Assert.Equal(0, await sweep.LapseAsync());

        // The hourly sweep may come first; either way the stake is settled once.
        time.Advance(TimeSpan.FromHours(2) + TimeSpan.FromSeconds(1));
        await sweep.LapseAsync();

        Assert.Equal(0, await sweep.LapseAsync());
        Assert.Equal("0", await server.CreditAsync(1, 50, caller: member.UserId));
        Assert.Equal(50m, await server.BalanceAsync(member.UserId));
        Assert.Equal(("50", 0L), ((await server.SummaryAsync(1))[5], server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL")));
    }

    /// <summary>
    /// The house's book holds only what settlements write: a device reporting the house's share of its own stake,
    /// of a pot, or of someone else's stake records nothing and settles nothing.
    /// </summary>
    [Fact]
    public async Task AHouseShareADeviceReportsRecordsNothing()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 1000, activate: true);
        var other = await server.AddMemberAsync(funds: 1000, activate: true);
        Assert.Equal("1", await server.StakeAsync(member.UserId, 50));

        Assert.Equal("0", await server.CreditAsync(1, 25, caller: member.UserId));
        Assert.Equal("0", await server.CreditAsync(1, 400, caller: member.UserId));
        Assert.Equal("0", await server.GetAsAsync(member.UserId, "WinLudoMatch", ("USER_ID", "1"), ("INCOME_AMOUNT", "52,5")));
        Assert.Equal("0", await server.CreditAsync(1, 1_000_000, caller: other.UserId));

        Assert.Equal(950m, await server.BalanceAsync(member.UserId));
        Assert.Equal(1000m, await server.BalanceAsync(other.UserId));
        Assert.Equal("0", (await server.SummaryAsync(1))[5]);
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM house_entries"));
        Assert.Equal(1L, server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL"));
        Referee.MatchSettlementTests.AssertMoneyIsAllThere(server, 200_000);
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class CreditTestsOnPostgres : CreditTests
{
    protected override Store Store => Store.Postgres;
}
