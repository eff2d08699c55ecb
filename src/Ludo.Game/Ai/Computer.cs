using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;
using Ludo.Game.Match;

namespace Ludo.Game.Ai;

/// <summary>
/// Plays every computer seat of a match against the computer. For each throw it waits, throws 4 to 6 (or exactly
/// what a piece near its final cell needs), waits again and moves a piece by a fixed order of preference:
/// the near-home piece, a piece out of the yard on a six, a landing on a lone enemy or a star, the most advanced
/// piece off a star, the most advanced piece. Moves go through the pieces' own tap decision, so every rule holds.
/// </summary>
public sealed class Computer : Component
{
    public static Computer? computer;

    public GameManager? manager;
    public LudoBoard? ludoBoard;
    public PlayerPieces[] playerPieces = [];

    /// <summary>Bounds handed to the die: the face lies from min + 1 to max.</summary>
    public int min, max;

    /// <summary>The candidates last sorted by <see cref="NearestPiece"/>, most advanced first.</summary>
    public List<PlayerPieces> PlayerPieces = [];

    const double ThinkSeconds = 1.5;
    const int FinalCount = Match.PlayerPieces.FinalCount;

    /// <summary>From this count on a piece is at most six cells from its final cell.</summary>
    const int NearHomeCount = FinalCount - 6;

    protected override void OnCreated()
    {
        computer = this;
        GameManager.ComputerTurn = StartAI;
    }

    protected override void OnSceneStart() => manager = GameManager.manager;

    protected override void OnRemoved()
    {
        if (computer != this) return;
        computer = null;
        GameManager.ComputerTurn = null;
    }

    public void StartAI(LudoBoard ludoBoard)
    {
        manager ??= GameManager.manager;
        this.ludoBoard = ludoBoard;
        playerPieces = ludoBoard.playerPieces;
        min = 3;
        max = 6;
        StartSequence(AI());
    }

    public IEnumerator<object?> AI()
    {
        var p = PicesIsInHome();
        yield return Wait.Seconds(ThinkSeconds);

        if (p == null)
        {
            min = 3;
            max = 6;
        }
        DiceRollByComputer();
        yield return Wait.Seconds(ThinkSeconds);
        // A face drawn by the server may come late: the choice waits for the die to show it.
        while (ludoBoard?.rollingDice?.diceSequence is { IsRunning: true }) yield return null;

        var gm = manager;
        if (gm != null)
        {
            if (p == null)
            {
                if (gm.stepsToMove == 6) CheckAllPicesIsReady();
                LetsMove();
            }
            else if (gm.IsPathAvailableToMoveOn(p))
            {
                MovePicesAccordingToBoard(p);
            }
            else
            {
                // After two sixes the die ignores the exact bounds and may give more than p needs. p cannot use
                // that throw; when two or more other pieces could, nobody else would choose and the match would stop.
                LetsMove();
            }
        }
        yield return null;
    }

    public void DiceRollByComputer() => ludoBoard?.rollingDice?.RollTheDice(min, max);

    /// <summary>The first piece six cells or fewer from its final cell, with the bounds set for exactly its throw.</summary>
    public PlayerPieces? PicesIsInHome()
    {
        foreach (var piece in playerPieces)
        {
            int count = piece.numberOfStepsAlreadyMoved;
            // A captured piece on its way back still shows its old count, but it is going home, not near it.
            if (!piece.isReady || piece.isPathCompleted || piece.isWalkingBack) continue;
            if (count == FinalCount || count < NearHomeCount) continue;
            min = FinalCount - 1 - count;
            max = FinalCount - count;
            return piece;
        }
        return null;
    }

    /// <summary>On a six: brings out the first piece still at its start spot and answers false; true when none is left there.</summary>
    public bool CheckAllPicesIsReady()
    {
        foreach (var piece in playerPieces)
        {
            if (piece.isReady) continue;
            MovePicesAccordingToBoard(piece);
            return false;
        }
        return true;
    }

    public void LetsMove()
    {
        var candidates = isPathPointAvailableToMoveOn();
        if (candidates.Count == 0) return;
        foreach (var piece in candidates)
        {
            if (IsAnotherPlayerPieceInPath(piece))
            {
                Runtime.Log("Other player Is In Path");
                MovePicesAccordingToBoard(piece);
                return;
            }
            if (IsStarInPath(piece))
            {
                Runtime.Log("Star Found in The Path");
                MovePicesAccordingToBoard(piece);
                return;
            }
        }
        var nearest = NearestPiece(candidates);
        if (nearest != null) MovePicesAccordingToBoard(nearest);
    }

    /// <summary>
    /// The pieces, in array order, that can use the current throw. It is the turn controller's own test, so a
    /// piece walking back after a capture is never chosen: its walk would be refused and nothing would move.
    /// </summary>
    public List<PlayerPieces> isPathPointAvailableToMoveOn()
    {
        var candidates = new List<PlayerPieces>(playerPieces.Length);
        var gm = manager;
        if (gm == null) return candidates;
        foreach (var piece in playerPieces)
            if (gm.IsPathAvailableToMoveOn(piece)) candidates.Add(piece);
        return candidates;
    }

    /// <summary>The landing cell holds exactly one piece, of another colour. On a star that captures nothing, but it still counts.</summary>
    public bool IsAnotherPlayerPieceInPath(PlayerPieces piece)
    {
        var cell = LandingCell(piece);
        return cell != null && cell.playerPiecesList.Count == 1 && cell.playerPiecesList[0].playerPiecesName != piece.playerPiecesName;
    }

    public bool IsStarInPath(PlayerPieces piece) => LandingCell(piece) is { isStar: true };

    /// <summary>The most advanced candidate not standing on a star; the most advanced of all when every one stands on a star.</summary>
    public PlayerPieces? NearestPiece(List<PlayerPieces> pieces)
    {
        PlayerPieces = pieces;
        PlayerPieces.Sort(new Compare());
        foreach (var piece in PlayerPieces)
            if (!CheckPicesIsInStar(piece)) return piece;
        return PlayerPieces.Count > 0 ? PlayerPieces[0] : null;
    }

    public bool CheckPicesIsInStar(PlayerPieces piece) => piece.isReady && piece.currentPathPoint is { isStar: true };

    /// <summary>Moves the piece through its colour's tap decision, chosen by the board's name; a piece of another colour is not this board's to move.</summary>
    public void MovePicesAccordingToBoard(PlayerPieces piece)
    {
        switch (ludoBoard?.Boardname)
        {
            case "Yellow" when piece is YellowPlayerPieces yellow: yellow.TouchOnPeace(); break;
            case "Green" when piece is GreenPlayerPieces green: green.TouchOnPeace(); break;
            case "Blue" when piece is BluePlayerPieces blue: blue.TouchOnPeace(); break;
            case "Red" when piece is RedPlayerPieces red: red.TouchOnPeace(); break;
        }
    }

    /// <summary>The cell of the board's colour path where the piece would stop with the current throw, or none past the path's end.</summary>
    PathPoint? LandingCell(PlayerPieces piece)
    {
        var paths = piece.pathParent;
        if (paths == null || manager == null) return null;
        PathPoint[]? path = ludoBoard?.Boardname switch
        {
            "Red" => paths.redPathPoints,
            "Green" => paths.greenPathPoints,
            "Blue" => paths.bluePathPoints,
            "Yellow" => paths.yellowPathPoints,
            _ => null,
        };
        if (path == null) return null;
        int target = piece.numberOfStepsAlreadyMoved + manager.stepsToMove;
        return target >= 1 && target <= path.Length ? path[target - 1] : null;
    }
}
