using Ludo.Engine.Input;
using Ludo.Engine.Platform;
using Ludo.Engine.Scenes;

namespace Ludo.Engine.Headless;

/// <summary>
/// Runs a device's frames on a virtual clock: time moves only when the caller steps it, so a test of
/// "0.5 s later the face shows" is exact and instant. Every test and tool drives the game through it.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultStep = 1f / 60f;

    public HeadlessHost(PlatformServices? platform = null)
    {
        Runtime = new Runtime(platform);
    }

    public Runtime Runtime { get; }
    public PlatformServices Platform => Runtime.Platform;
    public double Time => Runtime.Time;

    public void Step(float dt = DefaultStep) => Runtime.Step(dt);

    /// <summary>Steps frames until the condition holds (checked before each frame); false when the game time runs out first.</summary>
    public bool RunUntil(Func<bool> condition, double seconds, float dt = DefaultStep)
    {
        double end = Runtime.Time + seconds;
        while (!condition())
        {
            if (Runtime.Time >= end) return false;
            Runtime.Step(dt);
        }
        return true;
    }

    public void RunFor(double seconds, float dt = DefaultStep)
    {
        double end = Runtime.Time + seconds - dt / 2;
        while (Runtime.Time < end) Runtime.Step(dt);
    }

    /// <summary>Taps the centre of the object's tap area (or the object's position) and runs the frame that takes it.</summary>
    public void Tap(SceneObject target, float dt = DefaultStep)
    {
        var area = target.GetComponent<TapArea>();
        Runtime.QueueTap(area?.Centre ?? target.Position2);
        Runtime.Step(dt);
    }

    public void PressBack(float dt = DefaultStep)
    {
        Runtime.QueueBackKey();
        Runtime.Step(dt);
    }

    public void Load(string scene) => Runtime.Scenes.LoadNow(scene);
}
