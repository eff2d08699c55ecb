using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Input;
using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;
using Ludo.Game.Account;
using Ludo.Game.Ai;
using Ludo.Game.Art;
using Ludo.Game.Match;
using Ludo.Game.Online;
using Ludo.Game.Shell;
using Ludo.Rules;

namespace Ludo.Game.Scenes;

/// <summary>
/// Builds the board scene "Ludo 1": the four boards in the board index order (0 Yellow, 1 Green, 2 Blue, 3 Red),
/// their pieces, dice, highlights, arrows and name labels, the four 57-cell paths, the panels and the turn controller.
/// Every scene value of the match lives here.
/// </summary>
public static class BoardScene
{
    public const float MovementSpeed = 8f;
    public const float HighlightSpeed = 1.6f;

    // A cell's pieces stand in slots −⌊n/2⌋ … n − 1 − ⌊n/2⌋, so an even stack leans left. Each pair of entries keeps
    // the leftmost piece with its base ring (0.91 units across at scale 1) inside its square: ⌊n/2⌋·d + 0.453·s ≤ 0.49.
    // In a home column pieces keep the two-thirds size they are drawn at there, so up to four spread by at most
    // (0.5 − 0.302) / ⌊n/2⌋.

    /// <summary>Scale of the pieces on a cell holding n pieces (entry n − 1); larger stacks keep the last entry.</summary>
    public static readonly float[] StackScales =
        [1.0f, 0.6f, 0.52f, 0.46f, 0.42f, 0.4f, 0.37f, 0.35f, 0.33f, 0.31f, 0.3f, 0.29f, 0.28f, 0.27f, 0.26f, 0.25f];

    /// <summary>Horizontal distance between neighbouring pieces on a cell holding n pieces (entry n − 1).</summary>
    public static readonly float[] StackSpacing =
        [0.0f, 0.19f, 0.19f, 0.098f, 0.149f, 0.102f, 0.107f, 0.082f, 0.085f, 0.069f, 0.07f, 0.059f, 0.06f, 0.052f, 0.053f, 0.047f];

    // Draw layers, back to front.
    public const int TableLayer = 0, BoardLayer = 1, HighlightLayer = 2, MarkLayer = 4, PieceLayer = 5, DieLayer = 7, RewardLayer = 8, EffectLayer = 9;

    const float PieceTapSize = 0.85f;
    const float DieSize = 1.7f;

    /// <summary>Where each colour's die stands, beside its yard.</summary>
    public static Vector2 DiePosition(PlayerPiecesName colour)
    {
        var yard = BoardLayout.YardCentreWorld(colour);
        return new Vector2(Math.Sign(yard.X) * 10.6f, yard.Y + 0.4f);
    }

    /// <summary>
    /// The width of a seat's name and of the notice under it: with the colour's mark before it, a name of this width
    /// keeps clear of the board on one side and of the screen's edge on the other.
    /// </summary>
    public const float NameWidth = 5.4f;

    /// <summary>
    /// Under the die; on the right of the board a little outwards, since the colour's mark before the name takes
    /// room on the board's side.
    /// </summary>
    public static Vector2 NamePosition(PlayerPiecesName colour)
    {
        var die = DiePosition(colour);
        return die + new Vector2(die.X > 0 ? 0.6f : 0, -1.55f);
    }

    public static void Build(Runtime runtime)
    {
        SharedObjects.Build(runtime);
        SharedObjects.Camera(runtime, Palette.Table);

        Sprite(runtime, "Table", null, Vector2.Zero, BoardArt.Table(), TableLayer, new Vector2(30.25f, 17.02f));
        Sprite(runtime, "Board shadow", null, new Vector2(0.12f, -0.18f), BoardArt.BoardShadow(), BoardLayer, null).Order = -1;
        Sprite(runtime, "Board", null, Vector2.Zero, BoardArt.Board(), BoardLayer, null);

        BuildPaths(runtime);
        var manager = runtime.CreateObject("GameManager").AddComponent<GameManager>();
        manager.movementSpeed = MovementSpeed;
        manager.menuScene = SceneNames.Menu;
        manager.helightSpeed = HighlightSpeed;
        manager.isDice = true;
        manager.rewardsSprite = RewardArt.Rewards();

        var boards = new Dictionary<PlayerPiecesName, LudoBoard>();
        foreach (var colour in BoardLayout.Colours) boards[colour] = BuildBoard(runtime, colour);
        manager.ludoBoards = [boards[PlayerPiecesName.Yellow], boards[PlayerPiecesName.Green], boards[PlayerPiecesName.Blue], boards[PlayerPiecesName.Red]];

        manager.piecesEffect = Effect(runtime, "Piece home effect", Vector2.Zero, EffectArt.PieceHome(), 90f);
        manager.winningEffect = Effect(runtime, "Winning effect", Vector2.Zero, EffectArt.Confetti(), 0f);
        manager.bgEffect = Effect(runtime, "Background effect", new Vector2(0, 0.5f), EffectArt.Rays(), 12f);

        var computer = runtime.CreateObject("Computer").AddComponent<Computer>();
        manager.context = MatchContextFor(runtime, computer);
        BoardPanels.Build(runtime, manager);
    }

    /// <summary>What the set-up handed the board, with what this device provides: the room, the wallet, the computer.</summary>
    static MatchContext MatchContextFor(Runtime runtime, Computer computer)
    {
        var context = runtime.Take<MatchContext>() ?? new MatchContext();
        context.Relay ??= NetworkEvent.networkEvent is { Owner.IsDestroyed: false } relay && relay.Runtime == runtime ? relay : null;
        context.Wallet ??= APIManager.API != null ? new MatchWallet() : null;
        context.ComputerTurn ??= computer.StartAI;
        return context;
    }

    static PathObjectsParent BuildPaths(Runtime runtime)
    {
        var holder = runtime.CreateObject("Paths");
        var paths = holder.AddComponent<PathObjectsParent>();
        paths.newScales = StackScales;
        paths.newPosition = StackSpacing;

        // One cell object for each cell the rules number, so shared squares are one cell on every path that crosses them.
        var cells = new PathPoint[Board.CellCount];
        for (int c = 0; c < Board.RingLength; c++)
        {
            var square = BoardLayout.RingSquare(c);
            cells[c] = Cell(runtime, holder, $"Cell {square.Col},{square.Row}", BoardLayout.SquareWorld(square), Board.IsStar(c));
        }
        foreach (var colour in BoardLayout.Colours)
        {
            var ids = Board.Path((Colour)(int)colour);
            var column = BoardLayout.HomeColumn(colour);
            for (int k = 0; k < column.Count; k++)
                cells[ids[Board.RingLength - 1 + k]] = Cell(runtime, holder, $"{colour} home {column[k].Col},{column[k].Row}", BoardLayout.SquareWorld(column[k]), false);
            var final = Cell(runtime, holder, $"{colour} final", BoardLayout.FinalCellWorld(colour), false);
            final.finishedSpots = BoardLayout.FinishedSpotsWorld(colour).ToArray();
            cells[ids[^1]] = final;
            var path = ids.Select(id => cells[id]).ToArray();
            switch (colour)
            {
                case PlayerPiecesName.Red: paths.redPathPoints = path; break;
                case PlayerPiecesName.Green: paths.greenPathPoints = path; break;
                case PlayerPiecesName.Yellow: paths.yellowPathPoints = path; break;
                case PlayerPiecesName.Blue: paths.bluePathPoints = path; break;
            }
        }
        return paths;
    }

    static PathPoint Cell(Runtime runtime, SceneObject holder, string name, Vector2 at, bool star)
    {
        var o = runtime.CreateObject(name, holder);
        o.Position2 = at;
        var cell = o.AddComponent<PathPoint>();
        cell.isStar = star;
        return cell;
    }

    static LudoBoard BuildBoard(Runtime runtime, PlayerPiecesName colour)
    {
        var o = runtime.CreateObject(colour + " board");
        var yard = BoardLayout.YardCentreWorld(colour);
        o.Position2 = yard;
        LudoBoard board = colour switch
        {
            PlayerPiecesName.Red => o.AddComponent<RedBoard>(),
            PlayerPiecesName.Green => o.AddComponent<GreenBoard>(),
            PlayerPiecesName.Yellow => o.AddComponent<YellowBoard>(),
            _ => o.AddComponent<BlueBoard>(),
        };
        board.Boardname = colour.ToString();
        var tint = Palette.Of(colour);
        board.A = Palette.Lighter(tint, 0.55f).WithAlpha(0.35f);
        board.B = Palette.Lighter(tint, 0.75f).WithAlpha(1f);

        board.highlight = Sprite(runtime, "Highlight", o, yard, MarkerArt.Highlight(), HighlightLayer, null);
        board.highlight.Color = board.A;

        var diePos = DiePosition(colour);
        board.rollingDice = BuildDie(runtime, o, diePos, colour);
        board.Arrow = Sprite(runtime, "Arrow", o, diePos + new Vector2(0, 1.45f), MarkerArt.Arrow(), DieLayer, null).Owner;
        board.Arrow.AddComponent<Bob>();

        // The seat's time to act runs down round its die, in an online match.
        board.turnClock = o.AddComponent<TurnClock>();
        board.turnClock.frames = MarkerArt.ClockRing();
        board.turnClock.ring = Sprite(runtime, "Turn clock", board.rollingDice.Owner, diePos, board.turnClock.frames[0], DieLayer, null);
        board.turnClock.ring.Order = -1;
        board.turnClock.plenty = Palette.Gold;
        board.turnClock.little = Palette.Danger;
        board.turnClock.ring.Owner.SetActive(false);

        var name = runtime.CreateObject("Player name", o);
        name.Position2 = NamePosition(colour);
        board.PlayerText = name.AddComponent<Label>();
        // As wide as the room beside the board allows, with the colour's mark before it.
        board.PlayerText.Size = new Vector2(NameWidth, 0.9f);
        board.PlayerText.FontSize = 0.62f;
        board.PlayerText.Color = Palette.Lighter(tint, 0.35f);
        // A long name ends at a word in "…" and keeps to its line: the seat's notice is drawn under it.
        board.PlayerText.ShortenToFit = true;
        Sprite(runtime, "Colour mark", name, name.Position2, ColourMark.Badge(colour), DieLayer, null).Owner.AddComponent<BesideText>().label = board.PlayerText;

        var notice = runtime.CreateObject("Seat notice", o);
        notice.Position2 = NamePosition(colour) + new Vector2(0, -0.8f);
        board.seatNotice = o.AddComponent<SeatNotice>();
        board.seatNotice.label = notice.AddComponent<Label>();
        board.seatNotice.label.Size = new Vector2(NameWidth, 0.7f);
        board.seatNotice.label.FontSize = 0.46f;
        board.seatNotice.label.Color = Palette.Gold;
        board.seatNotice.label.ShortenToFit = true;
        notice.SetActive(false);

        var reward = Sprite(runtime, "Reward", o, yard, RewardArt.Rewards()[0], RewardLayer, null);
        reward.Owner.SetActive(false);
        board.rewardSprite = reward;

        var spots = BoardLayout.StartSpotsWorld(colour);
        board.playerPieces = new PlayerPieces[4];
        for (int i = 0; i < 4; i++) board.playerPieces[i] = BuildPiece(runtime, o, colour, i, spots[i]);
        return board;
    }

    static RollingDice BuildDie(Runtime runtime, SceneObject board, Vector2 at, PlayerPiecesName colour)
    {
        var o = runtime.CreateObject("Die", board);
        o.Position2 = at;
        var die = o.AddComponent<RollingDice>();
        o.AddComponent<TapArea>().Size = new Vector2(DieSize, DieSize);
        die.numberedSprites = Enumerable.Range(1, 6).Select(f => DiceArt.Face(f, colour)).ToArray();
        die.blankSprite = DiceArt.Blank(colour);
        die.numberedSpriteHolder = Sprite(runtime, "Face", o, at, die.blankSprite, DieLayer, new Vector2(DieSize, DieSize));
        var rolling = Sprite(runtime, "Rolling", o, at, DiceArt.Rolling(), DieLayer, new Vector2(DieSize, DieSize)).Owner;
        rolling.AddComponent<Rotate>().speed = -720f;
        rolling.SetActive(false);
        die.Dice = rolling;
        return die;
    }

    static PlayerPieces BuildPiece(Runtime runtime, SceneObject board, PlayerPiecesName colour, int index, Vector2 at)
    {
        var o = runtime.CreateObject(index.ToString(System.Globalization.CultureInfo.InvariantCulture), board);
        o.Position2 = at;
        // The piece's first child holds its two circles: the base ring (child 0) and the playable mark (child 1).
        var circles = runtime.CreateObject("Circles", o);
        Sprite(runtime, "First circle", circles, at, PieceArt.FirstCircle(), MarkLayer, null);
        var second = Sprite(runtime, "Second circle", circles, at, PieceArt.SecondCircle(), MarkLayer, null).Owner;
        second.GetComponent<SpriteRenderer>()!.Order = 1;
        second.AddComponent<Rotate>().speed = 120f;
        second.AddComponent<Pulse>();
        second.SetActive(false);

        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Picture = PieceArt.Piece(colour);
        sprite.Layer = PieceLayer;
        o.AddComponent<TapArea>().Size = new Vector2(PieceTapSize, PieceTapSize);
        // The piece's key (1 to 4), shown over it while it may use the face waiting (child 1).
        var key = runtime.CreateObject("Key", o);
        key.Position2 = at + new Vector2(0, 0.62f);
        var number = key.AddComponent<Label>();
        number.Text = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        number.Size = new Vector2(0.6f, 0.5f);
        number.FontSize = 0.42f;
        number.Color = Palette.Gold;
        key.SetActive(false);
        return colour switch
        {
            PlayerPiecesName.Red => o.AddComponent<RedPlayerPieces>(),
            PlayerPiecesName.Green => o.AddComponent<GreenPlayerPieces>(),
            PlayerPiecesName.Yellow => o.AddComponent<YellowPlayerPieces>(),
            _ => o.AddComponent<BluePlayerPieces>(),
        };
    }

    static SceneObject Effect(Runtime runtime, string name, Vector2 at, Picture picture, float spin)
    {
        var sprite = Sprite(runtime, name, null, at, picture, EffectLayer, null);
        if (spin != 0) sprite.Owner.AddComponent<Rotate>().speed = spin;
        sprite.Owner.SetActive(false);
        return sprite.Owner;
    }

    internal static SpriteRenderer Sprite(Runtime runtime, string name, SceneObject? parent, Vector2 at, Picture picture, int layer, Vector2? size)
    {
        var o = runtime.CreateObject(name, parent);
        o.Position2 = at;
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Picture = picture;
        sprite.Layer = layer;
        sprite.Size = size;
        return sprite;
    }
}
