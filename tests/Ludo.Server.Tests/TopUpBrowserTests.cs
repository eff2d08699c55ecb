/*
 * Walks the top-up page in chromium against a real server on loopback. Each test starts its own
 * server and browser, fetches a one-time code over HTTP in the member's session and hands it to
 * the browser in the address. Scripts then read and click the page, and the first test also checks
 * the outcome in the wallet itself.
 */
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>The top-up page in a real browser, opened the way the game opens it.</summary>
public sealed class TopUpBrowserTests
{
    [ChromiumFact]
    public async Task OpeningWithACodeThenAddingFundsShowsTheNewBalance()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 40, name: "Ann Lee");
        await using var browser = await HeadlessChromium.StartAsync();

        // The browser has no session of its own yet; the code in this address is what gives it
        // one.
        await browser.NavigateAsync(server.Url("AddMoneyInWallet.jsp", ("LUDO_CODE", await server.GetAsAsync(member.UserId, "TopUpCode"))));
        await browser.WaitUntilAsync("document.querySelector('#balance')");

        // The redirect has replaced the address, so the code is no longer in it.
        Assert.Equal(server.Running.BaseUrl + "/AddMoneyInWallet.jsp", await browser.EvaluateAsync("location.href"));
        Assert.Equal("40", await browser.EvaluateAsync("document.querySelector('#balance').textContent"));
        Assert.Equal("Ann Lee", await browser.EvaluateAsync("document.querySelector('#name').textContent"));
        // HttpOnly: the page's own scripts cannot read the session.
        Assert.Equal("", await browser.EvaluateAsync("document.cookie"));

        // 40 plus 250 makes the 290 waited for below. Waiting for the new figure, not just for the
        // element, keeps the old page from passing.
        await browser.EvaluateAsync("document.querySelector('#amount').value = '250'; document.querySelector('#add button').click()");
        await browser.WaitUntilAsync("document.querySelector('#balance') && document.querySelector('#balance').textContent === '290'");

        Assert.Contains("Added 250", await browser.EvaluateAsync("document.querySelector('#message').textContent"));
        Assert.Equal(290m, await server.BalanceAsync(member.UserId));

        await browser.EvaluateAsync("document.querySelector('#activate button').click()");
        await browser.WaitUntilAsync("document.querySelector('#status').textContent === 'Active'");
        // Signing in again shows that activation reached the wallet and not only the page.
        Assert.NotEqual(0, (await server.SignInAsync(member.UserName, member.Password)).PIN_ID);
    }

    [ChromiumFact]
    public async Task ACodeUsedTwiceShowsAClearMessageAndLeavesTheAddress()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync();
        await using var browser = await HeadlessChromium.StartAsync();
        var code = await server.GetAsAsync(member.UserId, "TopUpCode");
        // Spends the code over plain HTTP, so the browser's visit is the second use.
        using (await server.Http.GetAsync(server.Url("AddMoneyInWallet.jsp", ("LUDO_CODE", code)))) { }

        await browser.NavigateAsync(server.Url("AddMoneyInWallet.jsp", ("LUDO_CODE", code)));
        await browser.WaitUntilAsync("document.querySelector('#message')");

        Assert.Contains("has been used", await browser.EvaluateAsync("document.querySelector('#message').textContent"));
        Assert.DoesNotContain(code, await browser.EvaluateAsync("location.href"));
        // The script turns a missing element into an empty string, which proves no balance is
        // shown.
        Assert.Equal("", await browser.EvaluateAsync("document.querySelector('#balance') ? 'shown' : ''"));
    }
}
