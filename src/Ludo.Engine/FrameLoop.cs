using System.Collections.Concurrent;
using Ludo.Engine.Scenes;

namespace Ludo.Engine;

/// <summary>
/// One frame after another on the device's clock. <see cref="Step"/> runs one frame in this order:
/// <list type="number">
/// <item>the main-thread queue (HTTP completions and network callbacks posted from other threads);</item>
/// <item>taps and the back key queued since the last frame;</item>
/// <item>scene starts of components that became live since the last frame, then per-frame callbacks;</item>
/// <item>timed sequences due this frame;</item>
/// <item>drawing (the host's, through <see cref="Drawing"/>);</item>
/// <item>end-of-frame waits;</item>
/// <item>removals that fell due and a scene load asked for during the frame.</item>
/// </list>
/// </summary>
internal sealed class FrameLoop
{
    readonly Runtime _runtime;
    readonly ConcurrentQueue<Action> _mainThread = new();
    // Live components that may have a per-frame callback; one that stops being live, or whose callback turns out to be
    // the base's empty one, stays until the list is compacted.
    readonly List<Component> _frameComponents = [];

    public FrameLoop(Runtime runtime) => _runtime = runtime;

    public event Action? Drawing;

    public void Post(Action action) => _mainThread.Enqueue(action);

    /// <summary>Lists a component that became live and has a per-frame callback.</summary>
    public void Add(Component c) => _frameComponents.Add(c);

    public void Step(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) throw new ArgumentOutOfRangeException(nameof(dt));
        var runtime = _runtime;
        var lifecycle = runtime.Lifecycle;
        // The clock is the runtime's own, read everywhere; only the frame moves it.
        runtime.FrameCount++;
        runtime.DeltaTime = dt;
        runtime.Time += dt;

        while (_mainThread.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception ex) { runtime.ReportError(ex); }
        }

        runtime.Input.Dispatch();

        lifecycle.StartPending();
        RunFrameCallbacks(dt);
        lifecycle.PruneIfRemoved();

        runtime.Sequences.RunDue();

        Drawing?.Invoke();

        runtime.Sequences.RunEndOfFrame();

        lifecycle.RemoveDue(runtime.Time);

        runtime.Scenes.ApplyPending();
    }

    void RunFrameCallbacks(float dt)
    {
        var list = _frameComponents;
        bool compact = false;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Live)
            {
                compact = true;
                continue;
            }
            if (!c.Started) continue;
            try { c.OnFrame(dt); }
            catch (Exception ex) { _runtime.ReportError(ex); }
            // The base's empty callback ran: the component has none, and leaves the list for good.
            compact |= !c.HasFrame;
        }
        if (compact) Compact();
    }

    void Compact()
    {
        foreach (var c in _frameComponents)
            if (!c.Live || !c.HasFrame) c.InFrameList = false;
        _frameComponents.RemoveAll(static c => !c.InFrameList);
    }
}
