using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Ludo.Engine.Input;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;
using Ludo.Engine.Ui;

namespace Ludo.Engine;

/// <summary>
/// One device's engine: the objects of the loaded scene and those kept across loads, the clock,
/// the timed sequences, input and the platform's services. <see cref="Step"/> runs one frame in this order:
/// <list type="number">
/// <item>the main-thread queue (HTTP completions and network callbacks posted from other threads);</item>
/// <item>taps and the back key queued since the last frame;</item>
/// <item>scene starts of components added during play, then per-frame callbacks;</item>
/// <item>timed sequences due this frame;</item>
/// <item>drawing (the host's, through <see cref="Drawing"/>);</item>
/// <item>end-of-frame waits;</item>
/// <item>removals that fell due and a scene load asked for during the frame.</item>
/// </list>
/// Nothing of the game runs on another thread.
/// </summary>
public sealed class Runtime
{
    readonly List<SceneObject> _roots = [];
    readonly List<Component> _frameComponents = [];
    // Registries of the components that input and drawing look for, so neither walks the scene.
    readonly List<TapArea> _tapAreas = [];
    readonly List<UiElement> _widgets = [];
    readonly List<SpriteRenderer> _sprites = [];
    readonly List<SpriteRenderer> _drawList = [];
    readonly List<UiElement> _uiList = [];
    readonly List<Camera> _cameras = [];
    readonly List<Component> _pendingStart = [];
    readonly List<Component> _building = [];
    readonly ConcurrentQueue<Action> _mainThread = new();
    readonly Queue<Vector2> _taps = new();
    readonly List<(double Due, SceneObject Target)> _delayedRemovals = [];
    int _backPresses;
    bool _removedSinceFrame;
    bool _isBuilding;
    long _nextObjectId;

    public Runtime(PlatformServices? platform = null)
    {
        Platform = platform ?? new PlatformServices();
        Sequences = new Sequencer(this);
        Scenes = new SceneManager(this);
    }

    public PlatformServices Platform { get; }
    public Sequencer Sequences { get; }
    public SceneManager Scenes { get; }

    /// <summary>Seconds since the first frame, at the start of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>The current frame's time step in seconds.</summary>
    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Raised when the host's window changes size; a crop computed from the old size is stale.</summary>
    public event Action? ScreenResized;

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        ScreenResized?.Invoke();
    }

    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the host's window gets the focus back, for instance after the player used the browser.</summary>
    public event Action? FocusRegained;

    public void RegainFocus() => FocusRegained?.Invoke();

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Failures inside callbacks and sequences: reported here and in the log, and the frame goes on.</summary>
    public event Action<Exception>? Error;

    /// <summary>Raised in the frame's drawing step.</summary>
    public event Action? Drawing;

    public void Log(string line) => Platform.Log.Write(line);

    public void Quit() => QuitRequested = true;

    internal long NextObjectId() => ++_nextObjectId;

    // ---- objects ----

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, parent);
        if (parent == null) _roots.Add(o);
        return o;
    }

    /// <summary>Keeps a root object (and its descendants) alive when another scene is loaded.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.Parent != null) throw new InvalidOperationException("Only a root object can be kept across loads.");
        o.KeepAcrossLoads = true;
    }

    /// <summary>Removes the object with its descendants now, or after a delay in seconds.</summary>
    public void Remove(SceneObject o, double delay = 0)
    {
        if (o.IsDestroyed) return;
        if (delay > 0)
        {
            _delayedRemovals.Add((Time + delay, o));
            return;
        }
        bool wasActive = o.ActiveInHierarchy;
        var all = o.SelfAndDescendants().ToList();
        foreach (var d in all)
            foreach (var c in d.Components)
                if (c.Live)
                {
                    c.Live = false;
                    if (wasActive) Invoke(c, static x => x.OnDisabled());
                }
        foreach (var d in all) d.IsDestroyed = true;
        foreach (var d in all)
            foreach (var c in d.Components)
                if (c.Created) Invoke(c, static x => x.OnRemoved());
        if (o.Parent == null) _roots.Remove(o);
        else o.DetachFromParent();
        _removedSinceFrame = true;
    }

    /// <summary>
    /// Copies a template with its descendants and components, shown, at the template's place.
    /// References inside the copy that point into the template are pointed at the copy's own objects.
    /// </summary>
    public SceneObject Copy(SceneObject template, SceneObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent ?? template.Parent, map);
        foreach (var pair in map)
            if (pair.Value is Component c) Remap(c, map);
        copy.SetActiveSilently(true);
        foreach (var d in copy.SelfAndDescendants())
            foreach (var c in d.Components)
            {
                Register(c);
                Create(c);
            }
        foreach (var d in copy.SelfAndDescendants())
            foreach (var c in d.Components)
                if (c.IsActiveAndEnabled) MakeLive(c);
        return copy;
    }

    SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var o = new SceneObject(this, source.Name, null);
        if (parent == null) _roots.Add(o);
        else parent.AddChildCopy(o);
        o.Position = source.Position;
        o.Scale = source.Scale;
        o.Rotation = source.Rotation;
        o.SetActiveSilently(source.ActiveSelf);
        map[source] = o;
        foreach (var c in source.Components)
        {
            var cc = c.CloneShallow();
            cc.Rebind(o);
            cc.ResetLifecycle();
            o.AttachCopy(cc);
            map[c] = cc;
        }
        foreach (var child in source.Children) CopyTree(child, o, map);
        return o;
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType) continue;
                var v = f.GetValue(c);
                if (v != null && map.TryGetValue(v, out var mapped)) f.SetValue(c, mapped);
            }
    }

    // ---- components ----

    internal void OnComponentAdded(Component c)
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
            case TapArea a: _tapAreas.Add(a); break;
            case UiElement e: _widgets.Add(e); break;
            case SpriteRenderer s: _sprites.Add(s); break;
            case Camera cam: _cameras.Add(cam); break;
        }
    }

    void Create(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        Invoke(c, static x => x.OnCreated());
    }

    void MakeLive(Component c)
    {
        if (c.Live || c.Owner.IsDestroyed) return;
        c.Live = true;
        if (c.HasFrame && !c.InFrameList)
        {
            c.InFrameList = true;
            _frameComponents.Add(c);
        }
        Invoke(c, static x => x.OnEnabled());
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
        Invoke(c, static x => x.OnDisabled());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Created) return;
        if (c.IsActiveAndEnabled) MakeLive(c);
        else MakeDead(c);
    }

    internal void OnHierarchyActivityChanged(SceneObject root, bool nowActive) => ActivityChanged(root, nowActive, true);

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

    void Invoke(Component c, Action<Component> moment)
    {
        try
        {
            moment(c);
        }
        catch (Exception ex)
        {
            ReportError(ex);
        }
    }

    internal void ReportError(Exception ex)
    {
        Log($"Error: {ex.GetType().Name}: {ex.Message}");
        Error?.Invoke(ex);
    }

    // ---- scenes ----

    internal void Build(Action<Runtime> build)
    {
        _isBuilding = true;
        try
        {
            build(this);
        }
        finally
        {
            _isBuilding = false;
        }
        var built = _building.ToList();
        _building.Clear();
        foreach (var c in built) Create(c);
        foreach (var c in built)
            if (c.IsActiveAndEnabled && !c.Owner.IsDestroyed)
            {
                c.Live = true;
                if (c.HasFrame && !c.InFrameList)
                {
                    c.InFrameList = true;
                    _frameComponents.Add(c);
                }
                Invoke(c, static x => x.OnEnabled());
            }
        // Every component live when the scene starts gets its start, even if an earlier start hid it.
        foreach (var c in built.Where(c => c.Live).ToList())
            if (!c.Started && !c.Owner.IsDestroyed)
            {
                c.Started = true;
                Invoke(c, static x => x.OnSceneStart());
            }
    }

    internal void UnloadSceneObjects()
    {
        foreach (var root in _roots.ToList())
            if (!root.KeepAcrossLoads) Remove(root);
        _delayedRemovals.RemoveAll(r => r.Target.IsDestroyed);
        PruneRemoved();
        _pendingStart.RemoveAll(c => c.Owner.IsDestroyed);
    }

    void PruneRemoved()
    {
        _tapAreas.RemoveAll(static c => c.Owner.IsDestroyed);
        _widgets.RemoveAll(static c => c.Owner.IsDestroyed);
        _sprites.RemoveAll(static c => c.Owner.IsDestroyed);
        _cameras.RemoveAll(static c => c.Owner.IsDestroyed);
    }

    // ---- input ----

    /// <summary>Queues a tap at a world point for the next frame.</summary>
    public void QueueTap(Vector2 world) => _taps.Enqueue(world);

    public void QueueBackKey() => _backPresses++;

    /// <summary>The topmost widget that takes taps at the point, if any.</summary>
    public UiElement? WidgetAt(Vector2 world)
    {
        UiElement? only = null;
        int hits = 0;
        foreach (var e in _widgets)
            if (e.IsActiveAndEnabled && e.TakesTaps && e.Contains(world))
            {
                only = e;
                hits++;
            }
        if (hits <= 1) return only;
        UiElement? top = null;
        foreach (var e in UiElementsInDrawOrder())
            if (e.TakesTaps && e.Contains(world)) top = e;
        return top;
    }

    /// <summary>The topmost enabled tap area at the point, if any.</summary>
    public TapArea? TapAreaAt(Vector2 world)
    {
        TapArea? top = null;
        (int, int, long) topKey = (int.MinValue, int.MinValue, long.MinValue);
        foreach (var area in _tapAreas)
        {
            if (!area.IsActiveAndEnabled || !area.Contains(world)) continue;
            var key = area.DrawKey;
            if (key.CompareTo(topKey) > 0)
            {
                top = area;
                topKey = key;
            }
        }
        return top;
    }

    /// <summary>
    /// Live widgets, parents before children, earlier siblings before later ones, lower layers first,
    /// in a list the runtime reuses from call to call.
    /// </summary>
    public List<UiElement> UiElementsInDrawOrder()
    {
        var list = _uiList;
        list.Clear();
        foreach (var root in _roots)
            if (root.ActiveInHierarchy) CollectUi(root, list);
        // A stable insertion sort by layer: the hierarchy order stays within a layer, and lists are short.
        for (int i = 1; i < list.Count; i++)
        {
            var e = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Layer > e.Layer)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = e;
        }
        return list;
    }

    static void CollectUi(SceneObject o, List<UiElement> list)
    {
        foreach (var c in o.Components)
            if (c is UiElement e && e.IsActiveAndEnabled) list.Add(e);
        foreach (var child in o.Children)
            if (child.ActiveSelf) CollectUi(child, list);
    }

    /// <summary>Live sprites in drawing order, in a list the runtime reuses from frame to frame.</summary>
    public List<SpriteRenderer> SpritesInDrawOrder()
    {
        _drawList.Clear();
        foreach (var s in _sprites)
            if (s.Picture != null && s.IsActiveAndEnabled) _drawList.Add(s);
        _drawList.Sort(static (a, b) => a.SortKey.CompareTo(b.SortKey));
        return _drawList;
    }

    /// <summary>The first component of the type in the scene, roots in creation order, each depth first.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.FindInDescendants<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first live camera, in creation order.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var cam in _cameras)
                if (cam.IsActiveAndEnabled) return cam;
            return null;
        }
    }

    void DispatchInput()
    {
        while (_taps.Count > 0)
        {
            var p = _taps.Dequeue();
            var widget = WidgetAt(p);
            if (widget != null)
            {
                try { widget.Tap(); }
                catch (Exception ex) { ReportError(ex); }
                continue;
            }
            var area = TapAreaAt(p);
            if (area == null) continue;
            var components = area.Owner.Components;
            for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
                if (components[i].Live) Invoke(components[i], static x => x.OnTapped());
        }
        while (_backPresses > 0)
        {
            _backPresses--;
            foreach (var root in _roots.ToList())
                foreach (var c in root.GetComponentsInChildren<Component>())
                    if (c.Live) Invoke(c, static x => x.OnBackKey());
        }
    }

    // ---- threads ----

    /// <summary>Runs the action on the main thread at the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => _mainThread.Enqueue(action);

    // ---- the frame ----

    public void Step(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) throw new ArgumentOutOfRangeException(nameof(dt));
        FrameCount++;
        DeltaTime = dt;
        Time += dt;

        while (_mainThread.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception ex) { ReportError(ex); }
        }

        DispatchInput();

        if (_pendingStart.Count > 0)
        {
            var starting = _pendingStart.ToList();
            _pendingStart.Clear();
            foreach (var c in starting)
            {
                c.PendingStart = false;
                if (c.Live && !c.Started)
                {
                    c.Started = true;
                    Invoke(c, static x => x.OnSceneStart());
                }
            }
        }

        // Only live components are listed; one that stops being live stays until the list is compacted.
        bool compact = false;
        for (int i = 0; i < _frameComponents.Count; i++)
        {
            var c = _frameComponents[i];
            if (!c.Live)
            {
                compact = true;
                continue;
            }
            if (!c.Started) continue;
            try { c.OnFrame(dt); }
            catch (Exception ex) { ReportError(ex); }
        }
        if (compact) _frameComponents.RemoveAll(static c => !c.Live && !(c.InFrameList = false));
        if (_removedSinceFrame)
        {
            _removedSinceFrame = false;
            PruneRemoved();
        }

        Sequences.RunDue();

        Drawing?.Invoke();

        Sequences.RunEndOfFrame();

        if (_delayedRemovals.Count > 0)
        {
            for (int i = _delayedRemovals.Count - 1; i >= 0; i--)
            {
                var (due, target) = _delayedRemovals[i];
                if (due > Time) continue;
                _delayedRemovals.RemoveAt(i);
                Remove(target);
            }
        }

        Scenes.ApplyPending();
    }
}
