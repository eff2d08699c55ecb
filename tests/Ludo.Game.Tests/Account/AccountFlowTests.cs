/*
 * Drives the game's menu through signing in and out, signing up, the profile and topping up, and
 * checks what the player sees and what is stored. AccountFlowTests starts a wallet service for
 * each test, prepares members through its operator and works the menu by clicking named buttons.
 * WalletTroubleTests uses scripted replies instead, for silence and malformed bodies. Requests
 * finish over later frames, so a test clicks first and then runs the host until the expected state
 * shows. Both classes are in one test collection, so xUnit does not run them at the same time.
 */
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Web;
using Ludo.Game.Menu;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Account;

/// <summary>Sign-in, sign-up, sign-out, the profile and the top-up address, against the real wallet service.</summary>
[Collection(ClassWideInstances.Name)]
public sealed class AccountFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test. xUnit makes a new instance of
    /// the class per test, so members and funds are not shared between tests.
    /// </summary>
    WalletService _wallet = null!;

    public async Task InitializeAsync() => _wallet = await WalletService.StartAsync();

    public async Task DisposeAsync() => await _wallet.DisposeAsync();

    /// <summary>
    /// Passing preferences that hold a user name makes the menu start an automatic sign-in as soon
    /// as it is built.
    /// </summary>
    MenuTable Menu(MemoryPreferences? prefs = null) => new(preferences: prefs, wallet: _wallet);

    /// <summary>
    /// Fills the form and clicks, but does not wait for the answer; the caller has to run the host
    /// until the outcome shows.
    /// </summary>
    static void SignIn(MenuTable t, string user, string password)
    {
        t.Menu.UserName!.Text = user;
        t.Menu.Password!.Text = password;
        t.Click(t.ButtonNamed("Sign in"));
    }

    [Fact]
    public async Task ASignInByHandShowsTheWalletAndStoresTheTypedPair()
    {
        var member = await _wallet.Operator.AddMemberAsync("Ann Lee", "5550100", "ann@example.com", funds: 1234, activate: true);
        var t = Menu();
        SignIn(t, member.UserName, member.Password);
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.BoardPanel)));

        Assert.Equal(("Ann Lee", member.UserName, "1234"), (t.Menu.NameOfUserText!.Text, t.Menu.UserNameText!.Text, t.Menu.TotalCoinText!.Text));
        Assert.Equal(member.UserId, t.User.userId);
        // The member was added with activate: true, and an activated member has a pin id other
        // than zero.
        Assert.NotEqual(0, t.User.pinId);
        Assert.Equal(member.UserName, t.Preferences.GetString(PrefKeys.UserName));
        // The password is read through the protected storage interface, while the user name is an
        // ordinary preference.
        Assert.Equal(member.Password, ((IProtectedStorage)t.Preferences).Get(PrefKeys.Password));
        Assert.Equal(1, t.Preferences.GetInt(PrefKeys.BoardSelection));
        Assert.False(t.Api.Loader!.ActiveSelf);
    }

    [Fact]
    public async Task ARefusedSignInSaysSoAndForgetsStoredCredentials()
    {
        var member = await _wallet.Operator.AddMemberAsync("Bo", "5550101", "bo@example.com");
        var prefs = new MemoryPreferences();
        prefs.SetString(PrefKeys.UserName, member.UserName);
        ((IProtectedStorage)prefs).Set(PrefKeys.Password, "wrong & = # + password");
        // Nobody clicks here: the stored pair makes the menu sign in by itself. The service's
        // refusal must bring the form back and wipe both the name and the password, or each later
        // start would repeat the failure.
        var t = Menu(prefs);

        Assert.True(t.RunUntil(() => t.Banner == "Invalid username or password"));
        Assert.True(t.Shows(t.Menu.LoginSignUpPanel));
        Assert.False(prefs.HasKey(PrefKeys.UserName));
        Assert.Null(((IProtectedStorage)prefs).Get(PrefKeys.Password));
    }

    [Fact]
    public async Task TheAutomaticSignInKeepsTheStoredPairAndSignOutForgetsIt()
    {
        var member = await _wallet.Operator.AddMemberAsync("Cy", "5550102", "cy@example.com", funds: 80);
        var prefs = new MemoryPreferences();
        prefs.SetString(PrefKeys.UserName, member.UserName);
        ((IProtectedStorage)prefs).Set(PrefKeys.Password, member.Password);
        var t = Menu(prefs);
        // Checked before any frame has run: with a stored pair the sign-in panel is hidden from
        // the start.
        Assert.False(t.Shows(t.Menu.LoginSignUpPanel));
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.BoardPanel)));
        Assert.Equal("80", t.Menu.TotalCoinText!.Text);
        // A successful automatic sign-in must leave the stored password as it was, so that the
        // next start can use it too.
        Assert.Equal(member.Password, ((IProtectedStorage)prefs).Get(PrefKeys.Password));

        t.Click(t.ButtonNamed("Sign out"));
        Assert.True(t.Shows(t.Menu.LoginSignUpPanel!.GetChild(1)));
        Assert.False(prefs.HasKey(PrefKeys.UserName));
        // Signing out removes the credentials but leaves this preference as the sign-in set it.
        Assert.Equal(1, prefs.GetInt(PrefKeys.BoardSelection));
    }

    [Fact]
    public async Task AfterSignOutTheFormHoldsNothingTheNextPersonCouldSend()
    {
        var member = await _wallet.Operator.AddMemberAsync("Gus", "5550109", "gus@example.com", funds: 60);
        var t = Menu();
        SignIn(t, member.UserName, member.Password);
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.BoardPanel)));

        t.Click(t.ButtonNamed("Sign out"));
        Assert.Equal(("", ""), (t.Menu.UserName!.Text, t.Menu.Password!.Text));
        t.Click(t.ButtonNamed("Sign in"));
        // The banner is there right after the click, with no frames run, so the empty form is
        // refused in the menu itself.
        Assert.Equal("Enter Username", t.Banner);
        Assert.False(t.Shows(t.Menu.BoardPanel));
    }

    [Fact]
    public async Task ANewMemberSignsUpLearnsTheCredentialsAndSignsIn()
    {
        var t = Menu();
        t.Click(t.ButtonNamed("Create an account"));
        // The accents, the plus signs and the spaces would be damaged by careless escaping or
        // encoding. The name is compared again after sign-in, when it has been to the service and
        // back.
        t.Menu.NameOfTheUser!.Text = "Zoë Ñandú";
        t.Menu.MobileNumber!.Text = "+49 555 0103";
        t.Menu.EmailId!.Text = "zoe+ludo@example.com";
        // Selection 2 is stored by the service as "Right", as the last assertion shows; the other
        // sign-ups use 1, which is sent as "Left".
        t.Menu.selectPosition!.Value = 2;
        t.Click(t.ButtonNamed("Sign up"));

        Assert.True(t.RunUntil(() => t.Banner == "Registered successfully"));
        Assert.True(t.Shows(t.Menu.LoginSignUpPanel!.GetChild(1)));
        Assert.Equal("", t.Menu.NameOfTheUser.Text);
        Assert.True(t.Shows(t.Menu.credentialsNotice));
        // The service writes its messages as files, and Single also requires that exactly one of
        // them mentions this address.
        var message = Directory.GetFiles(_wallet.OutboxDirectory).Single(f => File.ReadAllText(f).Contains("zoe+ludo@example.com", StringComparison.Ordinal));
        var lines = File.ReadAllLines(message);
        // Takes the first line that starts with the key and splits it at the first colon only, so
        // a value that contains a colon stays whole: "Password: a:b" gives "a:b".
        string Value(string key) => lines.First(l => l.Trim().StartsWith(key, StringComparison.Ordinal)).Split(':', 2)[1].Trim();

        t.Click(t.ButtonNamed("OK"));
        SignIn(t, Value("User name"), Value("Password"));
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.BoardPanel)));
        Assert.Equal("Zoë Ñandú", t.Menu.NameOfUserText!.Text);
        var listed = (await _wallet.Operator.ListAsync()).Single(m => m.Name == "Zoë Ñandú");
        Assert.Equal("Right", listed.Position);
    }

    [Fact]
    public void AnUnknownReferralCodeIsRefusedAndTheFormKept()
    {
        var t = Menu();
        t.Click(t.ButtonNamed("Create an account"));
        t.Menu.RefralCode!.Text = "NOPE9999";
        t.Menu.NameOfTheUser!.Text = "Di";
        t.Menu.MobileNumber!.Text = "5550104";
        t.Menu.EmailId!.Text = "di@example.com";
        t.Menu.selectPosition!.Value = 1;
        t.Click(t.ButtonNamed("Sign up"));

        Assert.True(t.RunUntil(() => t.Banner == "Enter valid refral code"));
        // A refusal leaves the typed values in place for correction, whereas a successful sign-up
        // empties the form.
        Assert.Equal("Di", t.Menu.NameOfTheUser.Text);
    }

    [Fact]
    public async Task TheProfileShowsTheServicesFiguresAndTheMemberList()
    {
        var member = await _wallet.Operator.AddMemberAsync("Ed", "5550105", "ed@example.com", funds: 300, activate: true);
        var t = Menu();
        SignIn(t, member.UserName, member.Password);
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.BoardPanel)));

        t.Click(t.ButtonNamed("Profile"));
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.profilePanel)));
        var profile = t.Menu.profilePanel!.GetComponent<Ludo.Game.Account.Profile>()!;
        Assert.Equal(("Ed", "ed@example.com", "5550105", member.UserName), (profile.Name!.Text, profile.EmailId!.Text, profile.MobileNo!.Text, profile.UserName!.Text));
        // The funds given by the operator count as the wallet amount but not as income.
        Assert.Equal(("0", "0", "300"), (profile.TotalIncome!.Text, profile.TotalWithdraw!.Text, profile.CurrentWalletAmount!.Text));

        Assert.Equal("Activated", profile.Activation!.Text);

        t.Click(t.ButtonNamed("Members"));
        Assert.True(t.RunUntil(() => t.Shows(profile.membersPanel)));
        Assert.Contains(profile.memberRows, r => r.Text.Contains(member.UserName, StringComparison.Ordinal));
        // The list names members by user name and must not show their e-mail addresses, not even
        // the signed-in member's own.
        Assert.DoesNotContain(profile.memberRows, r => r.Text.Contains("ed@example.com", StringComparison.Ordinal));
        Assert.True(t.Shows(t.Menu.profilePanel));

        // Escape closes the member list back onto the profile, then steps back to the mode panel.
        t.Host.PressBack();
        Assert.False(t.Shows(profile.membersPanel));
        Assert.True(t.Shows(t.Menu.profilePanel));
        t.Host.PressBack();
        Assert.True(t.Shows(t.Menu.BoardPanel));
        // Both key presses were used up by closing panels, so neither may count as a request to
        // quit.
        Assert.False(t.Host.Runtime.QuitRequested);
    }

    [Fact]
    public async Task TopUpOpensTheServicesPageWithAOneTimeCodeAndNoPassword()
    {
        var member = await _wallet.Operator.AddMemberAsync("Fay", "5550106", "fay@example.com");
        var t = Menu();
        SignIn(t, member.UserName, member.Password);
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.BoardPanel)));
        t.Click(t.ButtonNamed("Add money"));

        Assert.True(t.RunUntil(() => t.Shell.Opened.Count > 0));
        var url = Assert.Single(t.Shell.Opened);
        Assert.StartsWith($"{_wallet.BaseUrl}/AddMoneyInWallet.jsp?LUDO_CODE=", url);
        // A password in an address would appear in its escaped form, so that is the form searched
        // for.
        Assert.DoesNotContain(Uri.EscapeDataString(member.Password), url);
        Assert.DoesNotContain(member.UserName, url);
        // The code opens the page once.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
        // Cookies are off, so the second request cannot lean on the session the first one opened.
        // Redirects are not followed, so the address it is sent to can be read from the Location
        // header.
        using (var first = await http.GetAsync(url)) Assert.True(first.Headers.Contains("Set-Cookie"));
        using (var again = await http.GetAsync(url)) Assert.Contains("code=expired", again.Headers.Location!.OriginalString);
    }

    [Fact]
    public async Task WithNoBrowserTheTopUpAddressIsShownWithoutItsCodeAndCanBeCopied()
    {
        var member = await _wallet.Operator.AddMemberAsync("Gus", "5550107", "gus@example.com");
        var t = Menu();
        // Makes the scripted shell report that no browser could be opened, which is what brings up
        // the notice.
        t.Shell.BrowserOpens = false;
        SignIn(t, member.UserName, member.Password);
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.BoardPanel)));
        t.Click(t.ButtonNamed("Add money"));
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.browserNotice)));

        // The address without its query: the one-time code must be missing both from the notice
        // and from the clipboard.
        string address = _wallet.BaseUrl + "/AddMoneyInWallet.jsp";
        Assert.Contains(t.Menu.browserNotice!.GetComponentsInChildren<Ludo.Engine.Ui.Label>(), l => l.Text == address);
        t.Click(t.ButtonNamed("Copy address"));
        Assert.Equal([address], t.Shell.Copied);
        Assert.Equal("The address is on the clipboard.", t.Banner);
        t.Click(t.ButtonNamed("OK"));
        Assert.False(t.Shows(t.Menu.browserNotice));
    }

    [Fact]
    public async Task MoneyAndAnActivationMadeElsewhereShowWithoutSigningInAgain()
    {
        // Added without activation, so the member signs in first and is activated only while the
        // menu is open.
        var member = await _wallet.Operator.AddMemberAsync("Hal", "5550108", "hal@example.com", funds: 100);
        var t = Menu();
        SignIn(t, member.UserName, member.Password);
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.BoardPanel)));

        // Activated by an operator while the game runs: the computer set-up opens on the service's word.
        await _wallet.Operator.ActivateAsync(member.UserName);
        t.Click(t.ButtonNamed("Computer"));
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.onComputerSelect)));
        t.Host.Step();
        t.Click(t.ButtonNamed("Back"));
        // The loader must be gone before the next click, as the wallet may still be being read
        // after going back.
        Assert.True(t.RunUntil(() => !t.Api.Loader!.ActiveSelf));

        // Money added on the page: the menu reads it when the window gets the focus back.
        t.Click(t.ButtonNamed("Add money"));
        Assert.True(t.RunUntil(() => t.Shell.Opened.Count == 1));
        await _wallet.Operator.FundAsync(member.UserName, 250);
        // Stands for the player coming back from the browser; no button is pressed to refresh the
        // amount.
        t.Host.Runtime.RegainFocus();
        Assert.True(t.RunUntil(() => t.Menu.TotalCoinText!.Text == "350"));
        // The user object holds the amount in hundredths: 100 + 250 = 350 is shown, and 35000 is
        // kept.
        Assert.Equal(35000, t.User.currentWalletAmount);
    }
}

/// <summary>Answers the real service never gives: nothing at all, or bodies of the wrong form.</summary>
[Collection(ClassWideInstances.Name)]
public class WalletTroubleTests
{
    [Fact]
    public void AnAutomaticSignInWithNoAnswerBringsTheSignInPanelBack()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PrefKeys.UserName, "ann");
        // No Answer is set, so the sign-in request stays without a reply.
        var t = new MenuTable(new ScriptedWebRequests(), prefs);
        Assert.False(t.Shows(t.Menu.LoginSignUpPanel));
        // Half a second more than the menu's own patience, read from its field so that the test
        // follows a change of that value.
        t.Host.RunFor(t.Menu.autoSignInPatience + 0.5);
        Assert.True(t.Shows(t.Menu.LoginSignUpPanel));
        Assert.StartsWith("The wallet service did not answer", t.Banner);
    }

    [Theory]
    [InlineData("Computer")]
    [InlineData("Online")]
    public void AStakedModeWhoseWalletReadGetsNoAnswerSaysSoAndStaysPut(string mode)
    {
        bool down = false;
        // The lambda reads the variable down at each request, so the same menu signs in normally
        // and loses the service later. Null means no answer; the summary has eight fields
        // separated by "@@".
        var web = new ScriptedWebRequests
        {
            Answer = url => down ? null
                : url.Contains("VerifyLoginDetails") ? "{\"LOGIN_STATUS\":1,\"USER_ID\":4,\"PIN_ID\":1,\"SESSION_TOKEN\":\"s\"}"
                : "0@@0@@1@@0@@0@@0@@0@@500",
        };
        var t = new MenuTable(web);
        t.Menu.UserName!.Text = "ann";
        t.Menu.Password!.Text = "pw";
        t.Click(t.ButtonNamed("Sign in"));
        t.Host.RunFor(0.2);
        Assert.True(t.Shows(t.Menu.BoardPanel));

        down = true;
        t.Click(t.ButtonNamed(mode));
        t.Host.RunFor(0.2);
        Assert.StartsWith("The wallet service did not answer", t.Banner);
        Assert.True(t.Shows(t.Menu.BoardPanel));
        // The mode needs the wallet's word before it starts, so without an answer the scene must
        // not change and the loader must not stay up.
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
        Assert.False(t.Api.Loader!.ActiveSelf);
    }

    [Theory]
    [InlineData("<html>oops</html>", "{}")]
    [InlineData("{\"LOGIN_STATUS\":1,\"USER_ID\":4}", "1@@2@@3")]
    [InlineData("{\"LOGIN_STATUS\":1,\"USER_ID\":4}", "0@@0@@0@@0@@0@@0@@0@@lots")]
    public void ABodyOfTheWrongFormSaysProblemAndClearsTheLoader(string login, string summary)
    {
        // The first row breaks the login reply itself. The other two let the login pass and break
        // the summary, once with three fields instead of eight and once with a last field that is
        // not a number.
        var web = new ScriptedWebRequests { Answer = url => url.Contains("VerifyLoginDetails") ? login : summary };
        var t = new MenuTable(web);
        t.Menu.UserName!.Text = "ann";
        t.Menu.Password!.Text = "pw";
        t.Click(t.ButtonNamed("Sign in"));
        t.Host.RunFor(0.2);

        Assert.Equal("Problem occure", t.Banner);
        Assert.False(t.Api.Loader!.ActiveSelf);
        Assert.False(t.Shows(t.Menu.BoardPanel));
    }

    [Fact]
    public void ASignUpAnswerWithALineBreakIsNotSuccess()
    {
        // The reply is "1" followed by a line break. It must be turned down, so trimming the reply
        // before it is compared would break this test.
        var web = new ScriptedWebRequests { Answer = _ => "1\n" };
        var t = new MenuTable(web);
        t.Click(t.ButtonNamed("Create an account"));
        t.Menu.NameOfTheUser!.Text = "Gil";
        t.Menu.MobileNumber!.Text = "5550111";
        t.Menu.EmailId!.Text = "g@x.example";
        t.Menu.selectPosition!.Value = 1;
        t.Click(t.ButtonNamed("Sign up"));
        t.Host.RunFor(0.1);
        Assert.Equal("Problem occure", t.Banner);
        // The test types no referral code, yet the request carries LUDO0001. The at sign is
        // escaped as %40, and selection 1 goes out as Left.
        Assert.Contains("REFERRAL_CODE=LUDO0001&NAME_OF_USER=Gil&MOBILE_NUMBER=5550111&EMAIL_ID=g%40x.example&POSITION=Left", web.Sent[0].Url);
    }
}
