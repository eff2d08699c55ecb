/*
 * Builds menu widgets in steps: Widget creates an element and sets its layer, Panel, Label, Button
 * and Field add size and style, and the larger helpers compose those into toggles, a stake
 * selector, a question and a banner. Positions count from the parent and sizes are in world units.
 * The class keeps no state, so callers must hold on to what is returned if they want to show, hide
 * or wire it later.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;
using static Ludo.Game.Art.Palette;

namespace Ludo.Game.Scenes;

/// <summary>Small helpers that lay widgets out in world units relative to their parent, in the menus' one style (the palette's colours).</summary>
public static class UiKit
{
    public static SceneObject Group(Runtime rt, string name, SceneObject? parent, Vector2 at = default)
    {
        var o = rt.CreateObject(name, parent);
        // Position2 does not count from the parent, so the parent's own is added: a parent at (2,
        // 1) and an offset of (0, -3) give (2, -2). Without a parent the offset is the position
        // itself.
        o.Position2 = (parent?.Position2 ?? Vector2.Zero) + at;
        return o;
    }

    public static T Widget<T>(Runtime rt, string name, SceneObject? parent, Vector2 at, Vector2 size, int layer) where T : UiElement, new()
    {
        var w = BoardPanels.Widget<T>(rt, name, parent, at, size);
        w.Layer = layer;
        return w;
    }

    public static Panel Panel(Runtime rt, string name, SceneObject? parent, Vector2 at, Vector2 size, int layer)
    {
        var panel = Widget<Panel>(rt, name, parent, at, size, layer);
        panel.Color = Card;
        return panel;
    }

    /// <summary>
    /// The colour is nullable because a palette colour cannot be a default parameter value; null
    /// picks Text. The box is 1.6 times the font size high, so a 0.5 font gets 0.8 units.
    /// </summary>
    public static Label Label(Runtime rt, SceneObject parent, Vector2 at, string text, float font = 0.5f, ColorF? color = null, float width = 12f, int layer = 10)
    {
        var l = Widget<Label>(rt, "Label " + text, parent, at, new Vector2(width, font * 1.6f), layer);
        l.Text = text;
        l.FontSize = font;
        l.Color = color ?? Text;
        return l;
    }

    public static Button Button(Runtime rt, SceneObject parent, Vector2 at, string text, Action onClick, ColorF? color = null, float width = 7f, int layer = 10)
    {
        var b = Widget<Button>(rt, text, parent, at, new Vector2(width, 1.05f), layer);
        b.Text = text;
        b.Color = color ?? Primary;
        // The handler is added to the event, so a caller can attach more to the returned button.
        b.Clicked += onClick;
        return b;
    }

    /// <summary>Four exclusive toggles named by colour on one row, the given one on.</summary>
    public static Toggle[] ColourToggles(Runtime rt, SceneObject parent, float y, string on, float spacing, int layer = 10)
    {
        var exclusive = Group(rt, "Colours", parent).AddComponent<ToggleGroup>();
        return new[] { "Red", "Green", "Blue", "Yellow" }.Select((c, i) =>
        {
            // Offsets of -1.5 to 1.5 spacings centre the four on the parent: a spacing of 2 puts
            // them at -3, -1, 1 and 3, each 1.7 wide with 0.3 between neighbours.
            var t = Widget<Toggle>(rt, c, parent, new Vector2(-1.5f * spacing + i * spacing, y), new Vector2(spacing - 0.3f, 0.9f), layer);
            t.Text = c;
            // The label doubles as the enum name, so each must match a PlayerPiecesName member
            // exactly or Enum.Parse throws.
            t.Color = Art.Palette.Lighter(Art.Palette.Of(Enum.Parse<Match.PlayerPiecesName>(c)), 0.2f);
            t.Group = exclusive;
            // Set after Group, so the toggle already belongs to its group when it is switched on.
            // The match is case-sensitive, and an unknown name turns none on.
            t.IsOn = c == on;
            return t;
        }).ToArray();
    }

    /// <summary>The stake selector: minus, the amount, plus.</summary>
    public static Menu.BoardAmount StakeSelector(Runtime rt, SceneObject parent, float y, int layer = 10)
    {
        var stake = Group(rt, "BoardAmount", parent);
        var amount = stake.AddComponent<Menu.BoardAmount>();
        Button(rt, stake, new Vector2(-3.0f, y), "−", () => amount.SetAmount(0), Quiet, 1.6f, layer);
        // The "50" is only the label's first text; it is not passed to the BoardAmount as a value.
        amount.AmountText = Label(rt, stake, new Vector2(0, y), "50", 0.8f, Gold, 3.6f, layer);
        Button(rt, stake, new Vector2(3.0f, y), "+", () => amount.SetAmount(1), Quiet, 1.6f, layer);
        return amount;
    }

    /// <summary>
    /// A question on a panel of its own, hidden: the first answer is Enter's and Y's, the second N's and the back key's.
    /// </summary>
    public static SceneObject Question(Runtime rt, string name, Vector2 at, string question, string detail,
        (string Text, Action Act) yes, (string Text, Action Act) no, int layer)
    {
        var panel = Panel(rt, name, null, at, new Vector2(12.8f, 6.2f), layer);
        // The back key runs the same action as the N button. Neither answer hides the panel by
        // itself, so the actions passed in must do that where it is wanted.
        panel.Back = no.Act;
        Label(rt, panel.Owner, new Vector2(0, 1.9f), question, 0.62f, Gold, 12, layer);
        Label(rt, panel.Owner, new Vector2(0, 0.7f), detail, 0.4f, Text, 12.2f, layer);
        var yesButton = Button(rt, panel.Owner, new Vector2(-2.7f, -1.6f), yes.Text + " (Y)", yes.Act, Danger, 5, layer);
        yesButton.IsDefault = true;
        yesButton.Shortcut = 'Y';
        Button(rt, panel.Owner, new Vector2(2.7f, -1.6f), no.Text + " (N)", no.Act, Quiet, 5, layer).Shortcut = 'N';
        // Hidden only once its children are in place; the caller activates the returned object to
        // ask the question.
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    /// <summary>Puts a banner's parts on its panel: the text, the button over all of it and the hint at its end.</summary>
    public static Shell.Banner MessageBanner(Runtime rt, Panel panel, float textWidth, int layer)
    {
        var banner = panel.Owner.AddComponent<Shell.Banner>();
        banner.panel = panel;
        var size = panel.Size;
        // A clear button as large as the panel makes the whole banner clickable. Banner.Show
        // activates it only for messages that wait for the player.
        banner.dismiss = Widget<Button>(rt, "Close the message", panel.Owner, Vector2.Zero, size, layer);
        banner.dismiss.Color = ColorF.Clear;
        banner.dismiss.IsDefault = true;
        banner.dismiss.Clicked += banner.Dismiss;
        // The 2.4 taken off is the hint's width. On a 20-wide panel with textWidth 19.5 the text
        // is 17.1 wide, and Banner.Show moves it 1.2 left beside a hint, so it ends at 7.35, just
        // before the hint's start at 7.5.
        banner.text = Label(rt, panel.Owner, Vector2.Zero, "", 0.5f, ColorF.White, textWidth - 2.4f, layer);
        banner.hint = Label(rt, panel.Owner, new Vector2(size.X / 2 - 1.3f, 0), "Enter to close", 0.3f, ColorF.White, 2.4f, layer);
        return banner;
    }

    /// <summary>Makes the button the one Enter presses from its form's fields.</summary>
    public static Button Default(this Button button)
    {
        // Returns the same button so the call can be chained onto Button.
        button.IsDefault = true;
        return button;
    }

    public static TextField Field(Runtime rt, SceneObject parent, Vector2 at, string placeholder, bool password = false, float width = 9f, int layer = 10)
    {
        var f = Widget<TextField>(rt, placeholder, parent, at, new Vector2(width, 0.95f), layer);
        f.Placeholder = placeholder;
        f.IsPassword = password;
        f.MaxLength = 64;
        return f;
    }
}
