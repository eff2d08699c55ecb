using Ludo.Engine.Ui;

namespace Ludo.Game.Menu;

/// <summary>The four seats: their colours in turn order and a name field per seat.</summary>
public sealed class FourPlayer
{
    public string[] piecesColor = [];
    public TextField[] playerName = [];
}
