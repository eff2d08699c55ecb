namespace Ludo.Rules;

/// <summary>A piece of a seat, by its index (0 to 3) in the seat's fixed piece order.</summary>
public readonly record struct Move(int Seat, int Piece);
