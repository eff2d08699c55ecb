/*
 * Sets up and starts a match against the computer. Opening the panel goes through the wallet
 * check, marks the match as a computer one and fills in default seats. Play rebuilds the seats
 * from the toggles and sends the stake and colours to the service; an accepted answer that yields
 * a referee lowers the shown wallet and loads the board. The seats live in data.basicInfos, the
 * user's first, and are saved to the preferences as JSON just before the load.
 */
using System.Globalization;
using Ludo.Contracts.Wallet;
using Ludo.Game.Account;
using Ludo.Game.Match;
using Ludo.Game.Shell;

namespace Ludo.Game.Menu;

public sealed partial class Menu
{
    public ComputerPlayer computerPlayer = new();

    public void OnComputerSelect() => WhenWalletAllows(OpenComputerSetUp);

    void OpenComputerSetUp()
    {
        onComputerSelect?.SetActive(true);
        backButton?.SetActive(true);
        BoardPanel?.SetActive(false);
        Prefs.SetString(MatchPrefKeys.IsMultiplayer, "false");
        Prefs.SetString(MatchPrefKeys.IsComputer, "true");
        // Default seats: Blue for the user and, two places on in the cycle, Red for the computer.
        OnComputerSelect(2, "Blue");
    }

    /// <summary>The user's colour first, then the computer's players: the opposite colour for two, the cyclic order for four.</summary>
    public void OnComputerSelect(int count, string? color)
    {
        data.basicInfos.Clear();
        string[] cycle = ["Red", "Green", "Blue", "Yellow"];
        int start = Array.IndexOf(cycle, color);
        // The list is already cleared, so an unknown or null colour leaves no seats, and
        // PlayComputer then stops before asking for a stake.
        if (start < 0 || (count != 2 && count != 4)) return;
        // From Yellow (3), four players give Yellow, Red, Green, Blue; two give Yellow and (3 + 2)
        // % 4 = 1, Green.
        var colours = count == 4 ? Enumerable.Range(0, 4).Select(i => cycle[(start + i) % 4]) : [cycle[start], cycle[(start + 2) % 4]];
        bool first = true;
        foreach (var colour in colours)
        {
            string name = first ? User.userName : "Player " + Runtime.Platform.Random.Range(0, 9999).ToString(CultureInfo.InvariantCulture);
            data.basicInfos.Add(new BasicInfo { pieceColor = colour, playerName = name });
            first = false;
        }
    }

    public void OnComputerColorAndPlayerSelect()
    {
        var colour = computerPlayer.color.FirstOrDefault(t => t.IsOn)?.Owner.Name;
        int index = Array.FindIndex(computerPlayer.playerCoun, t => t.IsOn);
        // With no count toggle on, the seats chosen before stay as they are.
        if (index < 0) return;
        OnComputerSelect(index == 0 ? 2 : 4, colour);
    }

    /// <summary>
    /// Asks the server to take the stake and referee the match; only when it has, the board opens, its faces drawn
    /// by the server and its end settled there.
    /// </summary>
    public void PlayComputer()
    {
        var user = User;
        var api = APIManager.API!;
        var now = Runtime.Platform.Clock.GetLocalNow();
        string remarks = "Play_2P_Match_With_The_Board_Amount_Of_Rs_ " + user.currentBoardAmount.ToString(CultureInfo.InvariantCulture)
            + "_Playing_With_Computer_On_ " + now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "_" + now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        Runtime.Log(remarks);
        // The seats first: the referee is told their colours, the user's first.
        OnComputerColorAndPlayerSelect();
        var colours = data.basicInfos.Select(b => b.pieceColor).ToList();
        if (colours.Count == 0) return;
        api.MatchStart(user.currentBoardAmount, remarks, colours, answer =>
        {
            var result = (StakeResult)answer.Code;
            if (result != StakeResult.Accepted)
            {
                api.ShowMessage(result.Refusal()!, APIManager.Red);
                return;
            }
            if (RefereedComputerMatch.Opened(api, answer, colours) is not { } referee)
            {
                Runtime.Log("A start answer without its match: " + answer);
                api.ShowMessage(StakeResult.Failed.Refusal()!, APIManager.Red);
                return;
            }
            // Lowers the local copy only; the next wallet read replaces it with the service's
            // figure.
            user.currentWalletAmount -= Money.FromWhole(user.currentBoardAmount);
            if (TotalCoinText != null) TotalCoinText.Text = WalletSummary.Show(user.currentWalletAmount);
            // The referee and the seats are handed over before the load, so both are in place when
            // the board scene starts.
            Runtime.Hand(new MatchContext { Referee = referee });
            Prefs.SetString(MatchPrefKeys.Data, data.ToJson());
            Runtime.Scenes.Load(SceneNames.Board);
        });
    }

    /// <summary>The computer set-up's way back to the mode panel.</summary>
    public void CloseComputerSetUp()
    {
        onComputerSelect?.SetActive(false);
        backButton?.SetActive(false);
        BoardPanel?.SetActive(true);
        ReadWalletAgain();
    }
}
