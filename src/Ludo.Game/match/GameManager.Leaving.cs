using Ludo.Game.Shell;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    public void Back() => confirmationPanel?.SetActive(true);

    public void No() => confirmationPanel?.SetActive(false);

    /// <summary>Leaves the match for the menu; a staked match left this way is settled as lost.</summary>
    public void Yes()
    {
        if (isMultiplayer || isComputer)
        {
            try
            {
                WinAPI(1);
            }
            catch (Exception ex)
            {
                Runtime.Log("Settlement failed: " + ex.Message);
            }
        }
        Runtime.Scenes.Load(GameBoot.MenuScene);
    }

    /// <summary>The back key asks before leaving, and a second press takes the question back.</summary>
    protected override void OnBackKey()
    {
        if (confirmationPanel is { ActiveSelf: true }) No();
        else Back();
    }

    /// <summary>Settles a staked match with the wallet service: the winner's share to userId, or the pot to id 1.</summary>
    public void WinAPI(int userId)
    {
        // The wallet service and the stakes arrive with the staked matches; pass-and-play never settles.
    }
}
