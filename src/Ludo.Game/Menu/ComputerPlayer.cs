using Ludo.Engine.Ui;

namespace Ludo.Game.Menu;

/// <summary>The computer set-up's toggles: one per colour (named by colour), and the player count (index 0 two, else four).</summary>
public sealed class ComputerPlayer
{
    public Toggle[] color = [];
    public Toggle[] playerCoun = [];
}
