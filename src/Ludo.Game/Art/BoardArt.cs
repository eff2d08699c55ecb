using System.Numerics;
using Ludo.Engine.Rendering;
using Ludo.Game.Match;

namespace Ludo.Game.Art;

/// <summary>The board and the table under it, drawn once from <see cref="BoardLayout"/>.</summary>
public static class BoardArt
{
    public const float BoardPixelsPerUnit = 64f;
    public const float TablePixelsPerUnit = 16f;

    static readonly BoardGrid Grid = new(BoardPixelsPerUnit);
    static readonly Lazy<Picture>[] BoardPictures = Enum.GetValues<PaletteKind>().Select(k => new Lazy<Picture>(() => DrawBoard(k))).ToArray();
    static readonly Lazy<Picture> TablePicture = new(DrawTable);
    static readonly Lazy<Picture> ShadowPicture = new(DrawBoardShadow);

    /// <summary>The 15 x 15 board, 960 x 960 pixels at 64 per unit: 15 x 15 world units.</summary>
    public static Picture Board() => Board(Palette.Current);

    public static Picture Board(PaletteKind kind) => BoardPictures[(int)kind].Value;

    /// <summary>The felt behind everything, 484 x 272 pixels at 16 per unit: 30.25 x 17 world units.</summary>
    public static Picture Table() => TablePicture.Value;

    /// <summary>A soft dark square to lay under the board, 17 x 17 world units.</summary>
    public static Picture BoardShadow() => ShadowPicture.Value;

    /// <summary>The biggest picture of the game, drawn in bands on every core: it is on the splash's first frame.</summary>
    static Picture DrawBoard(PaletteKind kind) =>
        PixelCanvas.InBands(Grid.PixelSize, Grid.PixelSize, kind == PaletteKind.Standard ? "Board" : "Board" + kind, BoardPixelsPerUnit,
            canvas => DrawBoard(canvas, kind));

    static void DrawBoard(PixelCanvas canvas, PaletteKind kind)
    {
        ColorF Of(PlayerPiecesName colour) => Palette.Of(colour, kind);
        float g = Grid.PixelsPerSquare;
        int size = Grid.PixelSize;
        const float frame = 7f;
        var outer = Shape.RoundedRect(0, 0, size, size, 20f);
        var inner = Shape.RoundedRect(frame, frame, size - 2 * frame, size - 2 * frame, 13f);

        // The track sits on grid-line grey; each square leaves a hairline of it showing.
        foreach (var square in BoardLayout.Ring.Concat(BoardLayout.Colours.SelectMany(BoardLayout.HomeColumn)))
        {
            var (l, t, w, h) = Grid.Square(square);
            canvas.Fill(Shape.Rect(l, t, w, h), Palette.GridLine);
        }
        foreach (var square in BoardLayout.Ring) TrackSquare(canvas, square, null);
        foreach (var colour in BoardLayout.Colours)
        {
            foreach (var square in BoardLayout.HomeColumn(colour)) TrackSquare(canvas, square, Of(colour));
            TrackSquare(canvas, BoardLayout.Entry(colour), Of(colour));
            HomeArrow(canvas, colour, Of(colour));
            // The colour's shape on the last square of its home column, clear of the centre where finished pieces stand.
            ColourMark.DrawLight(canvas, colour, Grid.SquareCentre(BoardLayout.HomeColumn(colour)[^1]), g * 0.3f);
        }
        foreach (var square in BoardLayout.Stars)
        {
            bool onColour = BoardLayout.Colours.Any(c => BoardLayout.Entry(c) == square);
            var star = Shape.Star(Grid.SquareCentre(square), g * 0.36f, g * 0.165f);
            if (onColour) canvas.Shadow(star, 0, 1.5f, 3f, new ColorF(0, 0, 0, 0.25f));
            canvas.Fill(star, onColour ? ColorF.White : Palette.StarGrey);
        }
        foreach (var colour in BoardLayout.Colours) Yard(canvas, colour, Of(colour));
        Centre(canvas, kind);

        // A soft light over the middle and an inner shadow along the frame give the board some depth.
        var centre = new Vector2(size * 0.5f, size * 0.45f);
        canvas.Fill(inner, Gradient.Radial(centre, size * 0.75f, new ColorF(1, 1, 1, 0.07f), new ColorF(0, 0, 0, 0.10f)));
        canvas.InnerShadow(inner, 12f, new ColorF(0, 0, 0, 0.35f));
        canvas.Fill(outer.Subtract(inner), Gradient.Linear(new(0, 0), new ColorF(0.24f, 0.27f, 0.32f), new(0, size), Palette.Border));
        canvas.Fill(inner.Outline(1.5f), new ColorF(1, 1, 1, 0.12f));
        canvas.ClipTo(outer);
    }

    /// <summary>The yard's side in squares, from its lower-left square and centre.</summary>
    static int YardSquares(PlayerPiecesName colour) =>
        (int)MathF.Round(2f * (BoardLayout.YardCentreWorld(colour) - BoardLayout.SquareWorld(BoardLayout.YardOrigin(colour))).X) + 1;

    static void TrackSquare(PixelCanvas canvas, (int Col, int Row) square, ColorF? colour)
    {
        var (l, t, w, h) = Grid.Square(square);
        var shape = Shape.Rect(l + 1, t + 1, w - 2, h - 2);
        var top = colour is { } c ? Palette.Lighter(c, 0.10f) : Palette.Track;
        var bottom = colour is { } d ? Palette.Darker(Palette.Deeper(d, 0.3f), 0.05f) : new ColorF(0.94f, 0.92f, 0.87f);
        canvas.Fill(shape, Gradient.Linear(new(l, t), top, new(l, t + h), bottom));
    }

    /// <summary>An arrow on the ring square just before a home column, pointing into it.</summary>
    static void HomeArrow(PixelCanvas canvas, PlayerPiecesName colour, ColorF c)
    {
        var column = BoardLayout.HomeColumn(colour);
        var step = (column[1].Col - column[0].Col, column[1].Row - column[0].Row);
        var gate = (column[0].Col - step.Item1, column[0].Row - step.Item2);
        var centre = Grid.SquareCentre(gate);
        var dir = Vector2.Normalize(Grid.SquareCentre(column[0]) - centre);
        var side = new Vector2(-dir.Y, dir.X);
        float g = Grid.PixelsPerSquare;
        var tip = centre + dir * g * 0.32f;
        var back = centre - dir * g * 0.30f;
        var neck = centre + dir * g * 0.02f;
        var arrow = Shape.Polygon([
            tip, neck + side * g * 0.27f, neck + side * g * 0.11f, back + side * g * 0.11f,
            back - side * g * 0.11f, neck - side * g * 0.11f, neck - side * g * 0.27f]).Grow(1.5f);
        canvas.Fill(arrow, c, 0.9f);
    }

    static void Yard(PixelCanvas canvas, PlayerPiecesName colour, ColorF c)
    {
        float g = Grid.PixelsPerSquare;
        int n = YardSquares(colour);
        var (l, t, w, h) = Grid.Block(BoardLayout.YardOrigin(colour), n, n);
        canvas.Fill(Shape.Rect(l, t, w, h), Gradient.Linear(new(l, t), Palette.Lighter(c, 0.12f), new(l + w, t + h), Palette.Darker(Palette.Deeper(c, 0.4f), 0.06f)));
        canvas.Fill(Shape.Rect(l, t, w, h).Outline(2f), Palette.Darker(Palette.Deeper(c, 0.6f), 0.15f), 0.6f);

        const float spotRadius = 0.42f;
        float half = (BoardLayout.StartSpotOffset + spotRadius + 0.36f) * g;
        var mid = Grid.ToPixel(BoardLayout.YardCentreWorld(colour));
        var court = Shape.RoundedRect(mid.X - half, mid.Y - half, half * 2, half * 2, g * 0.45f);
        canvas.Shadow(court, 0, 4f, 10f, new ColorF(0, 0, 0, 0.35f));
        canvas.Fill(court, Gradient.Linear(new(0, mid.Y - half), ColorF.White, new(0, mid.Y + half), new ColorF(0.93f, 0.93f, 0.92f)));

        foreach (var spot in BoardLayout.StartSpotsWorld(colour))
        {
            var p = Grid.ToPixel(spot);
            float r = spotRadius * g;
            canvas.Fill(Shape.Circle(p, r), Gradient.Linear(p - new Vector2(0, r), Palette.Lighter(c, 0.15f), p + new Vector2(0, r), Palette.Darker(Palette.Deeper(c, 0.5f), 0.08f)));
            // The inside reads as a shallow hollow: darker towards the top, where the rim would cast its shade.
            var hollow = Shape.Circle(p, r * 0.70f);
            canvas.Fill(hollow, Gradient.Linear(p - new Vector2(0, r * 0.7f), Palette.Lighter(c, 0.55f), p + new Vector2(0, r * 0.7f), Palette.Lighter(c, 0.85f)));
            canvas.Fill(Shape.Circle(p, r).Outline(1.5f), Palette.Darker(Palette.Deeper(c, 0.8f), 0.2f), 0.7f);
        }
        // The colour's shape in the middle of the court, between the four spots.
        var mark = ColourMark.Shape(colour, mid, g * 0.5f);
        canvas.Fill(mark.Grow(2f), ColorF.White);
        canvas.Fill(mark, Palette.Darker(Palette.Deeper(c, 0.6f), 0.1f));
    }

    static void Centre(PixelCanvas canvas, PaletteKind kind)
    {
        // The centre square reaches in to where the home columns end.
        float half = BoardLayout.Colours.Min(c => BoardLayout.SquareWorld(BoardLayout.HomeColumn(c)[^1]).Length()) - 0.5f;
        var mid = Grid.ToPixel(Vector2.Zero);
        var topLeft = Grid.ToPixel(new(-half, half));
        var topRight = Grid.ToPixel(new(half, half));
        var bottomLeft = Grid.ToPixel(new(-half, -half));
        var bottomRight = Grid.ToPixel(new(half, -half));
        foreach (var colour in BoardLayout.Colours)
        {
            // Each triangle lies on the side its home column arrives from.
            var column = BoardLayout.HomeColumn(colour);
            var from = Grid.SquareCentre(column[^1]) - mid;
            (Vector2 a, Vector2 b) edge = MathF.Abs(from.X) > MathF.Abs(from.Y)
                ? (from.X < 0 ? (topLeft, bottomLeft) : (topRight, bottomRight))
                : (from.Y < 0 ? (topLeft, topRight) : (bottomLeft, bottomRight));
            var c = Palette.Of(colour, kind);
            var outerMid = (edge.a + edge.b) * 0.5f;
            canvas.Fill(Shape.Polygon([edge.a, edge.b, mid]), Gradient.Linear(outerMid, c, mid, Palette.Lighter(c, 0.30f)));
        }
        canvas.Fill(Shape.Segment(topLeft, bottomRight, 2f), ColorF.White, 0.8f);
        canvas.Fill(Shape.Segment(topRight, bottomLeft, 2f), ColorF.White, 0.8f);
        float g = Grid.PixelsPerSquare;
        var star = Shape.Star(mid, g * 0.34f, g * 0.15f);
        canvas.Shadow(star, 0, 2f, 5f, new ColorF(0, 0, 0, 0.35f));
        canvas.Fill(star, Gradient.Linear(mid - new Vector2(0, g * 0.34f), new ColorF(1f, 0.93f, 0.55f), mid + new Vector2(0, g * 0.3f), new ColorF(0.95f, 0.68f, 0.12f)));
        canvas.Fill(star.Outline(1.5f), new ColorF(0.6f, 0.42f, 0.05f), 0.8f);
    }

    static Picture DrawTable()
    {
        const int width = 484, height = 272;
        var canvas = new PixelCanvas(width, height);
        var mid = new Vector2(width * 0.5f, height * 0.46f);
        canvas.Fill(Shape.Rect(0, 0, width, height), Gradient.Radial(mid, width * 0.62f, new ColorF(0.10f, 0.38f, 0.35f), new ColorF(0.03f, 0.15f, 0.15f)));
        // Felt grain: faint per-pixel noise with a hint of woven diagonals.
        var noise = new Noise(0x7AB1Eu);
        canvas.Map((x, y, c) =>
        {
            float weave = ((x + y) % 4 == 0 ? 0.010f : 0f) + ((x - y + 4096) % 4 == 0 ? 0.006f : 0f);
            float grain = noise.NextSigned() * 0.018f + weave;
            return new ColorF(c.R + grain, c.G + grain, c.B + grain, 1f);
        });
        canvas.Fill(Shape.Rect(0, 0, width, height), Gradient.Radial(mid, width * 0.66f, new ColorF(0, 0, 0, 0f), new ColorF(0, 0, 0, 0.55f)));
        return canvas.ToPicture("Table", TablePixelsPerUnit);
    }

    static Picture DrawBoardShadow()
    {
        const float ppu = 16f;
        const int size = 272;
        var canvas = new PixelCanvas(size, size);
        float board = BoardLayout.Size * ppu, edge = (size - board) * 0.5f;
        canvas.Shadow(Shape.RoundedRect(edge, edge, board, board, 6f), 0, 4f, 14f, new ColorF(0, 0, 0, 0.6f));
        return canvas.ToPicture("BoardShadow", ppu);
    }
}
