using System.Globalization;
using Ludo.Engine.Ui;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    /// <summary>The wallet behind a match that no referee settles; the wallet client hangs itself here.</summary>
    public static IMatchWallet? Wallet;

    /// <summary>The scene that leaving the match opens; set by the board scene.</summary>
    public string menuScene = "";

    /// <summary>Set once the stake has been settled; a match pays out at most once.</summary>
    bool _settled;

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
        if (isGameOver) return ("The match is decided; leaving changes nothing.", "");
        string stake = (Wallet?.Stake ?? 0).ToString(CultureInfo.InvariantCulture);
        if (IsRefereed)
            return ($"If you leave, your stake of {stake} stays in the pot.",
                selectedBoard.Count - _leftSeats.Count > 2 ? "The others play on without you." : "The other player wins the match.");
        if (isMultiplayer) return ($"If you leave, your stake of {stake} is lost to the house.", "The players who stay win the match.");
        if (isComputer) return ($"If you leave, your stake of {stake} is lost to the house.", "");
        return ("The match will end for everyone at this table.", "");
    }

    public void No() => confirmationPanel?.SetActive(false);

    /// <summary>Leaves the match for the menu: an online one leaves its room first; a staked match left this way is settled as lost.</summary>
    public void Yes()
    {
        if (isMultiplayer)
        {
            // The others hear this player go and play on without them.
            var net = Runtime.Platform.Network;
            net.LeaveRoom(becomeInactive: true);
            net.Disconnect();
        }
        if (isMultiplayer || isComputer)
        {
            // A decided match was settled when it was announced, on the device of its winner; leaving adds nothing.
            if (isGameOver) _settled = true;
            try
            {
                WinAPI(1);
            }
            catch (Exception ex)
            {
                Runtime.Log("Settlement failed: " + ex.Message);
            }
        }
        Runtime.Scenes.Load(menuScene);
    }

    /// <summary>The back key asks before leaving, and a second press takes the question back.</summary>
    protected override void OnBackKey()
    {
        if (confirmationPanel is { ActiveSelf: true }) No();
        else Back();
    }

    /// <summary>
    /// Settles a staked match with the wallet service: the pot is the stake times the seats; a winner gets 75 per cent
    /// and the admin account (id 1) the rest, or id 1 gets the whole pot when the match is lost or left.
    /// </summary>
    public void WinAPI(int userId)
    {
        if (_referee != null)
        {
            // The server replays the match and pays what its replay says; the device only reports the end.
            if (_settled) return;
            _settled = true;
            EndRefereed();
            return;
        }
        if (IsRefereed)
        {
            // The server decided this match and settled its pot itself.
            _settled = true;
            return;
        }
        if (_settled)
        {
            Runtime.Log("The match is settled already");
            return;
        }
        _settled = true;
        var wallet = Wallet!;
        // In cents, so a pot's shares are exact: 75 per cent of a whole pot is a whole number of cents.
        long totalAmount = (long)wallet.Stake * selectedBoard.Count * 100;
        long winnerWinningAmount = totalAmount * 75 / 100;
        long adminAmount = totalAmount - winnerWinningAmount;
        if (userId == 1)
        {
            wallet.Credit(1, totalAmount, _ =>
                Runtime.Log("Successfully Added" + wallet.Amount(totalAmount) + "Amount to the Wallet of User Id : " + userId));
            return;
        }
        wallet.Credit(userId, winnerWinningAmount, _ =>
        {
            Runtime.Log("Successfully Added " + wallet.Amount(winnerWinningAmount) + " Amount to the Wallet of User Id : " + userId);
            wallet.Credit(1, adminAmount, _ =>
                Runtime.Log("Successfully Added " + wallet.Amount(adminAmount) + " Amount to the Wallet of User Id 1"));
        });
    }
}
