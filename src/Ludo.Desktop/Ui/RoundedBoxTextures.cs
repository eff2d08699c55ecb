using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop.Ui;

/// <summary>
/// Two small premultiplied white textures that a rounded box is cut from, nine-patch style: a filled
/// rounded square and its outline. The corners are drawn at any radius by scaling, so one pair serves every box.
/// </summary>
public sealed class RoundedBoxTextures : IDisposable
{
    /// <summary>Corner radius in texture pixels.</summary>
    public const int Radius = 32;

    /// <summary>Outline width in texture pixels: a corner drawn at radius r has a border of r * Stroke / Radius.</summary>
    public const int Stroke = 5;

    /// <summary>The texture is two corners plus a two-pixel middle that stretches along the edges.</summary>
    public const int Size = 2 * Radius + 2;

    public RoundedBoxTextures(GraphicsDevice device)
    {
        Fill = Make(device, outline: false);
        Outline = Make(device, outline: true);
        White = new Texture2D(device, 1, 1);
        White.SetData([Color.White]);
        Arrow = MakeArrow(device);
    }

    public Texture2D Fill { get; }
    public Texture2D Outline { get; }
    public Texture2D White { get; }

    /// <summary>A downward triangle, for a drop-down's box.</summary>
    public Texture2D Arrow { get; }

    static Texture2D MakeArrow(GraphicsDevice device)
    {
        const int W = 32, H = 20;
        var pixels = new Color[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int inside = 0;
                for (int s = 0; s < 16; s++)
                {
                    float px = x + (s % 4 + 0.5f) / 4f, py = y + (s / 4 + 0.5f) / 4f;
                    // Apex at the bottom centre: the half-width shrinks linearly from the top edge down.
                    if (MathF.Abs(px - W / 2f) <= (W / 2f) * (1 - py / H)) inside++;
                }
                byte a = (byte)(inside * 255 / 16);
                pixels[y * W + x] = new Color(a, a, a, a);
            }
        var texture = new Texture2D(device, W, H);
        texture.SetData(pixels);
        return texture;
    }

    static Texture2D Make(GraphicsDevice device, bool outline)
    {
        var pixels = new Color[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float cover = Coverage(x, y, Radius);
                if (outline) cover -= Coverage(x, y, Radius - Stroke, Stroke);
                byte a = (byte)MathF.Round(Math.Clamp(cover, 0f, 1f) * 255);
                pixels[y * Size + x] = new Color(a, a, a, a);
            }
        var texture = new Texture2D(device, Size, Size);
        texture.SetData(pixels);
        return texture;
    }

    /// <summary>How much of pixel (x, y) lies inside a rounded square of the given radius inset by the given margin; 4x4 samples.</summary>
    static float Coverage(int x, int y, int radius, int inset = 0)
    {
        int inside = 0;
        for (int sy = 0; sy < 4; sy++)
            for (int sx = 0; sx < 4; sx++)
            {
                float px = x + (sx + 0.5f) / 4f, py = y + (sy + 0.5f) / 4f;
                // Distance outside the box's inner (straight-edged) core, measured per axis.
                float dx = Math.Max(Math.Max(Radius - px, px - (Size - Radius)), 0);
                float dy = Math.Max(Math.Max(Radius - py, py - (Size - Radius)), 0);
                bool inBox = px >= inset && px <= Size - inset && py >= inset && py <= Size - inset;
                if (inBox && dx * dx + dy * dy <= radius * radius) inside++;
            }
        return inside / 16f;
    }

    public void Dispose()
    {
        Fill.Dispose();
        Outline.Dispose();
        White.Dispose();
        Arrow.Dispose();
    }
}
