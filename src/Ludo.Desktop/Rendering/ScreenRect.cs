/*
 * Rounds a camera's edges to whole pixels; an area wholly off screen gets zero width or height.
 */
using Ludo.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Ludo.Desktop.Rendering;

public static class ScreenRect
{
    /// <summary>The camera's drawing area in whole pixels, kept inside the back buffer.</summary>
    public static Rectangle Of(Camera camera, int screenWidth, int screenHeight)
    {
        var r = camera.PixelRect(screenWidth, screenHeight);
        int left = Math.Clamp((int)MathF.Round(r.X), 0, screenWidth);
        int top = Math.Clamp((int)MathF.Round(r.Y), 0, screenHeight);
        // The far edge is rounded, not the width: X 10.4 and width 20.4 give 10 to 31.
        int right = Math.Clamp((int)MathF.Round(r.X + r.Width), left, screenWidth);
        int bottom = Math.Clamp((int)MathF.Round(r.Y + r.Height), top, screenHeight);
        return new Rectangle(left, top, right - left, bottom - top);
    }
}
