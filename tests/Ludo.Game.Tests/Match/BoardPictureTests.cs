using System.Numerics;
using Ludo.Engine.Rendering;
using Ludo.Game.Match;
using Ludo.Game.Tests.Support;
using static Ludo.Game.Match.PlayerPiecesName;

namespace Ludo.Game.Tests.Match;

/// <summary>Where the board draws its pieces: every piece in view where it belongs.</summary>
[Collection(ClassWideInstances.Name)]
public class BoardPictureTests
{
    static readonly PlayerPiecesName[] Colours = [Red, Green, Blue, Yellow];

    /// <summary>The world rectangles of everything drawn for the piece: the token and the rings under it.</summary>
    static IEnumerable<(Vector2 Min, Vector2 Max)> Drawn(PlayerPieces piece) =>
        piece.Owner.SelfAndDescendants()
            .SelectMany(o => o.Components.OfType<SpriteRenderer>())
            .Where(s => s.IsActiveAndEnabled && s.Picture != null)
            .Select(s => (s.Owner.Position2 - s.WorldSize / 2, s.Owner.Position2 + s.WorldSize / 2));

    [Theory]
    // Red's ninth square is a star on every colour's path, so any number of pieces of any colours may share it.
    [InlineData(9, 16)]
    // The second square of red's home column: only red's four, drawn at two thirds of their size there.
    [InlineData(53, 4)]
    public void A_stack_of_any_size_stays_inside_its_square(int redCount, int most)
    {
        var t = new Table("Red:Ann,Blue:Bo,Green:Cy,Yellow:Di");
        var cell = t.PathOf(Red)[redCount - 1];
        var square = cell.Owner.Position2;
        var pieces = Colours.SelectMany(c => t.Board(c).playerPieces).Take(most).ToList();
        for (int n = 1; n <= most; n++)
        {
            var arriving = pieces[n - 1];
            // Past count 50 a layout keeps each piece's size: the size the board gives pieces in a home column.
            if (redCount > 50) arriving.Owner.Scale = arriving.defaultScale / 1.5f;
            t.Place(arriving, Array.IndexOf(t.PathOf(arriving.playerPiecesName), cell) + 1);
            Assert.Equal(n, cell.playerPiecesList.Count);
            foreach (var piece in cell.playerPiecesList)
                foreach (var (min, max) in Drawn(piece))
                    Assert.True(min.X >= square.X - 0.5f && max.X <= square.X + 0.5f && min.Y >= square.Y - 0.5f && max.Y <= square.Y + 0.5f,
                        $"in a stack of {n}, {piece.playerPiecesName} {piece.Owner.Name} spans ({min.X - square.X:0.000}, {min.Y - square.Y:0.000}) to ({max.X - square.X:0.000}, {max.Y - square.Y:0.000}) of its square");
        }
    }

    [Fact]
    public void Finished_pieces_stand_apart_inside_their_colours_triangle()
    {
        var t = new Table("Blue:Bo,Red:Ann");
        var blue = t.Board(Blue).playerPieces;
        for (int i = 0; i < 3; i++) t.Place(blue[i], 56);
        for (int i = 0; i < 3; i++)
        {
            t.Throw(1);
            // A tap on the stack reaches the piece drawn on top; the last one moves by itself.
            if (i < 2) t.Tap(blue[0]);
            t.Settle();
            Assert.Equal(i + 1, blue.Count(p => p.isPathCompleted));
        }

        var home = blue.Where(p => p.isPathCompleted).Select(p => p.Owner.Position2).ToArray();
        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++)
                Assert.True(Vector2.Distance(home[a], home[b]) >= 0.45f, $"pieces {a} and {b} stand {Vector2.Distance(home[a], home[b]):0.00} apart");
        // Blue's triangle of the centre square points down to the centre: above y = |x|, below the square's top edge.
        foreach (var piece in blue.Where(p => p.isPathCompleted))
            foreach (var (min, max) in Drawn(piece))
                Assert.True(min.Y >= Math.Max(Math.Abs(min.X), Math.Abs(max.X)) && max.Y <= 1.5f,
                    $"piece {piece.Owner.Name} spans ({min.X:0.00}, {min.Y:0.00}) to ({max.X:0.00}, {max.Y:0.00})");
    }

    [Fact]
    public void The_ring_of_a_piece_that_may_move_turns_and_swells()
    {
        var t = new Table();
        t.Throw(6);
        var piece = t.Piece(Red, 0);
        Assert.True(t.SecondCircleShown(piece));
        var ring = piece.Owner.GetChild(0).GetChild(1);
        var (rotation, scale) = (ring.Rotation, ring.Scale.X);

        t.Host.RunFor(0.15);

        Assert.NotEqual(rotation, ring.Rotation);
        Assert.True(MathF.Abs(ring.Scale.X - scale) > 0.03f, $"the ring kept its size ({scale:0.000} then {ring.Scale.X:0.000})");
    }
    /// <summary>
    /// A name as long as its line, with the colour's mark before it, keeps clear of the board and of the screen's edge,
    /// and the seat's notice under it ("Reconnecting… 52 s", "Time's up") has its own line.
    /// </summary>
    [Fact]
    public void Each_seats_name_and_the_line_under_it_keep_to_their_own_space()
    {
        var t = new Table("Red:Ann,Blue:Bo,Green:Cy,Yellow:Di");
        const float boardHalf = 7.5f, screenHalf = 30.25f / 2;
        foreach (var colour in Colours)
        {
            var board = t.Board(colour);
            var name = board.PlayerText!;
            var notice = board.seatNotice!.label!;
            // A host draws a shortened name at most as wide as its line; the mark goes before that width.
            name.Text = "Maximilian Alexander Thorvaldsen-Worthington";
            name.DrawnWidth = name.Size.X;
            t.Host.Step();
            var mark = name.Owner.Children.Select(c => c.GetComponent<SpriteRenderer>()).Single(s => s != null)!;
            float left = mark.Owner.Position2.X - mark.WorldSize.X / 2, right = name.Owner.Position2.X + name.Size.X / 2;
            Assert.True(name.ShortenToFit && notice.ShortenToFit, $"{colour}: a long name or notice would run into a second line");
            bool onTheLeft = name.Owner.Position2.X < 0;
            Assert.True(onTheLeft ? right < -boardHalf && left > -screenHalf : left > boardHalf && right < screenHalf,
                $"{colour}: the name with its mark spans {left:0.00} to {right:0.00}; the board ends at ±{boardHalf}, the screen at ±{screenHalf}");
            Assert.True(name.Owner.Position2.Y - name.Size.Y / 2 >= notice.Owner.Position2.Y + notice.Size.Y / 2 - 0.01f,
                $"{colour}: the notice's line overlaps the name's");
            Assert.True(notice.Size.X <= name.Size.X && MathF.Abs(notice.Owner.Position2.X - name.Owner.Position2.X) < 0.01f);
        }
    }
}
