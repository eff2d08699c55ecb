using Ludo.Contracts.Wallet;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public class MemberListTests
{
    /// <summary>The wallet's store these tests run on; the class below runs them all again on PostgreSQL.</summary>
    protected virtual Store Store => Store.Sqlite;

    [Fact]
    public async Task TheListShowsEveryMemberWithOnlyPublicFields()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 4321, activate: true, name: "Ann Lee");

        var body = await server.GetAsAsync(member.UserId, "getUserList");

        var list = FriendList.Parse(body).UserList;
        Assert.Equal([1, member.UserId], list.Select(m => m.USER_ID));
        var ann = list[1];
        Assert.Equal(("Ann Lee", member.UserName, "Left", 1, 1), (ann.NAME_OF_USER, ann.USERNAME, ann.POSITION, ann.SPONSOR_ID, ann.REF_LOGIN_ID));
        Assert.Equal(1, list[0].totalMemberAtThatNode);
        foreach (var m in list)
        {
            Assert.Equal("", m.MOBILE_NUMBER + m.EMAIL_ID + m.ADDRESS + m.ACCOUNT_NO + m.HOLDER_NAME + m.IFSC_CODE + m.BANK_NAME + m.PANCARD_NUMBER
                + m.ANY_ADDRESS_PROFF + m.ADDRESS_PROFF_NUMBER + m.PAYTM_NUMBER + m.UPI_ACCOUNT);
            Assert.Equal((0, 0, 0), (m.LOGIN_STATUS, m.PIN_ID, m.USER_RUN_TIME_AMOUNT));
        }
        foreach (var secret in new[] { "member@example.com", "9876543210", "admin@ludo.example", "4321", member.Password })
            Assert.DoesNotContain(secret, body);
        Assert.DoesNotContain(server.Scalar<string>("SELECT referral_code FROM members WHERE id = @id", ("@id", member.UserId)), body);
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class MemberListTestsOnPostgres : MemberListTests
{
    protected override Store Store => Store.Postgres;
}
