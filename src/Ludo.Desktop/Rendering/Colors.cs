using Ludo.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Ludo.Desktop.Rendering;

public static class Colors
{
    /// <summary>The engine's straight-alpha colour as the premultiplied colour the blend state expects.</summary>
    public static Color Premultiplied(ColorF c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>An opaque colour for clearing: alpha does not apply to a background.</summary>
    public static Color Opaque(ColorF c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f));
}
