using System.Collections.Concurrent;
using Ludo.Engine.Rendering;

namespace Ludo.Game.Art;

/// <summary>Rounded dark translucent panels with a light border, for panels drawn as sprites.</summary>
public static class PanelArt
{
    public const float PixelsPerUnit = 64f;

    static readonly ConcurrentDictionary<(int, int), Lazy<Picture>> Cache = new();

    /// <summary>A panel of <paramref name="width"/> x <paramref name="height"/> pixels at 64 per unit, drawn once per size.</summary>
    public static Picture Panel(int width, int height)
    {
        if (width < 8 || width > 4096) throw new ArgumentOutOfRangeException(nameof(width), width, "A panel is 8 to 4096 pixels wide.");
        if (height < 8 || height > 4096) throw new ArgumentOutOfRangeException(nameof(height), height, "A panel is 8 to 4096 pixels high.");
        return Cache.GetOrAdd((width, height), key => new Lazy<Picture>(() => Draw(key.Item1, key.Item2))).Value;
    }

    static Picture Draw(int width, int height)
    {
        var canvas = new PixelCanvas(width, height);
        float radius = MathF.Min(24f, MathF.Min(width, height) * 0.2f);
        var body = Shape.RoundedRect(1f, 1f, width - 2f, height - 2f, radius);
        canvas.Fill(body, Gradient.Linear(new(0, 0), new ColorF(0.13f, 0.16f, 0.21f, 0.90f), new(0, height), new ColorF(0.06f, 0.07f, 0.10f, 0.90f)));
        canvas.InnerShadow(body, MathF.Min(10f, radius), new ColorF(1f, 1f, 1f, 0.06f));
        canvas.Fill(body.Outline(2f), new ColorF(1f, 1f, 1f, 0.45f));
        return canvas.ToPicture($"Panel{width}x{height}", PixelsPerUnit);
    }
}
