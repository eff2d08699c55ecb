/*
 * Checks the top-up page's redirects, cookies, forms and refusals by sending raw HTTP requests to
 * a real server. Each test starts its own server on the store named by the Store property, which
 * the derived class overrides to repeat the tests on PostgreSQL. SignInAsync trades a one-time
 * code for a page cookie and reads the form token from the page; posts then need both. The
 * server's HTTP client neither follows redirects nor keeps cookies, so the tests see each answer
 * as sent and pass the cookie on by hand. Results are read from the page and, for money, from the
 * wallet as well.
 */
using System.Net;
using System.Text.RegularExpressions;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>The top-up page over plain HTTP: what the browser is sent, header by header.</summary>
public partial class TopUpPageTests
{
    /// <summary>The wallet's store these tests run on; the class below runs them all again on PostgreSQL.</summary>
    protected virtual Store Store => Store.Sqlite;

    /// <summary>
    /// Has no leading slash because requests resolve it against the client's base address; expected
    /// Location headers add the slash.
    /// </summary>
    const string Page = "AddMoneyInWallet.jsp";

    /// <summary>
    /// What a post needs to be accepted: the cookie as a bare "name=value" pair, and the token from
    /// the form's hidden field.
    /// </summary>
    sealed record Visit(string Cookie, string Token);

    /// <summary>Opens the page as the game does: a one-time code asked for in the member's session, then the page with it.</summary>
    static async Task<Visit> SignInAsync(WalletServer server, int userId)
    {
        // The code is asked for in the member's game session, while the page request carries only
        // the code.
        using var answer = await server.Http.GetAsync(server.Url(Page, ("LUDO_CODE", await server.GetAsAsync(userId, "TopUpCode"))));
        Assert.Equal(HttpStatusCode.SeeOther, answer.StatusCode);
        Assert.Equal("/" + Page, answer.Headers.Location!.OriginalString);
        var setCookie = Assert.Single(answer.Headers.GetValues("Set-Cookie"));
        // Keeps what stands before the first semicolon; the rest are attributes for the browser,
        // which a Cookie header does not send back.
        var cookie = setCookie.Split(';')[0];
        var page = await GetPageAsync(server, cookie);
        return new Visit(cookie, TokenField().Match(page).Groups[1].Value);
    }

    /// <summary>
    /// Checks the status before returning the body, so a test expecting a refusal has to name its
    /// status. A null cookie sends no Cookie header.
    /// </summary>
    static async Task<string> GetPageAsync(WalletServer server, string? cookie, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Page);
        if (cookie is not null) request.Headers.Add("Cookie", cookie);
        using var answer = await server.Http.SendAsync(request);
        Assert.Equal(expected, answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// A null argument leaves its field or header out altogether, while an empty string is still
    /// sent; that keeps a missing token apart from a wrong one. The caller owns the response.
    /// </summary>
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

    /// <summary>
    /// Relies on the value attribute following the name directly in the page's markup, and needs at
    /// least one character in it.
    /// </summary>
    [GeneratedRegex("name=\"token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    /// <summary>
    /// Takes the text up to the next tag, so the balance is compared exactly as it is displayed.
    /// </summary>
    [GeneratedRegex("id=\"balance\">([^<]*)<")]
    private static partial Regex BalanceField();

    [Fact]
    public async Task ACodeBecomesAStrictHttpOnlyCookieAndLeavesTheAddress()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        // The name holds markup so that the page can be seen to escape it.
        var member = await server.AddMemberAsync(funds: 40, name: "Ann <b>Lee</b>");
        var code = await server.GetAsAsync(member.UserId, "TopUpCode");

        using var answer = await server.Http.GetAsync(server.Url(Page, ("LUDO_CODE", code)));

        Assert.Equal(HttpStatusCode.SeeOther, answer.StatusCode);
        Assert.DoesNotContain(code, answer.Headers.Location!.OriginalString);
        Assert.DoesNotContain("?", answer.Headers.Location!.OriginalString);
        // Lowered because attribute names may come in any case. The cookie itself is taken from
        // the header again further down, since lowering would change its value.
        var setCookie = Assert.Single(answer.Headers.GetValues("Set-Cookie")).ToLowerInvariant();
        Assert.Contains("httponly", setCookie);
        Assert.Contains("samesite=strict", setCookie);
        // Without an expiry the browser drops the cookie when its own session ends.
        Assert.DoesNotContain("expires", setCookie);
        Assert.Equal("no-referrer", answer.Headers.GetValues("Referrer-Policy").Single());

        var page = await GetPageAsync(server, Assert.Single(answer.Headers.GetValues("Set-Cookie")).Split(';')[0]);
        Assert.Equal("40", BalanceField().Match(page).Groups[1].Value);
        Assert.Contains("Ann &lt;b&gt;Lee&lt;/b&gt;", page);
        Assert.DoesNotContain(member.Password, page);
    }

    [Fact]
    public async Task ACodeOpensThePageOnceAndForAMinuteOnly()
    {
        // A clock the test moves by hand, so the code's minute passes without waiting.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await WalletServer.StartOnAsync(Store, time: time);
        var member = await server.AddMemberAsync();
        var code = await server.GetAsAsync(member.UserId, "TopUpCode");
        // A second code that is never used: after the clock moves it is refused for its age alone,
        // while the first has also been spent.
        var late = await server.GetAsAsync(member.UserId, "TopUpCode");
        using (var first = await server.Http.GetAsync(server.Url(Page, ("LUDO_CODE", code))))
            Assert.Single(first.Headers.GetValues("Set-Cookie"));
        // One second past the minute a code lives.
        time.Advance(TimeSpan.FromSeconds(61));

        foreach (var spent in new[] { code, late, "made-up" })
        {
            using var answer = await server.Http.GetAsync(server.Url(Page, ("LUDO_CODE", spent)));
            Assert.Equal(HttpStatusCode.SeeOther, answer.StatusCode);
            Assert.DoesNotContain(spent, answer.Headers.Location!.OriginalString);
            // Set-Cookie must be present, since GetValues throws without it, and may only carry an
            // expiry in 1970, which tells a browser to delete the cookie.
            Assert.DoesNotContain(answer.Headers.GetValues("Set-Cookie"), c => !c.Contains("expires=Thu, 01 Jan 1970", StringComparison.OrdinalIgnoreCase));
            // The redirect is followed by hand and without a cookie, as a browser would after
            // deleting it.
            using var shown = await server.Http.GetAsync(answer.Headers.Location.OriginalString.TrimStart('/'));
            Assert.Equal(HttpStatusCode.Unauthorized, shown.StatusCode);
            Assert.Contains("has been used or is more than a minute old", await shown.Content.ReadAsStringAsync());
        }
        // Without a session there is no code, and the old address with credentials signs nobody in.
        Assert.Equal((401, ""), await server.SendAsync(null, "TopUpCode"));
        // Credentials in the address lead to the same bare page, with no cookie set.
        using var old = await server.Http.GetAsync(server.Url(Page, ("LUDO_USERNAME", member.UserName), ("LUDO_PASSWORD", member.Password)));
        Assert.Equal(("/" + Page, false), (old.Headers.Location!.OriginalString, old.Headers.Contains("Set-Cookie")));
    }

    [Fact]
    public async Task ThePageOpenedByHandSignsInThroughItsForm()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 40);
        Assert.Contains("id=\"signin\"", await GetPageAsync(server, null));

        // The two posts differ only in the password. The form is sent without a token, as there is
        // no session yet to take one from.
        using var wrong = await PostFormAsync(server, new FormUrlEncodedContent([new("action", "signin"), new("username", member.UserName), new("password", "nope")]));
        using var right = await PostFormAsync(server, new FormUrlEncodedContent([new("action", "signin"), new("username", member.UserName), new("password", member.Password)]));

        Assert.Equal("/" + Page + "?signin=failed", wrong.Headers.Location!.OriginalString);
        var cookie = Assert.Single(right.Headers.GetValues("Set-Cookie")).Split(';')[0];
        Assert.Equal("40", BalanceField().Match(await GetPageAsync(server, cookie)).Groups[1].Value);
    }

    /// <summary>
    /// Rows of a label for the failure message and a function that builds the body when the test
    /// sends it. The cases include "%00", which decodes to a NUL, 40 fields at once, a 5000-digit
    /// amount, and a multipart body that lacks its closing boundary.
    /// </summary>
    public static TheoryData<string, Func<HttpContent>> UnreadableForms => new()
    {
        { "a NUL character", () => new StringContent("action=add&token=t&amount=5%00", System.Text.Encoding.ASCII, "application/x-www-form-urlencoded") },
        { "too many fields", () => new FormUrlEncodedContent(Enumerable.Range(0, 40).Select(i => new KeyValuePair<string, string>("f" + i, "x"))) },
        { "a field too large", () => new FormUrlEncodedContent([new("action", "add"), new("amount", new string('9', 5000))]) },
        { "a field given twice", () => new StringContent("action=add&action=activate", System.Text.Encoding.ASCII, "application/x-www-form-urlencoded") },
        { "broken multipart", () => new StringContent("--b\r\nContent-Disposition: form-data; name=\"action\"\r\n\r\nadd", System.Text.Encoding.ASCII) { Headers = { ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=b") } } },
        { "a file", () => new MultipartFormDataContent { { new ByteArrayContent([1, 2, 3]), "upload", "x.bin" } } },
    };

    [Theory]
    [MemberData(nameof(UnreadableForms))]
    public async Task AFormThePageCannotReadIsABadRequest(string because, Func<HttpContent> form)
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 10);
        // With a live session the refusal cannot be put down to a missing cookie, which would be
        // answered with 401.
        var visit = await SignInAsync(server, member.UserId);

        using var answer = await PostFormAsync(server, form(), visit.Cookie);

        // Written as a condition so that a failure names the case and the status received.
        Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{because}: {answer.StatusCode}");
        Assert.Equal(10m, await server.BalanceAsync(member.UserId));
    }

    /// <summary>
    /// Sends a body just as given, adding neither action nor token, for sign-in and for forms that
    /// are broken on purpose. The caller owns the response.
    /// </summary>
    static async Task<HttpResponseMessage> PostFormAsync(WalletServer server, HttpContent content, string? cookie = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Page) { Content = content };
        if (cookie is not null) request.Headers.Add("Cookie", cookie);
        return await server.Http.SendAsync(request);
    }

    [Fact]
    public async Task TheFundsFormAddsMoneyToTheLedger()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 10);
        var visit = await SignInAsync(server, member.UserId);

        using var posted = await PostAsync(server, visit.Cookie, visit.Token, "add", "250");

        Assert.Equal(HttpStatusCode.SeeOther, posted.StatusCode);
        // The post itself answers only with a redirect; the new balance and the notice appear on
        // the next page load with the same cookie.
        var page = await GetPageAsync(server, visit.Cookie);
        Assert.Equal("260", BalanceField().Match(page).Groups[1].Value);
        Assert.Contains("Added 250", page);
        Assert.Equal(260m, await server.BalanceAsync(member.UserId));
        // The ledger counts in cents, so 250 is stored as 25000.
        Assert.Equal(25000L, server.Scalar<long>("SELECT amount_cents FROM ledger WHERE reason = 'top-up'"));
        // The notice was for that one showing.
        Assert.DoesNotContain("Added 250", await GetPageAsync(server, visit.Cookie));
    }

    /// <summary>
    /// 0 and 100001 lie just outside the range from 1 to 100000; the others are negative,
    /// fractional, not a number or empty. The empty one is still sent as a field, since PostAsync
    /// leaves out only null.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("100001")]
    [InlineData("-5")]
    [InlineData("1.5")]
    [InlineData("ten")]
    [InlineData("")]
    public async Task AnAmountOutsideOneToTheCapIsRefusedWithAMessage(string amount)
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 10);
        var visit = await SignInAsync(server, member.UserId);

        using var posted = await PostAsync(server, visit.Cookie, visit.Token, "add", amount);

        // The message is read on the page load after the post, in the same session.
        Assert.Contains("Enter a whole amount from 1 to 100000", await GetPageAsync(server, visit.Cookie));
        Assert.Equal(10m, await server.BalanceAsync(member.UserId));
    }

    [Fact]
    public async Task PostsWithoutTheSessionsTokenOrFromAnotherSiteChangeNothing()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 10);
        var visit = await SignInAsync(server, member.UserId);
        // A second member supplies a token that is genuine but belongs to another session, which
        // is a harder case than a made-up one.
        var other = await server.AddMemberAsync();
        var otherVisit = await SignInAsync(server, other.UserId);

        // Four posts, each with one thing wrong: no token, another session's token, no cookie, and
        // a foreign Origin beside a valid cookie and token.
        using var noToken = await PostAsync(server, visit.Cookie, null, "add", "500");
        using var wrongToken = await PostAsync(server, visit.Cookie, otherVisit.Token, "add", "500");
        using var noCookie = await PostAsync(server, null, visit.Token, "add", "500");
        using var crossSite = await PostAsync(server, visit.Cookie, visit.Token, "add", "500", origin: "http://evil.example");

        // The expected statuses follow the order of the array below. Only the post without a
        // cookie gets 401, having no session at all; the others have one and get 403.
        Assert.Equal(
            [HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.Unauthorized, HttpStatusCode.Forbidden],
            new[] { noToken, wrongToken, noCookie, crossSite }.Select(r => r.StatusCode));
        // Both balances are checked, so money credited to the token's owner instead of the
        // cookie's would show too.
        Assert.Equal(10m, await server.BalanceAsync(member.UserId));
        Assert.Equal(0m, await server.BalanceAsync(other.UserId));
    }

    [Fact]
    public async Task ActivationGivesANonZeroPin()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 100);
        var visit = await SignInAsync(server, member.UserId);
        // The balance of 100 covers the stake, so the "0" here and the "1" for the same stake at
        // the end differ only by the activation between them.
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
        // The page session is set to ten minutes, so the eleven minutes below outlast it.
        await using var server = await WalletServer.StartOnAsync(Store, new() { ["Wallet:PageSessionLifetime"] = "00:10:00" }, time);
        var member = await server.AddMemberAsync(funds: 10);
        var visit = await SignInAsync(server, member.UserId);

        time.Advance(TimeSpan.FromMinutes(11));
        Assert.Contains("has ended", await GetPageAsync(server, visit.Cookie, HttpStatusCode.Unauthorized));
        // An expired session must refuse posts as well as page loads, even with the token that was
        // valid before.
        using (var late = await PostAsync(server, visit.Cookie, visit.Token, "add", "5"))
            Assert.Equal(HttpStatusCode.Unauthorized, late.StatusCode);
        Assert.Equal(10m, await server.BalanceAsync(member.UserId));

        // The first session has already run out, so leaving is tested on a new one, whose cookie
        // must stop working after the sign-out.
        var second = await SignInAsync(server, member.UserId);
        using (await PostAsync(server, second.Cookie, second.Token, "signout")) { }
        await GetPageAsync(server, second.Cookie, HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task ThePageWithoutASessionTellsWhereToOpenIt()
    {
        await using var server = await WalletServer.StartOnAsync(Store);

        // No cookie is an ordinary visit and gets 200 with directions; a cookie the server does
        // not know is treated like an ended session and gets 401.
        Assert.Contains("Open this page from the game", await GetPageAsync(server, null));
        Assert.Contains("has ended", await GetPageAsync(server, "ludo_wallet_session=made-up", HttpStatusCode.Unauthorized));
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class TopUpPageTestsOnPostgres : TopUpPageTests
{
    /// <summary>
    /// xunit also runs inherited tests in a derived class, so this override is enough to repeat
    /// them, with a new database for each server started.
    /// </summary>
    protected override Store Store => Store.Postgres;
}
