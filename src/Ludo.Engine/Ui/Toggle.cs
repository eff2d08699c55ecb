/*
 * An on/off switch that can join a ToggleGroup. A tap goes through IsOn, which applies the group's
 * rule, then SetIsOn, which stores the state, lets the group turn the others off and raises
 * Changed.
 */
using Ludo.Engine.Rendering;

namespace Ludo.Engine.Ui;

public sealed class Toggle : UiElement
{
    bool _isOn;
    ToggleGroup? _group;

    public string Text { get; set; } = "";
    public ColorF Color { get; set; } = ColorF.White;
    public float FontSize { get; set; } = 0.5f;
    public bool Interactable { get; set; } = true;

    public event Action<bool>? Changed;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Members.Remove(this);
            _group = value;
            _group?.Members.Add(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            // Turning off is refused here in a strict group; the group calls SetIsOn directly to
            // get past this.
            if (!value && _group is { AllowSwitchOff: false }) return;
            SetIsOn(value);
        }
    }

    internal void SetIsOn(bool value)
    {
        if (_isOn == value) return;
        _isOn = value;
        // The others go off first, so their Changed(false) precedes this toggle's Changed(true).
        if (value) _group?.TurnedOn(this);
        Changed?.Invoke(value);
    }

    public override bool TakesTaps => true;

    public override bool Focusable => Interactable && IsActiveAndEnabled;

    internal override void Tap()
    {
        if (Interactable && IsActiveAndEnabled) IsOn = !IsOn;
    }
}
