using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Game.Match;

/// <summary>One player's quarter of the board: its die, highlight, arrow, name label and four pieces.</summary>
public class LudoBoard : Component
{
    public string Boardname = "";
    public bool isWin;
    public RollingDice? rollingDice;
    public SpriteRenderer? highlight;
    public SceneObject? Arrow;
    public SpriteRenderer? rewardSprite;
    public Label? PlayerText;
    public ColorF A;
    public ColorF B;
    public PlayerPieces[] playerPieces = [];

    /// <summary>The ring around the die that shows the seat's time to act, in an online match.</summary>
    public TurnClock? turnClock;

    /// <summary>The line under the name: the seat held while its player reconnects, a turn that timed out.</summary>
    public SeatNotice? seatNotice;
}
