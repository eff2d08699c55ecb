namespace Ludo.Game.Match;

/// <summary>One seat of the players record: the board's colour name and the name shown on it.</summary>
public sealed class BasicInfo
{
    public string pieceColor { get; set; } = "";
    public string playerName { get; set; } = "";
}
