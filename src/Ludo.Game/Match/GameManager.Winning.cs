using Ludo.Engine.Ui;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    /// <summary>A piece came home; when its move decided the match, the winner is shown.</summary>
    internal void CheckWinningCondition(Show show)
    {
        if (show.After.Winner is int winner && !isGameOver) SetSpriteToTheWinnerBoard(selectedBoard[winner]);
    }

    /// <summary>
    /// How long the result takes no "Back to menu": the Enter or Space that finished the match, or one pressed just
    /// after it, must not close the result before the player has seen it.
    /// </summary>
    public const float ResultPause = 1f;

    double _resultShownAt = double.NaN;

    /// <summary>The result's way back to the menu (its button, Enter, Escape), once it has been up for a moment.</summary>
    public void LeaveResult()
    {
        if (Runtime.Time - _resultShownAt < ResultPause) return;
        Yes();
    }

    public void SetSpriteToTheWinnerBoard(LudoBoard ludoBoard)
    {
        Runtime.Log(ludoBoard.Boardname + " Player Win");
        AudioManager.audioManager?.PlayAudio("Win");
        if (winIndex == 0)
        {
            if (ludoBoard.PlayerText == null) Runtime.Log("The winning board has no name label");
            // A seat without a name is called by its colour, so the panel never says " is the winner".
            firstWinner = NameOf(SeatOf(ludoBoard));
        }
        ludoBoard.isWin = true;
        isGameOver = true;
        winIndex++;
        winnerPanel?.SetActive(true);
        _resultShownAt = Runtime.Time;
        // Nobody is on turn any more: no die calls for a throw.
        foreach (var board in selectedBoard)
        {
            board.Arrow?.SetActive(false);
            if (board.highlight != null) board.highlight.Enabled = false;
            ManageCollider(board, false);
        }
        cor?.Stop();
        SetResultLabel(ResultText(SeatOf(ludoBoard)));

        if (isComputer)
        {
            ShowCelebration();
            // The computer's seats are named "Player N" already; their name is not prefixed twice.
            SetWinnerLabel((firstWinner.StartsWith("Player ", StringComparison.Ordinal) ? "" : "Player ") + firstWinner + " is the winner");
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
        else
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

    /// <summary>The winner's part of a pot, in per cent: the rest goes to the house.</summary>
    public const int WinnerSharePercent = 75;

    /// <summary>
    /// What the result means for this device's player: who left, when the match ended by a departure, and what was won
    /// or lost of a staked match (the pot is every seat's stake; against the computer the house stakes for its seats).
    /// </summary>
    public string ResultText(int winnerSeat)
    {
        var parts = new List<string>();
        if (State is { } state && _steps.Count > 0 && _steps[^1].Kind == Rules.StepKind.Leave)
        {
            var left = Enumerable.Range(0, state.Seats.Length).Where(s => state.Seats[s].Departed).Select(NameOf).ToList();
            parts.Add(string.Join(" and ", left) + " left the match.");
        }
        int stake = isMultiplayer ? context.Relay?.Stake ?? 0 : isComputer ? context.Wallet?.Stake ?? 0 : 0;
        if (stake > 0)
        {
            long pot = (long)stake * selectedBoard.Count * 100;
            parts.Add(winnerSeat == 0
                ? $"You win {Amount(pot * WinnerSharePercent / 100)} of the pot of {Amount(pot)}."
                : $"You lose your stake of {Amount(stake * 100L)}; the pot was {Amount(pot)}.");
        }
        return string.Join(" ", parts);
    }

    string NameOf(int seat) => seat >= 0 && selectedBoard[seat].PlayerText?.Text is { Length: > 0 } name ? name : seat >= 0 ? selectedBoard[seat].Boardname : "";

    /// <summary>Cents as the wallet shows them: whole units, and cents only when there are any.</summary>
    static string Amount(long cents) => (cents / 100m).ToString(cents % 100 == 0 ? "0" : "0.00", System.Globalization.CultureInfo.InvariantCulture);

    void SetResultLabel(string text)
    {
        var label = PanelLabel(3);
        if (label != null) label.Text = text;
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
