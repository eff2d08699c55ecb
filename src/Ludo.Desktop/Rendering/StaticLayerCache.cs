using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Keeps the bottom of the sprite stack that has stopped changing (the table, the board) composed in a texture
/// of the camera's area, so a frame copies it once instead of blending every big picture again. On software GL
/// filling pixels is most of a frame's cost. Sprites count as settled after the same states for a run of frames;
/// the texture is remade when one of them changes, when more of them settle, or when the area changes.
/// </summary>
public sealed class StaticLayerCache(GraphicsDevice device) : IDisposable
{
    /// <summary>Frames a prefix must stay the same before it is worth composing.</summary>
    public const int SettleFrames = 10;

    readonly SpriteBatch _batch = new(device);
    readonly List<SpriteState> _composed = [];
    readonly List<SpriteState> _previous = [];
    readonly int[] _recentStable = new int[SettleFrames];
    int _frame;
    RenderTarget2D? _target;
    Rectangle _area;
    Color _background;

    /// <summary>How many sprites at the bottom of this frame's list the texture already holds.</summary>
    public int Count { get; private set; }

    public Texture2D? Texture => Count > 0 ? _target : null;

    /// <summary>Decides what the texture holds for this frame's states and remakes it when needed; call before drawing the back buffer.</summary>
    public void Update(List<SpriteState> states, Rectangle area, Color background)
    {
        int stable = CommonPrefix(states, _previous, states.Count);
        _previous.Clear();
        _previous.AddRange(states);
        _recentStable[_frame++ % SettleFrames] = stable;
        int settled = _frame >= SettleFrames ? _recentStable.Min() : 0;

        bool valid = Count > 0 && area == _area && background == _background && Count <= states.Count
            && CommonPrefix(states, _composed, Count) == Count;
        if (!valid) Count = 0;
        // Composing fills the whole area once more and stalls the frame until it is done, so it is done only
        // when it saves much more: a first texture when the settled sprites cover the area over, a larger one
        // when the newly settled sprites are big. Small sprites (pieces) settling and moving never recompose.
        if (settled > Count && area.Width > 0 && area.Height > 0)
        {
            float areaPixels = (float)area.Width * area.Height;
            float needed = Count == 0 ? FirstCover * areaPixels : GrowthCover * areaPixels;
            if (CoveredPixels(states, Count, settled) >= needed) Compose(states, settled, area, background);
        }
    }

    /// <summary>Share of the area the settled sprites must cover (overlaps counted twice) for a first texture to pay.</summary>
    const float FirstCover = 1.25f;

    /// <summary>Share of the area newly settled sprites must cover for a larger texture to pay.</summary>
    const float GrowthCover = 0.5f;

    static float CoveredPixels(List<SpriteState> states, int from, int to)
    {
        float sum = 0;
        for (int i = from; i < to; i++)
        {
            var s = states[i];
            sum += s.Texture.Width * s.Scale.X * s.Texture.Height * s.Scale.Y;
        }
        return sum;
    }

    void Compose(List<SpriteState> states, int count, Rectangle area, Color background)
    {
        if (_target == null || _target.Width != area.Width || _target.Height != area.Height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(device, area.Width, area.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        device.SetRenderTarget(_target);
        device.Clear(background);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var offset = new Vector2(-area.X, -area.Y);
        for (int i = 0; i < count; i++) states[i].Draw(_batch, offset);
        _batch.End();
        device.SetRenderTarget(null);

        _composed.Clear();
        for (int i = 0; i < count; i++) _composed.Add(states[i]);
        Count = count;
        _area = area;
        _background = background;
    }

    static int CommonPrefix(List<SpriteState> a, List<SpriteState> b, int limit)
    {
        int n = Math.Min(limit, Math.Min(a.Count, b.Count));
        for (int i = 0; i < n; i++)
            if (!a[i].Equals(b[i])) return i;
        return n;
    }

    public void Dispose()
    {
        _batch.Dispose();
        _target?.Dispose();
    }
}
