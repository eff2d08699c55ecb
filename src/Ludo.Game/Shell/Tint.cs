using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Game.Shell;

/// <summary>
/// Shows the colours that callers put on its panel in the scene's own shades: a caller's plain red or green
/// means refusal or success, and the panel wears the game's red or green for it.
/// </summary>
public sealed class Tint : Component
{
    public Dictionary<ColorF, ColorF> shades = [];

    /// <summary>The colour of the panel's text on every shade.</summary>
    public ColorF text = ColorF.White;

    protected override void OnEnabled() => Apply();

    protected override void OnFrame(float dt) => Apply();

    void Apply()
    {
        if (GetComponent<Panel>() is not { } panel || !shades.TryGetValue(panel.Color, out var shade)) return;
        panel.Color = shade;
        foreach (var label in Owner.GetComponentsInChildren<Label>()) label.Color = text;
    }
}
