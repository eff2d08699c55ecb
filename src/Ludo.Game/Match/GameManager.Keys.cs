using Ludo.Engine.Input;
using Ludo.Rules;

namespace Ludo.Game.Match;

/// <summary>
/// The board by keyboard: Space or Enter throws the die of the seat on turn, when this device plays it; with a face
/// waiting, the digits 1 to 4 (or the arrow keys) pick one of the pieces that may use it, each marked with its key, and
/// Enter or Space moves the picked piece. A lone piece that can move needs no pick: Enter moves it.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The piece the keyboard picked for the face waiting; drawn larger until it moves or another is picked.</summary>
    PlayerPieces? _picked;

    protected override void OnKey(KeyPress key)
    {
        if (confirmationPanel is { ActiveSelf: true } || winnerPanel is { ActiveSelf: true } || isGameOver) return;
        var movable = KeyMovablePieces();
        switch (key.Key)
        {
            case Key.Space or Key.Enter when movable.Count > 0:
                var piece = _picked != null && movable.Contains(_picked) ? _picked : movable.Count == 1 ? movable[0] : null;
                if (piece == null) return;
                Unpick();
                piece.TouchOnPeace();
                return;
            case Key.Space or Key.Enter:
                if (selectedBoard.Count > 0 && BoardOnTurn.rollingDice is { } die && die.GetComponent<TapArea>() is { IsActiveAndEnabled: true }) die.RollTheDice();
                return;
            case Key.Digit1 or Key.Digit2 or Key.Digit3 or Key.Digit4:
                int index = key.Key - Key.Digit1;
                if (movable.FirstOrDefault(p => Array.IndexOf(BoardOnTurn.playerPieces, p) == index) is { } chosen) Pick(chosen);
                return;
            case Key.Left or Key.Up or Key.Right or Key.Down when movable.Count > 0:
                int step = key.Key is Key.Left or Key.Up ? -1 : 1;
                int at = _picked == null ? (step > 0 ? -1 : 0) : movable.IndexOf(_picked);
                Pick(movable[((at + step) % movable.Count + movable.Count) % movable.Count]);
                return;
        }
    }

    /// <summary>The pieces the keyboard may move now: the seat on turn's, when this device plays it and its face is shown.</summary>
    List<PlayerPieces> KeyMovablePieces()
    {
        if (State is not { Face: not null } state || isMoving || !PictureCaughtUp || state.Turn != turnMove || !MayPlayHere(turnMove)
            || (isComputer && turnMove != 0) || currentRollingDice != BoardOnTurn.rollingDice)
            return [];
        return Rules.Rules.LegalMoves(state).Select(m => BoardOnTurn.playerPieces[m.Piece]).ToList();
    }

    void Pick(PlayerPieces piece)
    {
        Unpick();
        _picked = piece;
        piece.SetDefaultScale();
    }

    void Unpick()
    {
        _picked?.SetNewScale();
        _picked = null;
    }

    /// <summary>Shows the keys over the pieces that may use the face waiting, and hides them once a move starts.</summary>
    void ShowPieceKeys(bool show)
    {
        if (selectedBoard.Count == 0) return;
        var movable = show ? KeyMovablePieces() : [];
        foreach (var board in selectedBoard)
            foreach (var piece in board.playerPieces)
                if (piece.Owner.ChildCount > 1) piece.Owner.GetChild(1).SetActive(movable.Contains(piece));
    }
}
