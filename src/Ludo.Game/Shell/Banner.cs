using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;
using Ludo.Engine.Ui;

namespace Ludo.Game.Shell;

/// <summary>
/// A message along the foot of the screen. A refusal stays until the player has read it and puts it away: a click on
/// it, Enter or Escape (while it shows it is the front of the screen, so the keyboard is on it). Other news, a
/// success, goes by itself after a moment. A newer message takes the place of the one showing.
/// </summary>
public sealed class Banner : Component
{
    public const float NewsSeconds = 2f;

    public Label? text;
    public Panel? panel;

    /// <summary>The whole banner as one button: the player's click or Enter on it puts the message away.</summary>
    public Button? dismiss;

    /// <summary>"Enter or click to close", shown with a refusal only.</summary>
    public Label? hint;

    int _shown;

    /// <summary>Whether the message showing waits for the player.</summary>
    public bool UntilRead { get; private set; }

    public void Show(string message, bool untilRead)
    {
        int shown = ++_shown;
        if (text != null) text.Text = message;
        UntilRead = untilRead;
        if (panel != null)
        {
            panel.BlocksTaps = untilRead;
            panel.Back = untilRead ? Dismiss : null;
        }
        dismiss?.Owner.SetActive(untilRead);
        hint?.Owner.SetActive(untilRead);
        // The text keeps clear of the hint at the banner's end when there is one.
        if (text != null && panel != null) text.Owner.Position2 = panel.Owner.Position2 + new System.Numerics.Vector2(untilRead ? -1.2f : 0, 0);
        Owner.SetActive(true);
        if (!untilRead) StartSequence(GoBy(shown));
    }

    public void Dismiss()
    {
        _shown++;
        UntilRead = false;
        Owner.SetActive(false);
    }

    IEnumerator<object?> GoBy(int shown)
    {
        yield return Wait.Seconds(NewsSeconds);
        if (shown == _shown) Dismiss();
    }

    /// <summary>Puts a banner's parts on its panel: the text, the button over all of it and the hint at its end.</summary>
    public static Banner Build(Ludo.Engine.Runtime rt, Panel panel, float textWidth, int layer)
    {
        var banner = panel.Owner.AddComponent<Banner>();
        banner.panel = panel;
        var size = panel.Size;
        banner.dismiss = Scenes.UiKit.Widget<Button>(rt, "Close the message", panel.Owner, System.Numerics.Vector2.Zero, size, layer);
        banner.dismiss.Color = Engine.Rendering.ColorF.Clear;
        banner.dismiss.IsDefault = true;
        banner.dismiss.Clicked += banner.Dismiss;
        banner.text = Scenes.UiKit.Label(rt, panel.Owner, System.Numerics.Vector2.Zero, "", 0.5f, Engine.Rendering.ColorF.White, textWidth - 2.4f, layer);
        banner.hint = Scenes.UiKit.Label(rt, panel.Owner, new System.Numerics.Vector2(size.X / 2 - 1.3f, 0), "Enter to close", 0.3f, Engine.Rendering.ColorF.White, 2.4f, layer);
        return banner;
    }
}
