/*
 * Checks how the game client carries its session token, repeats money requests and writes amounts.
 * ScriptedWebRequests answers by URL, and a null answer stands for a reply that was lost. SignIn
 * brings a MenuTable through the sign-in button; a test then works the menu or t.Api, lets
 * simulated time run, and reads web.Sent for what went out and in what order. State left from an
 * earlier run is put into MemoryPreferences before the table is built.
 */
using Ludo.Contracts.Referee;
using System.Globalization;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Web;
using Ludo.Game.Account;
using Ludo.Game.Menu;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Account;

/// <summary>The game's side of sessions: the token from sign-in, sent only where money is; retries that pay once; exact amounts.</summary>
[Collection(ClassWideInstances.Name)]
public sealed class SessionClientTests
{
    const string SignedIn = """{"LOGIN_STATUS":1,"USER_ID":4,"USERNAME":"LD000004","SESSION_TOKEN":"tok-1"}""";
    /// <summary>
    /// Fields are parted by "@@" and the last is the wallet's balance. The client shows it as
    /// 1234.5 and keeps it as 123450 hundredths.
    /// </summary>
    const string Summary = "4@@LD000004@@1@@0@@0@@0@@0@@1234.5";

    static MenuTable SignIn(ScriptedWebRequests web, MemoryPreferences? prefs = null)
    {
        var t = new MenuTable(web, prefs);
        t.Menu.UserName!.Text = "LD000004";
        t.Menu.Password!.Text = "pw";
        t.Click(t.ButtonNamed("Sign in"));
        // Leaves time for the sign-in and for the wallet request that follows it, so callers see
        // the balance already loaded.
        t.Host.RunFor(0.2);
        return t;
    }

    [Fact]
    public void TheSessionGoesOnlyWithRequestsForTheMembersMoneyAndEndsAtSignOut()
    {
        var web = new ScriptedWebRequests { Answer = url => url.Contains("VerifyLoginDetails") ? SignedIn : url.Contains("SignOut") ? "1" : Summary };
        var t = SignIn(web);
        Assert.True(t.Shows(t.Menu.BoardPanel));
        Assert.Equal("1234.5", t.Menu.TotalCoinText!.Text);
        Assert.Equal(123450, t.User.currentWalletAmount);
        Assert.Equal("tok-1", t.Host.Platform.Protected.Get(PrefKeys.SessionToken));

        t.Menu.LogOut();
        t.Host.RunFor(0.2);

        // The whole list is compared, order included, so an extra request or a token sent with the
        // sign-in fails the test.
        Assert.Equal([("VerifyLoginDetails", null), ("VerifyWalletAmount", "tok-1"), ("SignOut", "tok-1")],
            web.Sent.Select(r => (new Uri(r.Url).AbsolutePath.TrimStart('/'), r.BearerToken)));
        Assert.Null(t.Host.Platform.Protected.Get(PrefKeys.SessionToken));
        Assert.Equal("", t.Api.sessionToken);
    }

    [Fact]
    public void ASignInShowsTheDevicesLastSessionSoTheServiceKnowsItCameBefore()
    {
        var prefs = new MemoryPreferences();
        var web = new ScriptedWebRequests { Answer = url => url.Contains("VerifyLoginDetails") ? SignedIn : url.Contains("SignOut") ? "1" : Summary };
        ((IProtectedStorage)prefs).Set(PrefKeys.SessionToken, "tok-0");
        var t = SignIn(web, prefs);

        // The stored token goes with the sign-in itself, which is the first request sent.
        Assert.Equal("tok-0", web.Sent[0].BearerToken);
        // The new session replaces the old one, which is ended on the service.
        Assert.Equal("tok-1", t.Host.Platform.Protected.Get(PrefKeys.SessionToken));
        // The sign-out must carry tok-0; sent with tok-1 it would name the session that has just
        // begun.
        Assert.Contains(web.Sent, r => r.Url.EndsWith("/SignOut", StringComparison.Ordinal) && r.BearerToken == "tok-0");
    }

    [Fact]
    public void AStakeWhoseAnswerWasLostIsTriedAgainUnderItsRequestIdAndAnsweredOnce()
    {
        // Counts start requests alone, because the sign-in and summary URLs are matched before the
        // increment is reached. Tries 1 and 2 get null and try 3 gets the match.
        int stakes = 0;
        var web = new ScriptedWebRequests
        {
            Answer = url => url.Contains("VerifyLoginDetails") ? SignedIn : !url.Contains("StartRefereedMatch") ? Summary
                : ++stakes < 3 ? null : "{\"code\":1,\"matchId\":7,\"commitment\":\"c\"}",
        };
        var t = SignIn(web);
        var answers = new List<RefereedMatchStarted>();

        t.Api.MatchStart(50, "remarks", ["Red", "Blue"], answers.Add);
        t.Host.RunFor(0.5);
        Assert.True(t.Api.Loader!.ActiveSelf, "the loader stays while the stake waits for its next try");
        t.Host.RunFor(4);

        // Three tries must lead to a single callback, or the caller would start the match more
        // than once.
        Assert.Equal([new RefereedMatchStarted(1, 7, "c")], answers);
        var tries = web.Sent.Where(r => r.Url.Contains("StartRefereedMatch")).Select(r => r.RequestBody).ToList();
        Assert.Equal(3, tries.Count);
        // The bodies are identical, request id included, so the service can recognise a repeated
        // stake as the same one.
        Assert.Single(tries.Distinct());
        Assert.Matches("\"requestId\":\"[0-9a-f]{32}\"", tries[0]);
        Assert.False(t.Api.Loader.ActiveSelf);
    }

    [Fact]
    public void AnEndThatNeverGetsAnAnswerIsGivenUpWithAMessage()
    {
        var web = new ScriptedWebRequests { Answer = url => url.Contains("VerifyLoginDetails") ? SignedIn : url.Contains("EndRefereedMatch") ? null : Summary };
        var t = SignIn(web);

        t.Api.EndRefereedMatch(new EndRefereedMatch(7, Leave: true), _ => Assert.Fail("no answer came"));
        // Has to outlast the sum of retryDelays; if the delays are made longer, this time must
        // grow with them.
        t.Host.RunFor(40);

        Assert.Equal(0, t.Api.SettlementsInFlight);
        // One first try and one more after each delay. The log speaks of 6 tries, which makes five
        // delays.
        Assert.Equal(1 + t.Api.retryDelays.Length, web.Sent.Count(r => r.Url.Contains("EndRefereedMatch")));
        Assert.Contains(t.Log.Lines, l => l.StartsWith("Gave up on a wallet request after 6 tries", StringComparison.Ordinal));
    }

    /// <summary>
    /// The body says LOGIN_STATUS 0, as for a refused sign-in, but the status says that the service
    /// turned the request away. The status must be judged first, or the stored user name would be
    /// lost over a passing condition.
    /// </summary>
    [Theory]
    [InlineData(429, "Too many tries. Wait a moment and try again.")]
    [InlineData(503, "The wallet service is busy. Try again in a moment.")]
    public void ASignInTurnedAwayUncheckedKeepsTheStoredCredentials(int status, string message)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PrefKeys.UserName, "LD000004");
        var web = new ScriptedWebRequests { Answer = _ => """{"LOGIN_STATUS":0}""", Status = _ => status };
        // No button is clicked: with a user name stored, the client tries to sign in by itself at
        // the start.
        var t = new MenuTable(web, prefs);
        t.Host.RunFor(0.2);

        Assert.Equal(message, t.Banner);
        Assert.Equal("LD000004", t.Preferences.GetString(PrefKeys.UserName));
    }

    /// <summary>
    /// Trailing zeros are dropped, so 7500 gives 75 and 11250 gives 112.5, while 5 keeps its
    /// leading zeros as 0.05. The case 123456789075 is beyond the range of int and must still come
    /// out to the last cent.
    /// </summary>
    [Theory]
    [InlineData(7500, ".", "75")]
    [InlineData(11250, ".", "112.5")]
    [InlineData(5250, ",", "52,5")]
    [InlineData(1000025, ".", "10000.25")]
    [InlineData(123456789075, ".", "1234567890.75")]
    [InlineData(5, ".", "0.05")]
    public void AmountsAreWrittenExactlyInTheGeneralFormsShape(long cents, string separator, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, and setting its separator would throw, so a clone is
        // changed instead.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = separator;
        CultureInfo.CurrentCulture = culture;
        try
        {
            Assert.Equal(expected, APIManager.Amount(cents));
        }
        finally
        {
            // The culture belongs to the running thread or async flow, so it is put back even when
            // the assertion fails, to keep it from reaching other code.
            CultureInfo.CurrentCulture = before;
        }
    }
}
