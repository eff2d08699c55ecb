using Ludo.Engine.Ui;
using Ludo.Game.Match;
using Ludo.Game.Tests.Support;
using static Ludo.Game.Match.PlayerPiecesName;

namespace Ludo.Game.Tests.Match;

[Collection(ClassWideInstances.Name)]
public class WinningTests
{
    static Label PanelLabel(Table t, int index) => t.Manager.winnerPanel!.GetChild(0).GetChild(index).GetComponent<Label>()!;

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

        int asked = t.Random.Asked.Count;
        t.TapDie();
        Assert.Equal(asked, t.Random.Asked.Count);
    }

    [Fact]
    public void AFourSeatMatchStopsAtTheFirstBoardHomeAndLeavesThePanelAsLaidOut()
    {
        var t = new Table("Red:Ann,Green:Bo,Blue:Cy,Yellow:Di");
        var before = (PanelLabel(t, 0).Text, PanelLabel(t, 1).Text);
        FinishFourth(t, Red);
        t.Throw(2);
        t.Settle();

        Assert.True(t.Manager.isGameOver);
        Assert.True(t.Manager.winnerPanel!.ActiveSelf);
        Assert.Equal(before, (PanelLabel(t, 0).Text, PanelLabel(t, 1).Text));
        Assert.False(t.Board(Red).rewardSprite!.Owner.ActiveSelf);
        t.Manager.PassingTheDiceToNextPlayer();
        Assert.Same(t.Board(Red), t.OnTurn);
    }

    [Fact]
    public void ThePanelsButtonLeavesForTheMenu()
    {
        var t = new Table();
        FinishFourth(t, Red);
        t.Throw(2);
        t.Settle();
        t.Host.Tap(t.Manager.winnerPanel!.GetChild(1));
        t.Host.Step();
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
    }
}
