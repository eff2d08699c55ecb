/*
 * Tests PixelCanvas by measuring what it draws rather than comparing stored images. Most tests
 * draw white or simple colours on a fresh canvas, turn it into a Picture and read that back
 * through PictureProbe, where the sum of alpha stands for the covered area. The areas and mean
 * positions expected come from plain geometry, so a change in anti-aliasing, blur or clipping
 * shows as a number that has drifted. The last test instead compares two ways of drawing one
 * picture, byte for byte.
 */
using System.Numerics;
using Ludo.Engine.Rendering;
using Ludo.Game.Art;
using static Ludo.Game.Tests.Art.PictureProbe;

namespace Ludo.Game.Tests.Art;

public class PixelCanvasTests
{
    const int Size = 200;

    /// <summary>
    /// Each name must have an arm in Make that builds a shape of exactly this area. The grown
    /// square, for example, is the 60 by 60 square, four side strips of 60 by 5, and four quarter
    /// circles of radius 5 at the corners.
    /// </summary>
    public static readonly TheoryData<string, float> Areas = new()
    {
        // The anti-aliased coverage of each shape adds up to its true area, big or small.
        { "circle", MathF.PI * 70f * 70f },
        { "small circle", MathF.PI * 3f * 3f },
        { "rounded rect", 120f * 80f - (4f - MathF.PI) * 15f * 15f },
        { "clockwise triangle", 0.5f * 100f * 120f },
        { "anticlockwise triangle", 0.5f * 100f * 120f },
        { "rotated square", 90f * 90f },
        { "ring", MathF.PI * 2f * 60f * 10f },
        { "segment", 100f * 8f + MathF.PI * 4f * 4f },
        { "circle minus circle", MathF.PI * (50f * 50f - 30f * 30f) },
        { "grown square", 60f * 60f + 4f * 60f * 5f + MathF.PI * 5f * 5f },
    };

    /// <summary>
    /// Shapes stay clear of the canvas edge, since a part cut off there would be missing from the
    /// alpha sum. Both triangles have the same corners in opposite order, so the winding must not
    /// affect the cover.
    /// </summary>
    static Shape Make(string name) => name switch
    {
        "circle" => Shape.Circle(100f, 100f, 70f),
        "small circle" => Shape.Circle(50.3f, 60.7f, 3f),
        "rounded rect" => Shape.RoundedRect(40f, 60f, 120f, 80f, 15f),
        "clockwise triangle" => Shape.Polygon([new(50f, 40f), new(150f, 40f), new(90f, 160f)]),
        "anticlockwise triangle" => Shape.Polygon([new(50f, 40f), new(90f, 160f), new(150f, 40f)]),
        "rotated square" => Shape.Rect(55f, 55f, 90f, 90f).Rotate(0.5f, new Vector2(100f, 100f)),
        "ring" => Shape.Ring(new(100f, 100f), 60f, 10f),
        "segment" => Shape.Segment(new(50f, 100f), new(150f, 100f), 8f),
        "circle minus circle" => Shape.Circle(100f, 100f, 50f).Subtract(Shape.Circle(100f, 100f, 30f)),
        "grown square" => Shape.Rect(70f, 70f, 60f, 60f).Grow(5f),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void CoverageAddsUpToTheShapesArea(string name, float area)
    {
        var canvas = new PixelCanvas(Size, Size);
        canvas.Fill(Make(name), ColorF.White);
        // The tolerance is one percent plus one pixel: about 155 for the big circle of 15394, but
        // only 1.3 for the small one of 28.3.
        Assert.Equal(area, AlphaSum(canvas.ToPicture(name, 1f)), area * 0.01f + 1f);
    }

    [Fact]
    public void EdgesAreSoftAndInteriorsSolid()
    {
        var canvas = new PixelCanvas(Size, Size);
        // The right edge lies at 20 + 100.5 = 120.5, so column 120 is half covered and column 121
        // not at all.
        canvas.Fill(Shape.Rect(20f, 20f, 100.5f, 100f), ColorF.White);
        var p = canvas.ToPicture("rect", 1f);
        Assert.Equal(1f, At(p, 60, 60).A);
        Assert.Equal(0.5f, At(p, 120, 60).A, 0.01f);
        Assert.Equal(0f, At(p, 121, 60).A);
    }

    [Fact]
    public void OverCompositingKeepsStraightColourAtPartialCover()
    {
        var canvas = new PixelCanvas(4, 4);
        var everywhere = Shape.Rect(0, 0, 4, 4);
        canvas.Fill(everywhere, new ColorF(0f, 0f, 1f, 0.5f));
        canvas.Fill(everywhere, new ColorF(1f, 0f, 0f, 0.5f));
        // Alpha is 0.5 + 0.5 × 0.5 = 0.75. Red contributes 0.5 of that and blue 0.25, and dividing
        // by 0.75 gives the straight colour, 2/3 and 1/3.
        var c = canvas[1, 1];
        // Red over blue, both half transparent: alpha 0.75, and two thirds of the colour from the top layer.
        Assert.Equal(0.75f, c.A, 0.001f);
        Assert.Equal(2f / 3f, c.R, 0.001f);
        Assert.Equal(1f / 3f, c.B, 0.001f);
        var bytes = canvas.ToPicture("mix", 1f);
        // The same colour in bytes: 255 times 2/3, 1/3 and 0.75 gives 170, 85 and 191.
        Assert.Equal(ColorF.FromBytes(170, 0, 85, 191), At(bytes, 1, 1));
    }

    [Fact]
    public void ShadowsSpreadAndMoveTheShapeWithoutLosingIt()
    {
        var canvas = new PixelCanvas(Size, Size);
        // The offset (10, 5) moves the centre from (90, 95) to (100, 100), the point the weighted
        // mean below must find.
        canvas.Shadow(Shape.Circle(90f, 95f, 30f), 10f, 5f, 12f, ColorF.Black);
        var p = canvas.ToPicture("shadow", 1f);
        // Blurring spreads the alpha but must keep its sum, the disc's area of about 2827.
        Assert.Equal(MathF.PI * 30f * 30f, AlphaSum(p), 60f);
        float sx = 0f, sy = 0f, total = 0f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float a = At(p, x, y).A;
                // Weights each pixel's centre, hence the half, by its alpha; dividing by the total
                // gives the shadow's centre of mass.
                sx += a * (x + 0.5f); sy += a * (y + 0.5f); total += a;
            }
        Assert.Equal(100f, sx / total, 0.5f);
        Assert.Equal(100f, sy / total, 0.5f);
        // This pixel's centre is 36.5 from the shadow's centre, 6.5 outside the sharp disc, so any
        // alpha here comes from the blur.
        Assert.True(At(p, 100, 136).A is > 0.02f and < 0.6f, "the edge is blurred outwards");
    }

    [Fact]
    public void ClipKeepsTheInsideOnly()
    {
        var canvas = new PixelCanvas(Size, Size);
        canvas.Clear(ColorF.White);
        canvas.ClipTo(Shape.Circle(100f, 100f, 50f));
        Assert.Equal(1f, canvas[100, 100].A);
        Assert.Equal(0f, canvas[10, 10].A);
        Assert.Equal(MathF.PI * 50f * 50f, AlphaSum(canvas.ToPicture("clip", 1f)), 30f);
    }
    /// <summary>
    /// Bands drawn apart make the picture one canvas makes: shapes, gradients, shadows whose blur reaches across a
    /// band's edge, inner shadows, a map and the final clip, at a height that is no multiple of the bands.
    /// </summary>
    [Fact]
    public void APictureDrawnInBandsIsTheOneCanvasPicture()
    {
        const int w = 150, h = 413;
        // Uses whole-picture coordinates and captures nothing, so it can be run on any canvas and
        // depends only on the one it is given.
        static void Draw(PixelCanvas c)
        {
            c.Clear(new ColorF(0.2f, 0.3f, 0.4f));
            var disc = Shape.Circle(75f, 100f, 50f);
            c.Shadow(disc, 3f, 9f, 24f, new ColorF(0, 0, 0, 0.6f));
            c.Fill(disc, Gradient.Linear(new(0, 50), ColorF.White, new(0, 150), new ColorF(0.9f, 0.1f, 0.1f)));
            var box = Shape.RoundedRect(10f, 140f, 130f, 250f, 20f);
            c.Fill(box, new ColorF(0.1f, 0.8f, 0.3f), 0.7f);
            c.InnerShadow(box, 12f, new ColorF(0, 0, 0, 0.4f));
            c.Shadow(Shape.Polygon([new(20f, 300f), new(140f, 330f), new(60f, 405f)]), -4f, -30f, 30f, new ColorF(0.1f, 0, 0.3f, 0.8f));
            // Marks rows 0, 97, 194, 291 and 388 of the whole picture; a band that passed its own
            // row numbers would put the red lines elsewhere.
            c.Map((x, y, col) => y % 97 == 0 ? col with { R = 1f } : col);
            c.ClipTo(Shape.RoundedRect(0, 0, w, h, 30f));
        }
        var whole = new PixelCanvas(w, h);
        Draw(whole);

        var banded = PixelCanvas.InBands(w, h, "banded", 1f, Draw);

        // Compares the bytes with no tolerance, so even a rounding difference at a band's edge
        // fails.
        Assert.Equal(whole.ToPicture("whole", 1f).Rgba, banded.Rgba);
    }
}
