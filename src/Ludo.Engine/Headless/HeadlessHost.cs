using Ludo.Engine.Input;
using Ludo.Engine.Platform;
using Ludo.Engine.Scenes;

namespace Ludo.Engine.Headless;

/// <summary>
/// Runs a device's frames on a virtual clock: time moves only when the caller steps it, so a test of
/// "0.5 s later the face shows" is exact and instant. Every test and tool drives the game through it.
/// </summary>
/// <remarks>
/// The runtime catches every failure inside a component's callback or sequence, logs it and goes on, as a
/// player's device must. A test must not go on: the host collects those failures in <see cref="Errors"/>, and
/// the call into the host that ran one (a step, a tap, a load) throws a <see cref="ComponentErrorException"/>
/// at its end, unless <see cref="AllowErrors"/> says the failures are expected.
/// </remarks>
public sealed class HeadlessHost
{
    public const float DefaultStep = 1f / 60f;

    readonly List<Exception> _errors = [];
    int _count;
    int _thrown;

    public HeadlessHost(PlatformServices? platform = null)
    {
        Runtime = new Runtime(platform);
        Runtime.Error += Collect;
    }

    public Runtime Runtime { get; }
    public PlatformServices Platform => Runtime.Platform;
    public double Time => Runtime.Time;

    /// <summary>
    /// Failures are expected here: a test that provokes them on purpose, or a tool that counts them, reads
    /// <see cref="Errors"/> and the host's calls do not throw.
    /// </summary>
    public bool AllowErrors { get; set; }

    /// <summary>Every failure the runtime caught on this device, oldest first.</summary>
    public IReadOnlyList<Exception> Errors
    {
        get
        {
            lock (_errors) return _errors.ToArray();
        }
    }

    void Collect(Exception error)
    {
        lock (_errors)
        {
            _errors.Add(error);
            _count = _errors.Count;
        }
    }

    /// <summary>Throws for the failures caught since the last check, unless they are allowed.</summary>
    public void ThrowIfFailed()
    {
        // Checked after every frame: the usual answer, nothing new, takes no lock.
        if (AllowErrors || Volatile.Read(ref _count) == _thrown) return;
        Exception[] fresh;
        lock (_errors)
        {
            if (_thrown == _errors.Count) return;
            fresh = _errors.Skip(_thrown).ToArray();
            _thrown = _errors.Count;
        }
        throw new ComponentErrorException(fresh);
    }

    public void Step(float dt = DefaultStep)
    {
        Runtime.Step(dt);
        ThrowIfFailed();
    }

    /// <summary>Steps frames until the condition holds (checked before each frame); false when the game time runs out first.</summary>
    public bool RunUntil(Func<bool> condition, double seconds, float dt = DefaultStep)
    {
        double end = Runtime.Time + seconds;
        while (!condition())
        {
            if (Runtime.Time >= end) return false;
            Step(dt);
        }
        return true;
    }

    public void RunFor(double seconds, float dt = DefaultStep)
    {
        double end = Runtime.Time + seconds - dt / 2;
        while (Runtime.Time < end) Step(dt);
    }

    /// <summary>Taps the centre of the object's tap area (or the object's position) and runs the frame that takes it.</summary>
    public void Tap(SceneObject target, float dt = DefaultStep)
    {
        var area = target.GetComponent<TapArea>();
        Runtime.QueueTap(area?.Centre ?? target.Position2);
        Step(dt);
    }

    public void PressBack(float dt = DefaultStep)
    {
        Runtime.QueueBackKey();
        Step(dt);
    }

    /// <summary>Presses keys one after another, each in a frame of its own, as a player would.</summary>
    public void PressKeys(params KeyPress[] keys)
    {
        foreach (var key in keys)
        {
            Runtime.QueueKey(key);
            Step();
        }
    }

    public void Load(string scene)
    {
        Runtime.Scenes.LoadNow(scene);
        ThrowIfFailed();
    }
}
