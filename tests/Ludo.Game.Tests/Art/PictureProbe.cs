using System.Numerics;
using Ludo.Engine.Rendering;

namespace Ludo.Game.Tests.Art;

/// <summary>Reads pictures back the way a player would see them: colours at points and shapes in the pixels.</summary>
static class PictureProbe
{
    public static ColorF At(Picture p, int x, int y)
    {
        int i = (y * p.Width + x) * 4;
        return ColorF.FromBytes(p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2], p.Rgba[i + 3]);
    }

    /// <summary>The colour under a world point, with the picture centred on the origin (y up).</summary>
    public static ColorF AtWorld(Picture p, Vector2 world) =>
        At(p, (int)((world.X + p.WorldWidth * 0.5f) * p.PixelsPerUnit), (int)((p.WorldHeight * 0.5f - world.Y) * p.PixelsPerUnit));

    public static float Luminance(ColorF c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    public static float Distance(ColorF a, ColorF b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>How many separate groups of at least <paramref name="minSize"/> touching pixels pass the test.</summary>
    public static int CountBlobs(Picture p, Func<ColorF, bool> test, int minSize)
    {
        var seen = new bool[p.Width * p.Height];
        var stack = new Stack<int>();
        int blobs = 0;
        for (int start = 0; start < seen.Length; start++)
        {
            if (seen[start] || !test(At(p, start % p.Width, start / p.Width))) continue;
            int size = 0;
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                size++;
                int x = i % p.Width, y = i / p.Width;
                foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                {
                    if (nx < 0 || ny < 0 || nx >= p.Width || ny >= p.Height) continue;
                    int n = ny * p.Width + nx;
                    if (seen[n] || !test(At(p, nx, ny))) continue;
                    seen[n] = true;
                    stack.Push(n);
                }
            }
            if (size >= minSize) blobs++;
        }
        return blobs;
    }

    /// <summary>The sum of alpha over all pixels: the covered area in pixels.</summary>
    public static float AlphaSum(Picture p)
    {
        float sum = 0f;
        for (int i = 3; i < p.Rgba.Length; i += 4) sum += p.Rgba[i] / 255f;
        return sum;
    }
}
