using System.Numerics;
using Ludo.Engine.Rendering;

namespace Ludo.Game.Art;

/// <summary>Marks that point the player at things: the glowing yard frame and the arrow over the die.</summary>
public static class MarkerArt
{
    static readonly Lazy<Picture> Frame = new(DrawHighlight);
    static readonly Lazy<Picture> Pointer = new(DrawArrow);
    static readonly Lazy<Picture[]> Clock = new(() => Enumerable.Range(0, ClockFrames).Select(DrawClock).ToArray());

    /// <summary>How many steps the turn's ring runs down in.</summary>
    public const int ClockFrames = 40;

    /// <summary>
    /// The ring around a die that shows the time left to act, from full (first) to a sliver (last), running down
    /// anticlockwise from the top: white on a dark track, so the scene can tint it. 136 x 136 pixels at 56 per unit:
    /// about 2.4 world units, around a die of 1.7.
    /// </summary>
    public static Picture[] ClockRing() => Clock.Value;

    /// <summary>
    /// A white glowing rounded frame around a 6 x 6 yard, transparent inside; 256 x 256 pixels at 40 per unit: 6.4 world units.
    /// White so the scene can tint it.
    /// </summary>
    public static Picture Highlight() => Frame.Value;

    /// <summary>A bright arrow pointing down with a white outline, 116 x 116 pixels at 128 per unit: about 0.9 world units.</summary>
    public static Picture Arrow() => Pointer.Value;

    static Picture DrawHighlight()
    {
        const float ppu = 40f;
        const int size = 256;
        var canvas = new PixelCanvas(size, size);
        float side = 6f * ppu, edge = (size - side) * 0.5f;
        var line = Shape.RoundedRect(edge, edge, side, side, 0.4f * ppu).Outline(0.12f * ppu);
        canvas.Shadow(line, 0, 0, 0.3f * ppu, ColorF.White);
        canvas.Shadow(line, 0, 0, 0.12f * ppu, ColorF.White.WithAlpha(0.8f));
        canvas.Fill(line, ColorF.White);
        return canvas.ToPicture("Highlight", ppu);
    }

    static Picture DrawClock(int frame)
    {
        const int size = 136;
        const float radius = 58f, width = 9f;
        var canvas = new PixelCanvas(size, size);
        var centre = new Vector2(size * 0.5f, size * 0.5f);
        canvas.Fill(Shape.Ring(centre, radius, width + 4f), new ColorF(0, 0, 0, 0.45f));
        float left = 1f - frame / (float)ClockFrames;
        // What is left runs clockwise from the top round to where the time has reached.
        var arc = frame == 0 ? Shape.Ring(centre, radius, width) : Shape.Arc(centre, radius, -MathF.PI / 2, left * MathF.Tau, width);
        canvas.Shadow(arc, 0, 0, 3f, ColorF.White.WithAlpha(0.6f));
        canvas.Fill(arc, ColorF.White);
        return canvas.ToPicture("Clock ring " + frame.ToString(System.Globalization.CultureInfo.InvariantCulture), 56f);
    }

    static Picture DrawArrow()
    {
        const int size = 116;
        var canvas = new PixelCanvas(size, size);
        const float cx = size * 0.5f;
        var arrow = Shape.Polygon([
            new(cx - 14f, 16f), new(cx + 14f, 16f), new(cx + 14f, 52f), new(cx + 34f, 52f),
            new(cx, 92f), new(cx - 34f, 52f), new(cx - 14f, 52f)]).Grow(3f);
        var outline = arrow.Grow(6f);
        canvas.Shadow(outline, 0, 5f, 8f, new ColorF(0, 0, 0, 0.5f));
        canvas.Fill(outline, ColorF.White);
        canvas.Fill(arrow, Gradient.Linear(new(0, 14f), new ColorF(1f, 0.90f, 0.35f), new(0, 95f), new ColorF(1f, 0.48f, 0.08f)));
        var shine = arrow.Intersect(Shape.Rect(0, 0, cx, size));
        canvas.Fill(shine, ColorF.White, 0.22f);
        canvas.Fill(arrow.Outline(1.5f), new ColorF(0.75f, 0.35f, 0.02f), 0.8f);
        return canvas.ToPicture("Arrow", 128f);
    }
}
