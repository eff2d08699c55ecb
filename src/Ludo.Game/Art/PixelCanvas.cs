using System.Runtime.CompilerServices;
using Ludo.Engine.Rendering;

namespace Ludo.Game.Art;

/// <summary>
/// A float RGBA canvas in pixel coordinates, y down, pixel centres at half steps.
/// Colours are kept premultiplied so "over" compositing and blurred shadows stay correct at soft edges.
/// A canvas may hold a band of the picture's rows only: it takes every drawing in the picture's coordinates and
/// keeps what falls on its rows, so bands drawn by the same steps on several threads make the same picture.
/// </summary>
public sealed class PixelCanvas
{
    readonly float[] _px;
    readonly int _top;
    readonly int _bottom;

    public PixelCanvas(int width, int height) : this(width, height, 0, height) { }

    PixelCanvas(int width, int height, int top, int bottom)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _top = top;
        _bottom = bottom;
        _px = new float[width * (bottom - top) * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Draws a big picture in bands of rows on every core: each band runs the whole of <paramref name="draw"/> and
    /// keeps its own rows, and the bands are joined into one picture, the same as one canvas would have made.
    /// </summary>
    public static Picture InBands(int width, int height, string name, float pixelsPerUnit, Action<PixelCanvas> draw)
    {
        int bands = Math.Clamp(Environment.ProcessorCount, 1, Math.Max(1, height / (Tiles.Size * 4)));
        int rows = (height / bands + Tiles.Size - 1) / Tiles.Size * Tiles.Size; // bands start on a tile's first row
        var bytes = new byte[width * height * 4];
        Parallel.For(0, (height + rows - 1) / rows, band =>
        {
            var canvas = new PixelCanvas(width, height, band * rows, Math.Min(height, (band + 1) * rows));
            draw(canvas);
            canvas.CopyBytes(bytes);
        });
        return new Picture(name, width, height, bytes, pixelsPerUnit);
    }

    int Index(int x, int y) => ((y - _top) * Width + x) * 4;

    /// <summary>The straight-alpha colour at a pixel.</summary>
    public ColorF this[int x, int y]
    {
        get
        {
            int i = Index(x, y);
            float a = _px[i + 3];
            if (a <= 0f) return ColorF.Clear;
            return new ColorF(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
        }
    }

    public void Fill(Shape shape, ColorF colour, float opacity = 1f) => Fill(shape, null, colour, opacity);

    public void Fill(Shape shape, Shader shader, float opacity = 1f) => Fill(shape, shader, default, opacity);

    /// <summary>Paints the whole canvas.</summary>
    public void Clear(ColorF colour) => Fill(Shape.Rect(-1, -1, Width + 2, Height + 2), colour);

    /// <summary>
    /// A blurred copy of the shape's coverage painted in <paramref name="colour"/>, moved by (dx, dy):
    /// a drop shadow with an offset, a glow without one. <paramref name="softness"/> is roughly the blur's reach in pixels.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shadow(Shape shape, float dx, float dy, float softness, ColorF colour)
    {
        int radius = Math.Max(1, (int)MathF.Round(softness / 3f));
        int pad = radius * 3 + 2;
        int x0 = (int)MathF.Floor(shape.Left) - pad, y0 = (int)MathF.Floor(shape.Top) - pad;
        int w = (int)MathF.Ceiling(shape.Right) + pad - x0, h = (int)MathF.Ceiling(shape.Bottom) + pad - y0;
        if (w <= 0 || h <= 0) return;
        var mask = new float[w * h];
        var local = shape.Offset(-x0, -y0);
        var distance = local.Distance;
        var tiles = new Tiles(local, 0, 0, w, h);
        for (int y = tiles.Y0; y < tiles.Y1; y++)
            for (int x = tiles.X0; x < tiles.X1; x++)
            {
                var state = tiles.At(x, y);
                if (state != TileState.Outside)
                    mask[y * w + x] = state == TileState.Inside ? 1f : Coverage(distance(x + 0.5f, y + 0.5f));
            }

        var scratch = new float[Math.Max(w, h)];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int y = 0; y < h; y++) BoxBlur(mask, y * w, 1, w, radius, scratch);
            for (int x = 0; x < w; x++) BoxBlur(mask, x, w, h, radius, scratch);
        }

        int ox = (int)MathF.Round(dx), oy = (int)MathF.Round(dy);
        for (int y = 0; y < h; y++)
        {
            int cy = y0 + y + oy;
            if (cy < _top || cy >= _bottom) continue;
            for (int x = 0; x < w; x++)
            {
                int cx = x0 + x + ox;
                if ((uint)cx >= (uint)Width) continue;
                float a = mask[y * w + x] * colour.A;
                if (a > 0f) Blend(Index(cx, cy), colour.R, colour.G, colour.B, a);
            }
        }
    }

    /// <summary>
    /// Darkens the inside of the shape along its edge, fading out over <paramref name="width"/> pixels:
    /// a cheap inset shadow, read straight from the distance instead of a blur.
    /// </summary>
    public void InnerShadow(Shape shape, float width, ColorF colour)
    {
        var distance = shape.Distance;
        float inverse = 1f / width;
        Fill(shape.Subtract(shape.Grow(-width)), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float t = 1f - Math.Clamp(-distance(x, y) * inverse, 0f, 1f);
            return colour with { A = colour.A * t * t };
        });
    }

    /// <summary>Keeps only what lies inside the shape, fading smoothly across its edge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ClipTo(Shape shape)
    {
        var distance = shape.Distance;
        var tiles = new Tiles(Shape.Rect(0, 0, Width, Height).Subtract(shape), 0, _top, Width, _bottom);
        for (int y = tiles.Y0; y < tiles.Y1; y++)
            for (int x = tiles.X0; x < tiles.X1; x++)
            {
                var state = tiles.At(x, y);
                if (state == TileState.Outside) continue;
                float keep = state == TileState.Inside ? 0f : Coverage(distance(x + 0.5f, y + 0.5f));
                if (keep >= 1f) continue;
                int i = Index(x, y);
                _px[i] *= keep; _px[i + 1] *= keep; _px[i + 2] *= keep; _px[i + 3] *= keep;
            }
    }

    /// <summary>Changes every pixel through a function of its position and straight-alpha colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Map(Func<int, int, ColorF, ColorF> change)
    {
        for (int y = _top; y < _bottom; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = change(x, y, this[x, y]);
                int i = Index(x, y);
                _px[i] = c.R * c.A; _px[i + 1] = c.G * c.A; _px[i + 2] = c.B * c.A; _px[i + 3] = c.A;
            }
    }

    public Picture ToPicture(string name, float pixelsPerUnit)
    {
        var bytes = new byte[Width * Height * 4];
        CopyBytes(bytes);
        return new Picture(name, Width, Height, bytes, pixelsPerUnit);
    }

    /// <summary>This canvas's rows as straight-alpha bytes, into their place in a whole picture's bytes.</summary>
    void CopyBytes(byte[] bytes)
    {
        int offset = _top * Width * 4;
        for (int i = 0; i < _px.Length; i += 4)
        {
            float a = _px[i + 3];
            if (a <= 0f) continue;
            float inverse = 1f / a;
            bytes[offset + i] = ToByte(_px[i] * inverse);
            bytes[offset + i + 1] = ToByte(_px[i + 1] * inverse);
            bytes[offset + i + 2] = ToByte(_px[i + 2] * inverse);
            bytes[offset + i + 3] = ToByte(a);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Fill(Shape shape, Shader? shader, ColorF colour, float opacity)
    {
        var distance = shape.Distance;
        var tiles = new Tiles(shape, 0, _top, Width, _bottom);
        for (int y = tiles.Y0; y < tiles.Y1; y++)
        {
            float py = y + 0.5f;
            for (int x = tiles.X0; x < tiles.X1; x++)
            {
                var state = tiles.At(x, y);
                if (state == TileState.Outside)
                {
                    x |= Tiles.Size - 1; // on to the next tile (tiles start at multiples of the size)
                    continue;
                }
                float px = x + 0.5f;
                float coverage = state == TileState.Inside ? 1f : Coverage(distance(px, py));
                if (coverage <= 0f) continue;
                var c = shader == null ? colour : shader(px, py);
                float a = c.A * coverage * opacity;
                if (a > 0f) Blend(Index(x, y), c.R, c.G, c.B, a);
            }
        }
    }

    void Blend(int i, float r, float g, float b, float a)
    {
        float keep = 1f - a;
        _px[i] = r * a + _px[i] * keep;
        _px[i + 1] = g * a + _px[i + 1] * keep;
        _px[i + 2] = b * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    /// <summary>How much of a one-pixel square a shape covers, from the distance at its centre.</summary>
    static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BoxBlur(float[] data, int start, int stride, int count, int radius, float[] scratch)
    {
        float sum = 0f, scale = 1f / (radius * 2 + 1);
        for (int i = 0; i < count; i++) scratch[i] = data[start + i * stride];
        for (int i = 0; i <= Math.Min(radius, count - 1); i++) sum += scratch[i];
        for (int i = 0; i < count; i++)
        {
            data[start + i * stride] = sum * scale;
            int add = i + radius + 1, drop = i - radius;
            if (add < count) sum += scratch[add];
            if (drop >= 0) sum -= scratch[drop];
        }
    }
}
