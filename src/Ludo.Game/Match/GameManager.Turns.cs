namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    LudoBoard BoardOnTurn => selectedBoard[turnMove];

    /// <summary>Plays a computer seat's throw on its board: the computer opponent hangs itself here when it is created.</summary>
    public static Action<LudoBoard>? ComputerTurn;

    /// <summary>After a throw: move the lone movable piece, wait for a choice, or pass the turn.</summary>
    public void DiceRolled()
    {
        if (selectedBoard.Count == 0) return;
        var board = BoardOnTurn;
        bool anyCanMove = false;
        foreach (var piece in board.playerPieces)
            if (IsPathAvailableToMoveOn(piece))
            {
                anyCanMove = true;
                break;
            }
        if (!anyCanMove)
        {
            if (stepsToMove != 6 || BoardPlayerIsReady()) PassingTheDiceToNextPlayer();
            return;
        }
        CheckTheSinglePicesIsReady();
    }

    /// <summary>Out of its start spot, not finished, not on its way back after a capture, and the throw fits the path.</summary>
    public bool IsPathAvailableToMoveOn(PlayerPieces playerPieces) =>
        playerPieces.isReady && !playerPieces.isPathCompleted && !playerPieces.isWalkingBack &&
        playerPieces.numberOfStepsAlreadyMoved + stepsToMove <= PlayerPieces.FinalCount;

    public bool BoardPlayerIsReady()
    {
        var pieces = BoardOnTurn.playerPieces;
        if (pieces.Length == 0) return false;
        foreach (var piece in pieces)
            if (!piece.isReady) return false;
        return true;
    }

    public void CheckTheSinglePicesIsReady()
    {
        if (stepsToMove == 6) return;
        // In a refereed match another seat's piece moves only as the server relays it: that player may leave
        // before their device moves it, and then the server has dropped the throw.
        if (IsRefereed && turnMove != 0) return;
        PlayerPieces? only = null;
        int count = 0;
        foreach (var piece in BoardOnTurn.playerPieces)
            if (piece.isReady && !piece.isPathCompleted && IsPathAvailableToMoveOn(piece))
            {
                only = piece;
                count++;
            }
        if (count == 1) only!.TouchOnPeace();
    }

    public void PlayerStartToMove()
    {
        isDice = false;
        isMoving = true;
        ManageCircle(true, "playerStartToMove");
        ManagerPicesScale(false);
    }

    public void PlayerReachedToThePoint(int numberOfStepsAlreadyMoved, PlayerPieces playerPieces)
    {
        currentRollingDice = null;
        isDice = true;
        isMoving = false;
        if (_leftSeats.Contains(turnMove) && !isGameOver)
        {
            // The player left while this piece walked: the throw it earned goes with them.
            isKill = false;
            PassingTheDiceToNextPlayer();
        }
        else if (numberOfStepsAlreadyMoved == PlayerPieces.FinalCount || stepsToMove == 6 || isKill)
        {
            isKill = false;
            if (isComputer && turnMove != 0 && !isGameOver) ComputerTurn?.Invoke(BoardOnTurn);
        }
        else
        {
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

    public void PassingTheDiceToNextPlayer()
    {
        if (isGameOver || selectedBoard.Count == 0) return;
        sixCount = 0;
        isDice = true;
        var old = BoardOnTurn;
        old.rollingDice?.Owner.SetActive(false);
        old.Arrow?.SetActive(false);
        if (old.highlight != null) old.highlight.Enabled = false;
        ManageCollider(old, false);

        for (int tries = 0; tries < selectedBoard.Count; tries++)
        {
            turnMove = (turnMove + 1) % selectedBoard.Count;
            if (!SeatIsOut(turnMove)) break;
        }
        var next = BoardOnTurn;
        ShowOrHideDice(next);
        cor?.Stop();
        if (next.highlight != null) cor = HilightBoard(next.highlight, next.A, next.B, helightSpeed);
        if (isComputer && turnMove != 0) ComputerTurn?.Invoke(next);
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
