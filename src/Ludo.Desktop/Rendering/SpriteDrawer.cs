using Ludo.Engine;
using Ludo.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Draws the black bars beside the camera's area, then the scene's sprites clipped to that area: the settled
/// bottom of the stack as one copy from <see cref="StaticLayerCache"/>, the rest in one batch.
/// </summary>
public sealed class SpriteDrawer(GraphicsDevice device, TextureCache textures, Texture2D white) : IDisposable
{
    readonly SpriteBatch _batch = new(device);
    readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly List<SpriteState> _states = [];
    readonly StaticLayerCache _cache = new(device);

    /// <summary>
    /// Reads this frame's sprites and brings the settled texture up to date. It may draw into a texture of its
    /// own, so it comes before anything is drawn on the back buffer.
    /// </summary>
    public void Prepare(Runtime runtime, Camera camera, Rectangle area, int screenWidth, int screenHeight)
    {
        _states.Clear();
        if (area.Width == 0 || area.Height == 0) return;
        float ppu = camera.PixelsPerUnit(screenWidth, screenHeight);
        foreach (var sprite in runtime.SpritesInDrawOrder())
        {
            var picture = sprite.Picture;
            if (picture == null) continue;
            var size = sprite.WorldSize * ppu;
            if (size.X == 0 || size.Y == 0 || !float.IsFinite(size.X) || !float.IsFinite(size.Y)) continue;
            var tint = Colors.Premultiplied(sprite.Color);
            if (tint.PackedValue == 0) continue;

            var texture = textures.Get(picture);
            var owner = sprite.Owner;
            var centre = camera.WorldToScreen(owner.Position2, screenWidth, screenHeight);
            // A negative size mirrors the picture; SpriteBatch takes mirroring as effects, not as a negative scale.
            var effects = SpriteEffects.None;
            if (size.X < 0) effects |= SpriteEffects.FlipHorizontally;
            if (size.Y < 0) effects |= SpriteEffects.FlipVertically;
            var scale = new XnaVector2(MathF.Abs(size.X) / texture.Width, MathF.Abs(size.Y) / texture.Height);
            // The world turns counter-clockwise with y up; the screen's y runs down, so the angle flips.
            float rotation = -MathHelper.ToRadians(owner.WorldRotation);
            _states.Add(new SpriteState(texture, new XnaVector2(centre.X, centre.Y), scale, rotation, tint, effects));
        }
        _cache.Update(_states, area, Colors.Opaque(camera.Background));
    }

    /// <summary>Draws what <see cref="Prepare"/> read, over a back buffer already cleared to the camera's background.</summary>
    public void Draw(Rectangle area, int screenWidth, int screenHeight)
    {
        var screen = new Rectangle(0, 0, screenWidth, screenHeight);
        if (area != screen) DrawBars(area, screen);
        if (area.Width == 0 || area.Height == 0 || _states.Count == 0) return;

        int first = 0;
        if (_cache.Texture is { } settled)
        {
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            _batch.Draw(settled, area, Color.White);
            _batch.End();
            first = _cache.Count;
        }
        if (first >= _states.Count) return;

        device.ScissorRectangle = area;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissor);
        for (int i = first; i < _states.Count; i++) _states[i].Draw(_batch, XnaVector2.Zero);
        _batch.End();
    }

    void DrawBars(Rectangle area, Rectangle screen)
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        if (area.Width == 0 || area.Height == 0)
        {
            _batch.Draw(white, screen, Color.Black);
        }
        else
        {
            if (area.Left > 0) _batch.Draw(white, new Rectangle(0, 0, area.Left, screen.Height), Color.Black);
            if (area.Right < screen.Width) _batch.Draw(white, new Rectangle(area.Right, 0, screen.Width - area.Right, screen.Height), Color.Black);
            if (area.Top > 0) _batch.Draw(white, new Rectangle(area.Left, 0, area.Width, area.Top), Color.Black);
            if (area.Bottom < screen.Height) _batch.Draw(white, new Rectangle(area.Left, area.Bottom, area.Width, screen.Height - area.Bottom), Color.Black);
        }
        _batch.End();
    }

    public void Dispose()
    {
        _batch.Dispose();
        _scissor.Dispose();
        _cache.Dispose();
    }
}
