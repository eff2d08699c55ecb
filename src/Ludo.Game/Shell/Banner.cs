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
}
