using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;
using Ludo.Game.Match;
using Ludo.Rules;

namespace Ludo.Game.Ai;

/// <summary>
/// Plays every computer seat of a match against the computer that no server plays. For each throw it waits, throws
/// (the die shows what the rules let the computer's die show), waits again and moves the piece the rules' computer
/// chooses. Throws and moves go through the die's and the pieces' own requests, like a person's taps.
/// </summary>
public sealed class Computer : Component
{
    public static Computer? computer;

    public GameManager? manager;
    public LudoBoard? ludoBoard;

    SequenceHandle? _turn;

    protected override void OnCreated() => computer = this;

    protected override void OnSceneStart() => manager = GameManager.manager;

    protected override void OnRemoved()
    {
        if (computer == this) computer = null;
    }

    public void StartAI(LudoBoard ludoBoard)
    {
        manager ??= GameManager.manager;
        this.ludoBoard = ludoBoard;
        StopSequence(_turn);
        _turn = StartSequence(AI(ludoBoard));
    }

    IEnumerator<object?> AI(LudoBoard board)
    {
        yield return Wait.Seconds(GameManager.ComputerThinkSeconds);
        board.rollingDice?.RollTheDice();
        yield return Wait.Seconds(GameManager.ComputerThinkSeconds);
        // The face shows after the roll: the choice waits for it.
        while (board.rollingDice?.diceSequence is { IsRunning: true }) yield return null;

        // The lone-piece rule may have moved already; otherwise the rules' computer chooses.
        if (manager is { State: { Face: not null } state } gm && gm.selectedBoard.IndexOf(board) == state.Turn
            && ComputerChoice.Choose(state) is Move choice)
            board.playerPieces[choice.Piece].TouchOnPeace();
    }
}
