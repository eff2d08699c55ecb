using System.Globalization;
using System.Numerics;
using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;

namespace Ludo.Game.Match;

/// <summary>
/// A playing piece: leaves its start spot on a six, walks its colour's path cell by cell, registers on the
/// cell where it stops (capturing a lone piece of another colour there) and walks back home when captured.
/// Its count is 0 at the start spot, k on cell k − 1 of its path and 57 on the final cell.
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
    public bool isRemotePicesMove;

    /// <summary>A captured piece still on its way back to the start spot: only a picture, since it counts as home at once.</summary>
    public bool isWalkingBack;

    Ludo.Engine.Timing.SequenceHandle? _walkBack;

    /// <summary>Enlarged by <see cref="SetDefaultScale"/> and not yet restored, so a second enlargement keeps the stacked scale.</summary>
    bool _isEnlarged;

    public static Action? PlayerStartToMove;

    /// <summary>A move of this piece starts: out of its start spot, or along its path.</summary>
    public static Action<PlayerPieces>? MoveStarted;
    public static Action<int, PlayerPieces>? PlayerReachedToThePoint;

    public const int FinalCount = 57;

    protected abstract RollingDice? HomeDie { get; }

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

    /// <summary>The tap decision, the same whoever asks: a tap, the lone-piece rule, the computer or a replay.</summary>
    public void TouchOnPeace()
    {
        var gm = GameManager.manager!;
        if (gm.currentRollingDice == null)
        {
            Runtime.Log("Current Rolling Dice Is Not Assign");
            return;
        }
        var home = HomeDie;
        if (!isReady && gm.currentRollingDice == home && gm.stepsToMove == 6)
        {
            if (gm.isMultiplayer) RaiseEventForPlayerMove();
            PlayerReady(OwnPath[0]);
            return;
        }
        if (gm.currentRollingDice == home && isReady)
        {
            if (gm.isMultiplayer) RaiseEventForPlayerMove();
            canMove = true;
            MoveSteps(OwnPath);
        }
    }

    /// <summary>Leaves the start spot onto the path's first cell, unless a piece is already moving.</summary>
    public void PlayerReady(PathPoint pathPoint)
    {
        var gm = GameManager.manager!;
        if (gm.isMoving) return;
        // Brought out again before its walk back ended: it leaves from its start spot.
        if (isWalkingBack) EndWalkBack();
        isReady = true;
        AudioManager.audioManager!.PlayAudio("Move");
        StartSequence(PlayerReady(Owner.Position, pathPoint.Owner.Position));
        numberOfStepsAlreadyMoved = 1;
        previousPathPoint = pathPoint;
        currentPathPoint = pathPoint;
        gm.AddPathPoint(pathPoint);
        MoveStarted?.Invoke(this);
        PlayerStartToMove?.Invoke();
    }

    public IEnumerator<object?> PlayerReady(Vector3 from, Vector3 to)
    {
        yield return Leg(from, to, movementSpeed);
        yield return Wait.Seconds(0.1);
        currentPathPoint!.AddPlayerPeaces(this);
        PlayerReachedToThePoint?.Invoke(0, this);
    }

    public void MoveSteps(PathPoint[] pathPointsWhereMove) => StartSequence(MoveStepsEnum(pathPointsWhereMove));

    public IEnumerator<object?> MoveStepsEnum(PathPoint[] pathPointsWhereMove)
    {
        var gm = GameManager.manager!;
        int numOfStepToMove = gm.stepsToMove;
        if (!canMove || gm.isMoving || isWalkingBack) yield break;
        if (!isPathPointAvailableToMoveOn(numOfStepToMove, numberOfStepsAlreadyMoved, pathPointsWhereMove)) yield break;

        previousPathPoint?.RemovePlayerPeaces(this);
        previousPathPoint?.RepositionAndRescalePlayerPeaces(this);
        MoveStarted?.Invoke(this);
        PlayerStartToMove?.Invoke();

        for (int i = numberOfStepsAlreadyMoved; i < numberOfStepsAlreadyMoved + numOfStepToMove; i++)
        {
            AudioManager.audioManager!.PlayAudio("Move");
            yield return Leg(Owner.Position, pathPointsWhereMove[i].Owner.Position, movementSpeed);
            yield return Wait.Seconds(0.1);
        }

        numberOfStepsAlreadyMoved += numOfStepToMove;
        if (numberOfStepsAlreadyMoved == FinalCount)
        {
            gm.isKill = true;
            PlayerReachedTheDestination();
            isPathCompleted = true;
        }
        if (previousPathPoint != null) gm.RemovePathPoint(previousPathPoint);
        currentPathPoint = pathPointsWhereMove[numberOfStepsAlreadyMoved - 1];
        currentPathPoint.AddPlayerPeaces(this);
        if (isPathCompleted) currentPathPoint.PlaceFinishedPiece(this);
        gm.AddPathPoint(currentPathPoint);
        previousPathPoint = currentPathPoint;
        PlayerReachedToThePoint?.Invoke(numberOfStepsAlreadyMoved, this);
    }

    public bool isPathPointAvailableToMoveOn(int stepsToMove, int stepsAlreadyMoved, PathPoint[] pathPointsToMoveOn) =>
        pathPointsToMoveOn.Length - stepsAlreadyMoved >= stepsToMove;

    public void PlayerReachedTheDestination()
    {
        AudioManager.audioManager!.PlayAudio("Home");
        GameManager.manager!.CheckWinningCondition(this);
    }

    /// <summary>
    /// Captured: the piece is back at its start spot for the rules at once, so a throw of its seat that comes while
    /// it is still walking sees it at home; the walk back, cell by cell at twice the speed, is what the player sees.
    /// </summary>
    public void PlayerBackToHome()
    {
        AudioManager.audioManager!.PlayAudio("Kill");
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
            yield return Leg(pathPointsWhereMove[i].Owner.Position, pathPointsWhereMove[i - 1].Owner.Position, movementSpeed * 2);
            i--;
        }
        yield return Leg(pathPointsWhereMove[0].Owner.Position, initialPosition, movementSpeed);
        action();
    }

    /// <summary>
    /// One leg of a movement: every frame, the first included, the fraction grows by frame time × speed and the
    /// piece stands at the blend of the two points; the leg is over on the first frame the fraction is found above 1.
    /// </summary>
    IEnumerator<object?> Leg(Vector3 from, Vector3 to, float speed)
    {
        float t = 0;
        while (t <= 1)
        {
            t += Runtime.DeltaTime * speed;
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

    /// <summary>Tells the other devices of an online room which piece this device's player moved.</summary>
    public void RaiseEventForPlayerMove()
    {
        var gm = GameManager.manager!;
        if (!gm.isMultiplayer || isRemotePicesMove) return;
        // Only this device's player's moves are sent: a lone piece moved by itself on a remote seat is that device's to send.
        if (!gm.IsLocalPlayersPiece(this)) return;
        Runtime.Log("selected pices : " + Owner.Name);
        int picesIndex = int.Parse(Owner.Name, NumberStyles.None, CultureInfo.InvariantCulture);
        GameManager.RaiseMove(picesIndex);
    }
}
