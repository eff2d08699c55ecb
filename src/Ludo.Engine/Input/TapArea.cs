using System.Numerics;
using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;

namespace Ludo.Engine.Input;

/// <summary>
/// A rectangular area that takes taps for its object, centred on the object and scaled with it.
/// A tap reaches the topmost enabled area under the pointer: the one whose object's sprite is drawn last.
/// A disabled area (or one on a hidden object) ignores taps.
/// </summary>
public sealed class TapArea : Component
{
    /// <summary>Width and height in world units at scale 1.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    public bool Contains(Vector2 world)
    {
        var scale = Owner.WorldScale;
        var half = new Vector2(Math.Abs(Size.X * scale.X), Math.Abs(Size.Y * scale.Y)) * 0.5f;
        var centre = Owner.Position2 + Offset * scale;
        return Math.Abs(world.X - centre.X) <= half.X && Math.Abs(world.Y - centre.Y) <= half.Y;
    }

    public Vector2 Centre => Owner.Position2 + Offset * Owner.WorldScale;

    internal (int Layer, int Order, long Id) DrawKey
    {
        get
        {
            var sprite = Owner.GetComponent<SpriteRenderer>();
            return sprite == null ? (int.MinValue, 0, Owner.Id) : sprite.SortKey;
        }
    }
}
