using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Game.Match;
using Ludo.Game.Menu;
using Ludo.Game.Shell;
using Ludo.Game.Scenes;
using Ludo.Rules;

namespace Ludo.Game.Tests.Support;

/// <summary>
/// A real board scene on a virtual clock, with scripted dice. Steps read as a player's: throw, tap a piece,
/// wait until the board is still. Fixtures can place pieces on given counts before the first throw.
/// </summary>
public sealed class Table
{
    public HeadlessHost Host { get; }
    public ScriptedRandom Random { get; } = new();
    public MemoryPreferences Preferences { get; } = new();
    public MemoryLog Log { get; } = new();
    public RecordingAudioOutput Audio { get; } = new();

    public Table(string players = "Red:Ann,Blue:Bo", bool computer = false, Action<MemoryPreferences>? setUp = null)
    {
        Host = ClassWideInstances.NewHost(new PlatformServices { Preferences = Preferences, Random = Random, Log = Log, Audio = Audio });
        GameBoot.Register(Host.Runtime);
        if (players.Length > 0) GameBoot.WritePassAndPlay(Preferences, GameBoot.ParsePlayers(players));
        if (computer) Preferences.SetString(MatchPrefKeys.IsComputer, "true");
        setUp?.Invoke(Preferences);
        Host.Load(SceneNames.Board);
        Host.Step();
    }

    public GameManager Manager => GameManager.manager!;

    public LudoBoard Board(PlayerPiecesName colour) => Manager.ludoBoards.First(b => b.Boardname == colour.ToString());

    public PlayerPieces Piece(PlayerPiecesName colour, int index) => Board(colour).playerPieces[index];

    public LudoBoard OnTurn => Manager.selectedBoard[Manager.turnMove];

    public PathPoint[] PathOf(PlayerPiecesName colour) => Manager.ludoBoards[0].playerPieces[0].pathParent!.PathOf(colour);

    /// <summary>Taps the die of the board on turn with the face scripted, and waits until the die has handed over.</summary>
    public void Throw(int face)
    {
        Random.Queue(face - 1);
        TapDie();
    }

    public void TapDie()
    {
        var die = OnTurn.rollingDice!;
        Host.Tap(die.Owner);
        Host.RunUntil(() => die.diceSequence is not { IsRunning: true }, 5);
    }

    public void Tap(PlayerPieces piece) => Host.Tap(piece.Owner);

    /// <summary>Waits until no piece moves, walks back, and no throw is running.</summary>
    public void Settle(double seconds = 60)
    {
        bool idle = Host.RunUntil(() =>
            !Manager.isMoving &&
            Manager.ludoBoards.All(b => b.playerPieces.All(p => !p.isWalkingBack) && b.rollingDice!.diceSequence is not { IsRunning: true }),
            seconds);
        if (!idle) throw new TimeoutException("The board did not come to rest.");
    }

    /// <summary>Puts a seated piece on a count as if it had walked there (0 is its start spot): the board takes the state.</summary>
    public void Place(PlayerPieces piece, int count)
    {
        var board = Manager.selectedBoard.First(b => b.playerPieces.Contains(piece));
        int seat = Manager.SeatOf(board), index = Array.IndexOf(board.playerPieces, piece);
        var state = Manager.State!;
        Manager.Load(state with { Counts = state.Counts.SetItem(seat * MatchState.PiecesPerSeat + index, count) });
    }

    public int CountOf(PlayerPieces piece) => piece.numberOfStepsAlreadyMoved;

    public bool SecondCircleShown(PlayerPieces piece) => piece.Owner.GetChild(0).GetChild(1).ActiveSelf;
}
