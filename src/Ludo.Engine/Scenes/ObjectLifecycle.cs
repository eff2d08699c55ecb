using System.Runtime.CompilerServices;
using Ludo.Engine.Input;
using Ludo.Engine.Rendering;
using Ludo.Engine.Ui;

namespace Ludo.Engine.Scenes;

/// <summary>
/// The objects of a device and their components' moments (see <see cref="Component"/>): root objects, creation,
/// becoming live and dead as objects are shown and hidden, scene starts, removal now or after a delay, and the
/// building and unloading of scenes. Components that input or drawing look for are registered with them here.
/// </summary>
internal sealed class ObjectLifecycle
{
    readonly Runtime _runtime;
    readonly InputDispatcher _input;
    readonly DrawLists _drawLists;
    readonly FrameLoop _frame;
    readonly List<SceneObject> _roots = [];
    readonly List<Component> _pendingStart = [];
    readonly List<Component> _building = [];
    readonly List<(double Due, SceneObject Target)> _delayedRemovals = [];
    bool _removedSinceFrame;
    bool _isBuilding;
    long _nextObjectId;

    public ObjectLifecycle(Runtime runtime, InputDispatcher input, DrawLists drawLists, FrameLoop frame)
    {
        _runtime = runtime;
        _input = input;
        _drawLists = drawLists;
        _frame = frame;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public long NextObjectId() => ++_nextObjectId;

    // ---- objects ----

    public SceneObject CreateObject(string name, SceneObject? parent)
    {
        var o = new SceneObject(_runtime, name, parent);
        if (parent == null) _roots.Add(o);
        return o;
    }

    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.Parent != null) throw new InvalidOperationException("Only a root object can be kept across loads.");
        o.KeepAcrossLoads = true;
    }

    public void Remove(SceneObject o, double delay)
    {
        if (o.IsDestroyed) return;
        if (delay > 0)
        {
            _delayedRemovals.Add((_runtime.Time + delay, o));
            return;
        }
        bool wasActive = o.ActiveInHierarchy;
        var all = o.SelfAndDescendants().ToList();
        foreach (var d in all)
            foreach (var c in d.Components)
                if (c.Live)
                {
                    c.Live = false;
                    if (wasActive) _runtime.Invoke(c, static x => x.OnDisabled());
                }
        foreach (var d in all) d.IsDestroyed = true;
        foreach (var d in all)
            foreach (var c in d.Components)
                if (c.Created) _runtime.Invoke(c, static x => x.OnRemoved());
        if (o.Parent == null) _roots.Remove(o);
        else o.DetachFromParent();
        _removedSinceFrame = true;
    }

    /// <summary>Removals whose delay ran out by now, in the frame's last step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void RemoveDue(double now)
    {
        if (_delayedRemovals.Count > 0) RemoveDueNow(now);
    }

    void RemoveDueNow(double now)
    {
        for (int i = _delayedRemovals.Count - 1; i >= 0; i--)
        {
            var (due, target) = _delayedRemovals[i];
            if (due > now) continue;
            _delayedRemovals.RemoveAt(i);
            Remove(target, 0);
        }
    }

    /// <summary>Drops removed objects' components from the registries, once per frame that removed any.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PruneIfRemoved()
    {
        if (_removedSinceFrame) PruneNow();
    }

    void PruneNow()
    {
        _removedSinceFrame = false;
        PruneRemoved();
    }

    void PruneRemoved()
    {
        _input.PruneRemoved();
        _drawLists.PruneRemoved();
    }

    public SceneObject Copy(SceneObject template, SceneObject? parent)
    {
        var (copy, components) = TemplateCopier.Copy(_runtime, template, parent ?? template.Parent);
        if (copy.Parent == null) _roots.Add(copy);
        foreach (var c in components) Register(c);
        CreateThenMakeLive(components);
        return copy;
    }

    // ---- components ----

    public void OnComponentAdded(Component c)
    {
        Register(c);
        if (_isBuilding)
        {
            _building.Add(c);
            return;
        }
        Create(c);
        if (c.IsActiveAndEnabled) MakeLive(c);
    }

    void Register(Component c)
    {
        switch (c)
        {
            case TapArea a: _input.Add(a); break;
            case UiElement e: _input.Add(e); break;
            case SpriteRenderer s: _drawLists.Add(s); break;
            case Camera cam: _drawLists.Add(cam); break;
        }
    }

    /// <summary>Creates every one first, so each sees the others' values when created, then makes the shown ones live.</summary>
    void CreateThenMakeLive(List<Component> components)
    {
        foreach (var c in components) Create(c);
        foreach (var c in components)
            if (c.IsActiveAndEnabled) MakeLive(c);
    }

    void Create(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        _runtime.Invoke(c, static x => x.OnCreated());
    }

    void MakeLive(Component c)
    {
        if (c.Live || c.Owner.IsDestroyed) return;
        c.Live = true;
        if (c.HasFrame && !c.InFrameList)
        {
            c.InFrameList = true;
            _frame.Add(c);
        }
        _runtime.Invoke(c, static x => x.OnEnabled());
        if (!c.Started && !c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
    }

    void MakeDead(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        _runtime.Invoke(c, static x => x.OnDisabled());
    }

    public void OnComponentEnabledChanged(Component c)
    {
        if (!c.Created) return;
        if (c.IsActiveAndEnabled) MakeLive(c);
        else MakeDead(c);
    }

    public void OnHierarchyActivityChanged(SceneObject root, bool nowActive) => ActivityChanged(root, nowActive, true);

    void ActivityChanged(SceneObject o, bool nowActive, bool isRoot)
    {
        // A hidden descendant stays hidden whatever its parent does.
        if (!isRoot && !o.ActiveSelf) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Created) continue;
            if (nowActive && c.IsActiveAndEnabled) MakeLive(c);
            else if (!nowActive) MakeDead(c);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) ActivityChanged(children[i], nowActive, false);
    }

    /// <summary>Scene starts of components that became live since the last frame, before the frame's callbacks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void StartPending()
    {
        // Most frames start nothing; the check alone is inlined into the frame.
        if (_pendingStart.Count > 0) StartPendingNow();
    }

    void StartPendingNow()
    {
        var starting = _pendingStart.ToList();
        _pendingStart.Clear();
        foreach (var c in starting)
        {
            c.PendingStart = false;
            if (c.Live && !c.Started)
            {
                c.Started = true;
                _runtime.Invoke(c, static x => x.OnSceneStart());
            }
        }
    }

    // ---- scenes ----

    /// <summary>Builds a scene: its components are all created first, then the shown ones made live, then started.</summary>
    public void Build(Action<Runtime> build)
    {
        _isBuilding = true;
        try
        {
            build(_runtime);
        }
        finally
        {
            _isBuilding = false;
        }
        var built = _building.ToList();
        _building.Clear();
        CreateThenMakeLive(built);
        // Every component live when the scene starts gets its start, even if an earlier start hid it.
        foreach (var c in built.Where(c => c.Live).ToList())
            if (!c.Started && !c.Owner.IsDestroyed)
            {
                c.Started = true;
                _runtime.Invoke(c, static x => x.OnSceneStart());
            }
    }

    public void UnloadSceneObjects()
    {
        foreach (var root in _roots.ToList())
            if (!root.KeepAcrossLoads) Remove(root, 0);
        _delayedRemovals.RemoveAll(r => r.Target.IsDestroyed);
        PruneRemoved();
        _pendingStart.RemoveAll(c => c.Owner.IsDestroyed);
    }
}
