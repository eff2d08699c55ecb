namespace Ludo.Engine.Rendering;

/// <summary>
/// A picture made in code: RGBA bytes, straight (not premultiplied) alpha, row-major with the top row first.
/// Its size in the world is Width / PixelsPerUnit by Height / PixelsPerUnit, centred on its object.
/// </summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, byte[] rgba, float pixelsPerUnit)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("RGBA buffer does not match the size.", nameof(rgba));
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public float PixelsPerUnit { get; }

    public float WorldWidth => Width / PixelsPerUnit;
    public float WorldHeight => Height / PixelsPerUnit;
}
