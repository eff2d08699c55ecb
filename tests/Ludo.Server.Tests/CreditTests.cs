using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

public sealed class CreditTests
{
    /// <summary>A device's word pays no member: whatever stake it names, and however much a full table of it would pay.</summary>
    [Theory]
    [InlineData(50, "75")]
    [InlineData(70, "157.5")]
    [InlineData(70, "157,5")]
    [InlineData(50, "0.01")]
    [InlineData(100_000, "300000")]
    public async Task NoMemberIsPaidByACreditOfTheirOwn(int stake, string amount)
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: stake, activate: true);
        Assert.Equal("1", await server.StakeAsync(member.UserId, stake));
        var token = await server.SessionAsync(member.UserId);

        Assert.Equal((200, "0"), await server.SendAsync(token, "WinLudoMatch", ("USER_ID", WalletServer.Int(member.UserId)), ("INCOME_AMOUNT", amount)));

        Assert.Equal(0m, await server.BalanceAsync(member.UserId));
        Assert.Equal(1L, server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL"));
        Assert.Contains(server.Log.Lines, l => l.Contains("a win is paid only by a refereed match"));
        Assert.DoesNotContain(member.Password, server.Log.Text);
    }

    [Fact]
    public async Task AStakeNobodyCanWinIsSettledAsLostOnceTheWindowHasPassed()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await WalletServer.StartAsync(new() { ["Wallet:StakeSettlementWindow"] = "02:00:00" }, time);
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

    [Fact]
    public async Task TheHousesShareIsRecordedOncePerStakeAndNeverAboveIt()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 1000, activate: true);
        var other = await server.AddMemberAsync(funds: 1000, activate: true);

        // A match left: the house's part of the stake settles it as lost; a second part records nothing.
        Assert.Equal("1", await server.StakeAsync(member.UserId, 50));
        Assert.Equal("1", await server.CreditAsync(1, 25, caller: member.UserId));
        Assert.Equal("0", await server.CreditAsync(1, 25, caller: member.UserId));
        // A lost match of four seats: the whole pot is reported, the house records at most the stake, with the decimal comma too.
        Assert.Equal("1", await server.StakeAsync(member.UserId, 100));
        var parts = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => server.CreditAsync(1, 400, caller: member.UserId)));
        Assert.Single(parts, a => a == "1");
        Assert.Equal("1", await server.StakeAsync(member.UserId, 70));
        Assert.Equal("1", await server.GetAsAsync(member.UserId, "WinLudoMatch", ("USER_ID", "1"), ("INCOME_AMOUNT", "52,5")));
        // Without a stake of one's own there is nothing to credit the house with.
        Assert.Equal("0", await server.CreditAsync(1, 1_000_000, caller: other.UserId));

        Assert.Equal(1000 - 220m, await server.BalanceAsync(member.UserId));
        Assert.Equal(1000m, await server.BalanceAsync(other.UserId));
        var admin = await server.SummaryAsync(1);
        Assert.Equal(("177.5", "0"), (admin[5], admin[7]));
        Assert.Equal(3L, server.Scalar<long>("SELECT COUNT(*) FROM house_entries"));
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("seventy")]
    [InlineData("-75")]
    [InlineData("0")]
    [InlineData("NaN")]
    [InlineData("1e400")]
    [InlineData("1e2")]
    [InlineData("1,000")]
    [InlineData("75.50")]
    [InlineData("75 ")]
    [InlineData("+75")]
    [InlineData("075")]
    [InlineData("75\u0000")]
    [InlineData("1.")]
    [InlineData("75.125")]
    [InlineData("99999999999999999999")]
    [InlineData("100000000000000000000")]
    public async Task AnAmountNotInTheGamesFormIsRefused(string amount)
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 100, activate: true);
        Assert.Equal("1", await server.StakeAsync(member.UserId, 50));
        var token = await server.SessionAsync(member.UserId);

        // A refusal, not a failure of the server: both would read "0".
        Assert.Equal((200, "0"), await server.SendAsync(token, "WinLudoMatch", ("USER_ID", WalletServer.Int(member.UserId)), ("INCOME_AMOUNT", amount)));
        Assert.Equal((200, "0"), await server.SendAsync(token, "WinLudoMatch", ("USER_ID", "1"), ("INCOME_AMOUNT", amount)));

        Assert.Equal(50m, await server.BalanceAsync(member.UserId));
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM house_entries"));
    }
}
