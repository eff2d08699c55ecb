using Ludo.Game.Match;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Game.Menu;

/// <summary>The local player's colour for online matches: toggles named by colour; the last one on is stored.</summary>
public sealed class ColorSelectionPanel : Component
{
    public Toggle[] toggles = [];
    public Toggle? selectedToggle;

    protected override void OnSceneStart()
    {
        foreach (var t in toggles) t.Changed += SelectToggle;
        SelectToggle(true);
    }

    public void SelectToggle(bool b)
    {
        foreach (var t in toggles)
            if (t.IsOn)
            {
                selectedToggle = t;
                Runtime.Platform.Preferences.SetString(MatchPrefKeys.SelectedColor, t.Owner.Name);
            }
    }
}
