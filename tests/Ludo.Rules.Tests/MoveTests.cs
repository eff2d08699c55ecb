namespace Ludo.Rules.Tests;

/// <summary>
/// Landing rules on hand-made positions. Red enters the ring on cell 0 and Blue on cell 26, so Red's count k
/// stands on cell k − 1 and Blue's count 31 on cell 4; star cells are 0, 8, 13, 21, 26, 34, 39 and 47.
/// </summary>
public class MoveTests
{
    [Theory]
    // a lone piece of another colour on a plain cell is captured
    [InlineData("Red=2,0,0,0 Blue=31,0,0,0", 3, "Red=5,0,0,0 Blue=0,0,0,0", true)]
    // on a star cell nothing is captured
    [InlineData("Red=6,0,0,0 Blue=35,0,0,0", 3, "Red=9,0,0,0 Blue=35,0,0,0", false)]
    // two pieces on a cell are safe, whatever their colours
    [InlineData("Red=2,0,0,0 Blue=31,31,0,0", 3, "Red=5,0,0,0 Blue=31,31,0,0", false)]
    [InlineData("Red=2,0,0,0 Blue=31,0,0,0 Green=44,0,0,0", 3, "Red=5,0,0,0 Blue=31,0,0,0 Green=44,0,0,0", false)]
    // a lone piece of the same colour is joined
    // the mover's own piece beside an enemy makes two on the cell: nothing is captured
    [InlineData("Red=2,5,0,0 Blue=31,0,0,0", 3, "Red=5,5,0,0 Blue=31,0,0,0", false)]
    [InlineData("Red=2,5,0,0 Blue=0,0,0,0", 3, "Red=5,5,0,0 Blue=0,0,0,0", false)]
    // only the landing cell counts: a piece passed on the way is not touched
    [InlineData("Red=2,0,0,0 Blue=31,0,0,0", 4, "Red=6,0,0,0 Blue=31,0,0,0", false)]
    // leaving the yard lands on the entry, a star: a lone piece waiting there is safe
    [InlineData("Red=0,0,0,0 Blue=27,0,0,0", 6, "Red=1,0,0,0 Blue=27,0,0,0", false)]
    public void ALandingCapturesOnlyALoneEnemyOffTheStars(string before, int face, string after, bool captures)
    {
        var thrown = Rules.Throw(Position.Of(before), face);
        Assert.False(thrown.TurnPassed);
        var result = Rules.Apply(thrown.State, new Move(0, 0));
        Assert.Equal(after, Position.Counts(result.State));
        Assert.Equal(captures ? new Move(1, 0) : null, result.Captured);
    }

    [Theory]
    [InlineData(5, false, "next")]   // a plain move passes the turn
    [InlineData(6, false, "again")]  // a six throws again
    [InlineData(3, true, "again")]   // so does a capture
    [InlineData(2, false, "again")]  // and a piece reaching home (55 + 2)
    public void AnotherThrowAfterASixACaptureOrAPieceHome(int face, bool captures, string next)
    {
        // Red's first piece at 2 captures Blue on cell 4 with a three; its second piece at 55 is home with a two.
        var state = Position.Of("Red=2,55,0,0 Blue=31,0,0,0", six: 0);
        var thrown = Rules.Throw(state, face).State;
        int piece = face == 2 ? 1 : 0;
        var result = Rules.Apply(thrown, new Move(0, piece));
        Assert.Equal(captures, result.Captured != null);
        Assert.Equal(face == 2, result.PieceHome);
        Assert.Equal(next == "again", result.AnotherThrow);
        Assert.Equal(next == "again" ? 0 : 1, result.State.Turn);
        Assert.Null(result.State.Face);
    }

    [Fact]
    public void TheFinalCellTakesOnlyTheExactThrowAndTheFourthPieceHomeWins()
    {
        var state = Position.Of("Red=55,57,57,57 Blue=0,0,0,0");
        Assert.Empty(Rules.LegalMoves(state, 3));
        Assert.True(Rules.Throw(state, 3).TurnPassed);
        Assert.Equal(MoveRefusal.CannotMove, Rules.Check(state with { Face = 3 }, new Move(0, 1)));

        var won = Rules.Apply(Rules.Throw(state, 2).State, new Move(0, 0));
        Assert.True(won.PieceHome);
        Assert.Equal(0, won.Winner);
        Assert.False(won.AnotherThrow);
        Assert.Throws<InvalidOperationException>(() => Rules.Throw(won.State, 4));
        Assert.Equal(MoveRefusal.MatchOver, Rules.Check(won.State, new Move(0, 0)));
    }

    [Fact]
    public void APieceLeavesItsYardOnlyOnASix()
    {
        var state = Position.Of("Red=0,0,0,20 Blue=0,0,0,0");
        Assert.Equal([new Move(0, 3)], Rules.LegalMoves(state, 5));
        Assert.Equal([new Move(0, 0), new Move(0, 1), new Move(0, 2), new Move(0, 3)], Rules.LegalMoves(state, 6));
        // With nothing out, a throw below six passes at once.
        Assert.True(Rules.Throw(Position.Of("Red=0,0,0,0 Blue=0,0,0,0"), 5).TurnPassed);
        // A six with every piece out but none able to use it passes too, and the six count starts again.
        var stuck = Rules.Throw(Position.Of("Red=53,57,52,55 Blue=0,0,0,0", six: 1), 6);
        Assert.True(stuck.TurnPassed);
        Assert.Equal((1, 0), (stuck.State.Turn, stuck.State.SixCount));
    }

    [Fact]
    public void TwoSixesInATurnForbidAThirdUntilTheTurnPasses()
    {
        var state = Position.Of("Red=1,0,0,0 Blue=31,0,0,0");
        state = Rules.Apply(Rules.Throw(state, 6).State, new Move(0, 0)).State;   // 7, another throw
        Assert.Equal(1, state.SixCount);
        state = Rules.Apply(Rules.Throw(state, 6).State, new Move(0, 1)).State;   // second piece out, another throw
        Assert.Equal(2, state.SixCount);
        Assert.Equal(DiceBounds.NoSix, DiceBounds.For(state));
        Assert.Throws<ArgumentOutOfRangeException>(() => Rules.Throw(state, 6));

        // A capture gives another throw but keeps the count: still no six.
        var capture = Rules.Apply(Rules.Throw(Position.Of("Red=2,0,0,0 Blue=31,0,0,0", six: 2), 3).State, new Move(0, 0));
        Assert.True(capture.AnotherThrow);
        Assert.Equal(2, capture.State.SixCount);
        Assert.Equal(DiceBounds.NoSix, DiceBounds.For(capture.State));

        // The third throw of the turn is played and passes the turn like any other; the next seat may throw sixes.
        var third = Rules.Apply(Rules.Throw(state, 4).State, new Move(0, 0));
        Assert.False(third.AnotherThrow);
        Assert.Equal((1, 0), (third.State.Turn, third.State.SixCount));
        Assert.Equal(DiceBounds.AnyFace, DiceBounds.For(third.State));
    }

    [Theory]
    // one piece can use a two: it moves by itself
    [InlineData("Red=0,10,0,0 Blue=0,0,0,0", 2, 1)]
    // a piece that would overshoot does not count: only the piece at 10 can move
    [InlineData("Red=56,10,57,0 Blue=0,0,0,0", 2, 1)]
    // with a six the player chooses, even with one piece able to move
    [InlineData("Red=0,57,57,57 Blue=0,0,0,0", 6, -1)]
    [InlineData("Red=10,57,57,57 Blue=0,0,0,0", 6, -1)]
    // two pieces able to move: the player chooses
    [InlineData("Red=10,20,0,0 Blue=0,0,0,0", 2, -1)]
    // pieces of one colour on one cell are still two pieces
    [InlineData("Red=10,10,0,0 Blue=0,0,0,0", 2, -1)]
    public void OnlyALoneMovablePieceOffASixMovesByItself(string seats, int face, int piece)
    {
        var state = Position.Of(seats, face: face);
        Assert.Equal(piece < 0 ? null : new Move(0, piece), Rules.ForcedMove(state));
        Assert.Null(Rules.ForcedMove(state with { Face = null }));
        Assert.Null(Rules.ForcedMove(state with { Winner = 1 }));
    }

    [Fact]
    public void MovesAreRefusedInTheOrderARefereeChecksThem()
    {
        var state = Position.Of("Red=0,0,0,10 Blue=0,0,0,0", face: 4);
        Assert.Equal(MoveRefusal.NotOnTurn, Rules.Check(state, new Move(1, 0)));
        Assert.Equal(MoveRefusal.NoThrow, Rules.Check(state with { Face = null }, new Move(0, 3)));
        Assert.Equal(MoveRefusal.NoSuchPiece, Rules.Check(state, new Move(0, 4)));
        Assert.Equal(MoveRefusal.CannotMove, Rules.Check(state, new Move(0, 0)));
        Assert.Null(Rules.Check(state, new Move(0, 3)));
        Assert.Throws<InvalidOperationException>(() => Rules.Apply(state, new Move(0, 0)));
        Assert.Throws<InvalidOperationException>(() => Rules.Throw(state, 2));
    }
}
