using Ludo.Engine.Scenes;

namespace Ludo.Engine.Rendering;

/// <summary>
/// Draws a picture centred on its object, tinted by <see cref="Color"/>, at the object's world scale and rotation.
/// Sprites are drawn in (layer, order) order, later-created objects last among equals; a disabled renderer is not drawn.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Picture? Picture { get; set; }
    public ColorF Color { get; set; } = ColorF.White;

    /// <summary>Coarse draw order: board, marks, pieces, dice, effects.</summary>
    public int Layer { get; set; }

    /// <summary>Draw order within the layer.</summary>
    public int Order { get; set; }

    /// <summary>World size at scale 1; the picture's own world size when not set.</summary>
    public System.Numerics.Vector2? Size { get; set; }

    public System.Numerics.Vector2 WorldSize
    {
        get
        {
            var size = Size ?? (Picture == null ? System.Numerics.Vector2.Zero : new(Picture.WorldWidth, Picture.WorldHeight));
            return size * Owner.WorldScale;
        }
    }

    internal (int Layer, int Order, long Id) SortKey => (Layer, Order, Owner.Id);
}
