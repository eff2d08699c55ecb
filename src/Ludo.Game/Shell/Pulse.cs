using System.Numerics;
using Ludo.Engine.Scenes;

namespace Ludo.Game.Shell;

/// <summary>Swells and shrinks its object by <see cref="amount"/> of its size, <see cref="rate"/> times a second, while it is active.</summary>
public sealed class Pulse : Component
{
    public float amount = 0.1f;
    public float rate = 1.5f;
    float _time;

    protected override void OnEnabled() => _time = 0;

    protected override void OnFrame(float dt)
    {
        _time += dt;
        float s = 1f + amount * MathF.Sin(_time * rate * MathF.Tau);
        Owner.Scale = new Vector2(s, s);
    }

    protected override void OnDisabled() => Owner.Scale = Vector2.One;
}
