/*
 * Takes the menu from a fresh start through sign-in, sign-up, the wallet check and the
 * pass-and-play forms, and into the match they set up. Most tests enter as a guest, fill in a form
 * by taps or direct calls, press Play and step the host once so that the scene changes. They then
 * read the seats from GameManager.manager, which shows that the choices survived the stored
 * record. Others cover the back key, the keyboard and the colour choice.
 */
using Ludo.Engine.Input;
using Ludo.Game.Match;
using Ludo.Game.Menu;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Menu;

/// <summary>
/// These tests read the class-wide GameManager.manager, so they share a collection that keeps them
/// from running beside others that replace it.
/// </summary>
[Collection(ClassWideInstances.Name)]
public class MenuSetUpTests
{
    static MenuTable AsGuest()
    {
        var t = new MenuTable();
        t.Click(t.ButtonNamed("Play as guest"));
        return t;
    }

    [Fact]
    public void AFreshStartShowsSignInAndTheGuestReachesTheModePanel()
    {
        var t = new MenuTable();
        // Child 1 of this panel is the sign-in form, so a fresh start must show that child and not
        // just its parent.
        Assert.True(t.Shows(t.Menu.LoginSignUpPanel!.GetChild(1)));
        Assert.False(t.Shows(t.Menu.BoardPanel));

        t.Click(t.ButtonNamed("Play as guest"));

        Assert.True(t.Shows(t.Menu.BoardPanel));
        Assert.False(t.Shows(t.Menu.LoginSignUpPanel));
        Assert.Equal(("Demo", "Demo0000", "0"), (t.Menu.NameOfUserText!.Text, t.Menu.UserNameText!.Text, t.Menu.TotalCoinText!.Text));
        Assert.Equal("demo", t.Preferences.GetString(PrefKeys.UserName));
        Assert.Equal(1, t.Preferences.GetInt(PrefKeys.BoardSelection));
        Assert.Equal(0, t.User.userId);
        // The guest has no coins, so the check refuses and puts its reason on the banner.
        Assert.False(t.Menu.WalletEntryCheck());
        Assert.Equal("Account is not activate", t.Banner);
    }

    /// <summary>
    /// Fifty is an amount of 5000 here, and 4999 falls one short. The pin matters only to the
    /// message: 5000 passes with pin 0, while too little gives the activation message for pin 0 and
    /// the recharge message for pin 3.
    /// </summary>
    [Theory]
    [InlineData(5000, 0, true, "")]
    [InlineData(4999, 3, false, "Please recharge your account")]
    [InlineData(1000, 0, false, "Account is not activate")]
    public void TheWalletEntryCheckNeedsFifty(long amount, int pinId, bool passes, string message)
    {
        var t = AsGuest();
        t.User.currentWalletAmount = amount;
        t.User.pinId = pinId;
        Assert.Equal(passes, t.Menu.WalletEntryCheck());
        Assert.Equal(message, t.Banner);
    }

    [Fact]
    public void TwoPlayersTakeThePairingOnAndNamesTypedBeforePlay()
    {
        var t = AsGuest();
        t.Click(t.ButtonNamed("Pass and play"));
        Assert.Equal("false", t.Preferences.GetString(MatchPrefKeys.IsMultiplayer));
        var menu = t.Menu;
        // Turning on green and yellow must turn off red and blue, since Play takes the pairing
        // that is on.
        menu.twoPlayers[1].Toggle!.IsOn = true;
        Assert.False(menu.twoPlayers[0].Toggle!.IsOn);
        menu.twoPlayers[1].playerText[0].Text = "Ann";
        // The quotes test the trip through the stored JSON: the name must reach the board without
        // escapes.
        menu.twoPlayers[1].playerText[1].Text = "Bo \"B\"";
        t.Click(t.ButtonNamed("Play"));
        t.Host.Step();

        Assert.Equal("Ludo 1", t.Host.Runtime.Scenes.ActiveScene);
        var gm = GameManager.manager!;
        Assert.Equal(["Green", "Yellow"], gm.selectedBoard.Select(b => b.Boardname));
        Assert.Equal(["Ann", "Bo \"B\""], gm.selectedBoard.Select(b => b.PlayerText!.Text));
    }

    [Fact]
    public void ThreePlayersStartFromTheDefaultsAndKeepLaterPicks()
    {
        var t = AsGuest();
        var menu = t.Menu;
        t.Click(t.ButtonNamed("Pass and play"));
        // The text is row, dash, colour, both counted from 0, with the colours in the order red,
        // green, blue, yellow. This gives row 0 yellow, a pick the next call must discard.
        menu.OnClickPicesToSelect("0-3");
        menu.OnClick2P3P4P(3); // a new count resets every row
        Assert.Equal(["Red", "Green", "Blue"], menu.data.basicInfos.Select(b => b.pieceColor));

        menu.OnClickPicesToSelect("2-3");
        Assert.True(menu.threePlayer[2].pices[3].GetChild(0).ActiveSelf);
        Assert.False(menu.threePlayer[2].pices[2].GetChild(0).ActiveSelf);
        // A colour index outside the four clears the marks in the row but leaves the pick alone:
        // the match below still seats Yellow third.
        menu.OnClickPicesToSelect("2-9");
        Assert.All(menu.threePlayer[2].pices, p => Assert.False(p.GetChild(0).ActiveSelf));
        menu.threePlayer[0].playerName!.Text = "Cy";
        menu.PlayButton();
        t.Host.Step();

        var gm = GameManager.manager!;
        Assert.Equal(["Red", "Green", "Yellow"], gm.selectedBoard.Select(b => b.Boardname));
        Assert.Equal("Cy", gm.selectedBoard[0].PlayerText!.Text);
        // A player left without a name gets an empty text on the board, not a default name.
        Assert.Equal("", gm.selectedBoard[2].PlayerText!.Text);
    }

    [Fact]
    public void ThreePlayersOnTwoColoursCannotStart()
    {
        var t = AsGuest();
        t.Click(t.ButtonNamed("Pass and play"));
        t.Menu.OnClick2P3P4P(3);
        // Row 1 takes colour 0, red, which row 0 already holds by default. Play then explains
        // itself on the banner and the menu scene stays.
        t.Menu.OnClickPicesToSelect("1-0");
        t.Menu.PlayButton();
        t.Host.Step();
        Assert.Equal("Each player needs a colour of their own", t.Banner);
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void FourPlayersAndComingBackFromTheMatchGoesStraightToTheModePanel()
    {
        var t = AsGuest();
        t.Click(t.ButtonNamed("Pass and play"));
        t.Click(t.ButtonNamed("4 players"));
        t.Menu.fourPlayer.playerName[3].Text = "Di";
        t.Menu.PlayButton();
        t.Host.Step();
        Assert.Equal(["Red", "Green", "Blue", "Yellow"], GameManager.manager!.selectedBoard.Select(b => b.Boardname));
        Assert.Equal("Di", GameManager.manager.selectedBoard[3].PlayerText!.Text);

        // Yes leaves the match. The guest must land on the mode panel without signing in a second
        // time.
        GameManager.manager.Yes();
        t.Host.Step();
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
        Assert.True(t.Shows(t.Menu.BoardPanel));
        Assert.False(t.Shows(t.Menu.LoginSignUpPanel));
    }

    [Fact]
    public void TheBackKeyStepsBackAndOnlyTheFirstPanelsAskBeforeQuitting()
    {
        var t = new MenuTable();
        var question = t.Menu.quitQuestion;
        t.Click(t.ButtonNamed("Create an account"));
        // From the sign-up form the back key returns to sign-in and asks nothing.
        t.Host.PressBack();
        Assert.True(t.Shows(t.Menu.LoginSignUpPanel!.GetChild(1)));
        Assert.False(t.Shows(question));

        // On the sign-in form the game asks; the back key again answers no.
        t.Host.PressBack();
        Assert.True(t.Shows(question));
        t.Host.PressBack();
        Assert.False(t.Shows(question));
        Assert.True(t.Shows(t.Menu.LoginSignUpPanel.GetChild(1)));

        t.Click(t.ButtonNamed("Play as guest"));
        t.Click(t.ButtonNamed("Pass and play"));
        // The pass-and-play panel is one level below the mode panel, so back only closes it and no
        // quit is requested.
        t.Host.PressBack();
        Assert.True(t.Shows(t.Menu.BoardPanel));
        Assert.False(t.Shows(question));
        Assert.False(t.Host.Runtime.QuitRequested);

        // On the mode panel: N stays, Y quits.
        t.Host.PressBack();
        t.Host.PressKeys(new KeyPress(Key.N));
        Assert.False(t.Shows(question));
        Assert.False(t.Host.Runtime.QuitRequested);
        // N closed the question, so it has to be raised again before Y can answer it.
        t.Host.PressBack();
        t.Host.PressKeys(new KeyPress(Key.Y));
        Assert.True(t.Host.Runtime.QuitRequested);
        // Contains compares whole log lines here, so the space at the end of "Exit " is part of
        // what is checked.
        Assert.Contains("Exit ", t.Log.Lines);
    }

    [Fact]
    public void TheKeysShowOnQuestionMarkOverAnyPanelAndGoOnEscapeWithoutSteppingBack()
    {
        var t = AsGuest();
        t.Click(t.ButtonNamed("Pass and play"));
        var help = t.Host.Runtime.FindComponent<Ludo.Game.Shell.KeysHelp>()!;
        t.Host.PressKeys(new KeyPress(Key.Help));
        Assert.True(t.Shows(help.panel));
        // With the help open, the back key closes only the help; the panel beneath must still be
        // there afterwards.
        t.Host.PressBack();
        Assert.False(t.Shows(help.panel));
        Assert.True(t.Shows(t.Menu.passPanel));

        // Enter from a name field starts the match, as the Play button does.
        t.Host.PressKeys(new KeyPress(Key.Tab));
        while (t.Host.Runtime.Focus.Focused is not Ludo.Engine.Ui.TextField) t.Host.PressKeys(new KeyPress(Key.Tab));
        t.Host.PressKeys(new KeyPress(Key.Enter));
        t.Host.Step();
        Assert.Equal("Ludo 1", t.Host.Runtime.Scenes.ActiveScene);

        // On the board the keyboard is on no widget: Space throws the die, where it once pressed Back (and the next
        // Enter answered the leave question).
        t.Host.RunFor(0.5);
        var gm = GameManager.manager!;
        Assert.Null(t.Host.Runtime.Focus.Focused);
        t.Host.PressKeys(new KeyPress(Key.Space));
        t.Host.Step();
        // Two things are checked: Space did not press Back and open the leave question, and it did
        // throw, which turns isDice off.
        Assert.False(gm.confirmationPanel!.ActiveSelf);
        Assert.False(gm.isDice, "Space did not throw the die");
    }

    [Fact]
    public void SignInAsksForTheNameFirstAndSignUpChecksItsFieldsInOrder()
    {
        var t = new MenuTable();
        // The checks stop at the first field that fails, so an empty form complains of the name
        // alone and the password comes up only once a name is typed.
        t.Click(t.ButtonNamed("Sign in"));
        Assert.Equal("Enter Username", t.Banner);
        t.Menu.UserName!.Text = "ann";
        t.Click(t.ButtonNamed("Sign in"));
        Assert.Equal("Enter Password", t.Banner);

        t.Click(t.ButtonNamed("Create an account"));
        var steps = new (Action Fill, string Message)[]
        {
            (() => { }, "Enter Name of the user"),
            (() => t.Menu.NameOfTheUser!.Text = "   ", "Enter Name of the user"),
            (() => t.Menu.NameOfTheUser!.Text = "Ann", "Enter Mobile Number"),
            (() => t.Menu.MobileNumber!.Text = "abc", "The mobile number is digits (a + and spaces may go with them)"),
            (() => t.Menu.MobileNumber!.Text = "555", "The mobile number is digits (a + and spaces may go with them)"),
            (() => t.Menu.MobileNumber!.Text = "+49 555-0101", "Enter Email Id"),
            (() => t.Menu.EmailId!.Text = "not-an-email", "The e-mail address needs a name, an @ and a domain, like ann@example.com"),
            (() => t.Menu.EmailId!.Text = "a@b", "The e-mail address needs a name, an @ and a domain, like ann@example.com"),
            (() => t.Menu.EmailId!.Text = "a@b.c", "Select Valid Position"),
        };
        foreach (var (fill, message) in steps)
        {
            fill();
            t.Click(t.ButtonNamed("Sign up"));
            Assert.Equal(message, t.Banner);
        }
    }

    [Fact]
    public void TheColourChoiceStoresTheLastToggleOn()
    {
        var host = new Ludo.Engine.Headless.HeadlessHost();
        var o = host.Runtime.CreateObject("panel");
        var panel = o.AddComponent<ColorSelectionPanel>();
        var toggles = new[] { "Red", "Blue", "Green" }.Select(c => host.Runtime.CreateObject(c, o).AddComponent<Ludo.Engine.Ui.Toggle>()).ToArray();
        toggles[0].IsOn = true;
        toggles[2].IsOn = true; // two on before the panel starts: the last in order is stored
        // The group is joined only after the toggles are set, because in an exclusive group the
        // second would have switched the first off.
        var exclusive = o.AddComponent<Ludo.Engine.Ui.ToggleGroup>();
        foreach (var t in toggles) t.Group = exclusive;
        panel.toggles = toggles;
        // The first step starts the panel, which then stores the toggle that is on. The later
        // change to Blue is stored at once, with no step in between.
        host.Step();
        Assert.Equal("Green", host.Platform.Preferences.GetString(MatchPrefKeys.SelectedColor));
        toggles[1].IsOn = true;
        Assert.Equal("Blue", host.Platform.Preferences.GetString(MatchPrefKeys.SelectedColor));
    }
}
