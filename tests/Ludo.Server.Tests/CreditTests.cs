using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

public sealed class CreditTests
{
    [Theory]
    [InlineData(2, "75", "75")]
    [InlineData(4, "150", "150")]
    [InlineData(3, "157.5", "157.5")]
    public async Task ARealWinPaysTheWinnerAndSettlesTheStake(int seats, string pot75, string shown)
    {
        await using var server = await WalletServer.StartAsync();
        int stake = seats == 3 ? 70 : 50;
        var member = await server.AddMemberAsync(funds: 100, activate: true);
        Assert.Equal("1", await server.StakeAsync(member.UserId, stake));

        Assert.Equal("1", await server.CreditAsync(member.UserId, decimal.Parse(pot75, System.Globalization.CultureInfo.InvariantCulture)));

        var summary = await server.SummaryAsync(member.UserId);
        Assert.Equal(shown, summary[5]);
        Assert.Equal(100 - stake + decimal.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), await server.BalanceAsync(member.UserId));
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL"));
    }

    [Fact]
    public async Task ACreditWithoutAnOpenStakeIsRefusedAndLoggedWithoutSecrets()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 100, activate: true);

        Assert.Equal("0", await server.CreditAsync(member.UserId, 75));

        Assert.Equal(100m, await server.BalanceAsync(member.UserId));
        Assert.Contains(server.Log.Lines, l => l.Contains("Refused a credit of 75 for user " + member.UserId));
        Assert.DoesNotContain(member.Password, server.Log.Text);
    }

    [Fact]
    public async Task ACreditAboveWhatAFullTableCanPayIsRefusedAndLeavesTheStakeOpen()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 100, activate: true);
        Assert.Equal("1", await server.StakeAsync(member.UserId, 50));

        Assert.Equal("0", await server.CreditAsync(member.UserId, 150.25m));
        Assert.Equal(50m, await server.BalanceAsync(member.UserId));
        Assert.Equal("1", await server.CreditAsync(member.UserId, 150m));
        Assert.Equal(200m, await server.BalanceAsync(member.UserId));
    }

    [Theory]
    [InlineData(5_000, "15000", "15000.01")]
    [InlineData(40_000, "120000", "120000.5")]
    [InlineData(100_000, "300000", "300000.01")]
    public async Task AFullTablesWinOfALargeStakeIsPaidInFull(int stake, string win, string tooMuch)
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: stake, activate: true);
        Assert.Equal("1", await server.StakeAsync(member.UserId, stake));
        var token = await server.SessionAsync(member.UserId);
        string id = WalletServer.Int(member.UserId);

        Assert.Equal((200, "0"), await server.SendAsync(token, "WinLudoMatch", ("USER_ID", id), ("INCOME_AMOUNT", tooMuch)));
        Assert.Equal((200, "1"), await server.SendAsync(token, "WinLudoMatch", ("USER_ID", id), ("INCOME_AMOUNT", win)));

        Assert.Equal(decimal.Parse(win, System.Globalization.CultureInfo.InvariantCulture), await server.BalanceAsync(member.UserId));
    }

    [Fact]
    public async Task AStakeSettlesOnceEvenWhenWinsArriveTogether()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 100, activate: true);
        Assert.Equal("1", await server.StakeAsync(member.UserId, 50));

        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => server.CreditAsync(member.UserId, 75)));

        Assert.Equal(1, answers.Count(a => a == "1"));
        Assert.Equal(125m, await server.BalanceAsync(member.UserId));
    }

    [Fact]
    public async Task EachWinSettlesOneOfTheOpenStakesNewestFirst()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 1000, activate: true);
        Assert.Equal("1", await server.StakeAsync(member.UserId, 200));
        Assert.Equal("1", await server.StakeAsync(member.UserId, 50));

        // 450 only the 200 stake can pay; then 150 fits the 50 stake; a third win has nothing left.
        Assert.Equal("1", await server.CreditAsync(member.UserId, 450));
        Assert.Equal("1", await server.CreditAsync(member.UserId, 150));
        Assert.Equal("0", await server.CreditAsync(member.UserId, 75));
        Assert.Equal(1000 - 250 + 600m, await server.BalanceAsync(member.UserId));
    }

    [Fact]
    public async Task AStakeOlderThanTheSettlementWindowCanNoLongerBeWon()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await WalletServer.StartAsync(new() { ["Wallet:StakeSettlementWindow"] = "02:00:00" }, time);
        var member = await server.AddMemberAsync(funds: 100, activate: true);
        Assert.Equal("1", await server.StakeAsync(member.UserId, 50));

        time.Advance(TimeSpan.FromHours(2) + TimeSpan.FromSeconds(1));

        Assert.Equal("0", await server.CreditAsync(member.UserId, 75));
        Assert.Equal(50m, await server.BalanceAsync(member.UserId));
    }

    [Fact]
    public async Task TheHousesShareIsRecordedOncePerStakeAndNeverAboveIt()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 1000, activate: true);
        var other = await server.AddMemberAsync(funds: 1000, activate: true);

        // A won match: the winner's share, then the house's part of the same stake; a second part records nothing.
        Assert.Equal("1", await server.StakeAsync(member.UserId, 50));
        Assert.Equal("1", await server.CreditAsync(member.UserId, 75));
        Assert.Equal("1", await server.CreditAsync(1, 25, caller: member.UserId));
        Assert.Equal("0", await server.CreditAsync(1, 25, caller: member.UserId));
        // A lost match of four seats: the whole pot is reported, the house records at most the stake, and the stake is settled.
        Assert.Equal("1", await server.StakeAsync(member.UserId, 100));
        Assert.Equal("1", await server.CreditAsync(1, 400, caller: member.UserId));
        Assert.Equal("0", await server.CreditAsync(member.UserId, 75));
        // Without a stake of one's own there is nothing to credit the house with.
        Assert.Equal("0", await server.CreditAsync(1, 1_000_000, caller: other.UserId));

        Assert.Equal(1000 - 150 + 75m, await server.BalanceAsync(member.UserId));
        Assert.Equal(1000m, await server.BalanceAsync(other.UserId));
        var admin = await server.SummaryAsync(1);
        Assert.Equal(("125", "0"), (admin[5], admin[7]));
        Assert.Equal(2L, server.Scalar<long>("SELECT COUNT(*) FROM house_entries"));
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

    [Fact]
    public async Task ADecimalCommaFromOtherNumberSettingsIsReadAsTheSeparator()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 100, activate: true);
        Assert.Equal("1", await server.StakeAsync(member.UserId, 70));

        Assert.Equal("1", await server.GetAsAsync(member.UserId, "WinLudoMatch", ("USER_ID", WalletServer.Int(member.UserId)), ("INCOME_AMOUNT", "157,5")));

        Assert.Equal(187.5m, await server.BalanceAsync(member.UserId));
    }
}
