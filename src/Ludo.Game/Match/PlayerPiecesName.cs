namespace Ludo.Game.Match;

/// <summary>The four colours. As text a colour is always exactly its name ("Red", "Green", "Yellow", "Blue").</summary>
public enum PlayerPiecesName
{
    Red = 0,
    Green = 1,
    Yellow = 2,
    Blue = 3,
}
