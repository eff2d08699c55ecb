/*
 * Runs stakes, settlements, refunds and lapses against a real wallet server and checks the
 * balances to the cent. Each test starts its own server, funds members, takes stakes through
 * MatchLedger and then tries to close them in competing ways. A stake may be closed once only, by
 * a settlement, a refund or the daily lapse, and later attempts must pay nothing.
 * AssertMoneyIsAllThere ties the tests together by comparing the deposits with what the tables now
 * hold.
 */
using Ludo.Contracts.Wallet;
using Microsoft.Extensions.Time.Testing;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Referee;

public class MatchSettlementTests
{
    /// <summary>The wallet's store these tests run on; the class below runs them all again on PostgreSQL.</summary>
    protected virtual Store Store => Store.Sqlite;

    /// <summary>Every unit put in is in a balance, in the house's entries or in a stake still open.</summary>
    internal static void AssertMoneyIsAllThere(WalletServer server, long depositedCents)
    {
        // Amounts are in cents here, while the member helpers take and return whole units: a
        // deposit of 100 counts as 10,000. COALESCE turns the NULL that SUM gives over no rows
        // into 0.
        long balances = server.Scalar<long>("SELECT COALESCE(SUM(balance_cents), 0) FROM members");
        long house = server.Scalar<long>("SELECT COALESCE(SUM(amount_cents), 0) FROM house_entries");
        long open = server.Scalar<long>("SELECT COALESCE(SUM(amount_cents), 0) FROM stakes WHERE settled_ms IS NULL");
        Assert.Equal(depositedCents, balances + house + open);
    }

    [Fact]
    public async Task APotSettlesOnceWhateverArrivesTogether()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var matches = server.Running.Services.GetRequiredService<MatchLedger>();
        var members = new List<WalletOperator.NewMember>();
        var stakes = new List<long>();
        for (int i = 0; i < 4; i++)
        {
            // Four members put in 100 each, which makes the 40,000 cents checked below, and each
            // stakes 50, which makes the pot of 20,000.
            members.Add(await server.AddMemberAsync(funds: 100, activate: true));
            var (result, stake) = await matches.StakeAsync(members[i].UserId, 50, "room 12345678");
            Assert.Equal(StakeResult.Accepted, result);
            stakes.Add(stake);
        }
        AssertMoneyIsAllThere(server, 40_000);

        var settlement = new MatchLedger.Settlement("online", stakes, 20_000, members[2].UserId, "{}");
        // Ten settlements of the same stakes race on separate tasks. One gets a match id and the
        // other nine get null, so a single row ends up in matches.
        var ids = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Task.Run(() => matches.SettleAsync(settlement))));
        Assert.Single(ids, id => id != null);
        Assert.Equal(1L, server.Scalar<long>("SELECT COUNT(*) FROM matches"));

        // The winner had 50 left after staking and receives 150 of the pot of 200. The remaining
        // 50 is the 5,000 cents booked to the house, and a loser keeps only the 50 never staked.
        Assert.Equal(200m, await server.BalanceAsync(members[2].UserId));
        Assert.Equal(50m, await server.BalanceAsync(members[0].UserId));
        Assert.Equal(5_000L, server.Scalar<long>("SELECT SUM(amount_cents) FROM house_entries"));
        AssertMoneyIsAllThere(server, 40_000);
        // The device's own report of the win pays nothing more: the match settled it.
        Assert.Equal("0", await server.CreditAsync(members[2].UserId, 150));
        Assert.Equal("0", await server.CreditAsync(1, 200, caller: members[0].UserId));
        Assert.Equal(200m, await server.BalanceAsync(members[2].UserId));
        AssertMoneyIsAllThere(server, 40_000);
    }

    [Fact]
    public async Task AClaimedWinOnARefereedStakeBeforeItsMatchEndsPaysNothingAndHarmsNothing()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var matches = server.Running.Services.GetRequiredService<MatchLedger>();
        var a = await server.AddMemberAsync(funds: 100, activate: true);
        var b = await server.AddMemberAsync(funds: 100, activate: true);
        var (_, sa) = await matches.StakeAsync(a.UserId, 50, "room");
        var (_, sb) = await matches.StakeAsync(b.UserId, 50, "room");

        // Both stakes belong to an open match, so a reported win is answered with "0" and must
        // leave them open. Were either one closed here, the settlement below could no longer take
        // it.
        Assert.Equal("0", await server.CreditAsync(a.UserId, 75));
        Assert.Equal("0", await server.CreditAsync(1, 100, caller: b.UserId));
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NOT NULL"));

        Assert.NotNull(await matches.SettleAsync(new MatchLedger.Settlement("online", [sa, sb], 10_000, b.UserId, "{}")));
        Assert.Equal(50m, await server.BalanceAsync(a.UserId));
        // The pot is 10,000 cents, of which the winner gets 75: 50 left over plus 75 makes 125.
        Assert.Equal(125m, await server.BalanceAsync(b.UserId));
        AssertMoneyIsAllThere(server, 20_000);
    }

    [Fact]
    public async Task ARefundGivesAnOpenStakeBackOnceAndNeverASettledOne()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var matches = server.Running.Services.GetRequiredService<MatchLedger>();
        var a = await server.AddMemberAsync(funds: 100, activate: true);
        var (_, first) = await matches.StakeAsync(a.UserId, 50, "room");
        var (_, second) = await matches.StakeAsync(a.UserId, 50, "room");
        // Two stakes of 50 have emptied the balance. A third is refused for lack of money, yet one
        // of 49 is refused as below the minimum, so the minimum is reported first.
        Assert.Equal(StakeResult.NotEnoughMoney, (await matches.StakeAsync(a.UserId, 50, "room")).Result);
        Assert.Equal(StakeResult.BelowMinimum, (await matches.StakeAsync(a.UserId, 49, "room")).Result);

        // Five refunds of one stake race, and only one may return true; two would pay the 50 out
        // twice.
        var refunds = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => Task.Run(() => matches.RefundAsync(first))));
        Assert.Single(refunds, r => r);
        Assert.Equal(50m, await server.BalanceAsync(a.UserId));
        // A settlement without a winner leaves the whole 5,000 cents with the house. From then on
        // the second stake cannot be refunded, just as the refunded first one cannot be settled.
        Assert.NotNull(await matches.SettleAsync(new MatchLedger.Settlement("online", [second], 5_000, null, "{}")));
        Assert.False(await matches.RefundAsync(second));
        Assert.Null(await matches.SettleAsync(new MatchLedger.Settlement("online", [first], 5_000, null, "{}")));
        Assert.Equal(50m, await server.BalanceAsync(a.UserId));
        Assert.Equal("50", (await server.SummaryAsync(a.UserId))[4]);
        AssertMoneyIsAllThere(server, 10_000);
    }

    [Fact]
    public async Task AStakeWhoseMatchNeverEndsIsSettledAsLostAfterADay()
    {
        // The server runs on this fake clock, so a day passes without waiting.
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-05-01T12:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        await using var server = await WalletServer.StartOnAsync(Store, time: time);
        var matches = server.Running.Services.GetRequiredService<MatchLedger>();
        var a = await server.AddMemberAsync(funds: 100, activate: true);
        var (_, stake) = await matches.StakeAsync(a.UserId, 50, "room");
        time.Advance(TimeSpan.FromHours(23));
        var (_, fresh) = await matches.StakeAsync(a.UserId, 50, "room");
        // The older stake is 23 hours old and the other brand new, so neither has reached a day.
        Assert.Equal(0, await matches.LapseAsync());
        // The hourly sweep finds the stake a day old and settles it.
        time.Advance(TimeSpan.FromHours(2));
        // After the advance the stakes are 25 and 2 hours old. The sweep runs in the background,
        // so its result is polled for up to ten seconds of real time, which the fake clock does
        // not move.
        for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed.TotalSeconds < 10; await Task.Delay(20))
            if (server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NOT NULL") == 1) break;
        // Nothing is left for a direct call to lapse, since the sweep has taken the old stake. The
        // newer one is still open and can be refunded.
        Assert.Equal(0, await matches.LapseAsync());
        Assert.False(await matches.RefundAsync(stake));
        Assert.True(await matches.RefundAsync(fresh));
        Assert.Equal(50m, await server.BalanceAsync(a.UserId));
        AssertMoneyIsAllThere(server, 10_000);
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class MatchSettlementTestsOnPostgres : MatchSettlementTests
{
    /// <summary>
    /// xUnit also runs inherited tests for a derived class, so this override is enough to repeat
    /// them all.
    /// </summary>
    protected override Store Store => Store.Postgres;
}
