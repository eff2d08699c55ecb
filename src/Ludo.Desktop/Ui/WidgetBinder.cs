using Ludo.Engine;
using Ludo.Engine.Rendering;
using Ludo.Engine.Ui;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using EnginePanel = Ludo.Engine.Ui.Panel;
using EngineLabel = Ludo.Engine.Ui.Label;
using EngineButton = Ludo.Engine.Ui.Button;
using EngineImage = Ludo.Engine.Ui.Image;
using MyraPanel = Myra.Graphics2D.UI.Panel;

namespace Ludo.Desktop.Ui;

/// <summary>
/// Keeps one Myra view per live engine widget, in the engine's drawing order, inside a root that covers
/// the camera's area (and clips to it). Views are made once and reused; a hidden widget's view is hidden,
/// and a view whose widget is gone is dropped.
/// </summary>
public sealed class WidgetBinder
{
    readonly MyraPanel _root = new()
    {
        HorizontalAlignment = HorizontalAlignment.Left,
        VerticalAlignment = VerticalAlignment.Top,
        ClipToBounds = true,
    };
    readonly Dictionary<UiElement, WidgetView> _views = new(ReferenceEqualityComparer.Instance);
    readonly List<UiElement> _gone = [];
    readonly FocusRing _ring = new();
    long _frame;

    public WidgetBinder()
    {
        foreach (var band in _ring.Widgets) _root.Widgets.Add(band);
    }

    /// <summary>The ring round the widget with the keyboard, for tests that read where it is.</summary>
    public FocusRing Ring => _ring;

    public Widget Root => _root;

    public int ViewCount => _views.Count;

    public bool TryGetView(UiElement model, out WidgetView view) => _views.TryGetValue(model, out view!);

    public void Update(Runtime runtime, Camera? camera, Rectangle area, int screenWidth, int screenHeight, UiFrame frame, Myra.Graphics2D.UI.Desktop desktop)
    {
        _frame++;
        // Read before the drawing order is walked: the navigator reads the same reused list.
        var focused = runtime.Focus.Focused;
        bool ring = focused != null && (runtime.Focus.KeyboardInUse || focused is TextField);
        FollowFocus(focused, desktop);
        if (camera == null || area.Width == 0 || area.Height == 0)
        {
            _ring.Hide();
            _root.Visible = false;
            DropGone();
            return;
        }
        _root.Visible = true;
        if (_root.Left != area.X) _root.Left = area.X;
        if (_root.Top != area.Y) _root.Top = area.Y;
        if (_root.Width != area.Width) _root.Width = area.Width;
        if (_root.Height != area.Height) _root.Height = area.Height;
        frame.PixelsPerUnit = camera.PixelsPerUnit(screenWidth, screenHeight);

        var models = runtime.UiElementsInDrawOrder();
        int slot = 0;
        Rectangle? focusRect = null;
        foreach (var model in models)
        {
            var view = ViewFor(model);
            if (view == null) continue;
            var rect = RectOf(model, camera, area, screenWidth, screenHeight, frame.PixelsPerUnit);
            view.LastSeenFrame = _frame;
            view.Place(rect);
            if (!view.Box.Visible) view.Box.Visible = true;
            view.Update(model, rect, frame);
            KeepAt(view.Box, slot++);
            if (ring && ReferenceEquals(model, focused)) focusRect = rect;
        }
        // The ring's bands stay last, over every widget.
        foreach (var band in _ring.Widgets) KeepAt(band, slot++);
        if (focusRect is { } r) _ring.Show(r, frame);
        else _ring.Hide();
        DropGone();
    }

    /// <summary>The text box of a focused text field has the keyboard; no other one keeps it.</summary>
    void FollowFocus(UiElement? focused, Myra.Graphics2D.UI.Desktop desktop)
    {
        if (focused is TextField field)
        {
            if (_views.TryGetValue(field, out var view) && view is TextFieldView { HasKeyboard: false } fieldView) fieldView.Focus();
            return;
        }
        ReleaseKeyboard(desktop);
    }

    WidgetView? ViewFor(UiElement model)
    {
        if (_views.TryGetValue(model, out var view)) return view;
        view = model switch
        {
            EngineLabel => new LabelView(),
            EngineButton => new ButtonView(),
            EnginePanel => new PanelView(),
            EngineImage => new ImageView(),
            TextField => new TextFieldView(),
            Toggle => new ToggleView(),
            Dropdown => new DropdownView(),
            _ => null,
        };
        if (view == null) return null;
        _views.Add(model, view);
        _root.Widgets.Add(view.Box);
        return view;
    }

    /// <summary>Takes the keyboard from the text field that has it; false when none had it.</summary>
    public bool ReleaseKeyboard(Myra.Graphics2D.UI.Desktop desktop)
    {
        foreach (var view in _views.Values)
            if (view is TextFieldView { HasKeyboard: true })
            {
                desktop.FocusedKeyboardWidget = null;
                return true;
            }
        return false;
    }

    /// <summary>Moves the box to the slot only when it is not there already, so a steady scene costs no reordering.</summary>
    void KeepAt(Widget box, int slot)
    {
        var widgets = _root.Widgets;
        if (slot < widgets.Count && ReferenceEquals(widgets[slot], box)) return;
        widgets.Remove(box);
        widgets.Insert(Math.Min(slot, widgets.Count), box);
    }

    void DropGone()
    {
        foreach (var (model, view) in _views)
        {
            if (view.LastSeenFrame == _frame) continue;
            if (model.Owner.IsDestroyed) _gone.Add(model);
            else if (view.Box.Visible) view.Box.Visible = false;
        }
        foreach (var model in _gone)
        {
            _root.Widgets.Remove(_views[model].Box);
            _views.Remove(model);
        }
        _gone.Clear();
    }

    /// <summary>The widget's box in whole pixels, relative to the camera's area.</summary>
    public static Rectangle RectOf(UiElement model, Camera camera, Rectangle area, int screenWidth, int screenHeight, float ppu)
    {
        var scale = model.Owner.WorldScale;
        var size = new System.Numerics.Vector2(MathF.Abs(model.Size.X * scale.X), MathF.Abs(model.Size.Y * scale.Y)) * ppu;
        var centre = camera.WorldToScreen(model.Owner.Position2, screenWidth, screenHeight);
        int left = (int)MathF.Round(centre.X - size.X / 2) - area.X;
        int top = (int)MathF.Round(centre.Y - size.Y / 2) - area.Y;
        int right = (int)MathF.Round(centre.X + size.X / 2) - area.X;
        int bottom = (int)MathF.Round(centre.Y + size.Y / 2) - area.Y;
        return new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
