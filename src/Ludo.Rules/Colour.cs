namespace Ludo.Rules;

/// <summary>The four colours, with the game's values: Red 0, Green 1, Yellow 2, Blue 3.</summary>
public enum Colour
{
    Red = 0,
    Green = 1,
    Yellow = 2,
    Blue = 3,
}
