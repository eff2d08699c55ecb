using System.Numerics;
using Ludo.Engine.Rendering;

namespace Ludo.Game.Art;

/// <summary>The die: its six faces at rest and one tumbling picture shown while it rolls.</summary>
public static class DiceArt
{
    public const float PixelsPerUnit = 128f;
    const int Size = 192;

    static readonly Lazy<Picture>[] Faces = Enumerable.Range(1, 6).Select(f => new Lazy<Picture>(() => DrawFace(f))).ToArray();
    static readonly Lazy<Picture> Tumble = new(DrawRolling);
    static readonly Lazy<Picture> Unthrown = new(() => DrawFace(0));
    static readonly Dictionary<(int, Match.PlayerPiecesName, PaletteKind), Picture> Marked = [];

    static readonly ColorF PipDark = new(0.07f, 0.07f, 0.09f);
    static readonly ColorF PipLight = new(0.30f, 0.30f, 0.34f);

    /// <summary>A die at rest showing <paramref name="face"/> (1 to 6), 192 x 192 pixels: 1.5 world units.</summary>
    public static Picture Face(int face)
    {
        if (face < 1 || face > 6) throw new ArgumentOutOfRangeException(nameof(face), face, "A die face is 1 to 6.");
        return Faces[face - 1].Value;
    }

    /// <summary>A die at rest with no pips: nothing thrown yet this turn.</summary>
    public static Picture Blank() => Unthrown.Value;

    /// <summary>A seat's die at rest with no pips, with the seat's badge: nothing thrown yet this turn.</summary>
    public static Picture Blank(Match.PlayerPiecesName colour) => Face(0, colour, Palette.Current);

    /// <summary>
    /// A seat's die at rest: the face with the seat's badge (its colour and shape) on the lower right corner, so
    /// whose die it is does not rest on the arrow's or the glow's hue.
    /// </summary>
    public static Picture Face(int face, Match.PlayerPiecesName colour) => Face(face, colour, Palette.Current);

    public static Picture Face(int face, Match.PlayerPiecesName colour, PaletteKind kind)
    {
        if (face < 0 || face > 6) throw new ArgumentOutOfRangeException(nameof(face), face, "A die face is 1 to 6, or 0 for none yet.");
        lock (Marked)
        {
            if (Marked.TryGetValue((face, colour, kind), out var done)) return done;
            var picture = DrawFace(face, (colour, kind));
            Marked[(face, colour, kind)] = picture;
            return picture;
        }
    }

    /// <summary>A die caught mid-tumble with motion streaks, 192 x 192 pixels: 1.5 world units.</summary>
    public static Picture Rolling() => Tumble.Value;

    /// <summary>Pip centres of a face on a square from -1 to 1, y down.</summary>
    internal static IReadOnlyList<Vector2> Pips(int face)
    {
        const float o = 0.55f;
        Vector2 tl = new(-o, -o), tr = new(o, -o), ml = new(-o, 0), mr = new(o, 0), bl = new(-o, o), br = new(o, o), c = Vector2.Zero;
        return face switch
        {
            1 => [c],
            2 => [tr, bl],
            3 => [tr, c, bl],
            4 => [tl, tr, bl, br],
            5 => [tl, tr, c, bl, br],
            6 => [tl, tr, ml, mr, bl, br],
            0 => [],
            _ => throw new ArgumentOutOfRangeException(nameof(face)),
        };
    }

    static Picture DrawFace(int face, (Match.PlayerPiecesName Colour, PaletteKind Kind)? seat = null)
    {
        var canvas = new PixelCanvas(Size, Size);
        const float side = 146f, left = (Size - side) * 0.5f, top = left - 4f;
        var body = Shape.RoundedRect(left, top, side, side, 30f);
        canvas.Shadow(body, 2f, 8f, 14f, new ColorF(0, 0, 0, 0.55f));
        canvas.Fill(body, Gradient.Linear(new(left, top), new ColorF(0.93f, 0.93f, 0.95f), new(left + side, top + side), new ColorF(0.70f, 0.71f, 0.75f)));
        // The flat face sits inside a rounded bevel, lit from the top left.
        var faceShape = body.Grow(-7f);
        canvas.Fill(faceShape, Gradient.Linear(new(left, top), ColorF.White, new(left + side, top + side), new ColorF(0.90f, 0.90f, 0.92f)));
        canvas.Fill(body.Outline(1.5f), new ColorF(0.35f, 0.36f, 0.40f), 0.7f);

        var mid = new Vector2(left + side * 0.5f, top + side * 0.5f);
        float spread = side * 0.5f - 10f, r = face == 1 ? 17f : 13f;
        foreach (var p in Pips(face))
        {
            var at = mid + p * spread;
            var pip = Shape.Circle(at, r);
            canvas.Fill(pip.Offset(0, 1.5f), ColorF.White, 0.9f);
            canvas.Fill(pip, Gradient.Radial(at + new Vector2(-r * 0.35f, -r * 0.4f), r * 1.4f, PipLight, PipDark));
        }
        string name = face == 0 ? "Dice blank" : "Dice" + face;
        if (seat is not { } s) return canvas.ToPicture(name, PixelsPerUnit);
        ColourMark.DrawBadge(canvas, s.Colour, s.Kind, new Vector2(left + side - 6f, top + side - 6f), 25f);
        return canvas.ToPicture($"{name}{s.Colour}{s.Kind}", PixelsPerUnit);
    }

    static Picture DrawRolling()
    {
        var canvas = new PixelCanvas(Size, Size);
        var mid = new Vector2(104f, 92f);
        const float r = 56f, tilt = -0.32f;
        var up = Corner(mid, r, -90f, tilt);
        var upLeft = Corner(mid, r, -150f, tilt);
        var upRight = Corner(mid, r, -30f, tilt);
        var downLeft = Corner(mid, r, 150f, tilt);
        var downRight = Corner(mid, r, 30f, tilt);
        var down = Corner(mid, r, 90f, tilt);
        var hull = Shape.Polygon([up, upRight, downRight, down, downLeft, upLeft]).Grow(3f);

        // Faint copies trailing behind and curved streaks give the sense of a fast spin.
        canvas.Shadow(hull, 8f, 22f, 16f, new ColorF(0, 0, 0, 0.45f));
        canvas.Fill(hull.Rotate(0.35f, mid).Offset(-26f, -8f), ColorF.White, 0.12f);
        canvas.Fill(hull.Rotate(0.18f, mid).Offset(-13f, -4f), ColorF.White, 0.22f);
        foreach (var (radius, start, sweep, width, alpha) in new[] { (80f, 2.7f, 1.1f, 5f, 0.7f), (90f, 2.85f, 0.8f, 3.5f, 0.5f), (78f, -0.55f, 0.8f, 4f, 0.55f) })
            canvas.Fill(Shape.Arc(mid, radius, start, sweep, width), ColorF.White, alpha);

        canvas.Fill(hull, new ColorF(0.35f, 0.36f, 0.40f));
        CubeFace(canvas, mid, upLeft, upRight, 5, ColorF.White, new ColorF(0.93f, 0.93f, 0.95f));
        CubeFace(canvas, mid, upLeft, down, 3, new ColorF(0.86f, 0.86f, 0.89f), new ColorF(0.76f, 0.77f, 0.80f));
        CubeFace(canvas, mid, upRight, down, 6, new ColorF(0.74f, 0.75f, 0.79f), new ColorF(0.62f, 0.63f, 0.68f));
        return canvas.ToPicture("DiceRolling", PixelsPerUnit);
    }

    static Vector2 Corner(Vector2 mid, float r, float degrees, float tilt)
    {
        float a = degrees * MathF.PI / 180f + tilt;
        return mid + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    /// <summary>One face of the cube: the rhombus spanned from the near corner towards two neighbours, with its pips squashed onto it.</summary>
    static void CubeFace(PixelCanvas canvas, Vector2 near, Vector2 towardsA, Vector2 towardsB, int face, ColorF lit, ColorF shade)
    {
        var a = (towardsA - near) * 0.5f;
        var b = (towardsB - near) * 0.5f;
        var centre = near + a + b;
        var map = new Matrix3x2(a.X, a.Y, b.X, b.Y, centre.X, centre.Y);
        var panel = Shape.RoundedRect(-0.94f, -0.94f, 1.88f, 1.88f, 0.28f).Transform(map);
        canvas.Fill(panel, Gradient.Linear(centre - a - b, lit, centre + a + b, shade));
        foreach (var p in Pips(face))
            canvas.Fill(Shape.Circle(p * 0.85f, 0.2f).Transform(map), PipDark, 0.92f);
    }
}
