/*
 * Holds the typed text, cutting it to the length limit and raising Changed only when the stored
 * value really differs.
 */
using Ludo.Engine.Rendering;

namespace Ludo.Engine.Ui;

/// <summary>A one-line text input. The host edits <see cref="Text"/> while the field has the keyboard.</summary>
public sealed class TextField : UiElement
{
    string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            // A MaxLength of zero means no limit; with 4, "12345" becomes "1234". Cutting before
            // the comparison means typing into a full field raises no event.
            if (MaxLength > 0 && value.Length > MaxLength) value = value[..MaxLength];
            if (_text == value) return;
            _text = value;
            Changed?.Invoke(value);
        }
    }

    public string Placeholder { get; set; } = "";
    public bool IsPassword { get; set; }
    public int MaxLength { get; set; }
    public bool Interactable { get; set; } = true;
    public ColorF TextColor { get; set; } = ColorF.Black;
    public float FontSize { get; set; } = 0.5f;

    public event Action<string>? Changed;

    public override bool TakesTaps => true;

    public override bool Focusable => Interactable && IsActiveAndEnabled;
}
