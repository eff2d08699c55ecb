/*
 * Checks the match state as a value: equality and hashing over its fields, the seat questions, the
 * conditions for starting a match, and its one-line text, along with the small FaceRange type.
 * Base is the common starting point, and the equality and text tests derive variants from it using
 * with expressions that leave it unchanged. Positions come from Position.Of, where "!" after a
 * colour marks a seat whose player has left. The start tests hold MatchState.StartRefusal and
 * MatchState.Start to the same verdict.
 */
namespace Ludo.Rules.Tests;

public class MatchStateTests
{
    /// <summary>
    /// Nearly every field is set away from its empty value, so that a change to any of them shows.
    /// The one-line text test spells out these same values and must change with them.
    /// </summary>
    static readonly MatchState Base = Position.Of("Red=0,5,57,0 Blue!=12,0,0,0", MatchMode.Computer, turn: 0, six: 1, face: 3, countdown: 2);

    /// <summary>
    /// Each row changes one thing, except the last, which drops Blue together with its four counts.
    /// Counts lie in one list, four to a seat, so Red has 0 to 3 and Blue 4 to 7; setting index 7
    /// to 1 moves Blue's last piece.
    /// </summary>
    public static TheoryData<string, MatchState> OneFieldChanged => new()
    {
        { "mode", Base with { Mode = MatchMode.Online } },
        { "turn", Base with { Turn = 1 } },
        { "six count", Base with { SixCount = 2 } },
        { "face", Base with { Face = 4 } },
        { "no face", Base with { Face = null } },
        { "countdown", Base with { SixCountdown = 3 } },
        { "winner", Base with { Winner = 1 } },
        { "a seat's colour", Base with { Seats = Base.Seats.SetItem(0, new Seat(Colour.Green)) } },
        { "a seat left", Base with { Seats = Base.Seats.SetItem(0, new Seat(Colour.Red, Departed: true)) } },
        { "a count", Base with { Counts = Base.Counts.SetItem(7, 1) } },
        { "a seat fewer", Base with { Seats = Base.Seats.RemoveAt(1), Counts = Base.Counts.RemoveRange(4, 4) } },
    };

    [Theory]
    [MemberData(nameof(OneFieldChanged))]
    public void StatesDifferingInAnyFieldAreUnequalAndHashApart(string what, MatchState changed)
    {
        Assert.False(Base.Equals(changed), what);
        Assert.False(changed.Equals(Base), what);
        // Unequal objects may share a hash in general, but these must not: a hash that left out
        // one of the fields would fail on its row.
        Assert.NotEqual(Base.GetHashCode(), changed.GetHashCode());
    }

    /// <summary>
    /// Two separately built states must compare by content, lists included, and equal states must
    /// give equal hashes to work as keys in sets and dictionaries.
    /// </summary>
    [Fact]
    public void StatesBuiltApartWithTheSameFieldsAreEqual()
    {
        var same = Position.Of("Red=0,5,57,0 Blue!=12,0,0,0", MatchMode.Computer, turn: 0, six: 1, face: 3, countdown: 2);
        Assert.NotSame(Base, same);
        Assert.True(Base.Equals(same));
        Assert.Equal(Base.GetHashCode(), same.GetHashCode());
        Assert.False(Base.Equals(null));
    }

    [Theory]
    // seat 0 has every piece home; seat 1 left; seat 2 has three home and one on the way
    [InlineData(0, false, true, false)]
    [InlineData(1, false, false, true)]
    [InlineData(2, true, false, true)]
    public void ASeatIsInPlayUntilItsPlayerLeavesOrBringsEveryPieceHome(int seat, bool inPlay, bool finished, bool computer)
    {
        // Seat 2 is one short, at 56, so it is still in play. Seat 1 has left, which takes it out
        // of play without making it finished, and it still counts as a computer seat. Seat 0 is
        // the person's seat in a computer match.
        var state = Position.Of("Red=57,57,57,57 Green!=0,0,0,0 Blue=57,57,57,56 Yellow=0,0,0,0", MatchMode.Computer);
        Assert.Equal(inPlay, state.IsInPlay(seat));
        Assert.Equal(finished, state.HasFinished(seat));
        Assert.Equal(computer, state.IsComputer(seat));
        Assert.False((state with { Mode = MatchMode.Online }).IsComputer(seat));
        Assert.False((state with { Mode = MatchMode.PassAndPlay }).IsComputer(seat));
    }

    /// <summary>
    /// The last value is part of the expected refusal, or null where the match may start. The
    /// five-seat row also repeats Red, so it shows that the number of seats is reported ahead of
    /// the repeated colour. First turns are tried just outside the seats, -1 and 2 for two players,
    /// and on the last seat.
    /// </summary>
    public static TheoryData<MatchMode, Colour[], int, string?> Starts => new()
    {
        { MatchMode.PassAndPlay, [Colour.Red], 0, "two to four seats" },
        { MatchMode.PassAndPlay, [Colour.Red, Colour.Green, Colour.Blue, Colour.Yellow, Colour.Red], 0, "two to four seats" },
        { MatchMode.Online, [Colour.Red, Colour.Blue, Colour.Red], 0, "its own colour" },
        { MatchMode.Online, [Colour.Red, (Colour)4], 0, "one of the four colours" },
        { MatchMode.Computer, [Colour.Red, Colour.Green, Colour.Blue], 0, "two or four seats" },
        { MatchMode.Online, [Colour.Red, Colour.Green], -1, "no seat -1" },
        { MatchMode.Online, [Colour.Red, Colour.Green], 2, "no seat 2" },
        { MatchMode.PassAndPlay, [Colour.Red, Colour.Green, Colour.Blue], 2, null },
        { MatchMode.Computer, [Colour.Red, Colour.Green], 1, null },
        { MatchMode.Computer, [Colour.Yellow, Colour.Green, Colour.Blue, Colour.Red], 3, null },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void AMatchStartsOnlyFromSeatsThatCanPlay(MatchMode mode, Colour[] colours, int firstTurn, string? refusal)
    {
        Assert.Equal(refusal == null, MatchState.StartRefusal(mode, colours, firstTurn) == null);
        if (refusal == null)
        {
            var state = MatchState.Start(mode, colours, firstTurn);
            // Every seat starts with four pieces at 0, so two seats give eight zeros.
            Assert.Equal((mode, firstTurn, colours.Length * 4), (state.Mode, state.Turn, state.Counts.Count(c => c == 0)));
            Assert.Equal(colours, state.Seats.Select(s => s.Colour));
            return;
        }
        Assert.Contains(refusal, MatchState.StartRefusal(mode, colours, firstTurn));
        // ThrowsAny also accepts derived exceptions. A bad first turn must give
        // ArgumentOutOfRangeException, and the other refusals an ArgumentException that is not of
        // that type.
        var thrown = Assert.ThrowsAny<ArgumentException>(() => MatchState.Start(mode, colours, firstTurn));
        Assert.Equal(refusal.Contains("no seat", StringComparison.Ordinal), thrown is ArgumentOutOfRangeException);
    }

    /// <summary>
    /// A missing face or winner reads as "-", and a departed seat has "(left)" after its colour.
    /// </summary>
    [Fact]
    public void AStateReadsAsOneLine()
    {
        Assert.Equal("turn=0 six=1 face=3 countdown=2 winner=- Red=0,5,57,0 Blue(left)=12,0,0,0", Base.ToString());
        Assert.Equal("turn=1 six=0 face=- countdown=0 winner=1 Red=0,5,57,0 Blue(left)=12,0,0,0",
            (Base with { Turn = 1, SixCount = 0, Face = null, SixCountdown = 0, Winner = 1 }).ToString());
    }

    /// <summary>
    /// 1 and 6 lie just outside the range 2 to 5, while 2 and 5 are its ends and belong to it.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void AFaceRangeHoldsBothEnds(int face, bool inside) => Assert.Equal(inside, new FaceRange(2, 5).Contains(face));

    /// <summary>
    /// A range whose ends are equal reads as a single number and still holds that face.
    /// </summary>
    [Fact]
    public void AFaceRangeReadsAsItsEnds()
    {
        Assert.Equal("2 to 5", new FaceRange(2, 5).ToString());
        Assert.Equal("3", new FaceRange(3, 3).ToString());
        Assert.True(new FaceRange(3, 3).Contains(3));
    }
}
