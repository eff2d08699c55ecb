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

    readonly Dictionary<Picture, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<Picture> _stale = [];
    long _frame;

    sealed class Entry(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;
        public long LastUsed { get; set; }
    }

    public int Count => _textures.Count;

    public Texture2D Get(Picture picture)
    {
        if (!_textures.TryGetValue(picture, out var entry))
        {
            entry = new Entry(Create(picture));
            _textures.Add(picture, entry);
        }
        entry.LastUsed = _frame;
        return entry.Texture;
    }

    Texture2D Create(Picture picture)
    {
        int w = picture.Width, h = picture.Height;
        bool mips = w > 1 || h > 1;
        var texture = new Texture2D(device, w, h, mips, SurfaceFormat.Color) { Name = picture.Name };
        var level = PremultipliedPixels.FromStraight(picture.Rgba);
        texture.SetData(0, null, level, 0, level.Length);
        for (int i = 1; i < texture.LevelCount; i++)
        {
            level = PremultipliedPixels.HalfSize(level, w, h, out w, out h);
            texture.SetData(i, null, level, 0, level.Length);
        }
        return texture;
    }

    /// <summary>Called once per frame after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepEveryFrames != 0) return;
        foreach (var (picture, entry) in _textures)
            if (_frame - entry.LastUsed > UnusedFramesBeforeFree) _stale.Add(picture);
        foreach (var picture in _stale)
        {
            _textures[picture].Texture.Dispose();
            _textures.Remove(picture);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) entry.Texture.Dispose();
        _textures.Clear();
    }
}
