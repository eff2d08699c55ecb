using Ludo.Engine.Ui;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    /// <summary>Counts a finished piece; the first colour with four decides the match.</summary>
    public void CheckWinningCondition(PlayerPieces playerPieces)
    {
        switch (playerPieces.playerPiecesName)
        {
            case PlayerPiecesName.Red: redCount++; break;
            case PlayerPiecesName.Green: greenCount++; break;
            case PlayerPiecesName.Yellow: yellowCount++; break;
            case PlayerPiecesName.Blue: blueCount++; break;
        }
        if (redCount == 4) Announce("Red", ref redCount);
        else if (blueCount == 4) Announce("Blue", ref blueCount);
        else if (greenCount == 4) Announce("Green", ref greenCount);
        else if (yellowCount == 4) Announce("Yellow", ref yellowCount);
    }

    void Announce(string colour, ref int count)
    {
        Runtime.Log(colour + " Player Win");
        var board = ludoBoards.FirstOrDefault(b => b.Boardname == colour);
        if (board != null) SetSpriteToTheWinnerBoard(board);
        count++;
    }

    public void SetSpriteToTheWinnerBoard(LudoBoard ludoBoard)
    {
        AudioManager.audioManager!.PlayAudio("Win");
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
            try
            {
                WinAPI(selectedBoard.IndexOf(ludoBoard) == 0 ? Wallet!.UserId : 1);
            }
            catch (Exception ex)
            {
                Runtime.Log("Settlement failed: " + ex.Message);
            }
        }
        else if (isMultiplayer)
        {
            SetWinnerLabel(firstWinner + " is the winner");
            if (firstWinner != LocalNickName)
            {
                SetLoserLabel("You Loose");
                return;
            }
            ShowCelebration();
            try
            {
                WinAPI(Wallet!.UserId);
            }
            catch (Exception ex)
            {
                Runtime.Log("Settlement failed: " + ex.Message);
            }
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
