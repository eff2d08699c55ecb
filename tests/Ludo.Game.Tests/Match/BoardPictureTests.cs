using System.Numerics;
using Ludo.Engine.Rendering;
using Ludo.Game.Match;
using Ludo.Game.Tests.Support;
using static Ludo.Game.Match.PlayerPiecesName;

namespace Ludo.Game.Tests.Match;

/// <summary>Where the board draws its pieces: every piece in view where it belongs.</summary>
public class BoardPictureTests
{
    static readonly PlayerPiecesName[] Colours = [Red, Green, Blue, Yellow];

    /// <summary>The world rectangles of everything drawn for the piece: the token and the rings under it.</summary>
    static IEnumerable<(Vector2 Min, Vector2 Max)> Drawn(PlayerPieces piece) =>
        piece.Owner.SelfAndDescendants()
            .SelectMany(o => o.Components.OfType<SpriteRenderer>())
            .Where(s => s.IsActiveAndEnabled && s.Picture != null)
            .Select(s => (s.Owner.Position2 - s.WorldSize / 2, s.Owner.Position2 + s.WorldSize / 2));

    [Fact]
    public void A_stack_of_any_size_stays_inside_its_square()
    {
        var t = new Table("Red:Ann,Blue:Bo,Green:Cy,Yellow:Di");
        // Red's ninth square is a star on every colour's path, so any number of pieces of any colours may share it.
        var cell = t.PathOf(Red)[8];
        var square = cell.Owner.Position2;
        var pieces = Colours.SelectMany(c => t.Board(c).playerPieces).ToList();
        for (int n = 1; n <= pieces.Count; n++)
        {
            var arriving = pieces[n - 1];
            t.Place(arriving, Array.IndexOf(t.PathOf(arriving.playerPiecesName), cell) + 1);
            Assert.Equal(n, cell.playerPiecesList.Count);
            foreach (var piece in cell.playerPiecesList)
                foreach (var (min, max) in Drawn(piece))
                    Assert.True(min.X >= square.X - 0.5f && max.X <= square.X + 0.5f && min.Y >= square.Y - 0.5f && max.Y <= square.Y + 0.5f,
                        $"in a stack of {n}, {piece.playerPiecesName} {piece.Owner.Name} spans x {min.X - square.X:0.000} to {max.X - square.X:0.000} of its square");
        }
    }
}
