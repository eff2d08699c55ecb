using System.Net;
using System.Text.RegularExpressions;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>The top-up page over plain HTTP: what the browser is sent, header by header.</summary>
public sealed partial class TopUpPageTests
{
    const string Page = "AddMoneyInWallet.jsp";

    sealed record Visit(string Cookie, string Token);

    static async Task<Visit> SignInAsync(WalletServer server, string userName, string password)
    {
        using var answer = await server.Http.GetAsync(server.Url(Page, ("LUDO_USERNAME", userName), ("LUDO_PASSWORD", password)));
        Assert.Equal(HttpStatusCode.SeeOther, answer.StatusCode);
        Assert.Equal("/" + Page, answer.Headers.Location!.OriginalString);
        var setCookie = Assert.Single(answer.Headers.GetValues("Set-Cookie"));
        var cookie = setCookie.Split(';')[0];
        var page = await GetPageAsync(server, cookie);
        return new Visit(cookie, TokenField().Match(page).Groups[1].Value);
    }

    static async Task<string> GetPageAsync(WalletServer server, string? cookie, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Page);
        if (cookie is not null) request.Headers.Add("Cookie", cookie);
        using var answer = await server.Http.SendAsync(request);
        Assert.Equal(expected, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    static async Task<HttpResponseMessage> PostAsync(WalletServer server, string? cookie, string? token, string action, string? amount = null, string? origin = null)
    {
        var fields = new List<KeyValuePair<string, string>> { new("action", action) };
        if (token is not null) fields.Add(new("token", token));
        if (amount is not null) fields.Add(new("amount", amount));
        var request = new HttpRequestMessage(HttpMethod.Post, Page) { Content = new FormUrlEncodedContent(fields) };
        if (cookie is not null) request.Headers.Add("Cookie", cookie);
        if (origin is not null) request.Headers.Add("Origin", origin);
        return await server.Http.SendAsync(request);
    }

    [GeneratedRegex("name=\"token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    [GeneratedRegex("id=\"balance\">([^<]*)<")]
    private static partial Regex BalanceField();

    [Fact]
    public async Task CheckedCredentialsBecomeAStrictHttpOnlyCookieAndLeaveTheAddress()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 40, name: "Ann <b>Lee</b>");

        using var answer = await server.Http.GetAsync(server.Url(Page, ("LUDO_USERNAME", member.UserName), ("LUDO_PASSWORD", member.Password)));

        Assert.Equal(HttpStatusCode.SeeOther, answer.StatusCode);
        Assert.DoesNotContain(member.Password, answer.Headers.Location!.OriginalString);
        Assert.DoesNotContain("?", answer.Headers.Location!.OriginalString);
        var setCookie = Assert.Single(answer.Headers.GetValues("Set-Cookie")).ToLowerInvariant();
        Assert.Contains("httponly", setCookie);
        Assert.Contains("samesite=strict", setCookie);
        Assert.DoesNotContain("expires", setCookie);
        Assert.Equal("no-referrer", answer.Headers.GetValues("Referrer-Policy").Single());

        var page = await GetPageAsync(server, Assert.Single(answer.Headers.GetValues("Set-Cookie")).Split(';')[0]);
        Assert.Equal("40", BalanceField().Match(page).Groups[1].Value);
        Assert.Contains("Ann &lt;b&gt;Lee&lt;/b&gt;", page);
        Assert.DoesNotContain(member.Password, page);
    }

    [Fact]
    public async Task WrongCredentialsRedirectToAClearMessageWithoutThem()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync();

        using var answer = await server.Http.GetAsync(server.Url(Page, ("LUDO_USERNAME", member.UserName), ("LUDO_PASSWORD", "wrong-one")));

        Assert.Equal(HttpStatusCode.SeeOther, answer.StatusCode);
        var location = answer.Headers.Location!.OriginalString;
        Assert.DoesNotContain("wrong-one", location);
        using var shown = await server.Http.GetAsync(location.TrimStart('/'));
        Assert.Equal(HttpStatusCode.Unauthorized, shown.StatusCode);
        Assert.Contains("user name or password is not right", await shown.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheFundsFormAddsMoneyToTheLedger()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 10);
        var visit = await SignInAsync(server, member.UserName, member.Password);

        using var posted = await PostAsync(server, visit.Cookie, visit.Token, "add", "250");

        Assert.Equal(HttpStatusCode.SeeOther, posted.StatusCode);
        var page = await GetPageAsync(server, visit.Cookie);
        Assert.Equal("260", BalanceField().Match(page).Groups[1].Value);
        Assert.Contains("Added 250", page);
        Assert.Equal(260m, await server.BalanceAsync(member.UserId));
        Assert.Equal(25000L, server.Scalar<long>("SELECT amount_cents FROM ledger WHERE reason = 'top-up'"));
        // The notice was for that one showing.
        Assert.DoesNotContain("Added 250", await GetPageAsync(server, visit.Cookie));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("100001")]
    [InlineData("-5")]
    [InlineData("1.5")]
    [InlineData("ten")]
    [InlineData("")]
    public async Task AnAmountOutsideOneToTheCapIsRefusedWithAMessage(string amount)
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 10);
        var visit = await SignInAsync(server, member.UserName, member.Password);

        using var posted = await PostAsync(server, visit.Cookie, visit.Token, "add", amount);

        Assert.Contains("Enter a whole amount from 1 to 100000", await GetPageAsync(server, visit.Cookie));
        Assert.Equal(10m, await server.BalanceAsync(member.UserId));
    }

    [Fact]
    public async Task PostsWithoutTheSessionsTokenOrFromAnotherSiteChangeNothing()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 10);
        var visit = await SignInAsync(server, member.UserName, member.Password);
        var other = await server.AddMemberAsync();
        var otherVisit = await SignInAsync(server, other.UserName, other.Password);

        using var noToken = await PostAsync(server, visit.Cookie, null, "add", "500");
        using var wrongToken = await PostAsync(server, visit.Cookie, otherVisit.Token, "add", "500");
        using var noCookie = await PostAsync(server, null, visit.Token, "add", "500");
        using var crossSite = await PostAsync(server, visit.Cookie, visit.Token, "add", "500", origin: "http://evil.example");

        Assert.Equal(
            [HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.Unauthorized, HttpStatusCode.Forbidden],
            new[] { noToken, wrongToken, noCookie, crossSite }.Select(r => r.StatusCode));
        Assert.Equal(10m, await server.BalanceAsync(member.UserId));
        Assert.Equal(0m, await server.BalanceAsync(other.UserId));
    }

    [Fact]
    public async Task ActivationGivesANonZeroPin()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 100);
        var visit = await SignInAsync(server, member.UserName, member.Password);
        Assert.Equal("0", await server.StakeAsync(member.UserId, 50));

        using var posted = await PostAsync(server, visit.Cookie, visit.Token, "activate");

        Assert.Contains("Your account is active", await GetPageAsync(server, visit.Cookie));
        Assert.NotEqual(0, (await server.SignInAsync(member.UserName, member.Password)).PIN_ID);
        Assert.Equal("1", await server.StakeAsync(member.UserId, 50));
    }

    [Fact]
    public async Task TheSessionEndsAfterItsLifetimeAndOnLeaving()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await WalletServer.StartAsync(new() { ["Wallet:PageSessionLifetime"] = "00:10:00" }, time);
        var member = await server.AddMemberAsync(funds: 10);
        var visit = await SignInAsync(server, member.UserName, member.Password);

        time.Advance(TimeSpan.FromMinutes(11));
        Assert.Contains("has ended", await GetPageAsync(server, visit.Cookie, HttpStatusCode.Unauthorized));
        using (var late = await PostAsync(server, visit.Cookie, visit.Token, "add", "5"))
            Assert.Equal(HttpStatusCode.Unauthorized, late.StatusCode);
        Assert.Equal(10m, await server.BalanceAsync(member.UserId));

        var second = await SignInAsync(server, member.UserName, member.Password);
        using (await PostAsync(server, second.Cookie, second.Token, "signout")) { }
        await GetPageAsync(server, second.Cookie, HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task ThePageWithoutASessionTellsWhereToOpenIt()
    {
        await using var server = await WalletServer.StartAsync();

        Assert.Contains("Open this page from the game", await GetPageAsync(server, null));
        Assert.Contains("has ended", await GetPageAsync(server, "ludo_wallet_session=made-up", HttpStatusCode.Unauthorized));
    }
}
