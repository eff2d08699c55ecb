using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop.Rendering;

/// <summary>Everything one sprite puts on the screen this frame, in back-buffer pixels; equal states draw equal pixels.</summary>
public readonly record struct SpriteState(Texture2D Texture, Vector2 Centre, Vector2 Scale, float Rotation, Color Tint, SpriteEffects Effects)
{
    public bool Equals(SpriteState other) =>
        ReferenceEquals(Texture, other.Texture) && Centre == other.Centre && Scale == other.Scale
        && Rotation == other.Rotation && Tint == other.Tint && Effects == other.Effects;

    public override int GetHashCode() => HashCode.Combine(Texture, Centre, Scale, Rotation, Tint, Effects);

    public void Draw(SpriteBatch batch, Vector2 offset) =>
        batch.Draw(Texture, Centre + offset, null, Tint, Rotation, new Vector2(Texture.Width / 2f, Texture.Height / 2f), Scale, Effects, 0f);
}
