using Ludo.Engine.Scenes;
using Ludo.Game.Shell;

namespace Ludo.Game.Online;

/// <summary>The waiting room's online settings: the automatic start, the full room's size and the match scene's build index.</summary>
public sealed class MultiplayerSettings : Component
{
    public static MultiplayerSettings? multiplayerSettings;

    public bool delayStart = true;
    public int maxPlayers = 2;
    public int multiplayerScene;

    protected override void OnCreated() => KeptInstance.Claim(ref multiplayerSettings, this);

    protected override void OnRemoved()
    {
        if (multiplayerSettings == this) multiplayerSettings = null;
    }
}
