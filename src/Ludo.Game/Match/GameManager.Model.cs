using Ludo.Rules;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    /// <summary>The match as the rules see it: ahead of the picture while steps wait to be shown.</summary>
    public MatchState? State { get; private set; }

    /// <summary>What the picture shows: the state after the last step whose animation has ended.</summary>
    public MatchState? Shown { get; private set; }

    /// <summary>Every step of the match in the order this device applied it.</summary>
    public IReadOnlyList<MatchStep> Steps => _steps;

    readonly List<MatchStep> _steps = [];

    /// <summary>The seat that threw first.</summary>
    int _firstTurn;

    /// <summary>The state after each step since the match started or a state was loaded: entry k after <see cref="_historyBase"/> + k steps.</summary>
    readonly List<MatchState> _history = [];
    int _historyBase;

    /// <summary>The state after the match's first <paramref name="stepCount"/> steps, while this device still knows it.</summary>
    internal MatchState? StateAfter(int stepCount)
    {
        int k = stepCount - _historyBase;
        return k >= 0 && k < _history.Count ? _history[k] : null;
    }

    /// <summary>A step applied to the model and waiting for (or in) its animation, with the state it led to.</summary>
    internal sealed record Show(MatchStep Step, MatchState Before, MatchState After, bool TurnPassed, Move? Captured, bool AnotherThrow);

    readonly Queue<Show> _shows = new();

    /// <summary>The show whose animation runs now, if any.</summary>
    Show? _playing;

    /// <summary>How much faster than usual the picture plays: it catches up when steps queue behind it.</summary>
    public float Pace => 1f + Math.Min(_shows.Count, 7);

    /// <summary>Whether every applied step has been shown.</summary>
    public bool PictureCaughtUp => _shows.Count == 0 && _playing == null;

    MatchMode Mode => isMultiplayer ? MatchMode.Online : isComputer ? MatchMode.Computer : MatchMode.PassAndPlay;

    /// <summary>Starts the model with the seated boards; false when they do not make a match.</summary>
    bool StartMatch(List<LudoBoard> boards)
    {
        if (boards.Count is < 2 or > 4 || turnMove >= boards.Count) return false;
        var colours = boards.Select(b => (Colour)(int)b.playerPieces[0].playerPiecesName).ToList();
        try
        {
            State = Shown = MatchState.Start(Mode, colours, turnMove);
            _firstTurn = turnMove;
            _history.Add(State);
        }
        catch (ArgumentException e)
        {
            Runtime.Log("These seats make no match: " + e.Message);
            return false;
        }
        return true;
    }

    /// <summary>The seat that plays the board.</summary>
    public int SeatOf(LudoBoard board) => selectedBoard.IndexOf(board);

    bool IsComputerSeat(int seat) => isComputer && seat != 0;

    /// <summary>
    /// Applies a step to the model and queues its animation. A step the rules refuse changes nothing and answers
    /// false: a device that disagrees with the step's sender waits for the server's state.
    /// </summary>
    internal bool Apply(MatchStep step)
    {
        if (State is not { } before) return false;
        var result = MatchReplay.Apply(before, step);
        if (!result.Applied)
        {
            Runtime.Log($"A step that does not fit this board was not played: {step} ({result.Fault}); the board is {before}");
            return false;
        }
        if (step.Kind == StepKind.Throw) context.Relay?.Shown(step.Value, DiceBounds.For(before));
        var show = new Show(step, before, result.State, result.TurnPassed, result.Captured, result.AnotherThrow);
        State = show.After;
        _steps.Add(step);
        _history.Add(State);
        _shows.Enqueue(show);
        PlayNext();
        return true;
    }

    protected override void OnFrame(float dt)
    {
        TakeRefereeSteps();
        PlayNext();
        TickClocks();
    }

    /// <summary>Starts the next step's animation once the one before has ended.</summary>
    void PlayNext()
    {
        if (_playing != null || _shows.Count == 0 || isMoving) return;
        var next = _shows.Peek();
        if (IsComputerSeat(next.Step.Seat) && next.Step.Kind != StepKind.Leave && Runtime.Time < _computerReadyAt) return;
        _playing = _shows.Dequeue();
        switch (_playing.Step.Kind)
        {
            case StepKind.Throw:
                selectedBoard[_playing.Step.Seat].rollingDice!.ShowThrow(_playing);
                break;
            case StepKind.Move:
                selectedBoard[_playing.Step.Seat].playerPieces[_playing.Step.Value].ShowMove(_playing);
                break;
            case StepKind.Leave:
                ShowDeparture(_playing);
                break;
        }
    }

    /// <summary>The animation of the show under way has ended: the picture is where its step left the match.</summary>
    internal void ShowEnded(Show show)
    {
        if (_playing != show) return;
        _playing = null;
        Shown = show.After;
        // The server's computer plays at a person's pace: it thinks before each throw, and after its face shows.
        if (isComputer && context.Referee != null)
            _computerReadyAt = Runtime.Time + (show.Step.Kind == StepKind.Throw ? ComputerThinkSeconds - RollingDice.ThrowSeconds : ComputerThinkSeconds) / Pace;
    }

    /// <summary>
    /// Takes a match state as it stands (the server's, or one saved) and draws it at once: every piece where the state
    /// says, the seat on turn with its die, a thrown face waiting for its move, the departed seats and the winner.
    /// </summary>
    /// <param name="stepCount">how many steps of the match the state comes after, where that is known</param>
    public void Load(MatchState state, int stepCount = 0)
    {
        if (selectedBoard.Count != state.Seats.Length) throw new ArgumentException($"the board seats {selectedBoard.Count}, the state {state.Seats.Length}", nameof(state));
        foreach (var board in selectedBoard)
        {
            board.rollingDice?.StopThrow();
            foreach (var piece in board.playerPieces) piece.StopMoving();
        }
        _shows.Clear();
        _playing = null;
        isMoving = false;
        ShowRefereeNotice(null);
        isKill = false;
        playerOnPathPointsList.Clear();
        if (Runtime.FindComponent<PathObjectsParent>() is { } paths)
            foreach (var colour in BoardLayout.Colours)
                foreach (var cell in paths.PathOf(colour))
                {
                    cell.playerPiecesList.Clear();
                    cell.finishedPieces.Clear();
                }
        State = Shown = state;
        _history.Clear();
        _history.Add(state);
        _historyBase = stepCount;
        for (int s = 0; s < selectedBoard.Count; s++)
            for (int p = 0; p < MatchState.PiecesPerSeat; p++)
                selectedBoard[s].playerPieces[p].StandAt(state.Count(s, p));

        foreach (var board in selectedBoard)
        {
            board.rollingDice?.Owner.SetActive(false);
            board.Arrow?.SetActive(false);
            if (board.highlight != null) board.highlight.Enabled = false;
            ManageCollider(board, false);
        }
        cor?.Stop();
        _lastDie = null;
        turnMove = state.Turn;
        sixCount = state.SixCount;
        opponentSixGenrate = state.SixCountdown;
        currentRollingDice = null;
        isDice = state.Face == null;
        if (state.Winner is int winner)
        {
            SetSpriteToTheWinnerBoard(selectedBoard[winner]);
            return;
        }
        var onTurn = BoardOnTurn;
        ShowOrHideDice(onTurn);
        if (onTurn.highlight != null) cor = HilightBoard(onTurn.highlight, onTurn.A, onTurn.B, helightSpeed);
        if (state.Face is int face)
        {
            stepsToMove = face;
            onTurn.rollingDice?.ShowFace(face);
            currentRollingDice = onTurn.rollingDice;
            ManageCircle(false, "rollingDice");
            DecideAfterThrow();
        }
        else if (IsComputerSeat(turnMove))
        {
            context.ComputerTurn?.Invoke(onTurn);
        }
        Runtime.Log("Board drawn from the state " + state);
    }
}
