using System.Globalization;
using Ludo.Engine.Ui;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    /// <summary>The referee of the next match against the computer, handed over by its set-up before the board loads.</summary>
    public static IMatchReferee? PendingReferee;

    /// <summary>This match's referee when it is a staked match against the computer; null when the dice are local.</summary>
    IMatchReferee? _referee;

    /// <summary>Where this device's throws take their faces from, when a referee draws them.</summary>
    internal IFaceSource? Faces => _referee ?? (IsRefereed ? Relay?.Faces : null);

    public const string WaitingNotice = "Waiting for the server…";
    public const string RefusedNotice = "The server stopped this match. Press Back to leave it.";

    /// <summary>The line beside the board that says the match waits for its referee; hidden when there is nothing to say.</summary>
    public Label? refereeNotice;

    internal void ShowRefereeNotice(string? text)
    {
        if (refereeNotice == null) return;
        if (text != null) refereeNotice.Text = text;
        refereeNotice.Owner.SetActive(text != null);
    }

    /// <summary>Every move that starts is the referee's to hear, whoever made it: a tap, the lone-piece rule or the computer.</summary>
    void MoveStarted(PlayerPieces piece)
    {
        if (_referee == null) return;
        int seat = selectedBoard.FindIndex(b => b.playerPieces.Contains(piece));
        if (seat < 0 || !int.TryParse(piece.Owner.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return;
        _referee.Moved(seat, number);
    }

    /// <summary>The referee settles the match: decided (the winning seat), or left by the player while undecided.</summary>
    void EndRefereed()
    {
        int winner = selectedBoard.FindIndex(b => b.isWin);
        bool decided = isGameOver && winner >= 0;
        _referee!.Ended(decided ? winner : null, left: !decided, decided ? ShowDiceCheck : null);
    }
}
