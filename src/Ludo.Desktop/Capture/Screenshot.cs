using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageWriteSharp;

namespace Ludo.Desktop.Capture;

/// <summary>Writes the back buffer as an RGB PNG of the window's size, replacing any earlier file.</summary>
public static class Screenshot
{
    /// <returns>The picture's size in pixels.</returns>
    public static (int Width, int Height) Write(GraphicsDevice device, string path)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var pixels = new Color[w * h];
        device.GetBackBufferData(pixels);
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < pixels.Length; i++)
        {
            rgb[3 * i] = pixels[i].R;
            rgb[3 * i + 1] = pixels[i].G;
            rgb[3 * i + 2] = pixels[i].B;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var stream = File.Create(path);
        WritePng(rgb, w, h, stream);
        return (w, h);
    }

    /// <summary>The game's one PNG encoder: 8-bit RGB, rows top to bottom, no alpha channel.</summary>
    public static void WritePng(byte[] rgb, int width, int height, Stream to) =>
        new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, to);
}
