using Ludo.Rules;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    LudoBoard BoardOnTurn => selectedBoard[turnMove];

    /// <summary>How long the computer thinks before each of its throws and moves.</summary>
    public const double ComputerThinkSeconds = 1.5;

    /// <summary>Before this time no step of a computer seat is shown, so the server's computer plays at a person's pace.</summary>
    double _computerReadyAt;

    /// <summary>The last throw shown, whose face the turn controller decides on.</summary>
    Show? _lastThrow;

    /// <summary>Whether this device plays the seat: its own player's, or a computer seat that no server plays.</summary>
    public bool MayPlayHere(int seat) =>
        isMultiplayer ? seat == 0 : !isComputer || seat == 0 || context.Referee == null;

    /// <summary>The die of the seat whose turn passed last, left showing its face until the next throw.</summary>
    RollingDice? _lastDie;

    /// <summary>A throw starts: the last seat's die, left showing its face, goes.</summary>
    internal void ThrowStarting(RollingDice die)
    {
        if (_lastDie != null && _lastDie != die) _lastDie.Owner.SetActive(false);
        _lastDie = null;
    }

    /// <summary>A tap on a die, or the computer's throw: a throw of the seat on turn starts if one may start now.</summary>
    public void ThrowRequested(RollingDice die)
    {
        if (Owner.IsDestroyed || isGameOver || Reconnecting || !isDice || State is not { } state || state.IsOver || state.Face != null || !PictureCaughtUp) return;
        int seat = selectedBoard.FindIndex(b => b.rollingDice == die);
        if (seat != state.Turn || !MayPlayHere(seat)) return;
        die.StartRolling();
        if (isMultiplayer) context.Relay?.RequestThrow();
        else if (isComputer && context.Referee is { } referee) referee.Throw();
        else Apply(DrawLocalThrow(state));
    }

    /// <summary>
    /// A throw of this device's own dice: a new six cycle's length first (the user's die against the computer), then the
    /// face, each equally likely within what the rules let the die show now.
    /// </summary>
    MatchStep DrawLocalThrow(MatchState state)
    {
        var random = Runtime.Platform.Random;
        int cycle = DiceBounds.NeedsCycleLength(state) ? random.Range(DiceBounds.ShortestCycle, DiceBounds.LongestCycle + 1) : 0;
        var range = DiceBounds.For(state);
        int face = random.Range(range.Lowest - 1, range.Highest) + 1;
        return MatchStep.Thrown(state.Turn, face, cycle);
    }

    /// <summary>
    /// Asks again for a throw whose face is slow to come from the server. Not online: a room's request travels one
    /// ordered connection and is answered once (asked again, the server would repeat its face, and a repeated six would
    /// pass for a new one); a connection lost on the way is made good when the device returns to its seat.
    /// </summary>
    internal void AskForThrowAgain()
    {
        if (!isMultiplayer) context.Referee?.Throw();
    }

    /// <summary>Why no face will come for the throw under way, or null.</summary>
    internal string? ThrowRefusal => isComputer ? context.Referee?.Refusal : null;

    /// <summary>A tap on a piece, the lone-piece rule or the computer: the piece moves by the waiting face if the rules let it.</summary>
    public void MoveRequested(PlayerPieces piece)
    {
        if (currentRollingDice == null)
        {
            Runtime.Log("Current Rolling Dice Is Not Assign");
            return;
        }
        if (State is not { Face: not null } state || isMoving || Reconnecting || !PictureCaughtUp) return;
        int seat = selectedBoard.FindIndex(b => b.playerPieces.Contains(piece));
        if (seat != state.Turn || currentRollingDice != selectedBoard[seat].rollingDice || !MayPlayHere(seat)) return;
        var move = new Move(seat, Array.IndexOf(selectedBoard[seat].playerPieces, piece));
        if (Rules.Rules.Check(state, move) != null) return;
        Apply(MatchStep.Moved(move));
        if (isMultiplayer)
        {
            OwnMoveSent();
            context.Relay?.RaiseMove(move.Piece);
        }
        else context.Referee?.Moved(move);
    }

    /// <summary>After a throw is shown: pass the turn when nothing could use it, or move the lone movable piece, or wait for a choice.</summary>
    public void DiceRolled()
    {
        if (selectedBoard.Count == 0 || _lastThrow is not { } shown) return;
        _lastThrow = null;
        if (shown.TurnPassed)
        {
            PassingTheDiceToNextPlayer();
            return;
        }
        DecideAfterThrow();
    }

    /// <summary>A face waits on the seat on turn: a lone piece that can use it moves by itself, except on a six.</summary>
    void DecideAfterThrow()
    {
        if (State is not { } state || state.Turn != turnMove || !MayPlayHere(turnMove) || !PictureCaughtUp) return;
        if (Rules.Rules.ForcedMove(state) is Move only) BoardOnTurn.playerPieces[only.Piece].TouchOnPeace();
        else ShowPieceKeys(true);
    }

    /// <summary>Whether the piece can use the face thrown, as the picture stands.</summary>
    public bool IsPathAvailableToMoveOn(PlayerPieces playerPieces)
    {
        if (Shown is not { } shown) return false;
        int seat = selectedBoard.FindIndex(b => b.playerPieces.Contains(playerPieces));
        return seat >= 0 && stepsToMove is >= 1 and <= 6
            && Rules.Rules.CanMove(shown, seat, Array.IndexOf(selectedBoard[seat].playerPieces, playerPieces), stepsToMove);
    }

    public void PlayerStartToMove()
    {
        isDice = false;
        isMoving = true;
        _picked = null;
        ShowPieceKeys(false);
        ManageCircle(true, "playerStartToMove");
        ManagerPicesScale(false);
    }

    /// <summary>A movement ended: the turn stays for another throw (a six, a capture, a piece home) or passes.</summary>
    public void PlayerReachedToThePoint(int numberOfStepsAlreadyMoved, PlayerPieces playerPieces)
    {
        currentRollingDice = null;
        isDice = true;
        isMoving = false;
        var shown = _lastMove;
        _lastMove = null;
        if (shown != null) ShowEnded(shown);
        if (shown is { AnotherThrow: true } && !isGameOver)
        {
            isKill = false;
            if (IsComputerSeat(turnMove) && context.Referee == null) context.ComputerTurn?.Invoke(BoardOnTurn);
        }
        else
        {
            isKill = false;
            PassingTheDiceToNextPlayer();
        }
        if (numberOfStepsAlreadyMoved == PlayerPieces.FinalCount)
        {
            if (piecesEffect != null) Runtime.Remove(Runtime.Copy(piecesEffect), 2);
        }
        else if (numberOfStepsAlreadyMoved < 52)
        {
            return;
        }
        playerPieces.Owner.Scale = playerPieces.defaultScale / 1.5f;
    }

    /// <summary>The move being shown, whose end decides the turn.</summary>
    Show? _lastMove;

    internal void MoveShowStarted(Show show) => _lastMove = show;

    internal void ThrowShowEnded(Show show)
    {
        _lastThrow = show;
        ShowEnded(show);
    }

    /// <summary>The picture hands the die to the seat the rules put on turn.</summary>
    public void PassingTheDiceToNextPlayer()
    {
        if (isGameOver || selectedBoard.Count == 0 || Shown is not { } shown) return;
        sixCount = 0;
        isDice = true;
        var old = BoardOnTurn;
        // The face just thrown stays in sight until the next throw starts, so nobody misses what it was.
        _lastDie = old.rollingDice;
        old.Arrow?.SetActive(false);
        if (old.highlight != null) old.highlight.Enabled = false;
        ManageCollider(old, false);

        turnMove = shown.Turn;
        var next = BoardOnTurn;
        next.rollingDice?.ShowUnthrown();
        ShowOrHideDice(next);
        cor?.Stop();
        if (next.highlight != null) cor = HilightBoard(next.highlight, next.A, next.B, helightSpeed);
        if (IsComputerSeat(turnMove) && context.Referee == null) context.ComputerTurn?.Invoke(next);
    }

    /// <summary>A player's departure is shown: a throw of theirs under way goes with them, and the turn moves on.</summary>
    void ShowDeparture(Show show)
    {
        ShowEnded(show);
        int seat = show.Step.Seat;
        if (show.After.Winner is int winner)
        {
            SetSpriteToTheWinnerBoard(selectedBoard[winner]);
            return;
        }
        if (show.After.IsOver) return;
        if (seat == turnMove)
        {
            selectedBoard[seat].rollingDice?.CancelThrow();
            ManageCircle(false, "rollingDice");
            PassingTheDiceToNextPlayer();
        }
    }

    /// <summary>Marks the pieces that may be played after a throw (second circle), and clears the marks when a move starts.</summary>
    public void ManageCircle(bool set, string str)
    {
        if (selectedBoard.Count == 0) return;
        foreach (var piece in BoardOnTurn.playerPieces)
        {
            if (piece.isPathCompleted) continue;
            var holder = piece.Owner.ChildCount > 0 ? piece.Owner.GetChild(0) : null;
            if (holder == null || holder.ChildCount < 2) continue;
            var first = holder.GetChild(0);
            var second = holder.GetChild(1);
            bool canMove = IsPathAvailableToMoveOn(piece);
            if (str == "playerStartToMove" && canMove)
            {
                first.SetActive(set);
                second.SetActive(!set);
            }
            else if ((stepsToMove == 6 || (piece.isReady && str == "rollingDice")) && (canMove || !piece.isReady))
            {
                second.SetActive(!set);
            }
        }
    }

    /// <summary>Enlarges (or restores) the pieces of the board on turn that share a cell with another colour.</summary>
    public void ManagerPicesScale(bool scaleIn)
    {
        if (selectedBoard.Count == 0) return;
        foreach (var piece in BoardOnTurn.playerPieces)
        {
            if (!piece.isReady || piece.isPathCompleted || piece.currentPathPoint == null) continue;
            var listed = piece.currentPathPoint.playerPiecesList;
            if (listed.Count < 2) continue;
            int own = 0;
            foreach (var p in listed)
                if (p.playerPiecesName == piece.playerPiecesName) own++;
            if (own < 1 || own >= listed.Count) continue;
            if (scaleIn) piece.SetDefaultScale();
            else piece.SetNewScale();
        }
    }
}
