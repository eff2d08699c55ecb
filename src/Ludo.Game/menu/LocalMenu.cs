using Ludo.Engine.Scenes;
using Ludo.Game.Shell;

namespace Ludo.Game.Menu;

/// <summary>The menu's pass-and-play start with the stored players; the back key quits the game.</summary>
public sealed class LocalMenu : Component
{
    public void PlayPassAndPlay()
    {
        GameBoot.EnsurePlayers(Runtime.Platform.Preferences);
        Runtime.Scenes.Load(GameBoot.BoardScene);
    }

    protected override void OnBackKey() => Runtime.Quit();
}
