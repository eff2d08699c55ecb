using Ludo.Rules;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    public const string TimeUpNotice = "Time's up";

    /// <summary>How long "Time's up" stays under a seat's name.</summary>
    public const double TimeUpSeconds = 2.5;

    /// <summary>This device's own connection is gone and it is getting back: the board shows so and takes no taps.</summary>
    public bool Reconnecting { get; private set; }

    double _reconnectingUntil;

    /// <summary>The seat of nick is to act within the time given: its die's ring runs down, every other ring goes.</summary>
    public void ShowClock(string nickName, int milliseconds)
    {
        int seat = SeatOf(nickName);
        if (seat < 0 || seat >= selectedBoard.Count) return;
        StopClocks();
        if (!isGameOver) selectedBoard[seat].turnClock?.Run(milliseconds / 1000.0);
    }

    void StopClocks()
    {
        foreach (var board in selectedBoard) board.turnClock?.Stop();
    }

    /// <summary>The player's connection dropped: their seat is held for the time given, and says so.</summary>
    public void ShowHeld(string nickName, int milliseconds)
    {
        int seat = SeatOf(nickName);
        if (seat >= 0 && seat < selectedBoard.Count) selectedBoard[seat].seatNotice?.Held(milliseconds / 1000.0);
    }

    public void ShowReturned(string nickName)
    {
        int seat = SeatOf(nickName);
        if (seat >= 0 && seat < selectedBoard.Count) selectedBoard[seat].seatNotice?.Returned();
    }

    /// <summary>
    /// The seat's time ran out: the server throws or moves for it next, as an ordinary step. For this device's own seat
    /// that step is the server's, not the echo of a move sent from here, so it is played when it comes.
    /// </summary>
    public void ShowTimedOut(string nickName)
    {
        int seat = SeatOf(nickName);
        if (seat < 0 || seat >= selectedBoard.Count) return;
        selectedBoard[seat].turnClock?.Stop();
        selectedBoard[seat].seatNotice?.Flash(TimeUpNotice, TimeUpSeconds);
        if (seat == 0) _ownMovesUnheard = 0;
    }

    /// <summary>This device lost the room server during the match and is getting back to its seat.</summary>
    public void ShowReconnecting(int secondsLeft)
    {
        if (!Reconnecting) Runtime.Log("Reconnecting to the match");
        Reconnecting = true;
        _reconnectingUntil = Runtime.Time + secondsLeft;
        ShowPieceKeys(false);
        DrawReconnecting();
    }

    /// <summary>This device has its seat back (the server's state of the match follows), or it gave the seat up.</summary>
    public void EndReconnecting()
    {
        if (!Reconnecting) return;
        Reconnecting = false;
        ShowRefereeNotice(null);
    }

    /// <summary>A face that waited for its move while the board took no taps is offered again (a lone piece moves).</summary>
    public void OfferWaitingFace()
    {
        if (State is { Face: not null } && !isMoving && !Reconnecting) DecideAfterThrow();
    }

    void DrawReconnecting()
    {
        if (!Reconnecting || refereeNotice == null) return;
        int left = (int)Math.Ceiling(Math.Max(0, _reconnectingUntil - Runtime.Time));
        refereeNotice.Text = SeatNotice.Reconnecting + " " + left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        refereeNotice.Owner.SetActive(true);
    }

    /// <summary>How many steps of the match this device has applied, counted as the server counts them.</summary>
    public int StepCount => _historyBase + _history.Count - 1;

    void TickClocks()
    {
        DrawReconnecting();
        if (isGameOver && State is { IsOver: true }) StopClocks();
    }
}
