namespace Ludo.Engine.Ui;

public sealed class Dropdown : UiElement
{
    int _value;

    public List<string> Options { get; } = [];
    public float FontSize { get; set; } = 0.5f;
    public bool Interactable { get; set; } = true;

    public event Action<int>? Changed;

    /// <summary>The chosen option's index; out-of-range values are clamped to the options.</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            Changed?.Invoke(v);
        }
    }

    public override bool TakesTaps => true;

    public override bool Focusable => Interactable && IsActiveAndEnabled && Options.Count > 0;

    /// <summary>A tap moves to the next option, round to the first again: one click per choice, nothing hidden.</summary>
    internal override void Tap()
    {
        if (!Interactable || !IsActiveAndEnabled || Options.Count == 0) return;
        Value = (Value + 1) % Options.Count;
    }
}
