using Ludo.Engine.Input;

namespace Ludo.Engine.Ui;

/// <summary>
/// The keyboard's place among the widgets. Only the front of the screen can hold it: the highest layer that has a
/// widget to press or a panel that stops taps, so an open question or notice keeps the keyboard to itself, as it
/// keeps the pointer. Tab and Shift+Tab walk its widgets in drawing order, round again; Enter or Space presses the
/// one in focus; Enter in a text field presses the front's default button; Y and N press the buttons that answer
/// to them. The back key first goes to the front panel's own way back, if it has one.
/// </summary>
public sealed class FocusNavigator
{
    readonly Runtime _runtime;
    readonly List<UiElement> _front = [];
    int _frontLayer = int.MinValue;
    UiElement? _focused;
    readonly Dictionary<int, UiElement> _behind = [];

    internal FocusNavigator(Runtime runtime) => _runtime = runtime;

    /// <summary>The widget the keyboard is on, or null. Only a live widget at the front stays focused.</summary>
    public UiElement? Focused
    {
        get
        {
            bool lost = false;
            if (_focused != null && !StillFocusable(_focused))
            {
                // Behind a panel that opened over it, the widget is kept in mind for when the panel goes.
                if (!_focused.Owner.IsDestroyed && _focused.IsActiveAndEnabled && _focused.Focusable) _behind[_focused.Layer] = _focused;
                _focused = null;
                lost = true;
            }
            CollectFront();
            bool opened = _lastFront != int.MinValue && _frontLayer > _lastFront;
            _lastFront = _frontLayer;
            // A keyboard user lands where they were on this front, else on its default button; on its first widget
            // only when a panel opened over the screen or the focused widget went away. A screen whose own keys act
            // (the board throws and moves) keeps nothing focused until Tab reaches a widget.
            if (_focused == null && KeyboardInUse)
            {
                if (_behind.Remove(_frontLayer, out var before) && StillFocusable(before)) _focused = before;
                else if (lost || opened) _focused = DefaultButton() ?? (_front.Count > 0 ? _front[0] : null);
                else _focused = DefaultButton();
            }
            return _focused;
        }
    }

    /// <summary>Set by a key that moves or presses, cleared by a tap: the ring shows only to a keyboard user.</summary>
    public bool KeyboardInUse { get; private set; }

    /// <summary>The front layer the last look found, to tell a panel opening over the screen from one going.</summary>
    int _lastFront = int.MinValue;

    /// <summary>Puts the keyboard on a widget (a tap on a text field does this), or takes it away with null.</summary>
    public void FocusOn(UiElement? widget)
    {
        _focused = widget != null && widget.Focusable ? widget : null;
    }

    /// <summary>A tap: the pointer is in use, so the ring goes; a tapped text field keeps the keyboard.</summary>
    internal void Tapped(UiElement? widget)
    {
        KeyboardInUse = false;
        _focused = widget is TextField { Focusable: true } ? widget : null;
    }

    /// <summary>The widgets the keyboard can reach now, in drawing order.</summary>
    public IReadOnlyList<UiElement> Reachable()
    {
        CollectFront();
        return _front;
    }

    /// <summary>Handles a key if it is the navigator's; false leaves it to the game's components.</summary>
    internal bool Handle(KeyPress press)
    {
        CollectFront();
        var focused = Focused;
        bool typing = focused is TextField;
        switch (press.Key)
        {
            case Key.Tab:
                KeyboardInUse = true;
                Move(press.Shift ? -1 : 1);
                return true;
            case Key.Enter:
                KeyboardInUse = true;
                if (focused is TextField)
                {
                    if (DefaultButton() is { } submit) submit.Click();
                    else Move(1);
                    return true;
                }
                if (focused != null)
                {
                    focused.Press();
                    return true;
                }
                if (DefaultButton() is { } button)
                {
                    button.Click();
                    return true;
                }
                return false;
            case Key.Space when focused != null && !typing:
                KeyboardInUse = true;
                focused.Press();
                return true;
            case Key.Left or Key.Right when focused is Dropdown { Interactable: true } dropdown && dropdown.Options.Count > 0:
                dropdown.Value = (dropdown.Value + (press.Key == Key.Right ? 1 : dropdown.Options.Count - 1)) % dropdown.Options.Count;
                return true;
            case Key.Up or Key.Down when focused != null && !typing:
                KeyboardInUse = true;
                Move(press.Key == Key.Down ? 1 : -1);
                return true;
            case Key.Y or Key.N when !typing:
                char letter = press.Key == Key.Y ? 'Y' : 'N';
                foreach (var w in _front)
                    if (w is Button { Interactable: true } b && b.Shortcut == letter)
                    {
                        KeyboardInUse = true;
                        b.Click();
                        return true;
                    }
                return false;
            default:
                return typing && press.Key is not Key.Help;
        }
    }

    /// <summary>The back key: the front panel's own way back runs and the key goes no further; false when it has none.</summary>
    internal bool Back()
    {
        CollectFront();
        Panel? top = null;
        foreach (var w in _runtime.UiElementsInDrawOrder())
            if (w.Layer == _frontLayer && w is Panel { Back: not null } p) top = p;
        if (top == null) return false;
        top.Back!();
        return true;
    }

    void Move(int step)
    {
        if (_front.Count == 0)
        {
            _focused = null;
            return;
        }
        int at = _focused == null ? -1 : _front.IndexOf(_focused);
        if (at < 0) at = step > 0 ? -1 : 0;
        _focused = _front[((at + step) % _front.Count + _front.Count) % _front.Count];
    }

    Button? DefaultButton()
    {
        foreach (var w in _front)
            if (w is Button { IsDefault: true, Interactable: true } b) return b;
        return null;
    }

    bool StillFocusable(UiElement w)
    {
        if (w.Owner.IsDestroyed || !w.IsActiveAndEnabled || !w.Focusable) return false;
        CollectFront();
        return w.Layer == _frontLayer;
    }

    long _collectedAt = -1;

    void CollectFront()
    {
        // Once a frame is enough: nothing shown or hidden between two keys of one frame's input step matters.
        if (_collectedAt == _runtime.FrameCount && _front.Count > 0) return;
        _collectedAt = _runtime.FrameCount;
        var all = _runtime.UiElementsInDrawOrder();
        _frontLayer = int.MinValue;
        foreach (var w in all)
            if ((w.Focusable || w is Panel { BlocksTaps: true }) && w.Layer > _frontLayer) _frontLayer = w.Layer;
        _front.Clear();
        foreach (var w in all)
            if (w.Layer == _frontLayer && w.Focusable) _front.Add(w);
    }

    /// <summary>What was shown or hidden since the last look counts from now.</summary>
    internal void Invalidate() => _collectedAt = -1;

    /// <summary>
    /// A new scene starts with nothing focused but its default button: the widget that went with the old scene was
    /// not lost from this one, so the keyboard does not land on the new scene's first widget (the board's Back, which
    /// Space would then press instead of throwing the die).
    /// </summary>
    internal void SceneLoaded()
    {
        _focused = null;
        _behind.Clear();
        _lastFront = int.MinValue;
        Invalidate();
    }
}
