using System.Numerics;
using System.Runtime.CompilerServices;
using Ludo.Engine.Rendering;

namespace Ludo.Game.Art;

/// <summary>Shaders that blend two colours across a canvas.</summary>
public static class Gradient
{
    public static Shader Solid(ColorF colour) => (_, _) => colour;

    /// <summary>From <paramref name="a"/> at <paramref name="from"/> to <paramref name="b"/> at <paramref name="to"/>, held flat beyond both ends.</summary>
    public static Shader Linear(Vector2 from, ColorF a, Vector2 to, ColorF b)
    {
        var axis = to - from;
        float inverseLengthSquared = 1f / MathF.Max(axis.LengthSquared(), 1e-6f);
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => ColorF.Lerp(a, b, ((x - from.X) * axis.X + (y - from.Y) * axis.Y) * inverseLengthSquared);
    }

    /// <summary><paramref name="inner"/> at the centre to <paramref name="outer"/> at the radius and beyond.</summary>
    public static Shader Radial(Vector2 centre, float radius, ColorF inner, ColorF outer)
    {
        float inverse = 1f / MathF.Max(radius, 1e-6f);
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = x - centre.X, dy = y - centre.Y;
            return ColorF.Lerp(inner, outer, MathF.Sqrt(dx * dx + dy * dy) * inverse);
        };
    }
}
