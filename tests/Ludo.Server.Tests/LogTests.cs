/*
 * Drives a server with its log levels turned up to Trace through accepted, refused and malformed
 * requests, then searches the captured log for anything private they carried. The requests all
 * come first, and the log is read once at the end.
 */
using System.Net.Sockets;
using System.Text;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class LogTests
{
    [Fact]
    public async Task NoQueryStringReachesTheLogEvenWithEveryCategoryTurnedUp()
    {
        await using var server = await WalletServer.StartAsync(new()
        {
            ["Logging:LogLevel:Default"] = "Trace",
            ["Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics"] = "Trace",
            ["Logging:LogLevel:Microsoft.AspNetCore.Server.Kestrel.BadRequests"] = "Trace",
        });
        var member = await server.AddMemberAsync(funds: 100, activate: true);
        // Differs from the member's real password, so the search covers both a password that was
        // accepted and one that was refused.
        const string secret = "Secret-Passw0rd";

        var token = (await server.SignInAsync(member.UserName, member.Password)).SESSION_TOKEN;
        Assert.NotEmpty(token);
        // Asks for user 1 with another member's session, which must leave the warning looked for
        // below.
        await server.SendAsync(token, "VerifyWalletAmount", ("USER_ID", "1"));
        await server.SignInAsync(member.UserName, secret);
        await server.GetAsync("CheckLogin", ("USERNAME", member.UserName), ("PASSWORD", secret));
        await server.GetAsync("AddUser", ("REFERRAL_CODE", "LUDO0001"), ("NAME_OF_USER", "Sam"), ("MOBILE_NUMBER", "5550001"),
            ("EMAIL_ID", "sam@example.com"), ("POSITION", "Left"));
        await server.Http.GetAsync(server.Url("AddMoneyInWallet.jsp", ("LUDO_USERNAME", member.UserName), ("LUDO_PASSWORD", secret)));
        await server.CreditAsync(member.UserId, 75);
        await SendMalformedRequest(server, $"/VerifyLoginDetails?USERNAME={member.UserName}&PASSWORD={secret}");

        var log = server.Log.Text;
        Assert.NotEmpty(server.Log.Lines);
        // These entries prove that the log was captured and the refusals reached it; an empty log
        // would pass the leak checks without testing anything.
        Assert.Contains("Refused a credit", log);
        Assert.Contains("is not the session's member", log);
        foreach (var leak in new[] { secret, member.Password, token, "PASSWORD=", "USERNAME=", "LUDO_PASSWORD", "sam@example.com" })
            Assert.DoesNotContain(leak, log);
    }

    /// <summary>A request line with a space inside its target: Kestrel rejects it, and would quote it in a detailed report.</summary>
    static async Task SendMalformedRequest(WalletServer server, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.Running.BaseAddress.Host, server.Running.BaseAddress.Port);
        var stream = client.GetStream();
        // The extra word after the target puts the additional space in the request line, with the
        // password still in the query.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} x HTTP/1.1\r\nHost: a\r\n\r\n"));
        var buffer = new byte[1024];
        // Waits for the server to answer or close the connection, so the log is not read before
        // the request was handled. The bytes themselves do not matter.
        _ = await stream.ReadAsync(buffer);
    }
}
