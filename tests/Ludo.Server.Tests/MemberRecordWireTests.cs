using System.Text.Json;
using Ludo.Contracts.Wallet;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>
/// The member record as it goes over the wire: every field by its name, in its order, and text escaped as the
/// serializer escapes it. Devices already out there read these bytes, so not one of them may move.
/// </summary>
public class MemberRecordWireTests
{
    /// <summary>The wallet's store these tests run on; the class below runs them all again on PostgreSQL.</summary>
    protected virtual Store Store => Store.Sqlite;

    /// <summary>The expected text written with ' for ", so that it reads as the wire does.</summary>
    static string Json(string text) => text.Replace('\'', '"');

    const string Blank = "'ACCOUNT_NO':'','HOLDER_NAME':'','IFSC_CODE':'','BANK_NAME':'','PANCARD_NUMBER':'','ANY_ADDRESS_PROFF':'',"
        + "'ADDRESS_PROFF_NUMBER':'','PAYTM_NUMBER':'','UPI_ACCOUNT':'','PLAN_SELECT':'',";

    [Fact]
    public async Task TheSignInAnswerTheRefusalAndTheListKeepTheirBytes()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 13, 45, 10, TimeSpan.Zero));
        await using var server = await WalletServer.StartOnAsync(Store, time: time);
        var m = await server.AddMemberAsync(funds: 12345, activate: true, name: "Zoë \"Lee\" & <Bo>");
        string id = WalletServer.Int(m.UserId), name = @"Zo\u00EB \u0022Lee\u0022 \u0026 \u003CBo\u003E";

        var body = await server.GetAsync("VerifyLoginDetails", ("USERNAME", m.UserName), ("PASSWORD", m.Password));
        var read = LoginResponse.Parse(body);
        var token = read.SESSION_TOKEN;
        Assert.Equal(Json("{'USER_ID':" + id + ",'NAME_OF_USER':'" + name + "','MOBILE_NUMBER':'9876543210','EMAIL_ID':'member@example.com','USERNAME':'"
            + m.UserName + "','ADDRESS':'','REF_LOGIN_ID':1,'LOGIN_STATUS':1," + Blank + "'ENTRY_DATE':'2026-05-01 13:45:10','PIN_ID':1,'POSITION':'Left',"
            + "'SPONSOR_ID':1,'USER_RUN_TIME_AMOUNT':12345,'totalMemberAtThatNode':0,'SESSION_TOKEN':'" + token + "'}"), body);
        // The game's reader fills every field from those bytes: written out again, they come back the same.
        Assert.Equal(body, JsonSerializer.Serialize(read, WalletJson.Default.LoginResponse));

        Assert.Equal(Json("{'USER_ID':0,'NAME_OF_USER':'','MOBILE_NUMBER':'','EMAIL_ID':'','USERNAME':'','ADDRESS':'','REF_LOGIN_ID':0,'LOGIN_STATUS':0,"
            + Blank + "'ENTRY_DATE':'','PIN_ID':0,'POSITION':'','SPONSOR_ID':0,'USER_RUN_TIME_AMOUNT':0,'totalMemberAtThatNode':0,'SESSION_TOKEN':''}"),
            await server.GetAsync("VerifyLoginDetails", ("USERNAME", m.UserName), ("PASSWORD", "wrong")));

        Assert.Equal(Json("{'UserList':["
            + "{'USER_ID':1,'NAME_OF_USER':'Ludo Admin','MOBILE_NUMBER':'','EMAIL_ID':'','USERNAME':'admin','ADDRESS':'','REF_LOGIN_ID':0,'LOGIN_STATUS':0,"
            + Blank + "'ENTRY_DATE':'','PIN_ID':0,'POSITION':'','SPONSOR_ID':0,'USER_RUN_TIME_AMOUNT':0,'totalMemberAtThatNode':1,'SESSION_TOKEN':''},"
            + "{'USER_ID':" + id + ",'NAME_OF_USER':'" + name + "','MOBILE_NUMBER':'','EMAIL_ID':'','USERNAME':'" + m.UserName + "','ADDRESS':'','REF_LOGIN_ID':1,"
            + "'LOGIN_STATUS':0," + Blank + "'ENTRY_DATE':'','PIN_ID':0,'POSITION':'Left','SPONSOR_ID':1,'USER_RUN_TIME_AMOUNT':0,'totalMemberAtThatNode':0,"
            + "'SESSION_TOKEN':''}]}"),
            await server.GetAsAsync(m.UserId, "getUserList"));
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class MemberRecordWireTestsOnPostgres : MemberRecordWireTests
{
    protected override Store Store => Store.Postgres;
}
