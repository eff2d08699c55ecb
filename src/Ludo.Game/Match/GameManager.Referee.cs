using Ludo.Engine.Ui;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    public const string WaitingNotice = "Waiting for the server…";
    public const string RefusedNotice = "The server stopped this match. Press Back to leave it.";

    /// <summary>The line beside the board that says the match waits for its referee; hidden when there is nothing to say.</summary>
    public Label? refereeNotice;

    bool _ended, _refusalShown;

    internal void ShowRefereeNotice(string? text)
    {
        if (refereeNotice == null) return;
        // While this device reconnects the line says so; nothing else takes it.
        if (Reconnecting) return;
        if (text != null) refereeNotice.Text = text;
        refereeNotice.Owner.SetActive(text != null);
    }

    /// <summary>
    /// The server's steps for a match against the computer: the user's throws and everything the computer's seats did,
    /// applied in order. A device whose model does not end where the server's does takes the server's.
    /// </summary>
    void TakeRefereeSteps()
    {
        if (context.Referee is not { } referee || State == null || _ended) return;
        if (referee.Refusal is { } why && !_refusalShown)
        {
            // Nothing the server did not decide is played: the match stops here, and the player may leave it.
            _refusalShown = true;
            Runtime.Log("The server stopped refereeing this match: " + why);
            ShowRefereeNotice(RefusedNotice);
        }
        if (referee.Take() is not { } update) return;
        bool fits = true;
        foreach (var step in update.Steps)
            if (!Apply(step))
            {
                fits = false;
                break;
            }
        if (update.State is { } server && (!fits || !server.Equals(State)))
        {
            Runtime.Log("This device's board differs from the server's; taking the server's: " + server);
            Load(server);
        }
    }

    /// <summary>The server settles the match: decided, or left by the player. Asked once.</summary>
    void EndRefereed(bool left)
    {
        if (_ended || context.Referee is not { } referee) return;
        _ended = true;
        referee.Ended(left, left ? null : ShowDiceCheck);
    }

    /// <summary>The result panel says whether every face of the match was the one the server committed to.</summary>
    internal void ShowDiceCheck(bool passed)
    {
        var label = PanelLabel(2);
        if (label != null) label.Text = DiceCheckText(passed);
    }

    public static string DiceCheckText(bool passed) => passed ? "Dice check passed" : "Dice check failed";
}
