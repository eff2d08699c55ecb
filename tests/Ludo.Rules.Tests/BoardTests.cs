/*
 * Checks the geometry of the board for each colour, then the star cells and the bounds that
 * Board.Cell accepts.
 */
namespace Ludo.Rules.Tests;

public class BoardTests
{
    [Fact]
    public void EachPathIs51RingCellsFromItsEntryThenItsOwnHomeColumn()
    {
        foreach (var colour in Enum.GetValues<Colour>())
        {
            var path = Board.Path(colour);
            Assert.Equal(Board.PathLength, path.Distinct().Count());
            Assert.Equal(Board.Entry(colour), path[0]);
            // The slice ends before index 51, so indices 0 to 50 must lie on the ring and the rest
            // beyond it, in the home column.
            Assert.All(path[..51], cell => Assert.InRange(cell, 0, Board.RingLength - 1));
            Assert.All(path[51..], cell => Assert.True(cell >= Board.RingLength && cell < Board.CellCount));
            // The ring cell just before the entry is the one a colour never steps on.
            Assert.DoesNotContain((Board.Entry(colour) + Board.RingLength - 1) % Board.RingLength, path);
        }
        Assert.Equal(8, Enumerable.Range(0, Board.CellCount).Count(Board.IsStar));
        // Counts start at 1, so 0 and one past the path's end are the nearest values that must be
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Board.Cell(Colour.Red, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Board.Cell(Colour.Red, Board.PathLength + 1));
    }
}
