/*
 * Checks who is seated, whose turn it is and what ends or keeps a turn, along with the marks,
 * highlight and taps that go with it. Most tests seat players from a "Colour:Name" list, place
 * pieces by step count and throw a given face, then compare OnTurn with the expected board. The
 * seat order for online play is tested directly through GameManager.OnlineSeatColours, without a
 * Table. Tests that load a state or set turnMove do so to reach seat 1 without playing the turns
 * before it.
 */
using Ludo.Game.Match;
using Ludo.Game.Menu;
using Ludo.Game.Tests.Support;
using static Ludo.Game.Match.PlayerPiecesName;

namespace Ludo.Game.Tests.Match;

[Collection(ClassWideInstances.Name)]
public class TurnTests
{
    [Fact]
    public void SeatsFollowTheRecordWithTheirNamesAndTheFirstSeatIsOnTurn()
    {
        var t = new Table("Green:Ann,Blue:Bo");

        Assert.Equal([t.Board(Green), t.Board(Blue)], t.Manager.selectedBoard);
        Assert.Equal("Ann", t.Board(Green).PlayerText!.Text);
        Assert.Equal("Bo", t.Board(Blue).PlayerText!.Text);
        Assert.Same(t.Board(Green), t.OnTurn);
        Assert.True(t.Board(Green).rollingDice!.Owner.ActiveSelf);
        Assert.True(t.Board(Green).Arrow!.ActiveSelf);
        Assert.False(t.Board(Blue).rollingDice!.Owner.ActiveSelf);
        Assert.All(t.Board(Red).playerPieces, p => Assert.False(p.Owner.ActiveSelf));
        Assert.Contains("Pass N Pass Select", t.Log.Lines);
    }

    /// <summary>
    /// Three records that seat nobody: one blank, one that does not parse, and one that parses but
    /// names a colour no board has.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"basicInfos\":[{\"pieceColor\":\"Purple\",\"playerName\":\"X\"}]}")]
    public void WithNobodyToSeatTheNoticeAndTheWayBackAreShown(string record)
    {
        var t = new Table("", setUp: p => p.SetString(MatchPrefKeys.Data, record));

        Assert.Empty(t.Manager.selectedBoard);
        Assert.True(t.Manager.noPlayersPanel!.ActiveSelf);
        t.Host.Tap(t.Manager.noPlayersPanel.GetChild(1));
        t.Host.Step();
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
    }

    /// <summary>
    /// The list starts at the local colour and follows the order Red, Green, Blue, Yellow, wrapping
    /// round. Two players sit at opposite corners, so Green faces Yellow. One player, or a colour
    /// in the wrong case, gives no seats.
    /// </summary>
    [Theory]
    [InlineData("Red", 4, 0, "Red,Green,Blue,Yellow")]
    [InlineData("Red", 4, 3, "Red,Green,Blue,Yellow")]
    [InlineData("Blue", 3, 0, "Blue,Yellow,Red")]
    [InlineData("Green", 2, 0, "Green,Yellow")]
    [InlineData("Green", 2, 1, "Green,Yellow")]
    [InlineData("Yellow", 3, 0, "Yellow,Red,Green")]
    // The second and third to join of three: the empty corner stays after the third, as on the first one's board.
    [InlineData("Yellow", 3, 1, "Yellow,Red,Blue")]
    [InlineData("Yellow", 3, 2, "Yellow,Green,Blue")]
    [InlineData("Red", 1, 0, "")]
    [InlineData("red", 2, 0, "")]
    public void OnlineSeatsRotateFromTheLocalColour(string local, int players, int joinIndex, string seats)
    {
        Assert.Equal(seats, string.Join(",", GameManager.OnlineSeatColours(local, players, joinIndex)));
    }

    /// <summary>Every device of a match of three, whatever colour it chose, sees the others the same corners on from each player.</summary>
    [Fact]
    public void EveryDeviceOfAMatchOfThreeHasTheSameBoardTurned()
    {
        string[] rotation = ["Red", "Green", "Blue", "Yellow"];
        // Corners from join seat 0 to each join seat, as the device of the given join place sees them.
        int[] Corners(string own, int me)
        {
            // Seats are listed from the local player on, in join order, so join seat j is at (j -
            // me + 3) % 3. For Yellow at join place 1 the seats are Yellow, Red, Blue: join seats
            // 0, 1 and 2 are Blue, Yellow and Red, at corners 2, 3 and 0.
            var seats = GameManager.OnlineSeatColours(own, 3, me);
            int Corner(int joinSeat) => Array.IndexOf(rotation, seats[(joinSeat - me + 3) % 3]);
            // Measured from join seat 0, corners 2, 3 and 0 become 0, 1 and 2. Adding 4 before the
            // remainder keeps a negative difference in range.
            return [.. Enumerable.Range(0, 3).Select(j => (Corner(j) - Corner(0) + 4) % 4)];
        }
        foreach (var own in rotation)
            for (int me = 0; me < 3; me++)
                Assert.Equal([0, 1, 2], Corners(own, me));
    }

    [Fact]
    public void AThrowWithNothingToMovePassesAndASixWithPiecesAtHomeKeepsTheTurn()
    {
        var t = new Table("Red:Ann,Blue:Bo");
        t.Throw(3);
        Assert.Same(t.Board(Blue), t.OnTurn);

        // Every blue piece is at home, so a six makes all four movable; the turn stays and the
        // choice is left to a tap.
        t.Throw(6);
        Assert.Same(t.Board(Blue), t.OnTurn);
        Assert.All(t.Board(Blue).playerPieces, p => Assert.True(t.SecondCircleShown(p)));

        t.Tap(t.Piece(Blue, 2));
        t.Settle();
        Assert.Equal(1, t.CountOf(t.Piece(Blue, 2)));
        Assert.Same(t.Board(Blue), t.OnTurn);
        Assert.True(t.Manager.isDice);
    }

    [Fact]
    public void ASixWithEveryPieceOutAndNoneAbleToMovePassesAndResetsTheSixes()
    {
        var t = new Table("Red:Ann,Blue:Bo");
        // Even the rearmost piece would need 53 + 6 = 59, past 57, and none is left at home for
        // the six to bring out. The six therefore earns nothing and its count starts again from 0.
        foreach (var (piece, count) in t.Board(Red).playerPieces.Zip(new[] { 53, 54, 55, 56 })) t.Place(piece, count);
        t.Throw(6);

        Assert.Same(t.Board(Blue), t.OnTurn);
        Assert.Equal(0, t.Manager.sixCount);
    }

    [Fact]
    public void ALoneMovablePieceMovesByItselfExceptOnASix()
    {
        var t = new Table("Red:Ann,Blue:Bo");
        var red = t.Piece(Red, 0);
        t.Place(red, 10);
        t.Throw(2);
        t.Settle();
        Assert.Equal(12, t.CountOf(red));
        Assert.Same(t.Board(Blue), t.OnTurn);

        var blue = t.Piece(Blue, 0);
        t.Place(blue, 10);
        // The six could also bring out one of the three pieces at home, so the piece at 10 stays
        // put and the die remains current until a piece is chosen.
        t.Throw(6);
        t.Settle();
        Assert.Equal(10, t.CountOf(blue));
        Assert.NotNull(t.Manager.currentRollingDice);
    }

    [Fact]
    public void AWalkEndingAt52IsDrawnSmallerAndPassesTheTurn()
    {
        var t = new Table("Red:Ann,Blue:Bo");
        var red = t.Piece(Red, 0);
        // 49 + 3 = 52 is the first cell of the home column, where a piece is drawn at its default
        // size divided by 1.5. Reaching it earns no further throw.
        t.Place(red, 49);
        t.Throw(3);
        t.Settle();

        Assert.Equal(52, t.CountOf(red));
        Assert.Equal(red.defaultScale.X / 1.5f, red.Owner.Scale.X, 4);
        Assert.Same(t.Board(Blue), t.OnTurn);
    }

    [Theory]
    [InlineData(10, 2)] // an ordinary cell
    [InlineData(47, 4)] // the last cell before the home column
    public void AnOrdinaryWalkKeepsThePiecesSize(int from, int face)
    {
        var t = new Table("Red:Ann,Blue:Bo");
        var red = t.Piece(Red, 0);
        t.Place(red, from);
        t.Throw(face);
        t.Settle();

        Assert.Equal(from + face, t.CountOf(red));
        Assert.Equal(red.defaultScale, red.Owner.Scale);
    }

    /// <summary>Seat 1 of a pass-and-play match earns another throw; the seat's own player throws it, nobody else.</summary>
    [Theory]
    [InlineData("a six")]
    [InlineData("a capture")]
    [InlineData("a piece home")]
    public void AnExtraThrowInPassAndPlayWaitsForItsPlayer(string earnedBy)
    {
        var t = new Table("Red:Ann,Blue:Bo");
        var blue = t.Piece(Blue, 0);
        int face = 6;
        if (earnedBy == "a capture")
        {
            t.Place(blue, 2);
            // Puts red on the cell of blue's count 4, written as red's own count, so blue's throw
            // of 2 from count 2 captures it.
            t.Place(t.Piece(Red, 0), Array.IndexOf(t.PathOf(Red), t.PathOf(Blue)[3]) + 1);
            face = 2;
        }
        else if (earnedBy == "a piece home")
        {
            t.Place(blue, 54);
            face = 3;
        }
        // Hands the turn to seat 1 on a copy of the current state. The pieces are placed first
        // because Load draws them where the state says they stand.
        t.Manager.Load(t.Manager.State! with { Turn = 1 });
        t.Throw(face);
        // Only the six leaves several pieces to choose from; in the other two cases blue has a
        // single movable piece, which walks by itself.
        if (face == 6) t.Tap(blue);
        t.Settle();
        Assert.Same(t.Board(Blue), t.OnTurn);
        int asked = t.Random.Asked.Count;
        // ToArray fixes the counts now. Left as a lazy query, they would be read after the wait
        // and would match whatever had happened.
        var counts = t.Manager.selectedBoard.SelectMany(b => b.playerPieces).Select(t.CountOf).ToArray();

        t.Host.RunFor(5);

        // No new request to the random source in five seconds means that nothing threw the die on
        // the player's behalf.
        Assert.Equal(asked, t.Random.Asked.Count);
        Assert.Equal(counts, t.Manager.selectedBoard.SelectMany(b => b.playerPieces).Select(t.CountOf));
        Assert.Same(t.Board(Blue), t.OnTurn);
        Assert.True(t.Manager.isDice);
    }

    [Fact]
    public void AfterAThrowOnlyThePiecesThatMayMoveAreMarkedUntilOneMoves()
    {
        var t = new Table("Red:Ann,Blue:Bo");
        var red = t.Board(Red).playerPieces;
        // With a 3, the pieces at 10 and 20 can move; 55 would overshoot to 58, and the piece at 0
        // needs a six. Two choices also keep either from moving by itself.
        foreach (var (piece, count) in red.Zip(new[] { 10, 55, 0, 20 })) t.Place(piece, count);
        static bool BaseRingShown(PlayerPieces p) => p.Owner.GetChild(0).GetChild(0).ActiveSelf;

        t.Throw(3);
        Assert.Equal([true, false, false, true], red.Select(t.SecondCircleShown));

        t.Tap(red[0]);
        Assert.True(t.Manager.isMoving);
        Assert.Equal([false, false, false, false], red.Select(t.SecondCircleShown));
        Assert.All(red, p => Assert.True(BaseRingShown(p)));
    }

    [Fact]
    public void TheTurnSkipsFinishedBoards()
    {
        var t = new Table("Red:Ann,Green:Bo,Blue:Cy,Yellow:Di");
        foreach (var piece in t.Board(Green).playerPieces) t.Place(piece, 57);
        // Red has every piece at home, so a 1 moves nothing and passes the turn. Green is next in
        // order, but all its pieces are at 57, so the turn goes on to Blue.
        t.Throw(1);

        Assert.Same(t.Board(Blue), t.OnTurn);
        Assert.False(t.Board(Red).rollingDice!.GetComponent<Ludo.Engine.Input.TapArea>()!.Enabled);
        Assert.False(t.Board(Red).highlight!.Enabled);
        Assert.True(t.Board(Blue).highlight!.Enabled);
    }

    [Fact]
    public void TheHighlightOfTheBoardOnTurnPulsesBetweenItsTwoColours()
    {
        var t = new Table();
        var board = t.OnTurn;
        var seen = new HashSet<float>();
        for (int i = 0; i < 120; i++)
        {
            t.Host.Step();
            seen.Add(MathF.Round(board.highlight!.Color.A, 2));
        }
        // The inner margin of 0.05 allows for frames that miss the exact end of the pulse, the
        // outer 0.01 for rounding to two decimals. A is the fainter end and B the stronger, and
        // 120 steps must reach both.
        Assert.InRange(seen.Min(), board.A.A - 0.01f, board.A.A + 0.05f);
        Assert.InRange(seen.Max(), board.B.A - 0.05f, board.B.A + 0.01f);
    }

    [Fact]
    public void InAComputerMatchOnlyTheUsersSeatTakesTaps()
    {
        var t = new Table("Red:Ann,Blue:Player 12", computer: true);
        var die = t.Board(Red).rollingDice!;
        Assert.True(die.GetComponent<Ludo.Engine.Input.TapArea>()!.Enabled);
        // Puts the computer's seat on turn without playing a throw, then has the board refreshed
        // for it. Its die and pieces must refuse taps although it is on turn.
        t.Manager.turnMove = 1;
        t.Manager.ShowOrHideDice(t.Board(Blue));
        Assert.False(t.Board(Blue).rollingDice!.GetComponent<Ludo.Engine.Input.TapArea>()!.Enabled);
        Assert.All(t.Board(Blue).playerPieces, p => Assert.False(p.GetComponent<Ludo.Engine.Input.TapArea>()!.Enabled));
    }

    [Fact]
    public void LeavingAsksFirstAndNoOnlyHidesTheQuestion()
    {
        var t = new Table();
        t.Host.PressBack();
        Assert.True(t.Manager.confirmationPanel!.ActiveSelf);
        // Pressing Back while the question is open closes it, as No does, and does not leave the
        // match.
        t.Host.PressBack();
        Assert.False(t.Manager.confirmationPanel.ActiveSelf);

        t.Manager.Back();
        t.Manager.No();
        Assert.False(t.Manager.confirmationPanel.ActiveSelf);
        Assert.Equal("Ludo 1", t.Host.Runtime.Scenes.ActiveScene);

        t.Manager.Back();
        t.Manager.Yes();
        t.Host.Step();
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
        // Leaving must also clear the static reference, or later code would still find the match
        // that has ended.
        Assert.Null(GameManager.manager);
    }
}
