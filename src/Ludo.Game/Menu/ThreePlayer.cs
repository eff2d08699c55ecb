using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Game.Menu;

/// <summary>A three-player row: colour options named by colour, each with its marker as first child, and the row's name field.</summary>
public sealed class ThreePlayer
{
    public SceneObject[] pices = [];
    public TextField? playerName;
}
