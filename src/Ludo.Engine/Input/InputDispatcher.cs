using System.Runtime.CompilerServices;
using System.Numerics;
using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Engine.Input;

/// <summary>
/// Taps and the back key, queued by the host between frames and handed out in the frame's input step.
/// A tap goes to the topmost widget that takes taps under it, else to the topmost enabled tap area, whose
/// object's live components are all told. The back key reaches every live component.
/// </summary>
internal sealed class InputDispatcher
{
    readonly Runtime _runtime;
    readonly DrawLists _drawLists;
    // Registries of every tap area and widget added, so a tap never walks the scene.
    readonly List<TapArea> _tapAreas = [];
    readonly List<UiElement> _widgets = [];
    readonly Queue<Vector2> _taps = new();
    // Taps, keys and back presses in the order they came, so a key after a tap acts on what the tap opened.
    readonly Queue<(Kind Kind, KeyPress Key)> _order = new();
    readonly FocusNavigator _focus;

    enum Kind { Tap, Back, Key }

    public InputDispatcher(Runtime runtime, DrawLists drawLists, FocusNavigator focus)
    {
        _runtime = runtime;
        _drawLists = drawLists;
        _focus = focus;
    }

    public void Add(TapArea area) => _tapAreas.Add(area);

    public void Add(UiElement widget) => _widgets.Add(widget);

    public void PruneRemoved()
    {
        _tapAreas.RemoveAll(static c => c.Owner.IsDestroyed);
        _widgets.RemoveAll(static c => c.Owner.IsDestroyed);
    }

    public void QueueTap(Vector2 world)
    {
        _taps.Enqueue(world);
        _order.Enqueue((Kind.Tap, default));
    }

    public void QueueBackKey() => _order.Enqueue((Kind.Back, default));

    public void QueueKey(KeyPress key) => _order.Enqueue((Kind.Key, key));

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
        // Only overlapping widgets need the drawing order to say which is on top.
        if (hits <= 1) return only;
        UiElement? top = null;
        foreach (var e in _drawLists.UiElementsInDrawOrder(_runtime.Roots))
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

    /// <summary>The frame's input step; most frames have nothing to hand out, and the check alone is inlined.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Dispatch()
    {
        if (_order.Count > 0) DispatchNow();
    }

    void DispatchNow()
    {
        while (_order.TryDequeue(out var next))
        {
            _focus.Invalidate();
            switch (next.Kind)
            {
                case Kind.Tap:
                    DispatchTap(_taps.Dequeue());
                    break;
                case Kind.Back:
                    DispatchBack();
                    break;
                default:
                    DispatchKey(next.Key);
                    break;
            }
        }
        _focus.Invalidate();
    }

    void DispatchTap(Vector2 p)
    {
        var widget = WidgetAt(p);
        _focus.Tapped(widget);
        if (widget != null)
        {
            try { widget.Tap(); }
            catch (Exception ex) { _runtime.ReportError(ex); }
            return;
        }
        var area = TapAreaAt(p);
        if (area == null) return;
        // A component added to the object while the tap is handed out waits for the next tap.
        var components = area.Owner.Components;
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
            if (components[i].Live) _runtime.Invoke(components[i], static x => x.OnTapped());
    }

    void DispatchBack() => Offer(_focus.Back, static c => c.OnBackKey());

    void DispatchKey(KeyPress key) => Offer(() => _focus.Handle(key), c => c.OnKey(key));

    /// <summary>The widgets at the front take the key first; if they leave it, every live component hears it.</summary>
    void Offer(Func<bool> widgets, Action<Component> moment)
    {
        bool taken;
        try { taken = widgets(); }
        catch (Exception ex)
        {
            _runtime.ReportError(ex);
            return;
        }
        if (taken) return;
        foreach (var root in _runtime.Roots.ToList())
            foreach (var c in root.GetComponentsInChildren<Component>())
                if (c.Live) _runtime.Invoke(c, moment);
    }
}
