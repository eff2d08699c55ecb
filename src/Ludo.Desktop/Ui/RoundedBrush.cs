/*
 * Draws a rounded box of any size by cutting a white texture into nine pieces. Draw limits the
 * radius, then runs NinePatch for the fill and again, on top, for the outline, each tinted by its
 * own colour times the caller's. The textures are only read here, and the brush does not dispose
 * them.
 */
using Myra.Graphics2D;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop.Ui;

/// <summary>A rounded box with an optional outline, drawn as a nine-patch at the radius the widget asks for.</summary>
public sealed class RoundedBrush(RoundedBoxTextures textures) : IBrush
{
    /// <summary>Premultiplied fill colour.</summary>
    public Color Fill { get; set; } = Color.White;

    /// <summary>Premultiplied outline colour; transparent for none.</summary>
    public Color Border { get; set; } = Color.Transparent;

    /// <summary>Corner radius in screen pixels.</summary>
    public int Radius { get; set; } = 8;

    public void Draw(RenderContext context, Rectangle dest, Color color)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        // Two corners must fit along the shorter side: a 100 by 20 box asking for 16 gets 10,
        // which leaves no height for the side strips.
        int r = Math.Clamp(Radius, 0, Math.Min(dest.Width, dest.Height) / 2);
        // Under premultiplied blending a colour with zero alpha can still add light, so only an
        // all-zero fill is skipped.
        if (Fill.A > 0 || Fill.PackedValue != 0) NinePatch(context, textures.Fill, dest, r, Multiply(Fill, color));
        // At radius 0 NinePatch samples only the texture's centre, which is empty in the outline,
        // so there would be nothing to draw.
        if (Border.A > 0 && r > 0) NinePatch(context, textures.Outline, dest, r, Multiply(Border, color));
    }

    static Color Multiply(Color a, Color b) => b == Color.White ? a : new Color(a.ToVector4() * b.ToVector4());

    static void NinePatch(RenderContext context, Texture2D texture, Rectangle d, int r, Color color)
    {
        const int R = RoundedBoxTextures.Radius, S = RoundedBoxTextures.Size, M = S - 2 * R;
        if (r == 0)
        {
            context.Draw(texture, d, new Rectangle(R, R, M, M), color);
            return;
        }
        // The middle takes what the corners leave: a 100 by 40 box at radius 8 scales each
        // 32-pixel corner down to 8 and has an 84 by 24 middle.
        int innerW = d.Width - 2 * r, innerH = d.Height - 2 * r;
        int x0 = d.X, x1 = d.X + r, x2 = d.Right - r;
        int y0 = d.Y, y1 = d.Y + r, y2 = d.Bottom - r;
        // Corners.
        context.Draw(texture, new Rectangle(x0, y0, r, r), new Rectangle(0, 0, R, R), color);
        context.Draw(texture, new Rectangle(x2, y0, r, r), new Rectangle(S - R, 0, R, R), color);
        context.Draw(texture, new Rectangle(x0, y2, r, r), new Rectangle(0, S - R, R, R), color);
        context.Draw(texture, new Rectangle(x2, y2, r, r), new Rectangle(S - R, S - R, R, R), color);
        // Edges and the middle, sampled from the texture's centre strip so they blend into the corners.
        if (innerW > 0)
        {
            context.Draw(texture, new Rectangle(x1, y0, innerW, r), new Rectangle(R, 0, M, R), color);
            context.Draw(texture, new Rectangle(x1, y2, innerW, r), new Rectangle(R, S - R, M, R), color);
        }
        if (innerH > 0)
        {
            context.Draw(texture, new Rectangle(x0, y1, r, innerH), new Rectangle(0, R, R, M), color);
            context.Draw(texture, new Rectangle(x2, y1, r, innerH), new Rectangle(S - R, R, R, M), color);
        }
        if (innerW > 0 && innerH > 0)
            context.Draw(texture, new Rectangle(x1, y1, innerW, innerH), new Rectangle(R, R, M, M), color);
    }
}
