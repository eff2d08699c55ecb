using System.Numerics;
using Ludo.Engine.Rendering;
using Ludo.Game.Match;

namespace Ludo.Game.Art;

/// <summary>
/// Each colour's own shape, so no player has to tell the colours apart by hue: a ring for red, a triangle for
/// green, a cross for yellow, a square for blue. The shape is drawn on the colour's pieces, in its yard, at the end
/// of its home column, on its die and beside its name.
/// </summary>
public static class ColourMark
{
    public enum Kind { Ring, Triangle, Cross, Square }

    public static Kind Of(PlayerPiecesName colour) => colour switch
    {
        PlayerPiecesName.Red => Kind.Ring,
        PlayerPiecesName.Green => Kind.Triangle,
        PlayerPiecesName.Yellow => Kind.Cross,
        PlayerPiecesName.Blue => Kind.Square,
        _ => throw new ArgumentOutOfRangeException(nameof(colour)),
    };

    /// <summary>
    /// The colour's shape centred on a point, reaching <paramref name="radius"/> pixels from it. The shapes are drawn
    /// bold, with the same visual weight, so each still reads when a piece is a few pixels across.
    /// </summary>
    public static Shape Shape(PlayerPiecesName colour, Vector2 centre, float radius)
    {
        float r = radius;
        switch (Of(colour))
        {
            case Kind.Ring:
                return Art.Shape.Ring(centre, r * 0.78f, r * 0.44f);
            case Kind.Triangle:
                // Point up, its centroid on the centre, so it sits in the middle of a round piece.
                var up = new Vector2(0, -r);
                var left = new Vector2(-r * 0.87f, r * 0.5f);
                var right = new Vector2(r * 0.87f, r * 0.5f);
                return Art.Shape.Polygon([centre + up * 1.08f, centre + right * 1.08f, centre + left * 1.08f]);
            case Kind.Cross:
                float arm = r * 0.36f;
                return Art.Shape.Rect(centre.X - r * 0.92f, centre.Y - arm, r * 1.84f, arm * 2)
                    .Union(Art.Shape.Rect(centre.X - arm, centre.Y - r * 0.92f, arm * 2, r * 1.84f));
            default:
                float half = r * 0.72f;
                return Art.Shape.Rect(centre.X - half, centre.Y - half, half * 2, half * 2);
        }
    }

    /// <summary>The shape in white with a dark edge: how it sits on a coloured piece, die badge or label.</summary>
    public static void DrawLight(PixelCanvas canvas, PlayerPiecesName colour, Vector2 centre, float radius)
    {
        var shape = Shape(colour, centre, radius);
        canvas.Fill(shape.Grow(MathF.Max(1.5f, radius * 0.14f)), new ColorF(0.08f, 0.08f, 0.10f), 0.85f);
        canvas.Fill(shape, ColorF.White);
    }

    static readonly Dictionary<(PlayerPiecesName, PaletteKind), Picture> Badges = [];

    /// <summary>
    /// The colour's badge: its shape in white on a disc of its colour with a white rim, 64 x 64 pixels (half a world
    /// unit), to stand beside the player's name.
    /// </summary>
    public static Picture Badge(PlayerPiecesName colour) => Badge(colour, Palette.Current);

    public static Picture Badge(PlayerPiecesName colour, PaletteKind kind)
    {
        lock (Badges)
        {
            if (Badges.TryGetValue((colour, kind), out var done)) return done;
            var canvas = new PixelCanvas(64, 64);
            var mid = new Vector2(32f);
            DrawBadge(canvas, colour, kind, mid, 29f);
            var picture = canvas.ToPicture($"Badge{colour}{kind}", 128f);
            Badges[(colour, kind)] = picture;
            return picture;
        }
    }

    /// <summary>A disc of the colour with a white rim and the shape in white: the mark on dark ground and on dice.</summary>
    public static void DrawBadge(PixelCanvas canvas, PlayerPiecesName colour, PaletteKind kind, Vector2 centre, float radius)
    {
        var c = Palette.Of(colour, kind);
        canvas.Shadow(Art.Shape.Circle(centre, radius), 0, 1.5f, 3f, new ColorF(0, 0, 0, 0.5f));
        canvas.Fill(Art.Shape.Circle(centre, radius), ColorF.White);
        canvas.Fill(Art.Shape.Circle(centre, radius * 0.86f), Palette.Darker(Palette.Deeper(c, 0.6f), 0.15f));
        DrawLight(canvas, colour, centre, radius * 0.55f);
    }
}
