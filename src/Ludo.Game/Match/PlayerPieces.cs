using System.Numerics;
using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;
using Ludo.Rules;

namespace Ludo.Game.Match;

/// <summary>
/// A playing piece as the board shows it: it leaves its start spot, walks its colour's path cell by cell, stands on
/// the cell where it stops beside the pieces there, and walks back home when captured. What a move does is the rules'
/// decision, made before the walk starts; the piece only shows it. Its count is 0 at the start spot, k on cell k − 1 of
/// its path and 57 on the final cell.
/// </summary>
public abstract class PlayerPieces : Component
{
    public PlayerPiecesName playerPiecesName;
    public GameManager? manager;
    public bool isReady;
    public bool canMove;
    public bool isPathCompleted;
    public int numberOfStepsToMove;
    public int numberOfStepsAlreadyMoved;
    public PathObjectsParent? pathParent;
    public PathPoint? previousPathPoint;
    public PathPoint? currentPathPoint;
    public Vector2 defaultScale;
    public Vector2 newScale;
    public Vector3 initialPosition;
    public float movementSpeed;

    /// <summary>A captured piece still on its way back to the start spot: only a picture, since it is home for the rules at once.</summary>
    public bool isWalkingBack;

    SequenceHandle? _walkBack, _walk;

    /// <summary>Enlarged by <see cref="SetDefaultScale"/> and not yet restored, so a second enlargement keeps the stacked scale.</summary>
    bool _isEnlarged;

    public static Action? PlayerStartToMove;
    public static Action<int, PlayerPieces>? PlayerReachedToThePoint;

    public const int FinalCount = Board.FinalCount;

    protected PathPoint[] OwnPath => pathParent!.PathOf(playerPiecesName);

    protected override void OnSceneStart()
    {
        pathParent = GetComponentInParent<PathObjectsParent>() ?? Runtime.FindComponent<PathObjectsParent>();
        manager = GameManager.manager;
        movementSpeed = manager?.movementSpeed ?? movementSpeed;
        initialPosition = Owner.Position;
        defaultScale = Owner.Scale;
        newScale = Owner.Scale;
    }

    protected override void OnTapped() => TouchOnPeace();

    /// <summary>The tap decision, the same whoever asks: a tap, the lone-piece rule or the computer.</summary>
    public void TouchOnPeace() => (manager ?? GameManager.manager)?.MoveRequested(this);

    float Speed => movementSpeed * (manager?.Pace ?? 1f);

    /// <summary>Shows a move the rules made: out of the start spot onto the path's first cell, or along the path.</summary>
    internal void ShowMove(GameManager.Show show)
    {
        var gm = manager ?? GameManager.manager!;
        gm.MoveShowStarted(show);
        int from = show.Before.Count(show.Step.Seat, show.Step.Value);
        numberOfStepsToMove = from == 0 ? 1 : show.After.Count(show.Step.Seat, show.Step.Value) - from;
        if (from == 0) PlayerReady(OwnPath[0], show);
        else
        {
            canMove = true;
            _walk = StartSequence(MoveStepsEnum(OwnPath, show));
        }
    }

    /// <summary>Leaves the start spot onto the path's first cell.</summary>
    void PlayerReady(PathPoint pathPoint, GameManager.Show show)
    {
        var gm = manager ?? GameManager.manager!;
        // Brought out again before its walk back ended: it leaves from its start spot.
        if (isWalkingBack) EndWalkBack();
        isReady = true;
        AudioManager.audioManager?.PlayAudio("Move");
        _walk = StartSequence(PlayerReady(Owner.Position, pathPoint.Owner.Position, show));
        numberOfStepsAlreadyMoved = 1;
        previousPathPoint = pathPoint;
        currentPathPoint = pathPoint;
        gm.AddPathPoint(pathPoint);
        PlayerStartToMove?.Invoke();
    }

    IEnumerator<object?> PlayerReady(Vector3 from, Vector3 to, GameManager.Show show)
    {
        yield return Leg(from, to);
        yield return Wait.Seconds(StepPause);
        Arrive(currentPathPoint!, show);
        PlayerReachedToThePoint?.Invoke(0, this);
    }

    /// <summary>The pause on each cell of a walk.</summary>
    float StepPause => 0.1f / (manager?.Pace ?? 1f);

    IEnumerator<object?> MoveStepsEnum(PathPoint[] pathPointsWhereMove, GameManager.Show show)
    {
        var gm = manager ?? GameManager.manager!;
        int steps = numberOfStepsToMove;
        previousPathPoint?.RemovePlayerPeaces(this);
        previousPathPoint?.RepositionAndRescalePlayerPeaces(this);
        PlayerStartToMove?.Invoke();

        for (int i = numberOfStepsAlreadyMoved; i < numberOfStepsAlreadyMoved + steps; i++)
        {
            AudioManager.audioManager?.PlayAudio("Move");
            yield return Leg(Owner.Position, pathPointsWhereMove[i].Owner.Position);
            yield return Wait.Seconds(StepPause);
        }

        numberOfStepsAlreadyMoved += steps;
        if (numberOfStepsAlreadyMoved == FinalCount)
        {
            gm.isKill = true;
            isPathCompleted = true;
            PlayerReachedTheDestination(show);
        }
        if (previousPathPoint != null) gm.RemovePathPoint(previousPathPoint);
        currentPathPoint = pathPointsWhereMove[numberOfStepsAlreadyMoved - 1];
        Arrive(currentPathPoint, show);
        if (isPathCompleted) currentPathPoint.PlaceFinishedPiece(this);
        gm.AddPathPoint(currentPathPoint);
        previousPathPoint = currentPathPoint;
        PlayerReachedToThePoint?.Invoke(numberOfStepsAlreadyMoved, this);
    }

    /// <summary>Stands on the landing cell; a piece the move captured there walks back home.</summary>
    void Arrive(PathPoint cell, GameManager.Show show)
    {
        var gm = manager ?? GameManager.manager!;
        if (show.Captured is Move captured)
        {
            var victim = gm.selectedBoard[captured.Seat].playerPieces[captured.Piece];
            gm.isKill = true;
            cell.RemovePlayerPeaces(victim);
            victim.PlayerBackToHome();
        }
        cell.AddPlayerPeaces(this);
    }

    internal void PlayerReachedTheDestination(GameManager.Show show)
    {
        AudioManager.audioManager?.PlayAudio("Home");
        (manager ?? GameManager.manager!).CheckWinningCondition(show);
    }

    /// <summary>
    /// Captured: the piece is back at its start spot for the rules at once, so a throw of its seat that comes while it
    /// is still walking sees it at home; the walk back, cell by cell at twice the speed, is what the player sees.
    /// </summary>
    public void PlayerBackToHome()
    {
        AudioManager.audioManager?.PlayAudio("Kill");
        int from = numberOfStepsAlreadyMoved;
        isReady = false;
        canMove = false;
        numberOfStepsAlreadyMoved = 0;
        previousPathPoint = null;
        currentPathPoint = null;
        isWalkingBack = true;
        _walkBack = StartSequence(BackToHome(OwnPath, from, () => isWalkingBack = false));
    }

    void EndWalkBack()
    {
        StopSequence(_walkBack);
        _walkBack = null;
        isWalkingBack = false;
        Owner.Position = initialPosition;
    }

    public IEnumerator<object?> BackToHome(PathPoint[] pathPointsWhereMove, int fromCount, Action action)
    {
        int i = fromCount - 1;
        while (i > 0)
        {
            yield return Leg(pathPointsWhereMove[i].Owner.Position, pathPointsWhereMove[i - 1].Owner.Position, 2);
            i--;
        }
        yield return Leg(pathPointsWhereMove[0].Owner.Position, initialPosition);
        action();
    }

    /// <summary>Stops any walk and stands the piece on the count at once, as a state loaded from elsewhere says.</summary>
    internal void StandAt(int count)
    {
        StopMoving();
        canMove = false;
        numberOfStepsAlreadyMoved = count;
        isReady = count > 0;
        isPathCompleted = count == FinalCount;
        SetNewScale();
        Owner.Scale = defaultScale;
        if (count == 0)
        {
            currentPathPoint = previousPathPoint = null;
            Owner.Position = initialPosition;
            return;
        }
        var cell = OwnPath[count - 1];
        currentPathPoint = previousPathPoint = cell;
        Owner.Position = cell.Owner.Position;
        (manager ?? GameManager.manager)?.AddPathPoint(cell);
        cell.AddPlayerPeaces(this);
        if (isPathCompleted) cell.PlaceFinishedPiece(this);
        if (count >= 52) Owner.Scale = defaultScale / 1.5f;
    }

    internal void StopMoving()
    {
        StopSequence(_walk);
        _walk = null;
        if (isWalkingBack) EndWalkBack();
    }

    /// <summary>
    /// One leg of a movement: every frame, the first included, the fraction grows by frame time × speed and the
    /// piece stands at the blend of the two points; the leg is over on the first frame the fraction is found above 1.
    /// </summary>
    IEnumerator<object?> Leg(Vector3 from, Vector3 to, float speedFactor = 1)
    {
        float t = 0;
        while (t <= 1)
        {
            t += Runtime.DeltaTime * Speed * speedFactor;
            Owner.Position = Vector3.Lerp(from, to, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
    }

    public void SetDefaultScale()
    {
        if (!_isEnlarged) newScale = Owner.Scale;
        _isEnlarged = true;
        Owner.Scale = defaultScale * 1.2f;
    }

    public void SetNewScale()
    {
        _isEnlarged = false;
        Owner.Scale = newScale;
    }
}
