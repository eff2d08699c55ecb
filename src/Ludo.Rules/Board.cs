namespace Ludo.Rules;

/// <summary>
/// The board as cells. The shared ring has 52 cells, numbered clockwise from Red's entry, so the entries are
/// Red 0, Green 13, Blue 26, Yellow 39. Each colour's path is 57 cells: 51 ring cells from its entry, then the
/// six cells of its own home column, the last being its final cell (ids from 52 on, six per colour).
/// A piece's count is 0 at its start spot and k on path cell k − 1, so 57 on the final cell.
/// </summary>
public static class Board
{
    public const int RingLength = 52;
    public const int PathLength = 57;
    public const int FinalCount = PathLength;
    public const int CellCount = RingLength + 4 * (PathLength - RingLength + 1);

    /// <summary>Steps from an entry to the other star of its quarter.</summary>
    public const int StarAfterEntry = 8;

    /// <summary>The turn rotation, which is also the clockwise order of the yards.</summary>
    public static ReadOnlySpan<Colour> Clockwise => [Colour.Red, Colour.Green, Colour.Blue, Colour.Yellow];

    public static int Entry(Colour colour) => colour switch
    {
        Colour.Red => 0,
        Colour.Green => 13,
        Colour.Blue => 26,
        Colour.Yellow => 39,
        _ => throw new ArgumentOutOfRangeException(nameof(colour)),
    };

    /// <summary>The cell a piece of the colour stands on with the count (1 to 57).</summary>
    public static int Cell(Colour colour, int count)
    {
        if (count is < 1 or > PathLength) throw new ArgumentOutOfRangeException(nameof(count), count, "a piece on the path has a count from 1 to 57");
        int index = count - 1;
        return index < RingLength - 1
            ? (Entry(colour) + index) % RingLength
            : RingLength + (int)colour * (PathLength - RingLength + 1) + index - (RingLength - 1);
    }

    /// <summary>The colour's 57 cells in walking order.</summary>
    public static int[] Path(Colour colour)
    {
        var path = new int[PathLength];
        for (int count = 1; count <= PathLength; count++) path[count - 1] = Cell(colour, count);
        return path;
    }

    /// <summary>Star cells, where nothing is captured: the four entries and the cells eight steps after them.</summary>
    public static bool IsStar(int cell) => cell is >= 0 and < RingLength && (cell % 13 == 0 || cell % 13 == StarAfterEntry);
}
