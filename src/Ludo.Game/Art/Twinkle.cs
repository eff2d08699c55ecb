using System.Numerics;
using Ludo.Engine.Rendering;

namespace Ludo.Game.Art;

/// <summary>A four-pointed white twinkle with a soft golden halo, the sparkle of rewards and effects.</summary>
static class Twinkle
{
    public static void Draw(PixelCanvas canvas, Vector2 at, float radius, float rotation = 0f, float opacity = 1f)
    {
        var twinkle = Shape.Star(at, radius, radius * 0.22f, 4, rotation);
        canvas.Shadow(twinkle, 0, 0, MathF.Max(radius * 0.6f, 2f), new ColorF(1f, 0.88f, 0.45f, 0.8f * opacity));
        canvas.Fill(twinkle, ColorF.White, opacity);
    }
}
