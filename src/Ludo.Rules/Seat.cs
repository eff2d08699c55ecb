namespace Ludo.Rules;

/// <summary>A seat of the match: the colour it plays and whether its player has left.</summary>
public readonly record struct Seat(Colour Colour, bool Departed = false);
