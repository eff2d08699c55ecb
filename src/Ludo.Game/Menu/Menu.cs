using Ludo.Game.Match;
using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;
using Ludo.Engine.Ui;
using Ludo.Game.Account;
using Ludo.Game.Shell;

namespace Ludo.Game.Menu;

/// <summary>
/// The menu scene's controller: the return from a match, the automatic sign-in, the choice of mode, and the
/// pass-and-play set-up whose players record it hands to the board. Sign-in and sign-up live in its other half.
/// </summary>
public sealed partial class Menu : Component
{
    public Data data = new();
    public int pCount;
    public TwoPlayer[] twoPlayers = [];
    public ThreePlayer[] threePlayer = [];
    public FourPlayer fourPlayer = new();

    public TextField? UserName, Password, RefralCode, NameOfTheUser, MobileNumber, EmailId;
    public Dropdown? selectPosition;
    public SceneObject? userDataObject;

    public SceneObject? LoginSignUpPanel, BoardPanel, onComputerSelect, profilePanel, backButton;
    public Label? NameOfUserText, UserNameText, TotalCoinText;

    /// <summary>The pass-and-play set-up panel and its three seat layouts (2, 3 and 4 players).</summary>
    public SceneObject? passPanel;
    public SceneObject[] countPanels = [];

    /// <summary>The 2, 3 and 4 players buttons; the chosen count's wears the first colour, the others the second.</summary>
    public Button[] countButtons = [];
    public Engine.Rendering.ColorF chosenCountColor, otherCountColor;

    /// <summary>Shown after a sign-up: where the new member's sign-in details went.</summary>
    public SceneObject? credentialsNotice;

    /// <summary>How long an automatic sign-in may go unanswered before the sign-in panel comes back.</summary>
    public float autoSignInPatience = 12f;

    UserData User => UserData.userData!;
    Engine.Platform.IPreferences Prefs => Runtime.Platform.Preferences;

    protected override void OnSceneStart()
    {
        Runtime.FocusRegained += OnFocusRegained;
        FillNamesOfLastMatch();
        if (Prefs.HasKey(PrefKeys.BoardSelection) && Prefs.GetInt(PrefKeys.BoardSelection) == 1)
        {
            LoginSignUpPanel?.SetActive(false);
            BoardPanel?.SetActive(true);
            // Back from an online match: the next visit to the lobby starts with a new controller and relay.
            if (Online.LobbyCustomMatch.lobby is { } lobby && !lobby.Owner.IsDestroyed)
            {
                Runtime.Remove(lobby.Owner);
                if (Online.NetworkEvent.networkEvent is { } relay) Runtime.Remove(relay.Owner);
            }
            if (UserData.userData is { userId: > 0 } user)
            {
                ShowUserOnModePanel(user.nameOfUser, user.userName, user.currentWalletAmount);
                StartSequence(RefreshWallet(user));
                LookForHeldSeat();
            }
        }
        if (!Prefs.HasKey(PrefKeys.UserName)) return;
        LoginSignUpPanel?.SetActive(false);
        if (UserData.userData is { userId: not 0 }) return;
        AutomaticSignIn();
    }

    /// <summary>"Quit the game?": asked by the back key on the menu's first panels, answered by its buttons, Y/N or Enter/Escape.</summary>
    public SceneObject? quitQuestion;

    protected override void OnBackKey()
    {
        // The first panels (the mode panel, or the sign-in form before anyone signed in) ask before the game ends.
        if (BoardPanel is { ActiveInHierarchy: true } || SignInForm is { ActiveInHierarchy: true })
        {
            quitQuestion?.SetActive(true);
            return;
        }
        // Elsewhere Escape steps back a screen, as a desktop user expects.
        if (SignUpForm is { ActiveInHierarchy: true }) ShowSignUpForm(false);
        else if (passPanel is { ActiveInHierarchy: true } || profilePanel is { ActiveInHierarchy: true } || onComputerSelect is { ActiveInHierarchy: true })
            ShowModePanel();
    }

    SceneObject? SignUpForm => LoginSignUpPanel is { ChildCount: >= 2 } ? LoginSignUpPanel.GetChild(0) : null;
    SceneObject? SignInForm => LoginSignUpPanel is { ChildCount: >= 2 } ? LoginSignUpPanel.GetChild(1) : null;

    public void QuitGame()
    {
        Runtime.Log("Exit ");
        Runtime.Quit();
    }

    public void StayInGame() => quitQuestion?.SetActive(false);

    void ShowModePanel()
    {
        passPanel?.SetActive(false);
        profilePanel?.SetActive(false);
        onComputerSelect?.SetActive(false);
        BoardPanel?.SetActive(true);
        ReadWalletAgain();
    }

    /// <summary>The mode panel's wallet entry check: at least 50 in the wallet, else the reason in red.</summary>
    public bool WalletEntryCheck()
    {
        var user = User;
        if (user.currentWalletAmount >= Money.FromWhole(50)) return true;
        APIManager.API?.ShowMessage(user.pinId != 0 ? "Please recharge your account" : "Account is not activate", APIManager.Red);
        return false;
    }

    public void OnMultiplayerSelect(string sceneName) => WhenWalletAllows(() =>
    {
        Runtime.Scenes.Load(sceneName);
        Prefs.SetString(MatchPrefKeys.IsMultiplayer, "true");
    });

    public void OnPassNPassSelect()
    {
        Prefs.SetString(MatchPrefKeys.IsMultiplayer, "false");
        Prefs.SetString(MatchPrefKeys.IsComputer, "false");
        OnClick2P3P4P(2);
        BoardPanel?.SetActive(false);
        passPanel?.SetActive(true);
    }

    public void OnClick2P3P4P(int playerCount)
    {
        pCount = playerCount;
        for (int i = 0; i < countPanels.Length; i++) countPanels[i].SetActive(i + 2 == playerCount);
        for (int i = 0; i < countButtons.Length; i++) countButtons[i].Color = i + 2 == playerCount ? chosenCountColor : otherCountColor;
        ShowChosenPairing();
        switch (playerCount)
        {
            case 4:
                data.basicInfos.Clear();
                for (int j = 0; j < fourPlayer.playerName.Length; j++)
                    data.basicInfos.Add(new BasicInfo { pieceColor = fourPlayer.piecesColor[j], playerName = fourPlayer.playerName[j].Text });
                break;
            case 3:
                data.basicInfos.Clear();
                OnClickPicesToSelect("0-0");
                OnClickPicesToSelect("1-1");
                OnClickPicesToSelect("2-2");
                break;
            case 2:
                data.basicInfos.Clear();
                foreach (var group in twoPlayers)
                {
                    if (group.Toggle is not { IsOn: true }) continue;
                    for (int j = 0; j < group.selectedColor.Length; j++)
                        data.basicInfos.Add(new BasicInfo { pieceColor = group.selectedColor[j], playerName = group.playerText[j].Text });
                }
                break;
        }
    }

    /// <summary>A three-player colour option, "row-option": marks the option and gives its colour to the row's entry.</summary>
    public void OnClickPicesToSelect(string i)
    {
        var parts = i.Split('-');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int a) || !int.TryParse(parts[1], out int b)) return;
        if (a < 0 || a >= threePlayer.Length) return;
        var row = threePlayer[a];
        for (int k = 0; k < row.pices.Length; k++)
            if (row.pices[k].ChildCount > 0) row.pices[k].GetChild(0).SetActive(k == b);
        if (b < 0 || b >= row.pices.Length) return;
        var info = new BasicInfo { pieceColor = row.pices[b].Name, playerName = row.playerName?.Text ?? "" };
        if (data.basicInfos.Count == 3) data.basicInfos[a] = info;
        else data.basicInfos.Add(info);
    }

    public void PlayButton()
    {
        if (pCount == 3)
        {
            for (int a = 0; a < data.basicInfos.Count && a < threePlayer.Length; a++)
                data.basicInfos[a].playerName = threePlayer[a].playerName?.Text ?? "";
            // One board seats one player: two rows on one colour would give that board two turns a round.
            if (data.basicInfos.Select(b => b.pieceColor).Distinct().Count() < data.basicInfos.Count)
            {
                APIManager.API?.ShowMessage("Each player needs a colour of their own", APIManager.Red);
                return;
            }
        }
        else
        {
            OnClick2P3P4P(pCount);
        }
        // Spaces around a name are no part of it, and a name of only spaces is an empty one, as an empty field gives.
        foreach (var info in data.basicInfos) info.playerName = info.playerName.Trim();
        Prefs.SetString(MatchPrefKeys.Data, data.ToJson());
        Runtime.Scenes.Load(SceneNames.Board);
    }

    public void BackToModePanel() => ShowModePanel();

    /// <summary>Two players: only the name fields of the pairing that is on are shown, the ones Play reads.</summary>
    public void ShowChosenPairing()
    {
        foreach (var group in twoPlayers) group.fields?.SetActive(group.Toggle is { IsOn: true });
    }

    /// <summary>
    /// The names of the last pass-and-play match are stored with its players record; they come back in the
    /// set-up's fields, by colour for two and four players and by row for three. A computer match's record is not
    /// the players' own and is left out.
    /// </summary>
    void FillNamesOfLastMatch()
    {
        if (Prefs.GetString(MatchPrefKeys.IsComputer) == "true") return;
        var last = Data.FromJson(Prefs.GetString(MatchPrefKeys.Data));
        if (last == null) return;
        var byColour = new Dictionary<string, string>();
        foreach (var entry in last.basicInfos) byColour.TryAdd(entry.pieceColor, entry.playerName);
        void Fill(TextField field, string colour)
        {
            if (field.Text.Length == 0 && byColour.TryGetValue(colour, out var name)) field.Text = name;
        }
        foreach (var group in twoPlayers)
            for (int j = 0; j < group.playerText.Length && j < group.selectedColor.Length; j++) Fill(group.playerText[j], group.selectedColor[j]);
        for (int j = 0; j < fourPlayer.playerName.Length && j < fourPlayer.piecesColor.Length; j++) Fill(fourPlayer.playerName[j], fourPlayer.piecesColor[j]);
        if (last.basicInfos.Count != threePlayer.Length) return;
        for (int a = 0; a < threePlayer.Length; a++)
            if (threePlayer[a].playerName is { Text.Length: 0 } field) field.Text = last.basicInfos[a].playerName;
    }

    /// <summary>
    /// Back from a match, the wallet is read from the service again once the match's settlement has been answered,
    /// so the mode panel shows what the service now holds rather than the copy lowered by the stake.
    /// </summary>
    IEnumerator<object?> RefreshWallet(UserData user)
    {
        double waitedUntil = Runtime.Time + 10;
        while (APIManager.API is { SettlementsInFlight: > 0 } && Runtime.Time < waitedUntil) yield return null;
        APIManager.API?.IncomeSlab(user.userId, summary =>
        {
            user.currentWalletAmount = WalletSummary.CurrentAmount(summary);
            if (TotalCoinText != null) TotalCoinText.Text = WalletSummary.Show(user.currentWalletAmount);
        });
    }

    bool ShowsAnyScreen()
    {
        foreach (var screen in new[] { LoginSignUpPanel, BoardPanel, passPanel, onComputerSelect, profilePanel })
            if (screen is { ActiveSelf: true }) return true;
        return false;
    }

    IEnumerator<object?> WatchAutomaticSignIn()
    {
        yield return Wait.Seconds(autoSignInPatience);
        // Any screen of the menu in view means the sign-in was answered and the user has moved on.
        if (ShowsAnyScreen()) yield break;
        LoginSignUpPanel?.SetActive(true);
        APIManager.API?.ShowMessage("The wallet service did not answer. Sign in again, or play as a guest.", APIManager.Red);
    }
}
