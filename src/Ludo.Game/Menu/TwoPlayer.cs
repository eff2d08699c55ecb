using Ludo.Engine.Ui;

namespace Ludo.Game.Menu;

/// <summary>A two-player pairing: its toggle, the colours of its seats in turn order and a name field per seat.</summary>
public sealed class TwoPlayer
{
    public Toggle? Toggle;
    public string[] selectedColor = [];
    public TextField[] playerText = [];

    /// <summary>The pairing's name fields with their swatches, shown only while its toggle is on.</summary>
    public Ludo.Engine.Scenes.SceneObject? fields;
}
