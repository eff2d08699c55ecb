using Ludo.Engine.Scenes;

namespace Ludo.Game.Shell;

/// <summary>Moves its object gently up and down around where it was laid out, so an arrow draws the eye.</summary>
public sealed class Bob : Component
{
    public float amplitude = 0.18f;
    public float frequency = 1.6f;
    float _phase;
    float _offset;

    protected override void OnFrame(float dt)
    {
        _phase += dt * frequency * 2 * MathF.PI;
        if (_phase > 2 * MathF.PI) _phase -= 2 * MathF.PI;
        float offset = MathF.Sin(_phase) * amplitude;
        var p = Owner.Position;
        Owner.Position = p with { Y = p.Y - _offset + offset };
        _offset = offset;
    }
}
