using Ludo.Engine.Scenes;

namespace Ludo.Engine.Ui;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, exactly one once any is on.</summary>
public sealed class ToggleGroup : Component
{
    internal readonly List<Toggle> Members = [];
    public bool AllowSwitchOff { get; set; }

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in Members)
            if (t != on && t.IsOn) t.SetIsOn(false);
    }
}
