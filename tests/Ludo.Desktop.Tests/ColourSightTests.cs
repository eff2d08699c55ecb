/*
 * Measures the four colours' pieces in a screenshot of the running game and compares them two by
 * two. Shoot runs the program with a given palette and hands each piece's position to Read, which
 * reduces it to an average body colour and a grid of its light shape. Pairs then feeds both tests:
 * one accepts a difference in shape or colour and afterwards demands the shape alone, the other
 * demands the colour-blind palette's colours alone. The distances are taken after each colour has
 * passed through a simulated kind of sight.
 */
using Xunit.Abstractions;
using System.Numerics;
using Ludo.Desktop.Tests.Support;
using Ludo.Game.Match;
using static Ludo.Desktop.Tests.Support.ColourVision;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The four colours' pieces as the window draws them, seen with each kind of colour blindness and in grey: every
/// two must differ by their shape, and with the colour-blind palette by their colour too.
/// </summary>
public sealed class ColourSightTests(ITestOutputHelper output) : IDisposable
{
    static readonly PlayerPiecesName[] Colours = [PlayerPiecesName.Red, PlayerPiecesName.Green, PlayerPiecesName.Yellow, PlayerPiecesName.Blue];

    // The piece is 0.78 world units across: its coloured body runs out to 0.28 from the centre, its shape to about 0.2.
    const float ShapeReach = 0.2f, BodyInner = 0.215f, BodyOuter = 0.265f;

    readonly DesktopProgram _program = new();

    /// <summary>
    /// Body is the mean colour of a ring around the shape; Mark holds the shape's cells row by row,
    /// true where light.
    /// </summary>
    sealed record Piece(PlayerPiecesName Colour, Linear Body, bool[] Mark);

    Piece[] Shoot(string palette)
    {
        Display.Require();
        var shot = Path.Combine(_program.Home, $"pieces-{palette}.png");
        // The seed and the fixed time step keep the scene repeatable, so the palette is what
        // differs between shots. OpenAL's null driver lets the run do without a sound device.
        var result = _program.Run(["--scene", "Ludo 1", "--players", "Red:Ann,Green:Bo,Yellow:Cy,Blue:Di", "--seed", "3", "--fixed-dt",
            "--frames", "40", "--screenshot", shot, "--palette", palette, "--Window:Width=1920", "--Window:Height=1080"],
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null" });
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var png = Png.Read(shot);
        // The last of each yard's four pieces: no arrow, glow or die near it.
        return Colours.Select(c => Read(png, c, BoardLayout.StartSpotsWorld(c)[3])).ToArray();
    }

    static Piece Read(Png png, PlayerPiecesName colour, Vector2 centre)
    {
        // The picture's height spans 17 world units: at 1080 pixels that is about 63.5 pixels a
        // unit, so the ring's outer radius of 0.265 reaches 17 pixels after rounding up.
        float ppu = png.Height / 17f;
        var (cx, cy) = Screen.ToPixel(centre, png);
        double r = 0, g = 0, b = 0;
        int n = 0;
        int reach = (int)MathF.Ceiling(BodyOuter * ppu);
        for (int dy = -reach; dy <= reach; dy++)
            for (int dx = -reach; dx <= reach; dx++)
            {
                float d = MathF.Sqrt(dx * dx + dy * dy) / ppu;
                // The ring from 0.215 to 0.265 stays outside the shape (0.2) and inside the body's
                // edge (0.28), so blended edge pixels do not tint the average.
                if (d < BodyInner || d > BodyOuter) continue;
                var c = Linear.FromBytes(png.Pixel(cx + dx, cy + dy));
                (r, g, b, n) = (r + c.R, g + c.G, b + c.B, n + 1);
            }
        // The shape as a grid of light and not, over the square it stays inside.
        const int cells = 13;
        var mark = new bool[cells * cells];
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                // Maps cells 0, 6 and 12 to -0.2, 0 and 0.2 units from the centre. Every piece is
                // sampled with the same offsets, so equal indexes can be compared.
                float wx = (i / (cells - 1f) * 2 - 1) * ShapeReach, wy = (j / (cells - 1f) * 2 - 1) * ShapeReach;
                var p = png.Pixel(cx + (int)MathF.Round(wx * ppu), cy + (int)MathF.Round(wy * ppu));
                // The darkest channel decides, so only near-white counts as light: a pure yellow
                // (255, 255, 0) has a minimum of 0 and stays unmarked.
                mark[j * cells + i] = Math.Min(p.R, Math.Min(p.G, p.B)) > 215;
            }
        return new Piece(colour, new Linear(r / n, g / n, b / n), mark);
    }

    /// <summary>The share of the two shapes' cells that only one of them covers.</summary>
    static double ShapeDifference(bool[] a, bool[] b)
    {
        // Shapes of 10 and 8 cells with 6 in common cover 12 together, 6 of them singly, which
        // gives 0.5. Two empty grids give 0, so shapes that were not found count as alike and fail
        // the limit.
        int either = 0, one = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] || b[i]) either++;
            if (a[i] != b[i]) one++;
        }
        return either == 0 ? 0 : (double)one / either;
    }

    /// <summary>
    /// Skipping past the current index gives each pair once and never a piece with itself: six
    /// pairs for four pieces.
    /// </summary>
    static IEnumerable<(Piece A, Piece B)> Pairs(Piece[] pieces) =>
        pieces.SelectMany((a, i) => pieces.Skip(i + 1).Select(b => (a, b)));

    [Theory]
    [InlineData("standard")]
    [InlineData("colour-blind")]
    public void Every_two_colours_pieces_differ_by_shape_or_by_a_colour_every_kind_of_sight_tells_apart(string palette)
    {
        var pieces = Shoot(palette);
        var problems = new List<string>();
        foreach (var (a, b) in Pairs(pieces))
        {
            double shape = ShapeDifference(a.Mark, b.Mark);
            foreach (var sight in Enum.GetValues<Sight>())
            {
                double de = DeltaE(Seen(a.Body, sight), Seen(b.Body, sight));
                // A pair is a problem only when both measures fall short; a shape difference of
                // 0.35 excuses any closeness of colour.
                if (shape < 0.35 && de < 40) problems.Add($"{a.Colour}/{b.Colour} under {sight}: shapes {shape:P0} apart, ΔE {de:F0}");
            }
            if (shape < 0.35 && Math.Abs(Grey(a.Body) - Grey(b.Body)) < 10) problems.Add($"{a.Colour}/{b.Colour} in grey: shapes {shape:P0} apart");
        }
        Assert.True(problems.Count == 0, string.Join("; ", problems));
        // The shapes alone tell every two apart, whatever the palette.
        Assert.All(Pairs(pieces), p => Assert.True(ShapeDifference(p.A.Mark, p.B.Mark) >= 0.35, $"{p.A.Colour} and {p.B.Colour} have one shape"));
    }

    [Fact]
    public void The_colour_blind_palette_keeps_every_two_colours_forty_apart_and_apart_in_grey()
    {
        var pieces = Shoot("colour-blind");
        var figures = new List<string>();
        foreach (var (a, b) in Pairs(pieces))
        {
            // These three sights must reach 40; the loop further down covers every Sight value but
            // only reports.
            foreach (var sight in new[] { Sight.Protanopia, Sight.Deuteranopia, Sight.Tritanopia })
            {
                double de = DeltaE(Seen(a.Body, sight), Seen(b.Body, sight));
                if (de < 40) figures.Add($"{a.Colour}/{b.Colour} under {sight}: ΔE {de:F0}");
            }
            double grey = Math.Abs(Grey(a.Body) - Grey(b.Body));
            if (grey < 10) figures.Add($"{a.Colour}/{b.Colour} in grey: {grey:F0} apart");
        }
        // Written before the assertion, so the closest distances appear in the output of a failing
        // run too.
        foreach (var sight in Enum.GetValues<Sight>())
            output.WriteLine($"{sight}: closest pair ΔE {Pairs(pieces).Min(p => DeltaE(Seen(p.A.Body, sight), Seen(p.B.Body, sight))):F0}");
        output.WriteLine($"grey: closest pair {Pairs(pieces).Min(p => Math.Abs(Grey(p.A.Body) - Grey(p.B.Body))):F0} apart in lightness");
        Assert.True(figures.Count == 0, string.Join("; ", figures) + " (bodies " + string.Join(", ", pieces.Select(p => $"{p.Colour} {Lab(p.Body)}")) + ")");
    }

    public void Dispose() => _program.Dispose();
}
