/*
 * Draws the finishing-order prizes in code, as pictures built from signed-distance shapes. The
 * first call to Rewards runs the lazy initialiser, which draws the whole set once; later calls
 * return the same array. Each drawing method composes its shapes, paints them onto its own canvas
 * from back to front, and turns the canvas into a picture. Later fills cover earlier ones, so the
 * order of the canvas calls is part of the design. Metal supplies the shading that the cup and
 * medal rims share.
 */
using System.Numerics;
using Ludo.Engine.Rendering;

namespace Ludo.Game.Art;

/// <summary>The prizes of the finishing order.</summary>
public static class RewardArt
{
    public const float PixelsPerUnit = 128f;

    /// <summary>
    /// Position is the contract: callers index by the order documented on Rewards, so a new entry
    /// must not shift these. The placeholder passes its own scale, 4 / 64 = 0.0625 units.
    /// </summary>
    static readonly Lazy<Picture[]> All = new(() =>
    [
        new PixelCanvas(4, 4).ToPicture("RewardNone", 64f),
        DrawTrophy(),
        DrawMedal("RewardSilver", new ColorF(0.50f, 0.53f, 0.58f), new ColorF(0.98f, 0.99f, 1f), new ColorF(0.16f, 0.36f, 0.80f)),
        DrawMedal("RewardBronze", new ColorF(0.48f, 0.25f, 0.10f), new ColorF(0.98f, 0.72f, 0.46f), new ColorF(0.78f, 0.18f, 0.20f)),
    ]);

    /// <summary>
    /// [0] a 4 x 4 transparent placeholder; [1] a gold trophy, [2] a silver medal, [3] a bronze medal,
    /// each 320 x 320 pixels: 2.5 world units. The array is shared: do not change it.
    /// </summary>
    public static Picture[] Rewards() => All.Value;

    /// <summary>Polished metal: a bright band a third of the way across, dark at both sides.</summary>
    static Shader Metal(float left, float right, ColorF dark, ColorF light) => (x, _) =>
    {
        // Clamping keeps parts beyond the span dark, such as the trophy's handles, which reach x =
        // 31.5 while the span starts at 56.
        float t = Math.Clamp((x - left) / (right - left), 0f, 1f);
        // Both branches meet at 1 where t = 0.35, so the band has no seam. For a span of 56 to 264
        // the peak is at x = 128.8; x = 160 gives t = 0.5, shine 0.77 and a smoothed blend of
        // about 0.87 towards light.
        float shine = t < 0.35f ? t / 0.35f : 1f - (t - 0.35f) / 0.65f;
        return ColorF.Lerp(dark, light, shine * shine * (3f - 2f * shine));
    };

    static Picture DrawTrophy()
    {
        const int size = 320;
        var dark = new ColorF(0.66f, 0.42f, 0.04f);
        var light = new ColorF(1f, 0.93f, 0.55f);
        var edge = new ColorF(0.45f, 0.27f, 0.02f);
        var canvas = new PixelCanvas(size, size);

        // The rectangle cuts the circle off above y = 52, leaving a bowl that ends at y = 154.
        var bowl = Shape.Circle(160f, 58f, 96f).Intersect(Shape.Rect(40f, 52f, 240f, 120f));
        var rim = Shape.RoundedRect(56f, 42f, 208f, 20f, 10f);
        var handles = Shape.Ring(new(68f, 100f), 30f, 13f).Union(Shape.Ring(new(252f, 100f), 30f, 13f));
        // Each part overlaps the next by a few pixels (the neck starts at 146, inside the bowl),
        // so the union has no gaps.
        var neck = Shape.Polygon([new(136f, 146f), new(184f, 146f), new(168f, 190f), new(152f, 190f)]);
        var knot = Shape.RoundedRect(138f, 186f, 44f, 14f, 7f);
        var foot = Shape.Polygon([new(151f, 198f), new(169f, 198f), new(192f, 236f), new(128f, 236f)]);
        var stand = Shape.RoundedRect(104f, 232f, 112f, 22f, 7f);
        var cup = bowl.Union(rim).Union(handles).Union(neck).Union(knot).Union(foot).Union(stand);
        var plinth = Shape.RoundedRect(86f, 252f, 148f, 40f, 8f);

        canvas.Shadow(cup, 0, 0, 26f, new ColorF(1f, 0.82f, 0.3f, 0.55f));
        canvas.Shadow(cup.Union(plinth), 3f, 7f, 10f, new ColorF(0, 0, 0, 0.45f));
        canvas.Fill(plinth, Gradient.Linear(new(0, 252f), new ColorF(0.36f, 0.20f, 0.12f), new(0, 292f), new ColorF(0.18f, 0.09f, 0.05f)));
        canvas.Fill(Shape.RoundedRect(124f, 262f, 72f, 20f, 4f), Metal(124f, 196f, dark, light));
        // Growing the whole union, not each part, gives one 2-pixel outline with no lines at the
        // joints. It must precede the metal fill, which covers all but that border.
        canvas.Fill(cup.Grow(2f), edge);
        canvas.Fill(cup, Metal(56f, 264f, dark, light));
        // The rim is already part of the cup; this second pass only brightens it.
        canvas.Fill(rim, Metal(56f, 264f, Palette.Lighter(dark, 0.15f), ColorF.White));

        var star = Shape.Star(new(160f, 100f), 30f, 13f);
        canvas.Fill(star.Grow(2.5f), edge, 0.8f);
        canvas.Fill(star, Gradient.Linear(new(0, 70f), ColorF.White, new(0, 128f), new ColorF(1f, 0.8f, 0.25f)));
        canvas.Fill(Shape.Segment(new(92f, 72f), new(104f, 128f), 9f), ColorF.White, 0.45f);
        Twinkle.Draw(canvas, new(50f, 40f), 16f);
        Twinkle.Draw(canvas, new(272f, 166f), 12f);
        Twinkle.Draw(canvas, new(246f, 30f), 9f);
        return canvas.ToPicture("RewardGold", PixelsPerUnit);
    }

    static Picture DrawMedal(string name, ColorF dark, ColorF light, ColorF ribbon)
    {
        const int size = 320;
        var canvas = new PixelCanvas(size, size);
        var mid = new Vector2(160f, 196f);

        // Two crossing ribbon straps from the top edge down behind the medal.
        var strapA = Shape.Polygon([new(88f, 18f), new(138f, 18f), new(186f, 160f), new(146f, 178f)]);
        // Both straps end inside the medal's disc, which is filled later and hides their cut ends.
        var strapB = Shape.Polygon([new(182f, 18f), new(232f, 18f), new(174f, 178f), new(134f, 160f)]);
        canvas.Shadow(strapA.Union(strapB), 2f, 4f, 8f, new ColorF(0, 0, 0, 0.35f));
        canvas.Fill(strapB, Gradient.Linear(new(0, 18f), Palette.Darker(ribbon, 0.15f), new(0, 178f), Palette.Darker(ribbon, 0.45f)));
        canvas.Fill(strapA, Gradient.Linear(new(0, 18f), ribbon, new(0, 178f), Palette.Darker(ribbon, 0.3f)));
        // The stripe joins the midpoints of the strap's two ends; the intersection trims its round
        // caps, which would stick out 4.5 pixels above the top edge.
        canvas.Fill(Shape.Segment(new(113f, 18f), new(166f, 169f), 9f).Intersect(strapA), ColorF.White, 0.85f);

        var disc = Shape.Circle(mid, 92f);
        canvas.Shadow(disc, 3f, 7f, 12f, new ColorF(0, 0, 0, 0.5f));
        canvas.Fill(disc.Grow(2.5f), Palette.Darker(dark, 0.4f));
        canvas.Fill(disc, Metal(mid.X - 92f, mid.X + 92f, dark, light));
        var face = Shape.Circle(mid, 72f);
        canvas.Fill(face.Grow(2f), Palette.Darker(dark, 0.2f), 0.8f);
        canvas.Fill(face, Gradient.Linear(mid - new Vector2(60f, 60f), light, mid + new Vector2(60f, 60f), dark));
        canvas.Fill(Shape.Ring(mid, 62f, 2f), light, 0.6f);

        var star = Shape.Star(mid, 44f, 19f);
        canvas.Fill(star.Offset(1.5f, 2f), Palette.Darker(dark, 0.35f), 0.5f);
        canvas.Fill(star, Gradient.Linear(mid - new Vector2(0, 44f), ColorF.White, mid + new Vector2(0, 40f), Palette.Lighter(dark, 0.3f)));
        // With y down, this runs from just above the left side to just past the top. Radius 82 is
        // midway between the face (72) and the disc's edge (92).
        canvas.Fill(Shape.Arc(mid, 82f, MathF.PI * 1.1f, MathF.PI * 0.45f, 6f), ColorF.White, 0.5f);
        return canvas.ToPicture(name, PixelsPerUnit);
    }
}
