using Ludo.Engine.Ui;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    /// <summary>A piece came home; when its move decided the match, the winner is shown.</summary>
    internal void CheckWinningCondition(Show show)
    {
        if (show.After.Winner is int winner && !isGameOver) SetSpriteToTheWinnerBoard(selectedBoard[winner]);
    }

    public void SetSpriteToTheWinnerBoard(LudoBoard ludoBoard)
    {
        Runtime.Log(ludoBoard.Boardname + " Player Win");
        AudioManager.audioManager?.PlayAudio("Win");
        if (winIndex == 0)
        {
            if (ludoBoard.PlayerText != null) firstWinner = ludoBoard.PlayerText.Text;
            else Runtime.Log("The winning board has no name label");
        }
        ludoBoard.isWin = true;
        isGameOver = true;
        winIndex++;
        winnerPanel?.SetActive(true);

        if (isComputer)
        {
            ShowCelebration();
            SetWinnerLabel("Player " + firstWinner + " is the winner");
            EndRefereed(left: false);
        }
        else if (isMultiplayer)
        {
            SetWinnerLabel(firstWinner + " is the winner");
            if (SeatOf(ludoBoard) != 0)
            {
                SetLoserLabel("You Loose");
                return;
            }
            ShowCelebration();
        }
        else if (selectedBoard.Count == winIndex + 1)
        {
            if (ludoBoard.rewardSprite != null && winIndex < rewardsSprite.Length)
            {
                ludoBoard.rewardSprite.Picture = rewardsSprite[winIndex];
                ludoBoard.rewardSprite.Owner.SetActive(true);
                ludoBoard.rewardSprite.Enabled = true;
            }
            SetWinnerLabel(firstWinner + " is the winner");
        }
    }

    void ShowCelebration()
    {
        if (winningEffect != null) Runtime.Copy(winningEffect);
        if (bgEffect != null) Runtime.Copy(bgEffect);
    }

    Label? PanelLabel(int index)
    {
        if (winnerPanel == null || winnerPanel.ChildCount == 0) return null;
        var holder = winnerPanel.GetChild(0);
        return holder.ChildCount > index ? holder.GetChild(index).GetComponent<Label>() : null;
    }

    void SetLoserLabel(string text)
    {
        var label = PanelLabel(0);
        if (label != null) label.Text = text;
    }

    void SetWinnerLabel(string text)
    {
        var label = PanelLabel(1);
        if (label != null) label.Text = text;
    }
}
