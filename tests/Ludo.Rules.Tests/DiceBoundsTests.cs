namespace Ludo.Rules.Tests;

public class DiceBoundsTests
{
    [Theory]
    [InlineData(MatchMode.PassAndPlay, "Red=0,0,0,0 Blue=0,0,0,0", 0, 0, 0, 1, 6)]
    [InlineData(MatchMode.PassAndPlay, "Red=0,0,0,0 Blue=0,0,0,0", 0, 2, 0, 1, 5)]
    [InlineData(MatchMode.Online, "Red=0,0,0,0 Blue=0,0,0,0", 1, 1, 0, 1, 6)]
    [InlineData(MatchMode.Online, "Red=0,0,0,0 Blue=0,0,0,0", 1, 2, 0, 1, 5)]
    // the user's die against the computer: 1 to 5, and 5 or 6 on the tap that ends the countdown
    [InlineData(MatchMode.Computer, "Red=0,0,0,0 Blue=0,0,0,0", 0, 0, 0, 1, 5)]
    [InlineData(MatchMode.Computer, "Red=0,0,0,0 Blue=0,0,0,0", 0, 0, 3, 1, 5)]
    [InlineData(MatchMode.Computer, "Red=0,0,0,0 Blue=0,0,0,0", 0, 0, 1, 5, 6)]
    [InlineData(MatchMode.Computer, "Red=0,0,0,0 Blue=0,0,0,0", 0, 2, 1, 1, 5)]
    // the computer: 4 to 6, or exactly what its first piece near home needs, but never a third six
    [InlineData(MatchMode.Computer, "Red=0,0,0,0 Blue=50,10,0,0", 1, 0, 0, 4, 6)]
    [InlineData(MatchMode.Computer, "Red=0,0,0,0 Blue=10,53,0,0", 1, 0, 0, 4, 4)]
    [InlineData(MatchMode.Computer, "Red=0,0,0,0 Blue=57,54,52,0", 1, 0, 0, 3, 3)]
    [InlineData(MatchMode.Computer, "Red=0,0,0,0 Blue=51,0,0,0", 1, 1, 0, 6, 6)]
    [InlineData(MatchMode.Computer, "Red=0,0,0,0 Blue=51,0,0,0", 1, 2, 0, 1, 5)]
    public void TheDieShows(MatchMode mode, string seats, int turn, int six, int countdown, int lowest, int highest) =>
        Assert.Equal(new FaceRange(lowest, highest), DiceBounds.For(Position.Of(seats, mode, turn, six, countdown: countdown)));

    [Fact]
    public void TheUsersDieRunsInCyclesOfItsCountdownAndOneMoreTap()
    {
        // A cycle drawn as 4: taps 1 to 4 show 1 to 5, tap 5 shows 5 or 6, and tap 6 starts a new cycle.
        var state = Position.Of("Red=0,0,0,0 Blue=0,0,0,0", MatchMode.Computer);
        var seen = new List<FaceRange>();
        for (int tap = 1; tap <= 6; tap++)
        {
            Assert.Equal(tap is 1 or 6, DiceBounds.NeedsCycleLength(state));
            var faces = DiceBounds.For(state);
            seen.Add(faces);
            // every throw here passes the turn (nothing is out), so hand it back to the user for the next tap
            state = Rules.Throw(state, faces.Lowest, cycleLength: 4).State with { Turn = 0 };
        }
        Assert.Equal([DiceBounds.NoSix, DiceBounds.NoSix, DiceBounds.NoSix, DiceBounds.NoSix, DiceBounds.CycleEnd, DiceBounds.NoSix], seen);
        Assert.Equal(4, state.SixCountdown);
        Assert.Throws<ArgumentOutOfRangeException>(() => Rules.Throw(state with { SixCountdown = 0 }, 1, cycleLength: 8));
    }

    [Fact]
    public void TheComputersThrowsLeaveTheUsersCountdownAlone()
    {
        var state = Position.Of("Red=0,0,0,0 Blue=0,0,0,0", MatchMode.Computer, turn: 1, countdown: 3);
        Assert.False(DiceBounds.NeedsCycleLength(state with { SixCountdown = 0 }));
        Assert.Equal(3, Rules.Throw(state, 5).State.SixCountdown);
    }
}
