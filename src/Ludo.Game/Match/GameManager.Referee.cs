using System.Globalization;
using Ludo.Engine.Ui;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    /// <summary>The referee of the next match against the computer, handed over by its set-up before the board loads.</summary>
    public static IMatchReferee? PendingReferee;

    /// <summary>This match's referee when it is a staked match against the computer; null when the dice are local.</summary>
    IMatchReferee? _referee;

    RefereeFaces? _refereeFaces;

    /// <summary>Where this device's throws take their faces from, when a referee draws them.</summary>
    internal IFaceSource? Faces => _referee != null ? _refereeFaces ??= new RefereeFaces(_referee, () => turnMove == 0) : IsRefereed ? Relay?.Faces : null;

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
        // The server plays the computer's seats itself; only the user's moves are the device's to tell.
        if (seat == 0) _referee.Moved(new Rules.Move(0, number));
    }

    /// <summary>The referee settles the match: decided (the winning seat), or left by the player while undecided.</summary>
    void EndRefereed()
    {
        bool decided = isGameOver && selectedBoard.Exists(b => b.isWin);
        _referee!.Ended(left: !decided, decided ? ShowDiceCheck : null);
    }
}

/// <summary>
/// For the board as it stands, which runs the computer's seats itself and asks a face for every throw: the server's
/// throws in the order it sent them. The user's throw is asked of the server; the computer's faces came with the
/// answer to the user's last tap, and the computer's moves, which the server made by the same rules, are not told.
/// </summary>
sealed class RefereeFaces(IMatchReferee referee, Func<bool> userOnTurn) : IFaceSource
{
    readonly Queue<int> _faces = new();

    public string? Refusal => referee.Refusal;

    public void Ask()
    {
        Pull();
        if (_faces.Count == 0 && userOnTurn()) referee.Throw();
    }

    public int? Take()
    {
        Pull();
        return _faces.TryDequeue(out int face) ? face - 1 : null;
    }

    void Pull()
    {
        if (referee.Take() is not { } update) return;
        foreach (var step in update.Steps)
            if (step.Kind == Rules.StepKind.Throw) _faces.Enqueue(step.Value);
    }
}
