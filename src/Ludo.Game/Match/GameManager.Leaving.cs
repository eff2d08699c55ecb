using System.Globalization;
using Ludo.Engine.Ui;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    /// <summary>The scene that leaving the match opens; set by the board scene.</summary>
    public string menuScene = "";

    /// <summary>The leave confirmation's two lines under its question: what leaving costs, and what becomes of the match.</summary>
    public Label? confirmationNote, confirmationDetail;

    public void Back()
    {
        var (note, detail) = LeavingCosts();
        if (confirmationNote != null) confirmationNote.Text = note;
        if (confirmationDetail != null) confirmationDetail.Text = detail;
        confirmationPanel?.SetActive(true);
    }

    /// <summary>A staked match still running costs the stake when left; a decided or unstaked one costs nothing.</summary>
    public (string Note, string Detail) LeavingCosts()
    {
        if (isGameOver || State is { IsOver: true }) return ("The match is decided; leaving changes nothing.", "");
        int stakeAmount = isMultiplayer ? context.Relay?.Stake ?? 0 : context.Wallet?.Stake ?? 0;
        string stake = stakeAmount.ToString(CultureInfo.InvariantCulture);
        if (isMultiplayer)
        {
            int inPlay = State == null ? selectedBoard.Count : Enumerable.Range(0, State.Seats.Length).Count(State.IsInPlay);
            string detail = inPlay > 2 ? "The others play on without you." : "The other player wins the match.";
            return (stakeAmount > 0 ? $"If you leave, your stake of {stake} stays in the pot." : "Nothing is staked on this match.", detail);
        }
        if (isComputer) return ($"If you leave, your stake of {stake} is lost to the house.", "");
        return ("The match will end for everyone at this table.", "");
    }

    public void No() => confirmationPanel?.SetActive(false);

    /// <summary>Leaves the match for the menu: an online one leaves its room first; the server settles what was staked.</summary>
    public void Yes()
    {
        if (isMultiplayer)
        {
            // The others hear this player go and play on without them.
            var net = Runtime.Platform.Network;
            net.LeaveRoom(becomeInactive: true);
            net.Disconnect();
        }
        if (isComputer && !isGameOver) EndRefereed(left: true);
        Runtime.Scenes.Load(menuScene);
    }

    /// <summary>The back key asks before leaving, and a second press takes the question back; on the result it goes to the menu.</summary>
    protected override void OnBackKey()
    {
        if (winnerPanel is { ActiveSelf: true }) LeaveResult();
        else if (confirmationPanel is { ActiveSelf: true }) No();
        else Back();
    }
}
