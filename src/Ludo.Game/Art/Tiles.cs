using System.Runtime.CompilerServices;

namespace Ludo.Game.Art;

enum TileState : byte { Outside, Edge, Inside }

/// <summary>
/// Splits a shape's box into small tiles and marks each wholly inside, wholly outside or on the edge
/// from one distance at its centre, so big fills only measure distances near their edges.
/// The margin is doubled because distances of combined or squashed shapes are only estimates.
/// </summary>
readonly struct Tiles
{
    public const int Size = 8;
    const float Margin = Size * 0.7072f * 2f + 1f;

    readonly TileState[] _states;
    readonly int _columns;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Tiles(Shape shape, int x0, int y0, int x1, int y1)
    {
        // Tiles are aligned to multiples of the size so a caller can skip a whole tile with x | (Size - 1).
        X0 = Math.Max(x0, (int)MathF.Floor(shape.Left) - 1);
        Y0 = Math.Max(y0, (int)MathF.Floor(shape.Top) - 1);
        X1 = Math.Min(x1, (int)MathF.Ceiling(shape.Right) + 1);
        Y1 = Math.Min(y1, (int)MathF.Ceiling(shape.Bottom) + 1);
        _columns = Math.Max(0, (X1 - 1) / Size - X0 / Size + 1);
        int rows = Math.Max(0, (Y1 - 1) / Size - Y0 / Size + 1);
        _states = new TileState[_columns * rows];
        if (X1 <= X0 || Y1 <= Y0) return;
        var distance = shape.Distance;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < _columns; c++)
            {
                float cx = (X0 / Size + c) * Size + Size * 0.5f, cy = (Y0 / Size + r) * Size + Size * 0.5f;
                float d = distance(cx, cy);
                _states[r * _columns + c] = d > Margin ? TileState.Outside : d < -Margin ? TileState.Inside : TileState.Edge;
            }
    }

    public int X0 { get; }
    public int Y0 { get; }
    public int X1 { get; }
    public int Y1 { get; }

    public TileState At(int x, int y) => _states[(y / Size - Y0 / Size) * _columns + (x / Size - X0 / Size)];
}
