using System.Numerics;
using Ludo.Game.Match;

namespace Ludo.Game.Art;

/// <summary>Maps board squares and world points to pixels of a board picture (y down, top row first).</summary>
public readonly record struct BoardGrid(float PixelsPerSquare)
{
    public int PixelSize => (int)MathF.Round(BoardLayout.Size * PixelsPerSquare);

    /// <summary>The pixel rectangle of a square: left, top, width, height.</summary>
    public (float Left, float Top, float Width, float Height) Square((int Col, int Row) square) =>
        (square.Col * PixelsPerSquare, (BoardLayout.Size - 1 - square.Row) * PixelsPerSquare, PixelsPerSquare, PixelsPerSquare);

    public Vector2 SquareCentre((int Col, int Row) square) => ToPixel(BoardLayout.SquareWorld(square));

    public Vector2 ToPixel(Vector2 world) =>
        new((world.X + BoardLayout.Size * 0.5f) * PixelsPerSquare, (BoardLayout.Size * 0.5f - world.Y) * PixelsPerSquare);

    /// <summary>The pixel rectangle of a block of squares given by its lower-left square and size in squares.</summary>
    public (float Left, float Top, float Width, float Height) Block((int Col, int Row) lowerLeft, int cols, int rows) =>
        (lowerLeft.Col * PixelsPerSquare, (BoardLayout.Size - lowerLeft.Row - rows) * PixelsPerSquare, cols * PixelsPerSquare, rows * PixelsPerSquare);
}
