/*
 * Constructs the main menu around one Menu component. Build makes that component first and passes
 * it to a helper for each panel; the helpers bind buttons to its methods and store in its fields
 * the widgets it has to read or change later. Most panels share one rectangle on the right and are
 * switched off once filled, leaving the sign-in form as the one in view at the start. Notices and
 * questions lie over the board on the left, on higher layers. The order of the helpers matters,
 * because the profile needs the mode panel, and the mode panel's Profile button needs the profile.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;
using Ludo.Game.Account;
using Ludo.Game.Art;
using Ludo.Game.Menu;
using static Ludo.Game.Art.Palette;
using static Ludo.Game.Scenes.UiKit;
using Ludo.Game.Shell;

namespace Ludo.Game.Scenes;

/// <summary>
/// Builds the menu scene "Menu": the sign-in and sign-up forms, the mode panel with the wallet, the pass-and-play
/// set-up for two, three and four players, and the profile with the member list. Its panels sit on the right;
/// the board on the left shows what is being set up.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// The base layer for the panels. The member list is at L + 5, the two notices at L + 8 and the
    /// quit question at L + 9, so the question stays on top of whatever is open.
    /// </summary>
    const int L = 10;
    /// <summary>
    /// The cards, the sign-in forms and the member list share this centre and size, so they cover
    /// one another exactly and only one is meant to be seen at a time.
    /// </summary>
    static readonly Vector2 PanelAt = new(6.2f, -0.4f);
    static readonly Vector2 PanelSize = new(14.5f, 14.6f);

    public static void Build(Runtime rt)
    {
        SharedObjects.Build(rt);
        SharedObjects.Camera(rt, Palette.Table);
        BoardScene.Sprite(rt, "Table", null, Vector2.Zero, BoardArt.Table(), BoardScene.TableLayer, new Vector2(30.25f, 17.02f));
        BoardScene.Sprite(rt, "Board", null, new Vector2(-8.2f, -0.4f), BoardArt.Board(), BoardScene.BoardLayer, new Vector2(12.5f, 12.5f));
        var title = Group(rt, "Title", null);
        Label(rt, title, new Vector2(-8.2f, 7.2f), "Ludo", 1.1f, Gold, 12, L);

        var menu = rt.CreateObject("Menu").AddComponent<Ludo.Game.Menu.Menu>();
        // Takes the object that carries the account data if there is one by now; otherwise the
        // field is set to null.
        menu.userDataObject = UserData.userData?.Owner;
        menu.LoginSignUpPanel = SignInPanels(rt, menu);
        // Must come before ProfilePanel, which reads menu.BoardPanel. The Profile button comes out
        // as well, because its target has not been made yet.
        menu.BoardPanel = ModePanel(rt, menu, out var profileButton);
        menu.passPanel = PassAndPlayPanel(rt, menu);
        menu.onComputerSelect = ComputerPanel(rt, menu);
        var profile = ProfilePanel(rt, menu);
        // Completes the Profile button, which ModePanel could only create with an empty action.
        profileButton.Clicked += profile.OnProfileClick;
        menu.profilePanel = profile.profilePanel;
        menu.credentialsNotice = CredentialsNotice(rt, menu);
        menu.browserNotice = BrowserNotice(rt, menu);
        HeldSeatPanel(rt, menu);
        menu.quitQuestion = Question(rt, "Quit question", new Vector2(-8.2f, -0.4f), "Quit the game?", "Your sign-in is kept for next time.",
            ("Quit", menu.QuitGame), ("Stay", menu.StayInGame), L + 9);
    }

    /// <summary>Over the menu's board: the match whose seat the server holds, and the way back to it.</summary>
    static void HeldSeatPanel(Runtime rt, Ludo.Game.Menu.Menu menu)
    {
        var panel = Panel(rt, "Held seat", null, new Vector2(-8.2f, -0.4f), new Vector2(11.6f, 5.2f), L);
        panel.Color = Palette.Card;
        // Going back does the same as setting the held match aside; it does not give an answer to
        // the server from here.
        panel.Back = menu.SetHeldSeatAside;
        var o = panel.Owner;
        Label(rt, o, new Vector2(0, 1.6f), "Your match is waiting", 0.62f, Gold, 11, L);
        menu.heldSeatText = Label(rt, o, new Vector2(0, 0.5f), "", 0.36f, Text, 11, L);
        Button(rt, o, new Vector2(0, -1.2f), Ludo.Game.Menu.Menu.ReturnToMatchText, menu.ReturnToMatch, Accept, 8, L);
        menu.heldSeatPanel = o;
        // The finder sits on an object of its own and not on the panel, since the panel is
        // switched off at the end of this method and the search must not depend on its being
        // shown.
        menu.heldSeatFinder = rt.CreateObject("Held seat finder").AddComponent<Ludo.Game.Online.HeldSeatFinder>();
        o.SetActive(false);
    }

    /// <summary>
    /// Makes the frame and heading shared by the mode, pass-and-play, computer and profile panels.
    /// The card comes back active, so each caller switches it off after filling it.
    /// </summary>
    static SceneObject Card(Runtime rt, string name, string heading)
    {
        var panel = Panel(rt, name, null, PanelAt, PanelSize, L);
        Label(rt, panel.Owner, new Vector2(0, 6.3f), heading, 0.8f, Text, 13, L);
        return panel.Owner;
    }

    static SceneObject SignInPanels(Runtime rt, Ludo.Game.Menu.Menu menu)
    {
        // The holder carries the position, so both forms sit at zero inside it and fill the same
        // rectangle. Switching the holder hides or shows the pair; ShowShowSignUpForm on the menu
        // is what the buttons use to change forms.
        var holder = Group(rt, "LoginSignUpPanel", null, PanelAt);

        // The first child is the sign-up form, the second the sign-in form.
        var signUp = Panel(rt, "Sign-up form", holder, Vector2.Zero, PanelSize, L).Owner;
        Label(rt, signUp, new Vector2(0, 6.3f), "Create an account", 0.8f, Text, 13, L);
        menu.RefralCode = Field(rt, signUp, new Vector2(0, 4.6f), "Referral code (optional)");
        menu.NameOfTheUser = Field(rt, signUp, new Vector2(0, 3.3f), "Full name");
        menu.MobileNumber = Field(rt, signUp, new Vector2(0, 2.0f), "Mobile number");
        menu.EmailId = Field(rt, signUp, new Vector2(0, 0.7f), "E-mail address");
        var position = Widget<Dropdown>(rt, "Position", signUp, new Vector2(0, -0.6f), new Vector2(9, 0.95f), L);
        // Entry 0 is the prompt and not a side: Left is 1 and Right is 2. A new entry belongs at
        // the end, or these positions shift.
        position.Options.AddRange(["Choose your side", "Left", "Right"]);
        menu.selectPosition = position;
        Button(rt, signUp, new Vector2(0, -2.3f), "Sign up", menu.SignUp, Accept, 9).Default();
        Button(rt, signUp, new Vector2(0, -3.7f), "I have an account", () => menu.ShowSignUpForm(false), Quiet, 9);
        Label(rt, signUp, new Vector2(0, -5.4f), "Your user name and first password are sent to you by message.", 0.36f, Muted, 13.5f, L);
        // Only this form is switched off; the sign-in form stays active and is what a player sees
        // first.
        signUp.SetActive(false);

        var signIn = Panel(rt, "Sign-in form", holder, Vector2.Zero, PanelSize, L).Owner;
        Label(rt, signIn, new Vector2(0, 6.3f), "Sign in", 0.8f, Text, 13, L);
        menu.UserName = Field(rt, signIn, new Vector2(0, 3.9f), "User name");
        menu.Password = Field(rt, signIn, new Vector2(0, 2.6f), "Password", password: true);
        Button(rt, signIn, new Vector2(0, 1.0f), "Sign in", menu.LogIn, Accept, 9).Default();
        Button(rt, signIn, new Vector2(0, -0.4f), "Play as guest", menu.LoginAsDemo, Quiet, 9);
        Label(rt, signIn, new Vector2(0, -2.4f), "New here?", 0.45f, Muted, 10, L);
        Button(rt, signIn, new Vector2(0, -3.5f), "Create an account", () => menu.ShowSignUpForm(true), Primary, 9);
        return holder;
    }

    /// <summary>
    /// Builds the panel shown after sign-in. The name, user name and wallet labels start as blanks
    /// or "0" and are handed to the menu to fill. The Profile button has no action yet; Build adds
    /// it once the profile exists.
    /// </summary>
    static SceneObject ModePanel(Runtime rt, Ludo.Game.Menu.Menu menu, out Button profileButton)
    {
        var panel = Card(rt, "BoardPanel", "Welcome");
        menu.NameOfUserText = Label(rt, panel, new Vector2(0, 4.9f), "", 0.7f, Text, 13, L);
        menu.UserNameText = Label(rt, panel, new Vector2(0, 3.9f), "", 0.45f, Muted, 13, L);
        Label(rt, panel, new Vector2(0, 2.8f), "Wallet", 0.4f, Muted, 6, L);
        menu.TotalCoinText = Label(rt, panel, new Vector2(0, 2.0f), "0", 0.85f, Gold, 8, L);
        Button(rt, panel, new Vector2(0, 0.7f), "Pass and play", menu.OnPassNPassSelect, Accept, 9.2f);
        Button(rt, panel, new Vector2(-2.35f, -0.55f), "Computer", menu.OnComputerSelect, Accept, 4.5f);
        Button(rt, panel, new Vector2(2.35f, -0.55f), "Online", () => menu.OnMultiplayerSelect(SceneNames.Lobby), Accept, 4.5f);
        profileButton = Button(rt, panel, new Vector2(0, -1.8f), "Profile", () => { }, Primary, 9.2f);
        Button(rt, panel, new Vector2(0, -3.05f), "Add money", menu.AddMoney, Primary, 9.2f);
        Button(rt, panel, new Vector2(0, -4.3f), "Sign out", menu.LogOut, Quiet, 9.2f);
        var palette = Widget<Toggle>(rt, "Colour-blind colours", panel, new Vector2(0, -5.4f), new Vector2(9.2f, 0.8f), L);
        palette.Text = "Colours for colour-blind players";
        // The state is set before the handler is attached. The other way round, setting it could
        // run the handler and load the menu again from within its own build.
        palette.IsOn = Palette.Current == PaletteKind.ColourBlind;
        palette.Changed += on =>
        {
            // The choice must be stored before the scene loads, because the new build takes its
            // colours from Palette.Current as it goes.
            PaletteChoice.Choose(rt.Platform, on ? PaletteKind.ColourBlind : PaletteKind.Standard);
            // Built again, the menu's board and swatches take the new colours; the mode panel comes back as it was.
            rt.Scenes.Load(SceneNames.Menu);
        };
        Label(rt, panel, new Vector2(0, -6.5f), "Esc on this screen quits the game · ? shows the keys", 0.34f, Muted, 13, L);
        panel.SetActive(false);
        return panel;
    }

    static SceneObject PassAndPlayPanel(Runtime rt, Ludo.Game.Menu.Menu menu)
    {
        var panel = Card(rt, "Pass and play panel", "Pass and play");
        menu.chosenCountColor = Primary;
        menu.otherCountColor = Quiet;
        // Range(2, 3) yields 2, 3 and 4, placed at x = -4.4, 0 and 4.4, so the button for n
        // players is at index n - 2. Each call of the lambda has its own n, so no copy is needed
        // for the click handler.
        menu.countButtons = Enumerable.Range(2, 3).Select(n =>
            Button(rt, panel, new Vector2((n - 3) * 4.4f, 4.9f), $"{n} players", () => menu.OnClick2P3P4P(n), Quiet, 4.1f)).ToArray();
        // Same order as countButtons: index 0 is two players, 1 is three and 2 is four. The groups
        // take up the same part of the card and none is switched off here, so the menu has to show
        // one at a time.
        menu.countPanels = [TwoPlayers(rt, panel, menu), ThreePlayers(rt, panel, menu), FourPlayers(rt, panel, menu)];
        Button(rt, panel, new Vector2(0, -4.4f), "Play", menu.PlayButton, Accept, 9).Default();
        Button(rt, panel, new Vector2(0, -5.8f), "Back", menu.BackToModePanel, Quiet, 5);
        panel.SetActive(false);
        return panel;
    }

    static SceneObject ComputerPanel(Runtime rt, Ludo.Game.Menu.Menu menu)
    {
        var panel = Card(rt, "onComputerSelect", "Play against the computer");
        Label(rt, panel, new Vector2(0, 5.0f), "Your colour", 0.42f, Muted, 10, L);
        menu.computerPlayer.color = ColourToggles(rt, panel, 4.0f, "Blue", 3.4f);

        Label(rt, panel, new Vector2(0, 2.7f), "Players", 0.42f, Muted, 10, L);
        var counts = Group(rt, "Player count", panel);
        var exclusive = counts.AddComponent<ToggleGroup>();
        // Index 0 stands for two players and index 1 for four; there is no choice of three here.
        // The toggles land at x = -2.6 and 2.6, and the first starts switched on.
        menu.computerPlayer.playerCoun = new[] { "Two players", "Four players" }.Select((text, i) =>
        {
            var t = Widget<Toggle>(rt, text, counts, new Vector2(-2.6f + i * 5.2f, 1.7f), new Vector2(4.6f, 0.9f), L);
            t.Text = text;
            t.Group = exclusive;
            t.IsOn = i == 0;
            return t;
        }).ToArray();

        Label(rt, panel, new Vector2(0, 0.4f), "Stake", 0.42f, Muted, 10, L);
        StakeSelector(rt, panel, -0.7f);
        Label(rt, panel, new Vector2(0, -1.9f), "The winner takes 75 per cent of the pot.", 0.38f, Muted, 13, L);

        Button(rt, panel, new Vector2(0, -3.6f), "Play", menu.PlayComputer, Accept, 9).Default();
        menu.backButton = Button(rt, panel, new Vector2(0, -5.1f), "Back", menu.CloseComputerSetUp, Quiet, 5).Owner;
        panel.SetActive(false);
        return panel;
    }

    static SceneObject TwoPlayers(Runtime rt, SceneObject panel, Ludo.Game.Menu.Menu menu)
    {
        var group = Group(rt, "Two players", panel);
        var exclusive = group.AddComponent<ToggleGroup>();
        (string[] Colours, float X)[] pairs = [(["Red", "Blue"], -3.4f), (["Green", "Yellow"], 3.4f)];
        menu.twoPlayers = pairs.Select((pair, i) =>
        {
            var toggle = Widget<Toggle>(rt, string.Join(" and ", pair.Colours), group, new Vector2(pair.X, 3.1f), new Vector2(6.4f, 0.9f), L);
            toggle.Text = string.Join(" and ", pair.Colours);
            toggle.Group = exclusive;
            toggle.IsOn = i == 0;
            // Added after the starting state is set, since menu.twoPlayers is not assigned until
            // the whole query has run and a call during the build would find the old value. The
            // argument is ignored: the menu looks at the toggles itself, whichever of them
            // changed.
            toggle.Changed += _ => menu.ShowChosenPairing();
            var holder = Group(rt, string.Join(" and ", pair.Colours) + " names", group);
            // Fields follow the order of the pair's colours, at y = 1.6 and 0.3, so playerText[j]
            // is the name for selectedColor[j].
            var fields = pair.Colours.Select((c, j) => Swatched(rt, holder, new Vector2(pair.X, 1.6f - j * 1.3f), c, 5.2f)).ToArray();
            return new TwoPlayer { Toggle = toggle, selectedColor = pair.Colours, playerText = fields, fields = holder };
        }).ToArray();
        return group;
    }

    static SceneObject ThreePlayers(Runtime rt, SceneObject panel, Ludo.Game.Menu.Menu menu)
    {
        var group = Group(rt, "Three players", panel);
        string[] colours = ["Red", "Green", "Blue", "Yellow"];
        // Three rows, one for each player, at y = 3.1, 1.6 and 0.1. Every row offers all four
        // colours; nothing here stops two rows from taking the same one, so that rule is left to
        // the menu's click handler.
        menu.threePlayer = Enumerable.Range(0, 3).Select(a =>
        {
            float y = 3.1f - a * 1.5f;
            var options = colours.Select((c, b) =>
            {
                // The handler receives the row and the colour's index, both from zero: "1-2" is
                // the second player choosing Blue. The order of colours is thus part of the
                // message. Enum.Parse throws on a name that PlayerPiecesName lacks, so the texts
                // must match its members.
                var option = Button(rt, group, new Vector2(-5.6f + b * 1.25f, y), "", () => menu.OnClickPicesToSelect($"{a}-{b}"), Palette.Of(Enum.Parse<Match.PlayerPiecesName>(c)), 1.05f);
                // The button has no caption, so its object is named after the colour to tell the
                // options apart.
                option.Owner.Name = c;
                // The option's first child marks it as chosen.
                var marker = Panel(rt, "Marker", option.Owner, Vector2.Zero, new Vector2(0.45f, 0.45f), L + 1);
                marker.Color = ColorF.White;
                marker.BlocksTaps = false;
                marker.Owner.SetActive(false);
                return option.Owner;
            }).ToArray();
            var name = Field(rt, group, new Vector2(3.0f, y), $"Player {a + 1}", width: 7f);
            return new ThreePlayer { pices = options, playerName = name };
        }).ToArray();
        Label(rt, group, new Vector2(0, -1.7f), "Pick a colour for each player; turns follow the rows.", 0.36f, Muted, 13, L);
        return group;
    }

    static SceneObject FourPlayers(Runtime rt, SceneObject panel, Ludo.Game.Menu.Menu menu)
    {
        var group = Group(rt, "Four players", panel);
        string[] colours = ["Red", "Green", "Blue", "Yellow"];
        // piecesColor[j] and playerName[j] belong to the same seat because both come from one
        // array. The rows stand at y = 3.1, 1.8, 0.5 and -0.8.
        menu.fourPlayer = new FourPlayer
        {
            piecesColor = colours,
            playerName = colours.Select((c, j) => Swatched(rt, group, new Vector2(0, 3.1f - j * 1.3f), c, 8f)).ToArray(),
        };
        return group;
    }

    /// <summary>A name field with a swatch of its seat's colour on its left.</summary>
    static TextField Swatched(Runtime rt, SceneObject parent, Vector2 at, string colour, float width)
    {
        // The width is the field's nominal one, and the swatch hangs outside it. With 5.2, the
        // swatch is centred 3.1 left of the given point and ends at -2.75; the field is narrowed
        // to 4.6 and moved right by 0.3, so it runs from -2.0 to 2.6 and the two do not touch.
        var swatch = Panel(rt, colour + " swatch", parent, at + new Vector2(-width / 2 - 0.5f, 0), new Vector2(0.7f, 0.7f), L);
        swatch.Color = Palette.Of(Enum.Parse<Match.PlayerPiecesName>(colour));
        swatch.Border = new ColorF(1, 1, 1, 0.6f);
        return Field(rt, parent, at + new Vector2(0.3f, 0), colour + " player", width: width - 0.6f);
    }

    /// <summary>
    /// Builds two panels driven by one Profile component: the card with the player's details, and
    /// the member list that lies over it. It needs menu.BoardPanel to be set already, as the
    /// profile keeps it for the way back.
    /// </summary>
    static Profile ProfilePanel(Runtime rt, Ludo.Game.Menu.Menu menu)
    {
        var panel = Card(rt, "profilePanel", "Profile");
        var profile = panel.AddComponent<Profile>();
        profile.profilePanel = panel;
        profile.boarPanel = menu.BoardPanel;
        // The position of a caption decides which field its value label goes to below, and rows 4
        // to 6, the money amounts, are drawn in gold. Adding or moving a caption means changing
        // those indices too.
        string[] captions = ["Name", "E-mail", "Mobile", "User name", "Total income", "Total withdrawn", "Wallet", "Account"];
        var values = captions.Select((c, i) =>
        {
            float y = 4.9f - i * 0.95f;
            Label(rt, panel, new Vector2(-3.4f, y), c, 0.42f, Muted, 5.5f, L).Align = TextAlign.Right;
            var v = Label(rt, panel, new Vector2(3.0f, y), "", 0.46f, i is >= 4 and <= 6 ? Gold : Text, 7f, L);
            v.Align = TextAlign.Left;
            return v;
        }).ToArray();
        (profile.Name, profile.EmailId, profile.MobileNo, profile.UserName) = (values[0], values[1], values[2], values[3]);
        (profile.TotalIncome, profile.TotalWithdraw, profile.CurrentWalletAmount) = (values[4], values[5], values[6]);
        profile.Activation = values[7];
        Button(rt, panel, new Vector2(0, -3.3f), "Members", profile.OnFriendsClick, Primary, 9);
        // The profile knows the mode panel but is not given the menu, so the menu is told
        // separately, after the profile has gone back.
        Button(rt, panel, new Vector2(0, -4.8f), "Back", () =>
        {
            profile.BackToHome();
            menu.ModePanelShownAgain();
        }, Quiet, 5);

        // Has no parent, so it is placed by the same centre as the card, and five layers higher to
        // cover it. Because it is not the card's child, it has to be switched off on its own.
        var members = Panel(rt, "Members panel", null, PanelAt, PanelSize, L + 5);
        members.Back = profile.CloseMembers;
        Label(rt, members.Owner, new Vector2(0, 6.3f), "Members", 0.8f, Text, 13, L + 5);
        // Eight rows make up a page, from y = 4.9 down to -2.45, which leaves room for the page
        // label at -3.9. Previous and Next pass -1 and 1 as the step.
        profile.memberRows = Enumerable.Range(0, 8).Select(i =>
        {
            var row = Label(rt, members.Owner, new Vector2(0, 4.9f - i * 1.05f), "", 0.42f, Text, 13.6f, L + 5);
            row.Align = TextAlign.Left;
            return row;
        }).ToArray();
        profile.membersPage = Label(rt, members.Owner, new Vector2(0, -3.9f), "", 0.42f, Muted, 13, L + 5);
        Button(rt, members.Owner, new Vector2(-4.4f, -5.3f), "Previous", () => profile.PageMembers(-1), Quiet, 4, L + 5);
        Button(rt, members.Owner, new Vector2(0, -5.3f), "Close", profile.CloseMembers, Primary, 4, L + 5).Default();
        Button(rt, members.Owner, new Vector2(4.4f, -5.3f), "Next", () => profile.PageMembers(1), Quiet, 4, L + 5);
        members.Owner.SetActive(false);
        profile.membersPanel = members.Owner;
        panel.SetActive(false);
        return profile;
    }

    static SceneObject CredentialsNotice(Runtime rt, Ludo.Game.Menu.Menu menu)
    {
        // Over the picture of the board, so the sign-in form beside it stays in view and usable.
        var notice = Panel(rt, "Credentials notice", null, new Vector2(-8.2f, -0.4f), new Vector2(12.8f, 7.4f), L + 8);
        Label(rt, notice.Owner, new Vector2(0, 2.4f), "Check your messages", 0.62f, Gold, 12, L + 8);
        // These three labels start blank and no field keeps them, so they can only be reached as
        // children of the returned object. Keep their number and order when changing the notice.
        Label(rt, notice.Owner, new Vector2(0, 1.3f), "", 0.42f, Text, 12.4f, L + 8);
        Label(rt, notice.Owner, new Vector2(0, 0.4f), "", 0.38f, Muted, 12.4f, L + 8);
        Label(rt, notice.Owner, new Vector2(0, -0.5f), "", 0.34f, Text, 12.4f, L + 8);
        notice.Back = menu.CloseCredentialsNotice;
        Button(rt, notice.Owner, new Vector2(0, -2.4f), "OK", menu.CloseCredentialsNotice, Accept, 5, L + 8).Default();
        notice.Owner.SetActive(false);
        return notice.Owner;
    }

    /// <summary>No browser opened the top-up page: its address without any code, to open by hand, and a way to copy it.</summary>
    static SceneObject BrowserNotice(Runtime rt, Ludo.Game.Menu.Menu menu)
    {
        // Shares its place and layer with the credentials notice, and closes in the same way from
        // Back and from OK.
        var notice = Panel(rt, "Browser notice", null, new Vector2(-8.2f, -0.4f), new Vector2(12.8f, 7.4f), L + 8);
        Label(rt, notice.Owner, new Vector2(0, 2.4f), "No browser opened", 0.62f, Gold, 12, L + 8);
        Label(rt, notice.Owner, new Vector2(0, 1.3f), "Open this address in a browser and sign in there:", 0.42f, Text, 12.4f, L + 8);
        // Left blank for the address. As no field holds this label, it is found through the
        // returned object, so its place among the children matters.
        Label(rt, notice.Owner, new Vector2(0, 0.2f), "", 0.38f, Text, 12.4f, L + 8);
        Button(rt, notice.Owner, new Vector2(-2.7f, -2.4f), "Copy address", menu.CopyTopUpAddress, Primary, 5, L + 8);
        notice.Back = menu.CloseBrowserNotice;
        Button(rt, notice.Owner, new Vector2(2.7f, -2.4f), "OK", menu.CloseBrowserNotice, Accept, 5, L + 8).Default();
        notice.Owner.SetActive(false);
        return notice.Owner;
    }
}
