using Ludo.Engine.Scenes;

namespace Ludo.Game.Shell;

/// <summary>Turns its object about the axis into the screen at <see cref="speed"/> degrees per second while it is active.</summary>
public sealed class Rotate : Component
{
    public float speed;

    protected override void OnFrame(float dt) => Owner.Rotation += dt * speed;
}
