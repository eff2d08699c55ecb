using Ludo.Game.Match;
using Ludo.Game.Menu;
using Ludo.Game.Tests.Support;
using static Ludo.Game.Match.PlayerPiecesName;

namespace Ludo.Game.Tests.Match;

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

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"basicInfos\":[{\"pieceColor\":\"Purple\",\"playerName\":\"X\"}]}")]
    public void WithNobodyToSeatTheNoticeAndTheWayBackAreShown(string record)
    {
        var t = new Table("", setUp: p => p.SetString(PrefKeys.Data, record));

        Assert.Empty(t.Manager.selectedBoard);
        Assert.True(t.Manager.noPlayersPanel!.ActiveSelf);
        t.Host.Tap(t.Manager.noPlayersPanel.GetChild(1));
        t.Host.Step();
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData("Red", 4, "Red,Green,Blue,Yellow")]
    [InlineData("Blue", 3, "Blue,Yellow,Red")]
    [InlineData("Green", 2, "Green,Yellow")]
    [InlineData("Yellow", 3, "Yellow,Red,Green")]
    [InlineData("Red", 1, "")]
    [InlineData("red", 2, "")]
    public void OnlineSeatsRotateFromTheLocalColour(string local, int players, string seats)
    {
        Assert.Equal(seats, string.Join(",", GameManager.OnlineSeatColours(local, players)));
    }

    [Fact]
    public void AThrowWithNothingToMovePassesAndASixWithPiecesAtHomeKeepsTheTurn()
    {
        var t = new Table("Red:Ann,Blue:Bo");
        t.Throw(3);
        Assert.Same(t.Board(Blue), t.OnTurn);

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
        t.Place(red, 49);
        t.Throw(3);
        t.Settle();

        Assert.Equal(52, t.CountOf(red));
        Assert.Equal(red.defaultScale.X / 1.5f, red.Owner.Scale.X, 4);
        Assert.Same(t.Board(Blue), t.OnTurn);
    }

    [Fact]
    public void TheTurnSkipsFinishedBoards()
    {
        var t = new Table("Red:Ann,Green:Bo,Blue:Cy,Yellow:Di");
        t.Board(Green).isWin = true;
        t.Throw(1);

        Assert.Same(t.Board(Blue), t.OnTurn);
        Assert.False(t.Board(Red).rollingDice!.Owner.ActiveSelf);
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
        Assert.InRange(seen.Min(), board.A.A - 0.01f, board.A.A + 0.05f);
        Assert.InRange(seen.Max(), board.B.A - 0.05f, board.B.A + 0.01f);
    }

    [Fact]
    public void InAComputerMatchOnlyTheUsersSeatTakesTaps()
    {
        var t = new Table("Red:Ann,Blue:Player 12", computer: true);
        var die = t.Board(Red).rollingDice!;
        Assert.True(die.GetComponent<Ludo.Engine.Input.TapArea>()!.Enabled);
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
        Assert.Null(GameManager.manager);
    }
}
