/*
 * Runs the wallet server over HTTP and checks that a session token decides who may act for a
 * member, and that refused or repeated requests leave the money alone. Each test starts its own
 * server on the store named by the Store property, adds members with known funds, sends requests,
 * and then compares both the answers and the rows in the database. Session expiry is driven by a
 * fake clock, while the operator's reset has to wait in real time. The derived class inherits the
 * tests and changes only the store.
 */
using Ludo.Contracts.Wallet;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>Who may read or move a member's money: only that member's own live session.</summary>
public class SessionTests
{
    /// <summary>The wallet's store these tests run on; the class below runs them all again on PostgreSQL.</summary>
    protected virtual Store Store => Store.Sqlite;

    /// <summary>
    /// Whose token goes with the request: none, the live session of a real but different member, or
    /// text that was never issued.
    /// </summary>
    public enum Caller { Nobody, Attacker, MadeUpToken }

    public static TheoryData<string, Caller, string, string[], string> Forgeries => new()
    {
        // because, who sends it, path, query (VICTIM and ATTACKER stand for the ids), the refusal's body
        { "another member's wallet, without a session", Caller.Nobody, "VerifyWalletAmount", ["USER_ID", "VICTIM"], "0@@@@0@@0@@0@@0@@0@@0" },
        { "another member's wallet, in the attacker's session", Caller.Attacker, "VerifyWalletAmount", ["USER_ID", "VICTIM"], "0@@@@0@@0@@0@@0@@0@@0" },
        { "another member's stake", Caller.Attacker, "StartLudoMatchNew", ["USER_ID", "VICTIM", "BORAD_AMOUNT", "50", "EXTRA_REMAKRKS", "x"], "0" },
        { "a stake with a made-up token", Caller.MadeUpToken, "StartLudoMatchNew", ["USER_ID", "VICTIM", "BORAD_AMOUNT", "50", "EXTRA_REMAKRKS", "x"], "0" },
        { "a credit to another member", Caller.Attacker, "WinLudoMatch", ["USER_ID", "VICTIM", "INCOME_AMOUNT", "75"], "0" },
        { "a credit to the house without a session", Caller.Nobody, "WinLudoMatch", ["USER_ID", "1", "INCOME_AMOUNT", "1000000000000"], "0" },
        { "the admin by a leading zero", Caller.Attacker, "VerifyWalletAmount", ["USER_ID", "01"], "0@@@@0@@0@@0@@0@@0@@0" },
        { "the admin by a plus sign", Caller.Attacker, "StartLudoMatchNew", ["USER_ID", "+1", "BORAD_AMOUNT", "50", "EXTRA_REMAKRKS", "x"], "0" },
        { "the member list without a session", Caller.Nobody, "getUserList", [], """{"UserList":[]}""" },
        { "a top-up code without a session", Caller.Nobody, "TopUpCode", [], "" },
    };

    /// <summary>
    /// Looks beyond the answer: balances and tables are read afterwards, because a request could be
    /// answered with 401 and still have moved money.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task AForgedRequestIsRefusedWith401AndMovesNothing(string because, Caller caller, string path, string[] query, string refusal)
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var victim = await server.AddMemberAsync(funds: 1000, activate: true);
        var attacker = await server.AddMemberAsync(funds: 100, activate: true);
        // Gives the victim an open stake of 50, leaving 950, so that a forged credit would find
        // something to settle.
        Assert.Equal("1", await server.StakeAsync(victim.UserId, 50));
        string? token = caller switch
        {
            Caller.Attacker => await server.SessionAsync(attacker.UserId),
            Caller.MadeUpToken => "made-up-token",
            _ => null,
        };
        // Turns the flat list into name and value pairs: USER_ID, VICTIM becomes one pair holding
        // the victim's id. Values such as "01" or "+1" pass unchanged, so the server sees that
        // exact spelling.
        var pairs = query.Chunk(2).Select(p => (p[0], p[1].Replace("VICTIM", WalletServer.Int(victim.UserId)))).ToArray();

        var answer = await server.SendAsync(token, path, pairs);

        Assert.True((401, refusal) == answer, $"{because}: got {answer}");
        // The victim is down only by the stake made above, 1000 - 50, and the attacker has neither
        // gained nor paid.
        Assert.Equal((950m, 100m), (await server.BalanceAsync(victim.UserId), await server.BalanceAsync(attacker.UserId)));
        Assert.Equal((1L, 0L), (server.Scalar<long>("SELECT COUNT(*) FROM stakes"), server.Scalar<long>("SELECT COUNT(*) FROM house_entries")));
        // The one stake is still unsettled, so the refused credits did not close it either.
        Assert.Equal(1L, server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL"));
        // A refused token must not be written to the log, where others could read it.
        Assert.DoesNotContain("made-up-token", server.Log.Text);
    }

    [Fact]
    public async Task ASignInStartsASessionThatSignOutAndIdlenessEnd()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await WalletServer.StartOnAsync(Store, time: time);
        var member = await server.AddMemberAsync(funds: 100, activate: true);
        var first = (await server.SignInAsync(member.UserName, member.Password)).SESSION_TOKEN;
        var second = (await server.SignInAsync(member.UserName, member.Password)).SESSION_TOKEN;
        // Asks for the member's own wallet, so the answer depends only on whether the session is
        // alive.
        var summary = ("USER_ID", WalletServer.Int(member.UserId));

        Assert.NotEqual(first, second);
        // At six bits a character, as in base64, 22 characters can carry 132 bits.
        Assert.True(first.Length >= 22, "at least 128 bits");
        Assert.Equal(200, (await server.SendAsync(first, "VerifyWalletAmount", summary)).Status);
        // Only a hash of the token is kept.
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM sessions WHERE CAST(token_hash AS TEXT) = @t", ("@t", first)));

        // Ends the first session only; the second is used further down and must still be alive.
        Assert.Equal((200, "1"), await server.SendAsync(first, "SignOut"));
        Assert.Equal(401, (await server.SendAsync(first, "VerifyWalletAmount", summary)).Status);
        // The token is dead by now, so even signing out with it is refused.
        Assert.Equal((401, "0"), await server.SendAsync(first, "SignOut"));

        // Used within thirty days it lives on; thirty days unused, it ends.
        time.Advance(TimeSpan.FromDays(29));
        Assert.Equal(200, (await server.SendAsync(second, "VerifyWalletAmount", summary)).Status);
        // This makes 58 days since the sign-in. The session can pass only because its use on day
        // 29 started the thirty days again.
        time.Advance(TimeSpan.FromDays(29));
        Assert.Equal(200, (await server.SendAsync(second, "VerifyWalletAmount", summary)).Status);
        // Counted from the last use, not from the sign-in, and one minute past the limit.
        time.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));
        Assert.Equal((401, "0@@@@0@@0@@0@@0@@0@@0"), await server.SendAsync(second, "VerifyWalletAmount", summary));
    }

    [Fact]
    public async Task AnOperatorsResetEndsEverySessionOfTheMember()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 100, activate: true);
        var token = (await server.SignInAsync(member.UserName, member.Password)).SESSION_TOKEN;

        // Opens the wallet a second time on the running server's data, as an operator's tool
        // would, and closes it before the wait begins.
        using (var wallet = await Ludo.Server.Wallet.WalletOperator.OpenAsync(server.DataDirectory, server.Settings))
            await wallet.ResetAsync(member.UserName);
        // The reset came from another process on the file; a session checked moments ago is believed a few seconds more.
        await Task.Delay(TimeSpan.FromSeconds(5.5));

        Assert.Equal(401, (await server.SendAsync(token, "VerifyWalletAmount", ("USER_ID", WalletServer.Int(member.UserId)))).Status);
        // The reset also replaced the password, so the old one no longer signs in.
        Assert.Equal(0, (await server.SignInAsync(member.UserName, member.Password)).LOGIN_STATUS);
    }

    [Fact]
    public async Task ARetriedStakeOrCreditMovesMoneyOnce()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 200, activate: true);

        // Five copies of one request race each other. Each must be told "1", as a device cannot
        // know which copy arrived, yet the balance falls once, from 200 to 150.
        var stakes = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => server.StakeAsync(member.UserId, 50, requestId: "stake-0001")));
        // A copy that comes after the race is answered from the same request id and takes nothing
        // more.
        Assert.Equal("1", await server.StakeAsync(member.UserId, 50, requestId: "stake-0001"));
        Assert.All(stakes, s => Assert.Equal("1", s));
        Assert.Equal(150m, await server.BalanceAsync(member.UserId));

        // A device's credit records nothing, under a new request id or the stake's, and a malformed id is refused.
        Assert.Equal("0", await server.CreditAsync(1, 50, caller: member.UserId, requestId: "win-00001"));
        Assert.Equal("0", await server.CreditAsync(1, 50, caller: member.UserId, requestId: "stake-0001"));
        Assert.Equal("0", await server.StakeAsync(member.UserId, 50, requestId: "bad id"));
        Assert.Equal(150m, await server.BalanceAsync(member.UserId));
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM house_entries"));
    }

    [Fact]
    public async Task TheMemberListComesInPagesOfFifty()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync();
        using (var db = server.OpenDatabase())
        using (var insert = db.CreateCommand())
        {
            // Counts i from 1 to 60 and adds members 101 to 160 directly, which is quicker than
            // sixty sign-ups. The statement has to be valid on both stores.
            insert.CommandText = """
                WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 60)
                INSERT INTO members (id, user_name, name, mobile, email, password_hash, referral_code, created_ms)
                SELECT 100 + i, 'LD' || (100 + i), 'M' || i, '555', 'm@example.com', 'x', 'CODE' || i, 0 FROM n
                """;
            insert.ExecuteNonQuery();
        }

        // A null page sends no PAGE key at all, which is how the default page is tested.
        async Task<List<int>> Page(string? page) => FriendList.Parse(await server.GetAsAsync(member.UserId, "getUserList",
            page is null ? [] : [("PAGE", page)])).UserList.Select(m => m.USER_ID).ToList();

        // Page one holds 48 of the inserted members, 101 to 148, and two others with lower ids.
        Assert.Equal(50, (await Page(null)).Count);
        Assert.Equal(await Page(null), await Page("1"));
        // The remaining twelve, 149 to 160, in order of id. A change in how many members exist
        // beforehand shifts this start.
        Assert.Equal(Enumerable.Range(149, 12), await Page("2"));
        // A page past the end, like page 0 below, is an empty list and not an error.
        Assert.Empty(await Page("3"));
        Assert.Empty(await Page("0"));
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class SessionTestsOnPostgres : SessionTests
{
    /// <summary>
    /// The test runner also runs inherited tests, so naming the other store is enough to repeat
    /// them all.
    /// </summary>
    protected override Store Store => Store.Postgres;
}
