using System.Numerics;
using Ludo.Engine.Scenes;

namespace Ludo.Engine.Ui;

/// <summary>
/// A widget model, centred on its object and sized in world units. The host draws widgets over the sprites,
/// in hierarchy order (children over their parents, later siblings over earlier ones) within each <see cref="Layer"/>.
/// Tests set and read the models directly.
/// </summary>
// The window fingerprints a widget by its public properties, so trimming keeps them on every widget type.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties)]
public abstract class UiElement : Component
{
    public Vector2 Size { get; set; } = new(4, 1);

    /// <summary>Coarse order among widgets: a higher layer is drawn over and takes taps before a lower one.</summary>
    public int Layer { get; set; }

    /// <summary>Whether a tap on it stops here instead of reaching what lies below.</summary>
    public virtual bool TakesTaps => false;

    public bool Contains(Vector2 world)
    {
        var scale = Owner.WorldScale;
        var half = new Vector2(Math.Abs(Size.X * scale.X), Math.Abs(Size.Y * scale.Y)) * 0.5f;
        var centre = Owner.Position2;
        return Math.Abs(world.X - centre.X) <= half.X && Math.Abs(world.Y - centre.Y) <= half.Y;
    }

    internal virtual void Tap() { }

    /// <summary>Whether the keyboard can rest on it (Tab reaches it): a live widget that can be pressed or typed in.</summary>
    public virtual bool Focusable => false;

    /// <summary>Enter or Space on it while it has the keyboard: what a tap does, unless the widget says otherwise.</summary>
    internal virtual void Press() => Tap();
}

public enum TextAlign { Left, Center, Right }
