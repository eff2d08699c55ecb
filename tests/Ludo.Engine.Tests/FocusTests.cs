/*
 * Checks keyboard focus by sending keys, taps and the back key to a form on a headless host. Each
 * test builds its own Form, whose buttons write their names to Pressed, while a Heard component
 * notes the keys that get past the widgets. Comparing the two lists with the focused widget shows
 * who took a key. The steps within a test build on one another, because focus carries over from
 * one key press to the next.
 */
using System.Numerics;
using Ludo.Engine.Headless;
using Ludo.Engine.Input;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Engine.Tests;

/// <summary>The keyboard among the widgets: what Tab reaches, what Enter, Space, Y/N and the back key press.</summary>
public class FocusTests
{
    static readonly KeyPress Tab = new(Key.Tab), ShiftTab = new(Key.Tab, Shift: true), Enter = new(Key.Enter), Space = new(Key.Space);

    /// <summary>
    /// Stands for the game behind the widgets. Keys are noted by their enum names, the back key as
    /// "Back", so an empty list proves that the widgets kept everything.
    /// </summary>
    sealed class Heard : Component
    {
        public readonly List<string> Keys = [];
        protected internal override void OnKey(KeyPress key) => Keys.Add(key.Key.ToString());
        protected internal override void OnBackKey() => Keys.Add("Back");
    }

    /// <summary>
    /// Four widgets on layer 0 and a question panel with two buttons on layer 5, closed at first.
    /// The four are created from top to bottom, which is also the order the tests expect of Tab.
    /// </summary>
    sealed class Form
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Pressed = [];
        public readonly Heard Heard;
        public readonly TextField Name;
        public readonly Button Send, Cancel;
        public readonly Toggle Remember;
        public readonly Panel Question;
        public readonly Button Yes, No;

        public Form()
        {
            var rt = Host.Runtime;
            Heard = rt.CreateObject("listener").AddComponent<Heard>();
            Name = Widget<TextField>("name", new Vector2(0, 2), 0);
            Remember = Widget<Toggle>("remember", new Vector2(0, 1), 0);
            Send = ButtonAt("send", new Vector2(0, 0), 0);
            // This is the button Enter presses from the text field.
            Send.IsDefault = true;
            Cancel = ButtonAt("cancel", new Vector2(0, -1), 0);
            Question = Widget<Panel>("question", new Vector2(8, 0), 5);
            // Only records the call and leaves the panel open, so a test closes the question
            // itself.
            Question.Back = () => Pressed.Add("question back");
            Yes = ButtonAt("yes", new Vector2(7, 0), 5, Question.Owner);
            Yes.Shortcut = 'Y';
            No = ButtonAt("no", new Vector2(9, 0), 5, Question.Owner);
            No.Shortcut = 'N';
            // The question is closed before the first step, so the form starts with no question
            // holding the keyboard.
            Question.Owner.SetActive(false);
            Host.Step();
        }

        T Widget<T>(string name, Vector2 at, int layer, SceneObject? parent = null) where T : UiElement, new()
        {
            var o = Host.Runtime.CreateObject(name, parent);
            o.Position2 = at;
            var w = o.AddComponent<T>();
            w.Size = new Vector2(3, 0.8f);
            w.Layer = layer;
            return w;
        }

        /// <summary>
        /// The name serves both as the object's name and as the entry in Pressed, in order of
        /// clicking.
        /// </summary>
        Button ButtonAt(string name, Vector2 at, int layer, SceneObject? parent = null)
        {
            var b = Widget<Button>(name, at, layer, parent);
            b.Clicked += () => Pressed.Add(name);
            return b;
        }
    }

    [Fact]
    public void Tab_walks_the_widgets_in_order_and_round_again_and_Shift_Tab_walks_back()
    {
        var f = new Form();
        var focus = f.Host.Runtime.Focus;
        Assert.Null(focus.Focused);

        var seen = new List<UiElement?>();
        // Five presses over four widgets, so the last one shows the wrap back to the name field.
        for (int i = 0; i < 5; i++)
        {
            f.Host.PressKeys(Tab);
            seen.Add(focus.Focused);
        }
        Assert.Equal<UiElement?>([f.Name, f.Remember, f.Send, f.Cancel, f.Name], seen);
        // From the name field, the first step back wraps round to Cancel and the second reaches
        // Send.
        f.Host.PressKeys(ShiftTab, ShiftTab);
        Assert.Same(f.Send, focus.Focused);
        Assert.True(focus.KeyboardInUse);

        // A widget that cannot be pressed now loses the keyboard to the first one, and Tab passes over it.
        f.Send.Interactable = false;
        // No step or key press lies between, so the focus has to be right as soon as it is read.
        Assert.Same(f.Name, focus.Focused);
        // The first Tab goes to Remember, and the second skips Send and lands on Cancel.
        f.Host.PressKeys(Tab, Tab);
        Assert.Same(f.Cancel, focus.Focused);
        Assert.Empty(f.Heard.Keys);
    }

    [Fact]
    public void Enter_presses_the_focused_widget_and_from_a_text_field_the_form_s_default_button()
    {
        var f = new Form();
        // Tab reaches the name field, which has no press of its own, so Enter goes to Send.
        f.Host.PressKeys(Tab, Enter);
        Assert.Equal(["send"], f.Pressed);

        // Enter left the focus in the name field, so one Tab is enough to reach Remember, which
        // Space switches on.
        f.Host.PressKeys(Tab, Space);
        Assert.True(f.Remember.IsOn);
        // On Cancel, Enter presses Cancel itself and not the default button.
        f.Host.PressKeys(Tab, Tab, Enter);
        Assert.Equal(["send", "cancel"], f.Pressed);

        // Typing in a field: letters and Space are the text's, not the widgets' or the game's.
        f.Host.PressKeys(Tab, new KeyPress(Key.Y), Space, new KeyPress(Key.Digit1));
        // The Tab before the letters wrapped from Cancel to the name field, and the typing must
        // not move the focus on.
        Assert.Same(f.Name, f.Host.Runtime.Focus.Focused);
        Assert.Equal(["send", "cancel"], f.Pressed);
        Assert.Empty(f.Heard.Keys);
    }

    [Fact]
    public void An_open_question_keeps_the_keyboard_and_answers_to_Y_N_Enter_and_the_back_key()
    {
        var f = new Form();
        // Puts the focus on Remember, the place it should return to at the end.
        f.Host.PressKeys(Tab, Tab);
        f.Question.Owner.SetActive(true);

        // The keyboard moves to the question, and the form behind it is out of reach.
        Assert.Same(f.Yes, f.Host.Runtime.Focus.Focused);
        f.Host.PressKeys(Tab);
        Assert.Same(f.No, f.Host.Runtime.Focus.Focused);
        // With two buttons in the question, the second Tab wraps to Yes instead of leaving for the
        // form.
        f.Host.PressKeys(Tab);
        Assert.Same(f.Yes, f.Host.Runtime.Focus.Focused);

        // Yes has the focus when N is pressed, so the shortcuts work wherever the focus is.
        // Neither answer closes the question, so both can be tried in a row.
        f.Host.PressKeys(new KeyPress(Key.N), new KeyPress(Key.Y));
        Assert.Equal(["no", "yes"], f.Pressed);

        // The back key is the question's own, and no component behind it hears it.
        f.Host.PressBack();
        Assert.Equal(["no", "yes", "question back"], f.Pressed);
        Assert.Empty(f.Heard.Keys);

        // Closed, the question gives the keyboard back where it was.
        f.Question.Owner.SetActive(false);
        Assert.Same(f.Remember, f.Host.Runtime.Focus.Focused);
        // With the question closed, the same back key now gets through to the listener.
        f.Host.PressBack();
        Assert.Equal(["Back"], f.Heard.Keys);
    }

    [Fact]
    public void Keys_the_widgets_do_not_take_reach_the_components_and_a_tap_puts_the_ring_away()
    {
        var f = new Form();
        // Nothing has the focus here, so Space presses no widget, and Y is free because the
        // question that uses it is closed.
        f.Host.PressKeys(Space, new KeyPress(Key.Digit3), new KeyPress(Key.Help), new KeyPress(Key.Y));
        Assert.Equal(["Space", "Digit3", "Help", "Y"], f.Heard.Keys);

        f.Host.PressKeys(Tab, Tab);
        // Remember had the focus after two Tabs; tapping a button clears it rather than moving it
        // to that button.
        f.Host.Tap(f.Cancel.Owner);
        Assert.False(f.Host.Runtime.Focus.KeyboardInUse);
        Assert.Null(f.Host.Runtime.Focus.Focused);
        // A tapped text field has the keyboard.
        f.Host.Tap(f.Name.Owner);
        Assert.Same(f.Name, f.Host.Runtime.Focus.Focused);
    }
}
