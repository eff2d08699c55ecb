/*
 * Checks how stakes are answered and what they do to a member's money. Tests fund a member on a
 * fresh server, place stakes through StakeAsync or the StartLudoMatchNew endpoint, and compare the
 * answer with the balance, the stakes table and the ledger. "1" means accepted, "2" more than the
 * balance, "3" below the minimum and "0" refused. Balances and summaries are in whole units, while
 * the database columns hold cents.
 */
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public class StakeTests
{
    /// <summary>The wallet's store these tests run on; the class below runs them all again on PostgreSQL.</summary>
    protected virtual Store Store => Store.Sqlite;

    /// <summary>
    /// The default minimum is 50, so 49 fails and 50 passes even when it empties the account. A
    /// stake of -50 must fall under the minimum rule, or debiting it would add money. The last row
    /// could be paid for, so its "0" comes from the missing activation.
    /// </summary>
    public static TheoryData<string, bool, long, int, string> Answers => new()
    {
        // because, activated, funds, stake, expected answer
        { "an accepted stake", true, 100, 50, "1" },
        { "the whole balance", true, 50, 50, "1" },
        { "below the minimum", true, 100, 49, "3" },
        { "a negative stake", true, 100, -50, "3" },
        { "more than the balance", true, 100, 150, "2" },
        { "an account not activated", false, 100, 50, "0" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task StakesAnswerTheGamesCodesAndOnlyAcceptanceDebits(string because, bool activated, long funds, int amount, string expected)
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds, activated);

        var answer = await server.StakeAsync(member.UserId, amount);

        Assert.True(expected == answer, $"{because}: expected {expected}, got {answer}");
        Assert.Equal(funds - (expected == "1" ? amount : 0), await server.BalanceAsync(member.UserId));
        Assert.Equal(expected == "1" ? 1L : 0L, server.Scalar<long>("SELECT COUNT(*) FROM stakes"));
    }

    /// <summary>A stake asked for outside a refereed match could be won only by a device's word: every form of it is refused and takes nothing.</summary>
    [Theory]
    [InlineData("member", "50")]
    [InlineData("member", "150")]
    [InlineData("77", "50")]
    [InlineData("0", "50")]
    [InlineData("member", "fifty")]
    [InlineData("member", "4294967346")]
    [InlineData("2 OR 1=1", "50")]
    [InlineData("member", "50\u0000")]
    [InlineData("member", "050")]
    [InlineData("member", "+50")]
    [InlineData("member", "50.0")]
    [InlineData("member", " 50")]
    public async Task AnUnrefereedStakeIsRefusedAndTakesNothing(string userId, string amount)
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(100, activate: true);
        var id = userId == "member" ? WalletServer.Int(member.UserId) : userId;

        // The rows mix valid and malformed input, yet the answer stays "0": 150 exceeds the
        // balance without giving "2", and 4294967346 is 2^32 + 50, which would become 50 if cut to
        // 32 bits.
        var answer = await server.GetAsAsync(member.UserId, "StartLudoMatchNew", ("USER_ID", id), ("BORAD_AMOUNT", amount), ("EXTRA_REMAKRKS", "remarks"));

        Assert.Equal("0", answer);
        Assert.Equal(100m, await server.BalanceAsync(member.UserId));
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM stakes"));
        // Funding the member writes a ledger entry with the reason 'operator', so that one is left
        // out of the count.
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM ledger WHERE reason <> 'operator'"));
    }

    [Fact]
    public async Task TheMinimumStakeIsASetting()
    {
        await using var server = await WalletServer.StartOnAsync(Store, new() { ["Wallet:MinimumStake"] = "100" });
        var member = await server.AddMemberAsync(500, activate: true);

        // A stake of 50 passes under the default minimum, so this "3" shows that the setting is
        // used; 100 then passes because the minimum itself is allowed.
        Assert.Equal("3", await server.StakeAsync(member.UserId, 50));
        Assert.Equal("1", await server.StakeAsync(member.UserId, 100));
    }

    [Fact]
    public async Task AStakeIsRecordedWithItsRemarksAndALedgerEntry()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(500, activate: true);
        const string remarks = "Play_2P_Match_With_The_Board_Amount_Of_Rs_ 150_Playing_With_Friends_On_ 2026-05-01_13:45:10";

        Assert.Equal("1", await server.StakeAsync(member.UserId, 150, remarks));

        Assert.Equal(remarks, server.Scalar<string>("SELECT remarks FROM stakes WHERE member_id = @id", ("@id", member.UserId)));
        // A debit is stored as a negative number of cents, so 150 becomes -15000.
        Assert.Equal(-15000L, server.Scalar<long>("SELECT amount_cents FROM ledger WHERE member_id = @id AND reason = 'stake'", ("@id", member.UserId)));
        var summary = await server.SummaryAsync(member.UserId);
        Assert.True(summary.Length >= 8);
        Assert.Equal(("0", "0", "350"), (summary[5], summary[6], summary[7]));
    }

    [Fact]
    public async Task StakesSentAtOnceNeverSpendMoreThanTheBalance()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 500, activate: true);

        // WhenAll starts all 40 requests before waiting for any. They ask for 2000 in total
        // against 500, so exactly ten can be paid; a balance check separate from its debit could
        // let more through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => server.StakeAsync(member.UserId, 50)));

        Assert.Equal(10, answers.Count(a => a == "1"));
        Assert.Equal(30, answers.Count(a => a == "2"));
        Assert.Equal(0m, await server.BalanceAsync(member.UserId));
        // The balance is stored beside the ledger rather than computed from it, so the two must
        // still agree after the rush: 50000 cents in and ten times 5000 out leave zero in both.
        Assert.Equal(0L, server.Scalar<long>("SELECT balance_cents - (SELECT SUM(amount_cents) FROM ledger WHERE member_id = @id) FROM members WHERE id = @id",
            ("@id", member.UserId)));
    }

    [Fact]
    public async Task TheSummaryOfAnUnknownUserIsAllZero()
    {
        await using var server = await WalletServer.StartOnAsync(Store);

        // These are two ids without a member and one that is not a number; all must still give the
        // full eight fields, so a caller can split the answer as usual.
        foreach (var id in new[] { "0", "99", "x" })
        {
            var fields = (await server.GetAsync("VerifyWalletAmount", ("USER_ID", id))).Split("@@");
            Assert.Equal(8, fields.Length);
            Assert.Equal(("0", "0", "0"), (fields[5], fields[6], fields[7]));
        }
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class StakeTestsOnPostgres : StakeTests
{
    protected override Store Store => Store.Postgres;
}
