using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;
using Ludo.Rules;

namespace Ludo.Game.Match;

/// <summary>
/// The match controller of the board scene: reads the mode and players, seats them, and runs the turns. The match
/// itself is a Ludo.Rules <see cref="MatchState"/>: every throw, move and departure is applied to it at once and then
/// shown by the dice and pieces, which only animate what the rules decided. The flags <see cref="isDice"/> (a throw
/// may start), <see cref="isMoving"/> (a piece is moving) and <see cref="isGameOver"/> (the match is decided) say what
/// the picture shows.
/// </summary>
public sealed partial class GameManager : Component
{
    public static GameManager? manager;

    public bool isMultiplayer;
    public bool isComputer;
    public RollingDice? currentRollingDice;
    public readonly List<PathPoint> playerOnPathPointsList = [];
    public bool isDice = true;
    public bool isMoving;
    public bool isKill;
    // Set by the board scene, with the scene's other values.
    public float movementSpeed;
    public float helightSpeed;
    public int stepsToMove;
    public LudoBoard[] ludoBoards = [];
    public Picture[] rewardsSprite = [];
    public SceneObject? winnerPanel;
    public SceneObject? confirmationPanel;
    public readonly List<LudoBoard> selectedBoard = [];
    public readonly List<string> remotePlayerIds = [];
    public int turnMove;
    public int sixCount;
    public int opponentSixGenrate;
    public bool isGameOver;
    public SceneObject? piecesEffect;
    public SceneObject? winningEffect;
    public SceneObject? bgEffect;
    public int winIndex;
    public SequenceHandle? cor;
    public string firstWinner = "";

    /// <summary>Shown instead of an empty board when the stored set-up seats nobody.</summary>
    public SceneObject? noPlayersPanel;

    /// <summary>What this match needs besides its scene; handed over by the board scene before the match starts.</summary>
    public MatchContext context = new();

    protected override void OnCreated()
    {
        manager = this;
        var prefs = Runtime.Platform.Preferences;
        if (prefs.GetString(MatchPrefKeys.IsMultiplayer) == "true")
        {
            isMultiplayer = true;
            isComputer = false;
        }
        else if (prefs.GetString(MatchPrefKeys.IsComputer) == "true")
        {
            isComputer = true;
        }
        else
        {
            Runtime.Log("Pass N Pass Select");
        }
    }

    protected override void OnSceneStart()
    {
        PlayerPieces.PlayerReachedToThePoint = PlayerReachedToThePoint;
        PlayerPieces.PlayerStartToMove = PlayerStartToMove;
        RollingDice.DiceRolled = DiceRolled;
        if (isMultiplayer) context.Relay?.Attach(this);
        ResetLudoBoard();
        var prefs = Runtime.Platform.Preferences;
        BoardSelection(isMultiplayer ? prefs.GetString(MatchPrefKeys.SelectedColor) : prefs.GetString(MatchPrefKeys.Data));
        if (isMultiplayer) context.Relay?.Seated(this);
    }

    protected override void OnRemoved()
    {
        if (manager != this) return;
        manager = null;
        context.Relay?.Detach(this);
        PlayerPieces.PlayerReachedToThePoint = null;
        PlayerPieces.PlayerStartToMove = null;
        RollingDice.DiceRolled = null;
    }

    public void ResetLudoBoard()
    {
        foreach (var board in ludoBoards)
        {
            board.rollingDice?.Owner.SetActive(false);
            board.Arrow?.SetActive(false);
            if (board.highlight != null) board.highlight.Enabled = false;
            foreach (var piece in board.playerPieces) piece.Owner.SetActive(false);
        }
    }

    public void BoardSelection(string str)
    {
        selectedBoard.Clear();
        if (!isMultiplayer)
        {
            var data = Data.FromJson(str);
            if (data != null)
                foreach (var info in data.basicInfos)
                {
                    var board = BoardOfColour(info.pieceColor);
                    if (board != null) selectedBoard.Add(board);
                }
        }
        else
        {
            SeatOnlinePlayers();
            foreach (var colour in OnlineSeatColours(str, remotePlayerIds.Count, _localJoinIndex))
                selectedBoard.Add(BoardOfColour(colour)!);
        }
        BoardReady(selectedBoard);
    }

    /// <summary>The board of a colour name by the board index order (0 Yellow, 1 Green, 2 Blue, 3 Red), or none.</summary>
    LudoBoard? BoardOfColour(string colour)
    {
        int index = colour switch
        {
            "Red" => 3,
            "Blue" => 2,
            "Green" => 1,
            "Yellow" => 0,
            _ => -1,
        };
        return index >= 0 && index < ludoBoards.Length ? ludoBoards[index] : null;
    }

    /// <summary>
    /// Online seats from the local colour: four players follow Red → Green → Blue → Yellow from it, two take the local
    /// colour and the one opposite. Three take three colours of that rotation with the empty corner always after the
    /// last of them to join, so that every device (and the room's server) has the same board, only turned: for the
    /// first to join that is the first three colours from its own. Anything else seats nobody.
    /// </summary>
    /// <param name="localJoinIndex">the local player's place in the room's join order, 0 for the first</param>
    public static IReadOnlyList<string> OnlineSeatColours(string localColour, int players, int localJoinIndex = 0)
    {
        string[] rotation = ["Red", "Green", "Blue", "Yellow"];
        int start = Array.IndexOf(rotation, localColour);
        if (start < 0 || players < 2 || players > 4) return [];
        if (players == 2) return [rotation[start], rotation[(start + 2) % 4]];
        // Seat i is the player i places after the local one in join order; it sits as many corners on as its join
        // place is after the local player's, counted round the four corners.
        int me = Math.Clamp(localJoinIndex, 0, players - 1);
        return Enumerable.Range(0, players).Select(i => rotation[(start + ((me + i) % players - me + 4) % 4) % 4]).ToArray();
    }

    public void BoardReady(List<LudoBoard> ludoBoard)
    {
        var data = isMultiplayer ? null : Data.FromJson(Runtime.Platform.Preferences.GetString(MatchPrefKeys.Data));
        for (int i = 0; i < ludoBoard.Count; i++)
        {
            var board = ludoBoard[i];
            string name = isMultiplayer
                ? (i < remotePlayerIds.Count ? remotePlayerIds[i] : "")
                : (data != null && i < data.basicInfos.Count ? data.basicInfos[i].playerName : "");
            if (board.PlayerText != null) board.PlayerText.Text = name;
            board.Owner.SetActive(true);
            foreach (var piece in board.playerPieces) piece.Owner.SetActive(true);
        }
        if (!StartMatch(ludoBoard))
        {
            // Nobody to seat: say so and offer the way back instead of an empty board.
            Runtime.Log("No board can be selected");
            noPlayersPanel?.SetActive(true);
            return;
        }
        var first = ludoBoard[turnMove];
        ShowOrHideDice(first);
        if (first.highlight != null) cor = HilightBoard(first.highlight, first.A, first.B, helightSpeed);
        if (IsComputerSeat(turnMove)) context.ComputerTurn?.Invoke(first);
    }

    public void ShowOrHideDice(LudoBoard ludoBoard)
    {
        ludoBoard.rollingDice?.Owner.SetActive(true);
        if (ludoBoard.highlight != null) ludoBoard.highlight.Enabled = true;
        if (isMultiplayer)
        {
            bool localOnTurn = turnMove < remotePlayerIds.Count && remotePlayerIds[turnMove] == LocalNickName;
            if (localOnTurn)
            {
                ludoBoard.Arrow?.SetActive(true);
                ManageCollider(ludoBoard, true);
            }
            else
            {
                ManageCollider(ludoBoard, false);
                ManageCircle(true, "playerStartToMove");
            }
            return;
        }
        ludoBoard.Arrow?.SetActive(true);
        ManageCollider(ludoBoard, true);
        if (isComputer && turnMove != 0) ManageCollider(ludoBoard, false);
    }

    /// <summary>The networking service's nick name of this device's player; set when the online match is seated.</summary>
    public string LocalNickName { get; private set; } = "";

    /// <summary>Pulses a highlight between two colours, one leg every 1 / speed seconds, until stopped.</summary>
    public SequenceHandle HilightBoard(SpriteRenderer sp, ColorF a, ColorF b, float speed) => StartSequence(Blend(sp, a, b, speed));

    IEnumerator<object?> Blend(SpriteRenderer sp, ColorF a, ColorF b, float speed)
    {
        float t = 0;
        bool forward = true;
        while (true)
        {
            if (t > 1)
            {
                t = 0;
                forward = !forward;
            }
            t += Runtime.DeltaTime * speed;
            sp.Color = forward ? ColorF.Lerp(a, b, t) : ColorF.Lerp(b, a, t);
            yield return null;
        }
    }

    public void ManageCollider(LudoBoard ludoBoard, bool cond)
    {
        var dieArea = ludoBoard.rollingDice?.GetComponent<Engine.Input.TapArea>();
        if (dieArea != null) dieArea.Enabled = cond;
        foreach (var piece in ludoBoard.playerPieces)
        {
            var area = piece.GetComponent<Engine.Input.TapArea>();
            if (area != null) area.Enabled = cond;
        }
    }

    public void AddPathPoint(PathPoint pathPoint) => playerOnPathPointsList.Add(pathPoint);

    public void RemovePathPoint(PathPoint pathPoint)
    {
        if (!playerOnPathPointsList.Remove(pathPoint)) Runtime.Log("Path point isn't fount to be remove !!");
    }
}
