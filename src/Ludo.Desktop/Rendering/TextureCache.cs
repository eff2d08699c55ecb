using System.Buffers;
using System.Runtime.CompilerServices;
using Ludo.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// One GPU texture per picture, made the first time it is drawn: premultiplied, with a full mip chain
/// so a large picture drawn small does not shimmer. Textures of pictures not drawn for a while are freed,
/// so a game that makes pictures on the fly does not grow without end.
/// </summary>
public sealed class TextureCache(GraphicsDevice device) : IDisposable
{
    const int UnusedFramesBeforeFree = 600;
    const int SweepEveryFrames = 300;

    readonly Dictionary<Key, Entry> _textures = [];
    readonly List<Key> _stale = [];
    long _frame;

    /// <summary>A picture by identity: at its own size with mips (no size given), or resampled to one size.</summary>
    readonly record struct Key(Picture Picture, int Width, int Height)
    {
        public bool Equals(Key other) => ReferenceEquals(Picture, other.Picture) && Width == other.Width && Height == other.Height;
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Picture), Width, Height);
    }

    sealed class Entry(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;
        public long LastUsed { get; set; }
    }

    public int Count => _textures.Count;

    /// <summary>The picture with its full mip chain, for drawing through a filtering sampler.</summary>
    public Texture2D Get(Picture picture) => Get(new Key(picture, 0, 0));

    /// <summary>
    /// The picture resampled to the size it is shown at, for drawers that sample without filtering (Myra's),
    /// where a large picture shown small would otherwise break into jagged pixels. Enlarged pictures keep their size.
    /// </summary>
    public Texture2D GetAtSize(Picture picture, int shownWidth, int shownHeight)
    {
        if (shownWidth <= 0 || shownHeight <= 0 || shownWidth >= picture.Width || shownHeight >= picture.Height) return Get(picture);
        return Get(new Key(picture, shownWidth, shownHeight));
    }

    Texture2D Get(Key key)
    {
        if (!_textures.TryGetValue(key, out var entry))
        {
            entry = new Entry(key.Width == 0 ? Create(key.Picture) : CreateAtSize(key.Picture, key.Width, key.Height));
            _textures.Add(key, entry);
        }
        entry.LastUsed = _frame;
        return entry.Texture;
    }

    Texture2D CreateAtSize(Picture picture, int width, int height)
    {
        int w = picture.Width, h = picture.Height;
        // Two pooled buffers taken in turns: a level is read from one and written to the other.
        var a = ArrayPool<byte>.Shared.Rent(w * h * 4);
        var b = ArrayPool<byte>.Shared.Rent(Math.Max(width * height, Math.Max(1, w / 2) * Math.Max(1, h / 2)) * 4);
        try
        {
            PremultipliedPixels.FromStraight(picture.Rgba, a);
            // Halve while still at least twice the target, then one bilinear step to the exact size.
            while (w >= 2 * width && h >= 2 * height)
            {
                (w, h) = PremultipliedPixels.HalfSize(a, w, h, b);
                (a, b) = (b, a);
            }
            PremultipliedPixels.Resize(a, w, h, b, width, height);
            var texture = new Texture2D(device, width, height, false, SurfaceFormat.Color) { Name = picture.Name };
            texture.SetData(b, 0, width * height * 4);
            return texture;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(a);
            ArrayPool<byte>.Shared.Return(b);
        }
    }

    Texture2D Create(Picture picture)
    {
        int w = picture.Width, h = picture.Height;
        bool mips = w > 1 || h > 1;
        var texture = new Texture2D(device, w, h, mips, SurfaceFormat.Color) { Name = picture.Name };
        var a = ArrayPool<byte>.Shared.Rent(w * h * 4);
        var b = ArrayPool<byte>.Shared.Rent(Math.Max(1, w / 2) * Math.Max(1, h / 2) * 4);
        try
        {
            PremultipliedPixels.FromStraight(picture.Rgba, a);
            texture.SetData(0, null, a, 0, w * h * 4);
            for (int i = 1; i < texture.LevelCount; i++)
            {
                (w, h) = PremultipliedPixels.HalfSize(a, w, h, b);
                texture.SetData(i, null, b, 0, w * h * 4);
                (a, b) = (b, a);
            }
            return texture;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(a);
            ArrayPool<byte>.Shared.Return(b);
        }
    }

    /// <summary>Called once per frame after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepEveryFrames != 0) return;
        foreach (var (key, entry) in _textures)
            if (_frame - entry.LastUsed > UnusedFramesBeforeFree) _stale.Add(key);
        foreach (var key in _stale)
        {
            _textures[key].Texture.Dispose();
            _textures.Remove(key);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) entry.Texture.Dispose();
        _textures.Clear();
    }
}
