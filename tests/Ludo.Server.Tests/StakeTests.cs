using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class StakeTests
{
    public static TheoryData<string, bool, long, string, string, string> Answers => new()
    {
        // because, activated, funds, USER_ID, BORAD_AMOUNT, expected answer
        { "an accepted stake", true, 100, "member", "50", "1" },
        { "the whole balance", true, 50, "member", "50", "1" },
        { "below the minimum", true, 100, "member", "49", "3" },
        { "a negative stake", true, 100, "member", "-50", "3" },
        { "more than the balance", true, 100, "member", "150", "2" },
        { "an account not activated", false, 100, "member", "50", "0" },
        { "an unknown user", true, 100, "77", "50", "0" },
        { "the demo profile's id", true, 100, "0", "50", "0" },
        { "a stake that is not a number", true, 100, "member", "fifty", "0" },
        { "a stake beyond 32 bits", true, 100, "member", "4294967346", "0" },
        { "a user id that is not a number", true, 100, "2 OR 1=1", "50", "0" },
        { "a stake with a NUL after it", true, 100, "member", "50\u0000", "0" },
        { "a stake with a leading zero", true, 100, "member", "050", "0" },
        { "a stake with a plus sign", true, 100, "member", "+50", "0" },
        { "a stake with a fraction", true, 100, "member", "50.0", "0" },
        { "a stake with blanks", true, 100, "member", " 50", "0" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task StakesAnswerTheGamesCodesAndOnlyAcceptanceDebits(string because, bool activated, long funds, string userId, string amount, string expected)
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds, activated);
        var id = userId == "member" ? WalletServer.Int(member.UserId) : userId;

        var answer = await server.GetAsAsync(member.UserId, "StartLudoMatchNew", ("USER_ID", id), ("BORAD_AMOUNT", amount), ("EXTRA_REMAKRKS", "remarks"));

        Assert.True(expected == answer, $"{because}: expected {expected}, got {answer}");
        decimal debited = expected == "1" ? decimal.Parse(amount, System.Globalization.CultureInfo.InvariantCulture) : 0;
        Assert.Equal(funds - debited, await server.BalanceAsync(member.UserId));
        Assert.Equal(expected == "1" ? 1L : 0L, server.Scalar<long>("SELECT COUNT(*) FROM stakes"));
    }

    [Fact]
    public async Task TheMinimumStakeIsASetting()
    {
        await using var server = await WalletServer.StartAsync(new() { ["Wallet:MinimumStake"] = "100" });
        var member = await server.AddMemberAsync(500, activate: true);

        Assert.Equal("3", await server.StakeAsync(member.UserId, 50));
        Assert.Equal("1", await server.StakeAsync(member.UserId, 100));
    }

    [Fact]
    public async Task AStakeIsRecordedWithItsRemarksAndALedgerEntry()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(500, activate: true);
        const string remarks = "Play_2P_Match_With_The_Board_Amount_Of_Rs_ 150_Playing_With_Friends_On_ 2026-05-01_13:45:10";

        Assert.Equal("1", await server.StakeAsync(member.UserId, 150, remarks));

        Assert.Equal(remarks, server.Scalar<string>("SELECT remarks FROM stakes WHERE member_id = @id", ("@id", member.UserId)));
        Assert.Equal(-15000L, server.Scalar<long>("SELECT amount_cents FROM ledger WHERE member_id = @id AND reason = 'stake'", ("@id", member.UserId)));
        var summary = await server.SummaryAsync(member.UserId);
        Assert.True(summary.Length >= 8);
        Assert.Equal(("0", "0", "350"), (summary[5], summary[6], summary[7]));
    }

    [Fact]
    public async Task StakesSentAtOnceNeverSpendMoreThanTheBalance()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 500, activate: true);

        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => server.StakeAsync(member.UserId, 50)));

        Assert.Equal(10, answers.Count(a => a == "1"));
        Assert.Equal(30, answers.Count(a => a == "2"));
        Assert.Equal(0m, await server.BalanceAsync(member.UserId));
        Assert.Equal(0L, server.Scalar<long>("SELECT balance_cents - (SELECT SUM(amount_cents) FROM ledger WHERE member_id = @id) FROM members WHERE id = @id",
            ("@id", member.UserId)));
    }

    [Fact]
    public async Task TheSummaryOfAnUnknownUserIsAllZero()
    {
        await using var server = await WalletServer.StartAsync();

        foreach (var id in new[] { "0", "99", "x" })
        {
            var fields = (await server.GetAsync("VerifyWalletAmount", ("USER_ID", id))).Split("@@");
            Assert.Equal(8, fields.Length);
            Assert.Equal(("0", "0", "0"), (fields[5], fields[6], fields[7]));
        }
    }
}
