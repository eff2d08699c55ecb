using Ludo.Engine.Rendering;

namespace Ludo.Engine.Ui;

public sealed class Button : UiElement
{
    public string Text { get; set; } = "";
    public ColorF Color { get; set; } = new(0.2f, 0.45f, 0.85f);
    public ColorF TextColor { get; set; } = ColorF.White;
    public float FontSize { get; set; } = 0.55f;
    public bool Interactable { get; set; } = true;

    /// <summary>The letter that presses it while it is at the front ('Y' or 'N' for a question's answers), if any.</summary>
    public char? Shortcut { get; set; }

    /// <summary>The button Enter presses from a text field of the front, or with nothing in focus: a form's submit, a question's yes.</summary>
    public bool IsDefault { get; set; }

    public event Action? Clicked;

    public override bool Focusable => Interactable && IsActiveAndEnabled;

    public override bool TakesTaps => true;

    /// <summary>Presses the button as a click would: only while it is live and interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicked?.Invoke();
    }

    internal override void Tap() => Click();
}
