/*
 * Signs members in and out, signs up new ones and opens the top-up page. The form and the stored
 * credentials both lead to LoginAPI, whose answer keeps the session, fills the shared user record
 * and then reads the wallet; it is that second answer that opens the mode panel. The demo path
 * fills the same record locally with user id 0 and sends no login. The session token lives both in
 * APIManager and in protected storage, so KeepSession and LogOut deal with the two copies
 * together.
 */
using Ludo.Contracts.Wallet;
using Ludo.Game.Account;
using Ludo.Game.Shell;

namespace Ludo.Game.Menu;

public sealed partial class Menu
{
    public void LogIn()
    {
        var name = UserName?.Text ?? "";
        var password = Password?.Text ?? "";
        if (name.Length == 0)
        {
            APIManager.API?.ShowMessage("Enter Username", APIManager.Red);
            return;
        }
        if (password.Length == 0)
        {
            APIManager.API?.ShowMessage("Enter Password", APIManager.Red);
            return;
        }
        LoginAPI(name, password);
    }

    /// <summary>
    /// Runs from OnSceneStart when a user name is stored and no member is signed in. A name
    /// starting with lower-case "demo", as LoginAsDemo stores it, takes the local path.
    /// </summary>
    void AutomaticSignIn()
    {
        var stored = Prefs.GetString(PrefKeys.UserName);
        if (stored.StartsWith("demo", StringComparison.Ordinal))
        {
            LoginAsDemo();
            return;
        }
        LoginAPI(stored, Runtime.Platform.Protected.Get(PrefKeys.Password) ?? "");
        // OnSceneStart has hidden the sign-in panel, so an unanswered request would leave an empty
        // screen; the watch brings the panel back after autoSignInPatience seconds.
        StartSequence(WatchAutomaticSignIn());
    }

    public void LoginAPI(string username, string password)
    {
        // Read before the request, because KeepSession overwrites the stored token once the answer
        // is in.
        var previous = Runtime.Platform.Protected.Get(PrefKeys.SessionToken);
        APIManager.API!.LogIn(username, password, body =>
        {
            var answer = LoginResponse.Parse(body);
            if (answer.LOGIN_STATUS != 1)
            {
                APIManager.API!.ShowMessage("Invalid username or password", APIManager.Red);
                LoginSignUpPanel?.SetActive(true);
                BoardPanel?.SetActive(false);
                ForgetCredentials();
                return;
            }
            // Comes before the wallet read: money requests carry this token, and LookForHeldSeat
            // passes it on as well.
            KeepSession(answer.SESSION_TOKEN);
            var user = User;
            user.userId = answer.USER_ID;
            user.userName = answer.USERNAME;
            user.nameOfUser = answer.NAME_OF_USER;
            user.emailId = answer.EMAIL_ID;
            user.loginStatus = answer.LOGIN_STATUS;
            user.mobileNumber = answer.MOBILE_NUMBER;
            user.pinId = answer.PIN_ID;
            APIManager.API!.IncomeSlab(answer.USER_ID, summary =>
            {
                user.currentWalletAmount = WalletSummary.CurrentAmount(summary);
                ShowUserOnModePanel(user.nameOfUser, user.userName, user.currentWalletAmount);
                // An automatic sign-in finds the key present and keeps the stored pair, as the
                // form may be empty then; a form sign-in with nothing stored saves what was typed.
                if (!Prefs.HasKey(PrefKeys.UserName))
                {
                    Prefs.SetString(PrefKeys.UserName, UserName?.Text ?? "");
                    Runtime.Platform.Protected.Set(PrefKeys.Password, Password?.Text ?? "");
                }
                LoginSignUpPanel?.SetActive(false);
                BoardPanel?.SetActive(true);
                Runtime.Log("Signed in as " + user.userName);
                LookForHeldSeat();
            });
            // Lets OnSceneStart show the mode panel at once when the menu scene starts again, as
            // after a match.
            Prefs.SetInt(PrefKeys.BoardSelection, 1);
        }, previous);
    }

    public void LoginAsDemo()
    {
        LoginSignUpPanel?.SetActive(false);
        BoardPanel?.SetActive(true);
        var user = User;
        // Id 0 marks the guest: AddMoney, LookForHeldSeat and ReadWalletAgain ask for an id above
        // 0. OnSceneStart also goes on to AutomaticSignIn for it, so a guest passes through here
        // again at each menu start.
        user.userId = 0;
        user.userName = "Demo0000";
        user.nameOfUser = "Demo";
        user.emailId = GameSettings.Get(Runtime.Platform, GameSettings.DemoEmail);
        user.currentWalletAmount = 0;
        user.mobileNumber = "0000000000";
        user.loginStatus = 1;
        // With this pin and a balance of 0, WalletEntryCheck turns the guest away from staked
        // modes with "Account is not activate".
        user.pinId = 0;
        ShowUserOnModePanel("Demo", "Demo0000", 0);
        Prefs.SetString(PrefKeys.UserName, "demo");
        Runtime.Platform.Protected.Set(PrefKeys.Password, GameSettings.Get(Runtime.Platform, GameSettings.DemoPassword));
        Prefs.SetInt(PrefKeys.BoardSelection, 1);
    }

    public void SignUp()
    {
        var code = RefralCode?.Text ?? "";
        if (code.Length == 0) code = GameSettings.Get(Runtime.Platform, GameSettings.DefaultReferralCode);
        string name = (NameOfTheUser?.Text ?? "").Trim(), mobile = (MobileNumber?.Text ?? "").Trim(), email = (EmailId?.Text ?? "").Trim();
        // The first test that fails supplies the message, so the order here is the order in which
        // the member is asked. Position 0 means nothing chosen, and a missing dropdown counts as 0
        // too.
        string? problem = name.Length == 0 ? "Enter Name of the user"
            : mobile.Length == 0 ? "Enter Mobile Number"
            : !LooksLikeMobile(mobile) ? "The mobile number is digits (a + and spaces may go with them)"
            : email.Length == 0 ? "Enter Email Id"
            : !LooksLikeEmail(email) ? "The e-mail address needs a name, an @ and a domain, like ann@example.com"
            : (selectPosition?.Value ?? 0) == 0 ? "Select Valid Position"
            : null;
        if (problem != null)
        {
            APIManager.API?.ShowMessage(problem, APIManager.Red);
            return;
        }
        // The position test above proves that the dropdown exists, which is what allows the "!"
        // here.
        string position = selectPosition!.Value == 1 ? "Left" : "Right";
        APIManager.API!.SignUp(code, name, mobile, email, position, body =>
        {
            switch (body)
            {
                case "1":
                    foreach (var field in new[] { RefralCode, NameOfTheUser, MobileNumber, EmailId })
                        if (field != null) field.Text = "";
                    APIManager.API!.ShowMessage("Registered successfully", APIManager.Green);
                    // Child 0 is the sign-up form and child 1 the sign-in form, the order
                    // ShowSignUpForm also relies on.
                    if (LoginSignUpPanel is { ChildCount: >= 2 })
                    {
                        LoginSignUpPanel.GetChild(0).SetActive(false);
                        LoginSignUpPanel.GetChild(1).SetActive(true);
                    }
                    // Takes the trimmed copy made before the request, as the e-mail field has just
                    // been emptied.
                    ShowCredentialsNotice(email);
                    break;
                case "2":
                    APIManager.API!.ShowMessage("Enter valid refral code", APIManager.Red);
                    break;
                default:
                    APIManager.API!.ShowMessage("Problem occure", APIManager.Red);
                    break;
            }
        });
    }

    /// <summary>Six to fifteen digits, with a leading + and spaces or dashes between them if the member writes them so.</summary>
    public static bool LooksLikeMobile(string text)
    {
        // Drops one leading + only, so a + anywhere else fails the test below. "+49 170-1234567"
        // has 12 digits and passes; "12345" has 5 and fails.
        var rest = text.StartsWith('+') ? text[1..] : text;
        int digits = rest.Count(char.IsAsciiDigit);
        return rest.All(c => char.IsAsciiDigit(c) || c is ' ' or '-') && digits is >= 6 and <= 15;
    }

    /// <summary>Something before one @, and a domain with a dot after it: the service's own check says the rest.</summary>
    public static bool LooksLikeEmail(string text)
    {
        int at = text.IndexOf('@');
        // An index of -1 means no @ and 0 means nothing before it; a different last index means a
        // second @.
        if (at <= 0 || at != text.LastIndexOf('@') || text.Any(char.IsWhiteSpace)) return false;
        var domain = text[(at + 1)..];
        int dot = domain.IndexOf('.');
        // The domain's first dot needs text on both sides: "example.com" has it at 7 of 11
        // characters and passes, while ".com" (0) and "com." (3 of 4) fail.
        return dot > 0 && dot < domain.Length - 1;
    }

    /// <summary>The service sends a new member's user name and first password by message; say where it went.</summary>
    void ShowCredentialsNotice(string email)
    {
        if (credentialsNotice == null) return;
        var lines = credentialsNotice.GetComponentsInChildren<Engine.Ui.Label>();
        var folder = GameSettings.Get(Runtime.Platform, GameSettings.OutboxFolder);
        string[] text =
        [
            "Check your messages",
            $"Your user name and first password were sent to {email}.",
            folder.Length > 0 ? "On this computer the message is a text file in:" : "",
            folder,
        ];
        // Texts go to the labels in the order they are found; surplus labels keep their text, and
        // with too few the last texts are dropped.
        for (int i = 0; i < lines.Count && i < text.Length; i++) lines[i].Text = text[i];
        credentialsNotice.SetActive(true);
    }

    public void CloseCredentialsNotice() => credentialsNotice?.SetActive(false);

    /// <summary>The new session goes with every money request, and is kept encrypted like the password; one it replaces is ended.</summary>
    void KeepSession(string token)
    {
        var api = APIManager.API!;
        var stored = Runtime.Platform.Protected.Get(PrefKeys.SessionToken);
        // The stored token and the one in memory may differ. Each is ended unless it is the new
        // one, and the next line also skips a memory token equal to the stored one, so none is
        // signed out twice.
        if (!string.IsNullOrEmpty(stored) && stored != token) api.SignOut(stored);
        if (api.sessionToken.Length > 0 && api.sessionToken != token && api.sessionToken != stored) api.SignOut(api.sessionToken);
        api.sessionToken = token;
        // An empty token deletes the stored one, so the next LoginAPI does not send an ended
        // session as the previous one.
        if (token.Length > 0) Runtime.Platform.Protected.Set(PrefKeys.SessionToken, token);
        else Runtime.Platform.Protected.Delete(PrefKeys.SessionToken);
    }

    public void LogOut()
    {
        if (APIManager.API is { } api)
        {
            // The sign-outs come first because they need the tokens that are cleared below.
            api.SignOut(api.sessionToken);
            var stored = Runtime.Platform.Protected.Get(PrefKeys.SessionToken);
            if (!string.IsNullOrEmpty(stored) && stored != api.sessionToken) api.SignOut(stored);
            api.sessionToken = "";
        }
        Runtime.Platform.Protected.Delete(PrefKeys.SessionToken);
        // The room connection the menu opened to look for a held seat was the member's: it goes with the session.
        Runtime.Platform.Network.Disconnect();
        HeldRoom = null;
        heldSeatPanel?.SetActive(false);
        ForgetCredentials();
        // The next person at the computer finds an empty form, not this user's name and password ready to send.
        foreach (var field in new[] { UserName, Password })
            if (field != null) field.Text = "";
        profilePanel?.SetActive(false);
        onComputerSelect?.SetActive(false);
        BoardPanel?.SetActive(false);
        passPanel?.SetActive(false);
        LoginSignUpPanel?.SetActive(true);
        ShowSignUpForm(false);
    }

    /// <summary>
    /// The stored user name is what makes OnSceneStart sign in by itself, so removing it ends
    /// automatic sign-in, both after a refused login and after a log-out.
    /// </summary>
    void ForgetCredentials()
    {
        Prefs.DeleteKey(PrefKeys.UserName);
        Runtime.Platform.Protected.Delete(PrefKeys.Password);
    }

    /// <summary>
    /// Opens the top-up page with a one-time code that the service swaps for the page's own sign-in, so the address
    /// holds no password and the code is spent before it could be read from the browser's history.
    /// </summary>
    public void AddMoney()
    {
        var api = APIManager.API!;
        if (UserData.userData is not { userId: > 0 })
        {
            api.ShowMessage("A guest has no wallet: sign in with an account to add money", APIManager.Red);
            return;
        }
        api.TopUpCode(code =>
        {
            code = code.Trim();
            if (code.Length == 0)
            {
                api.ShowMessage("Problem occure", APIManager.Red);
                return;
            }
            // Set before the browser opens, so the first return of focus with the mode panel in
            // view makes OnFocusRegained read the wallet again.
            _topUpOpened = true;
            Runtime.Platform.Shell.OpenUrl(TopUpAddress + "?LUDO_CODE=" + Uri.EscapeDataString(code), opened =>
            {
                // The notice gets the plain address, without the one-time code.
                if (!opened) ShowBrowserNotice(TopUpAddress);
            });
        });
    }

    public void ShowSignUpForm(bool signUp)
    {
        if (LoginSignUpPanel is not { ChildCount: >= 2 }) return;
        LoginSignUpPanel.GetChild(0).SetActive(signUp);
        LoginSignUpPanel.GetChild(1).SetActive(!signUp);
    }

    void ShowUserOnModePanel(string name, string userName, long amount)
    {
        if (NameOfUserText != null) NameOfUserText.Text = name;
        if (UserNameText != null) UserNameText.Text = userName;
        if (TotalCoinText != null) TotalCoinText.Text = WalletSummary.Show(amount);
    }

}
