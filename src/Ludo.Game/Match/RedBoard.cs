namespace Ludo.Game.Match;

/// <summary>The board object of its colour; its pieces find their home die through it.</summary>
public sealed class RedBoard : LudoBoard;
