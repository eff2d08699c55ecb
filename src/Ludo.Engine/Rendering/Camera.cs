using System.Numerics;
using Ludo.Engine.Scenes;

namespace Ludo.Engine.Rendering;

/// <summary>
/// An orthographic camera centred on its object. <see cref="Rect"/> is its drawing area in screen fractions
/// (x and y of the lower-left corner, width, height); outside it the host draws bars.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view in world units.</summary>
    public float HalfHeight { get; set; } = 8.5f;

    public RectF Rect { get; set; } = new(0, 0, 1, 1);

    public ColorF Background { get; set; } = ColorF.Black;

    /// <summary>The drawing area in pixels, top-left origin (screens count rows from the top).</summary>
    public RectF PixelRect(int screenWidth, int screenHeight) => new(
        Rect.X * screenWidth,
        (1 - Rect.Y - Rect.Height) * screenHeight,
        Rect.Width * screenWidth,
        Rect.Height * screenHeight);

    public float PixelsPerUnit(int screenWidth, int screenHeight) => PixelRect(screenWidth, screenHeight).Height / (2 * HalfHeight);

    public Vector2 WorldToScreen(Vector2 world, int screenWidth, int screenHeight)
    {
        var px = PixelRect(screenWidth, screenHeight);
        float s = px.Height / (2 * HalfHeight);
        var centre = Owner.Position2;
        return new Vector2(px.X + px.Width / 2 + (world.X - centre.X) * s, px.Y + px.Height / 2 - (world.Y - centre.Y) * s);
    }

    public Vector2 ScreenToWorld(Vector2 screen, int screenWidth, int screenHeight)
    {
        var px = PixelRect(screenWidth, screenHeight);
        float s = px.Height / (2 * HalfHeight);
        var centre = Owner.Position2;
        return new Vector2(centre.X + (screen.X - px.X - px.Width / 2) / s, centre.Y - (screen.Y - px.Y - px.Height / 2) / s);
    }

    public bool ScreenPointInside(Vector2 screen, int screenWidth, int screenHeight)
    {
        var px = PixelRect(screenWidth, screenHeight);
        return screen.X >= px.X && screen.X < px.X + px.Width && screen.Y >= px.Y && screen.Y < px.Y + px.Height;
    }
}
