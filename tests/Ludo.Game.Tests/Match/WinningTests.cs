/*
 * Puts a board one move from home and checks what winning does to the flags, the rules state, the
 * sound, the result panel, the dice and the way back to the menu. FinishFourth leaves the last
 * piece two steps short, so a face of 2 wins; a test throws it, or loads a state that already
 * holds it, and Settle plays the rest out. One further test follows an ordinary throw that passes
 * the turn and looks at the faces both dice show.
 */
using Ludo.Engine.Ui;
using Ludo.Game.Match;
using Ludo.Game.Tests.Support;
using static Ludo.Game.Match.PlayerPiecesName;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the game keeps
/// class-wide instances such as GameManager.manager.
/// </summary>
[Collection(ClassWideInstances.Name)]
public class WinningTests
{
    /// <summary>
    /// Child 0 of the panel holds the labels: index 1 names the winner and index 3 tells what
    /// became of the stake.
    /// </summary>
    static Label PanelLabel(Table t, int index) => t.Manager.winnerPanel!.GetChild(0).GetChild(index).GetComponent<Label>()!;

    /// <summary>
    /// Home is count 57, so the fourth piece on 55 needs exactly a 2, and it is the only piece left
    /// to move.
    /// </summary>
    static void FinishFourth(Table t, PlayerPiecesName colour)
    {
        var pieces = t.Board(colour).playerPieces;
        for (int i = 0; i < 3; i++) t.Place(pieces[i], 57);
        t.Place(pieces[3], 55);
    }

    [Fact]
    public void TheFirstBoardHomeWinsATwoSeatMatchWithItsNameAndReward()
    {
        var t = new Table("Red:Ann,Blue:Bo");
        FinishFourth(t, Red);
        // The rules state must agree that three of seat 0's pieces are home, which shows that
        // Place changes more than the pieces on view.
        Assert.Equal(3, Enumerable.Range(0, 4).Count(p => t.Manager.State!.Count(0, p) == 57));
        Assert.False(t.Manager.winnerPanel!.ActiveSelf);

        t.Throw(2);
        t.Settle();

        Assert.Equal("Win", t.Audio.Played[^1]);
        Assert.True(t.Manager.isGameOver);
        Assert.True(t.Board(Red).isWin);
        Assert.Equal(0, t.Manager.State!.Winner);
        Assert.True(t.Manager.winnerPanel.ActiveSelf);
        Assert.Equal("Ann is the winner", PanelLabel(t, 1).Text);
        Assert.Same(t.Manager.rewardsSprite[1], t.Board(Red).rewardSprite!.Picture);
        Assert.True(t.Board(Red).rewardSprite!.Owner.ActiveSelf);
        Assert.Contains("Red Player Win", t.Log.Lines);

        // A throw draws from the random source, so an unchanged number of draws proves that the
        // tap after the end threw nothing.
        int asked = t.Random.Asked.Count;
        t.TapDie();
        Assert.Equal(asked, t.Random.Asked.Count);
    }

    /// <summary>Three or four at the table: the first board home wins, is named, and no die calls for a throw any more.</summary>
    [Theory]
    [InlineData("Red:Ann,Green:Bo,Blue:Cy")]
    [InlineData("Red:Ann,Green:Bo,Blue:Cy,Yellow:Di")]
    public void AMatchOfThreeOrFourStopsAtTheFirstBoardHomeAndNamesIt(string players)
    {
        var t = new Table(players);
        FinishFourth(t, Red);
        t.Throw(2);
        t.Settle();

        Assert.True(t.Manager.isGameOver);
        Assert.True(t.Manager.winnerPanel!.ActiveSelf);
        Assert.Equal("Ann is the winner", PanelLabel(t, 1).Text);
        Assert.Equal("", PanelLabel(t, 3).Text);
        Assert.All(t.Manager.selectedBoard, b => Assert.False(b.Arrow!.ActiveSelf || b.highlight!.Enabled));
        // Even a direct call to pass the dice must leave the turn with the winner once the match
        // is over.
        t.Manager.PassingTheDiceToNextPlayer();
        Assert.Same(t.Board(Red), t.OnTurn);
    }

    /// <summary>The face just thrown stays in sight after the turn passes; the next seat's die shows no old face.</summary>
    [Fact]
    public void AFaceThatPassesTheTurnStaysInSightUntilTheNextThrowAndTheNextDieIsBlank()
    {
        var t = new Table("Red:Ann,Blue:Bo");
        t.Throw(4);
        t.Settle();

        Assert.Same(t.Board(Blue), t.OnTurn);
        var red = t.Board(Red).rollingDice!;
        Assert.True(red.Owner.ActiveSelf);
        // The sprites are zero-based, so the thrown 4 is the picture at index 3.
        Assert.Same(red.numberedSprites[3], red.numberedSpriteHolder!.Picture);
        // Red's die stays in view but takes no taps, since the turn is now Blue's.
        Assert.False(red.GetComponent<Ludo.Engine.Input.TapArea>()!.Enabled);
        var blue = t.Board(Blue).rollingDice!;
        Assert.Same(blue.blankSprite, blue.numberedSpriteHolder!.Picture);

        // Blue's own throw is what finally hides Red's die; the change of turn alone does not.
        t.Random.Queue(2);
        t.Host.Tap(blue.Owner);
        t.Host.Step();
        Assert.False(red.Owner.ActiveSelf);
    }

    [Fact]
    public void AWinnerWithoutANameIsCalledByTheirColour()
    {
        var t = new Table("Red:,Blue:");
        FinishFourth(t, Red);
        t.Throw(2);
        t.Settle();
        Assert.Equal("Red is the winner", PanelLabel(t, 1).Text);
    }

    /// <summary>
    /// Gives each match a known stake, so that the pot and the winnings can be written out in the
    /// test data.
    /// </summary>
    sealed class FixedStake(int amount) : IMatchWallet
    {
        public int Stake => amount;
    }

    /// <summary>A staked match against the computer: the panel names the winner and says what the user won of the pot, or lost.</summary>
    [Theory]
    [InlineData("Red:Ann,Blue:Player 12", Red, "Player Ann is the winner", "You win 75 of the pot of 100.")]
    [InlineData("Red:Ann,Green:P1,Blue:P2,Yellow:P3", Red, "Player Ann is the winner", "You win 150 of the pot of 200.")]
    [InlineData("Red:Ann,Blue:Player 12", Blue, "Player 12 is the winner", "You lose your stake of 50; the pot was 100.")]
    public void TheResultSaysWhatWasWonOrLost(string players, PlayerPiecesName winner, string winnerLabel, string text)
    {
        // With a stake of 50, two seats make a pot of 100 and the winner gets 75; four seats make
        // 200 and the winner gets 150, three quarters each time. When the computer's Blue wins,
        // the user is told of the lost 50 instead.
        var t = new Table(players, computer: true);
        t.Manager.context.Wallet = new FixedStake(50);
        FinishFourth(t, winner);
        int seat = t.Manager.SeatOf(t.Board(winner));
        // The state is loaded as if the winner had just thrown a 2, so the same steps serve the
        // user's seat and the computer's.
        t.Manager.Load(t.Manager.State! with { Turn = seat, Face = 2 });
        t.Settle();

        Assert.True(t.Manager.isGameOver);
        Assert.Equal(winnerLabel, PanelLabel(t, 1).Text);
        Assert.Equal(text, PanelLabel(t, 3).Text);
    }

    [Fact]
    public void ThePanelsButtonLeavesForTheMenu()
    {
        var t = new Table();
        FinishFourth(t, Red);
        t.Throw(2);
        t.Settle();
        // The button, child 1 beside the labels in child 0, is tapped only after the result pause
        // has run.
        t.Host.RunFor(GameManager.ResultPause);
        t.Host.Tap(t.Manager.winnerPanel!.GetChild(1));
        t.Host.Step();
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
    }
}
