using System.Numerics;
using Ludo.Engine.Rendering;
using Ludo.Game.Match;

namespace Ludo.Game.Art;

/// <summary>Pieces and the rings drawn under them.</summary>
public static class PieceArt
{
    public const float PixelsPerUnit = 128f;

    static readonly Lazy<Picture>[][] Pieces = Enum.GetValues<PaletteKind>()
        .Select(k => Enum.GetValues<PlayerPiecesName>().Select(c => new Lazy<Picture>(() => DrawPiece(c, k))).ToArray()).ToArray();
    static readonly Lazy<Picture> First = new(DrawFirstCircle);
    static readonly Lazy<Picture> Second = new(DrawSecondCircle);

    /// <summary>A glossy token seen from above with its colour's shape on top, 100 x 100 pixels: about 0.78 world units across.</summary>
    public static Picture Piece(PlayerPiecesName colour) => Piece(colour, Palette.Current);

    public static Picture Piece(PlayerPiecesName colour, PaletteKind kind)
    {
        if ((int)colour < 0 || (int)colour >= Pieces[0].Length) throw new ArgumentOutOfRangeException(nameof(colour));
        return Pieces[(int)kind][(int)colour].Value;
    }

    /// <summary>A faint white base ring to sit under a piece, 116 x 116 pixels: about 0.9 world units.</summary>
    public static Picture FirstCircle() => First.Value;

    /// <summary>The white and gold ring with dark edges of a piece that may be played, 148 x 148 pixels: about 1.16 world units. Meant to spin and pulse.</summary>
    public static Picture SecondCircle() => Second.Value;

    static Picture DrawPiece(PlayerPiecesName colour, PaletteKind kind)
    {
        const int size = 100;
        var c = Palette.Of(colour, kind);
        var canvas = new PixelCanvas(size, size);
        var mid = new Vector2(50f, 48f);
        var light = mid + new Vector2(-13f, -15f);

        var body = Shape.Circle(mid, 40f);
        // A light rim outside a dark one: the token stands out on any square, its own colour's included.
        var rim = Shape.Circle(mid, 44f);
        canvas.Shadow(rim, 1f, 3f, 5f, new ColorF(0, 0, 0, 0.55f));
        canvas.Fill(rim, new ColorF(0.98f, 0.98f, 0.97f));
        canvas.Fill(body, Palette.Darker(Palette.Deeper(c, 1f), 0.6f));
        canvas.Fill(Shape.Circle(mid, 35.5f), Gradient.Radial(light, 58f, Palette.Lighter(c, 0.35f), Palette.Darker(Palette.Deeper(c, 0.8f), 0.12f)));
        // A lit bevel along the upper rim and a dark one along the lower rim make the token read as raised.
        canvas.Fill(Shape.Arc(mid, 34f, MathF.PI * 1.05f, MathF.PI * 0.9f, 2.5f), ColorF.White, 0.45f);
        canvas.Fill(Shape.Arc(mid, 34f, MathF.PI * 0.1f, MathF.PI * 0.8f, 2.5f), ColorF.Black, 0.18f);

        var head = Shape.Circle(mid, 21f);
        canvas.Shadow(head, 1f, 3f, 5f, new ColorF(0, 0, 0, 0.40f));
        canvas.Fill(head, Gradient.Radial(mid + new Vector2(-7f, -8f), 30f, Palette.Lighter(c, 0.55f), Palette.Deeper(c, 0.25f)));
        canvas.Fill(head.Outline(1.5f), Palette.Darker(Palette.Deeper(c, 1f), 0.3f), 0.8f);

        var gloss = Shape.Circle(0, 0, 1f).Transform(
            Matrix3x2.CreateScale(11f, 6.5f) * Matrix3x2.CreateRotation(-0.6f) * Matrix3x2.CreateTranslation(mid + new Vector2(-17f, -19f)));
        canvas.Fill(gloss, ColorF.White, 0.4f);
        // The colour's own shape, large on the head, tells the pieces apart without their hue.
        ColourMark.DrawLight(canvas, colour, mid, 24f);
        return canvas.ToPicture("Piece" + colour + (kind == PaletteKind.Standard ? "" : kind.ToString()), PixelsPerUnit);
    }

    static Picture DrawFirstCircle()
    {
        const int size = 116;
        var canvas = new PixelCanvas(size, size);
        var mid = new Vector2(size * 0.5f);
        canvas.Fill(Shape.Circle(mid, 52f), Gradient.Radial(mid, 52f, new ColorF(1, 1, 1, 0.05f), new ColorF(1, 1, 1, 0.28f)));
        var ring = Shape.Ring(mid, 52f, 3.5f);
        canvas.Shadow(ring, 0, 0, 5f, new ColorF(1, 1, 1, 0.35f));
        canvas.Fill(ring, ColorF.White, 0.8f);
        return canvas.ToPicture("FirstCircle", PixelsPerUnit);
    }

    static Picture DrawSecondCircle()
    {
        const int size = 148, dashes = 6;
        var canvas = new PixelCanvas(size, size);
        var mid = new Vector2(size * 0.5f);
        const float radius = 58f, band = 14f, step = MathF.Tau / dashes;
        // A solid white band with gold dashes between dark edges, on a dark halo: the white carries it on dark and
        // coloured squares, the dark edges on white and yellow ones, and the dashes show it turning.
        var ring = Shape.Ring(mid, radius, band);
        canvas.Shadow(ring.Grow(3f), 0, 0, 6f, new ColorF(0, 0, 0, 0.6f));
        canvas.Fill(ring.Grow(3.5f), Palette.Outline);
        canvas.Fill(ring, ColorF.White);
        for (int i = 0; i < dashes; i++) canvas.Fill(Shape.Arc(mid, radius, i * step, step * 0.4f, band - 5f), new ColorF(1f, 0.72f, 0.1f));
        return canvas.ToPicture("SecondCircle", PixelsPerUnit);
    }
}
