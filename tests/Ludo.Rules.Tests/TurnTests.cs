namespace Ludo.Rules.Tests;

public class TurnTests
{
    [Fact]
    public void TheTurnSkipsSeatsThatFinishedOrLeft()
    {
        // Green left and Blue is home with every piece: after Red comes Yellow, and after Yellow comes Red.
        var state = Position.Of("Red=0,0,0,0 Green!=0,0,0,0 Blue=57,57,57,57 Yellow=0,0,0,0");
        var passed = Rules.Throw(state, 3);
        Assert.True(passed.TurnPassed);
        Assert.Equal(3, passed.State.Turn);
        Assert.Equal(0, Rules.Throw(passed.State, 2).State.Turn);
    }

    [Fact]
    public void APlayerLeavingOnTurnPassesItAtOnceAndTheLastOneLeftWins()
    {
        var state = Position.Of("Red=10,0,0,0 Green=0,0,0,0 Blue=0,0,0,0", turn: 1, six: 1, face: 6);
        var left = Rules.Depart(state, 1);
        Assert.Equal((2, 0, (int?)null), (left.Turn, left.SixCount, left.Face));
        Assert.Equal(10, left.Count(0, 0)); // the pieces of the others stay where they are

        // A seat off turn leaving changes nothing else.
        var offTurn = Rules.Depart(left, 0);
        Assert.Equal(2, offTurn.Turn);
        Assert.Equal(2, offTurn.Winner);
        Assert.Same(offTurn, Rules.Depart(offTurn, 2));

        var two = Rules.Depart(Position.Of("Red=0,0,0,0 Blue=0,0,0,0"), 0);
        Assert.Equal(1, two.Winner);
    }

    [Theory]
    // a seat off turn leaving keeps the turn, its waiting face and its six count
    [InlineData("Red=10,0,0,0 Green=0,0,0,0 Blue=0,0,0,0", 0, 1, 6, 1, null)]
    [InlineData("Red=10,0,0,0 Green=0,0,0,0 Blue=0,0,0,0", 2, 1, 6, 1, null)]
    // the seat on turn leaving passes the turn, skipping a seat already gone
    [InlineData("Red=10,0,0,0 Green=0,0,0,0 Blue!=0,0,0,0 Yellow=0,0,0,0", 1, 3, null, 0, null)]
    // a finished seat does not count as left in play: the one other seat wins
    [InlineData("Red=57,57,57,57 Green=0,0,0,0 Blue=0,0,0,0", 2, 1, null, 1, 1)]
    public void APlayerLeaving(string seats, int leaver, int turn, int? face, int six, int? winner)
    {
        var left = Rules.Depart(Position.Of(seats, turn: 1, six: 1, face: 6), leaver);
        Assert.Equal((turn, face, six, winner), (left.Turn, left.Face, left.SixCount, left.Winner));
        Assert.True(left.Seats[leaver].Departed);
    }

    [Fact]
    public void AMatchStartsWithEveryPieceInItsYardOnTheGivenSeat()
    {
        var state = MatchState.Start(MatchMode.Online, [Colour.Blue, Colour.Yellow, Colour.Red], firstTurn: 2);
        Assert.Equal(Position.Of("Blue=0,0,0,0 Yellow=0,0,0,0 Red=0,0,0,0", MatchMode.Online, turn: 2), state);
        Assert.NotEqual(Position.Of("Blue=0,0,0,0 Yellow=0,0,0,1 Red=0,0,0,0", MatchMode.Online, turn: 2), state);
        Assert.False(state.IsOver);
        Assert.Throws<ArgumentException>(() => MatchState.Start(MatchMode.Computer, [Colour.Red, Colour.Green, Colour.Blue]));
        Assert.Throws<ArgumentException>(() => MatchState.Start(MatchMode.PassAndPlay, [Colour.Red, Colour.Red]));
    }
}
