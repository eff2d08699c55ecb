using System.Numerics;

namespace Ludo.Desktop.Tests.Support;

/// <summary>Where world points fall in the window's picture: 16:9, the camera showing 17 units from top to bottom.</summary>
public static class Screen
{
    public static (int X, int Y) ToPixel(Vector2 world, Png png)
    {
        float ppu = png.Height / 17f;
        return ((int)MathF.Round(png.Width / 2f + world.X * ppu), (int)MathF.Round(png.Height / 2f - world.Y * ppu));
    }

    public static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
}
