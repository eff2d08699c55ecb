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
}
