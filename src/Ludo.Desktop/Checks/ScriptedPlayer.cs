using System.Globalization;
using Ludo.Engine;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Desktop.Checks;

/// <summary>One step of a scripted run: press a button, type into a field, or wait for a text on screen.</summary>
public sealed record ScriptStep(ScriptStep.Kinds Kind, string Target, string Value = "")
{
    public enum Kinds { Press, Type, Wait }

    public override string ToString() => Kind switch
    {
        Kinds.Press => $"press \"{Target}\"",
        Kinds.Type => $"type into \"{Target}\"",
        _ => $"wait for \"{Target}\"",
    };

    /// <summary>
    /// Reads "press:Sign in; type:User name=LD000002; wait:Dice check passed". A field is named by its placeholder.
    /// </summary>
    /// <exception cref="FormatException">with a one-line reason.</exception>
    public static IReadOnlyList<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        foreach (var raw in (text ?? "").Split(';'))
        {
            var step = raw.Trim();
            if (step.Length == 0) continue;
            int colon = step.IndexOf(':');
            string verb = colon < 0 ? step : step[..colon].Trim();
            string rest = colon < 0 ? "" : step[(colon + 1)..].Trim();
            if (rest.Length == 0) throw new FormatException($"--script: \"{step}\" names nothing to {verb}.");
            switch (verb)
            {
                case "press": steps.Add(new(Kinds.Press, rest)); break;
                case "wait": steps.Add(new(Kinds.Wait, rest)); break;
                case "type":
                    int equals = rest.IndexOf('=');
                    if (equals <= 0) throw new FormatException($"--script: \"{step}\" needs a field and a text, as in \"type:User name=ann\".");
                    steps.Add(new(Kinds.Type, rest[..equals].Trim(), rest[(equals + 1)..].Trim()));
                    break;
                default: throw new FormatException($"--script: \"{verb}\" is not a step (press, type or wait).");
            }
        }
        if (steps.Count == 0) throw new FormatException("--script needs at least one step, as in \"press:Play as guest\".");
        return steps;
    }
}

/// <summary>
/// Plays a script through the screen as a person would: a press is a tap at the button's centre once the button is
/// shown, can be pressed and is not covered there (of buttons with the same text, the topmost); typing fills a shown field; a wait holds until a shown widget
/// says the text. Each step is logged with its frame, and <see cref="UntilShown"/> tells when the run's goal is on screen.
/// </summary>
public sealed class ScriptedPlayer : Component
{
    /// <summary>Frames left between one step and the next, so a screen that a press opened has settled.</summary>
    const int Settle = 10;

    public IReadOnlyList<ScriptStep> steps = [];

    /// <summary>The text whose appearance ends the run; empty for none.</summary>
    public string until = "";

    int _next;
    int _wait;

    /// <summary>The frame on which <see cref="until"/> was first seen on screen.</summary>
    public long? UntilShown { get; private set; }

    protected override void OnFrame(float dt)
    {
        if (until.Length > 0 && UntilShown == null && Shows(Runtime, until))
        {
            UntilShown = Runtime.FrameCount;
            Runtime.Log($"Script: \"{until}\" shown at frame {Runtime.FrameCount.ToString(CultureInfo.InvariantCulture)}");
        }
        if (_next >= steps.Count || --_wait > 0) return;
        var step = steps[_next];
        if (!TryRun(Runtime, step)) return;
        Runtime.Log($"Script: {step} at frame {Runtime.FrameCount.ToString(CultureInfo.InvariantCulture)}");
        _next++;
        _wait = Settle;
    }

    static bool TryRun(Runtime runtime, ScriptStep step)
    {
        switch (step.Kind)
        {
            case ScriptStep.Kinds.Press:
                // The topmost first, so a question that opened over the screen answers before what lies below it. The
                // hit test below refills the runtime's widget list, so the walk goes over a copy.
                var shown = runtime.UiElementsInDrawOrder().ToArray();
                Array.Reverse(shown);
                foreach (var widget in shown)
                    if (widget is Button { Interactable: true, IsActiveAndEnabled: true } button && button.Text == step.Target
                        && runtime.WidgetAt(button.Owner.Position2) == button)
                    {
                        runtime.QueueTap(button.Owner.Position2);
                        return true;
                    }
                return false;
            case ScriptStep.Kinds.Type:
                foreach (var widget in runtime.UiElementsInDrawOrder())
                    if (widget is TextField { Interactable: true, IsActiveAndEnabled: true } field && field.Placeholder == step.Target)
                    {
                        field.Text = step.Value;
                        return true;
                    }
                return false;
            default:
                return Shows(runtime, step.Target);
        }
    }

    /// <summary>Whether a shown label, button, toggle or field says the text (anywhere in its own).</summary>
    public static bool Shows(Runtime runtime, string text)
    {
        foreach (var widget in runtime.UiElementsInDrawOrder())
        {
            if (!widget.IsActiveAndEnabled) continue;
            string shown = widget switch
            {
                Label l => l.Text,
                Button b => b.Text,
                Toggle t => t.Text,
                TextField f => f.Text,
                _ => "",
            };
            if (shown.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
