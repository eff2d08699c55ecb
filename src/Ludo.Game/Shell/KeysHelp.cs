using Ludo.Engine.Input;
using Ludo.Engine.Scenes;

namespace Ludo.Game.Shell;

/// <summary>"?" or F1 shows the keys on every screen; the same key, Enter, Escape or its button hides them.</summary>
public sealed class KeysHelp : Component
{
    /// <summary>The panel with the keys, hidden until asked for.</summary>
    public SceneObject? panel;

    /// <summary>The keys and what they do, one line each, as the panel shows them.</summary>
    public static readonly (string Keys, string Does)[] Lines =
    [
        ("Tab / Shift+Tab", "move between fields and buttons"),
        ("Enter", "press the button in focus, or send the form"),
        ("Space", "press the button in focus; throw the die on your turn"),
        ("1 to 4, arrows", "pick one of your pieces that may move; Enter moves it"),
        ("Y / N", "answer a question (Enter is yes, Escape is no)"),
        ("Escape", "go back one step; on the first screen, quit"),
        ("? or F1", "show or hide these keys"),
    ];

    protected override void OnKey(KeyPress key)
    {
        if (key.Key == Key.Help && panel != null) panel.SetActive(!panel.ActiveSelf);
    }

    public void Hide() => panel?.SetActive(false);
}
