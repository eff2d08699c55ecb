using Ludo.Engine.Platform.Network;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;
using Ludo.Game.Match;

namespace Ludo.Game.Online;

/// <summary>
/// Tells the player of an online match that the room server is gone, the moment the connection is reported lost:
/// the others no longer see this board's moves. The player may wait on the board or leave as the back button leaves.
/// </summary>
public sealed class ConnectionLost : NetworkListener, INetworkCallbacks
{
    public SceneObject? panel;

    /// <summary>What leaving costs, as the leave confirmation says it.</summary>
    public Label? costText;

    /// <summary>A quiet line that stays on the board after the player chose to wait.</summary>
    public SceneObject? notice;

    void INetworkCallbacks.OnDisconnected(string cause)
    {
        if (GameManager.manager is not { isMultiplayer: true, isGameOver: false } manager) return;
        Runtime.Log("Connection lost during the match: " + cause);
        if (costText != null) costText.Text = manager.LeavingCosts().Note;
        notice?.SetActive(false);
        panel?.SetActive(true);
    }

    /// <summary>Stays on the board; the notice keeps saying that the others cannot see it.</summary>
    public void Wait()
    {
        panel?.SetActive(false);
        notice?.SetActive(true);
    }

    public void Leave()
    {
        panel?.SetActive(false);
        GameManager.manager?.Yes();
    }
}
