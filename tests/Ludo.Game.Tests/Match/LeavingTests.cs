/*
 * Checks what the leave question tells the player a departure will cost. Each test builds a Table,
 * sets currentBoardAmount to 70 and presses Back, then reads confirmationNote and
 * confirmationDetail. Of the cases tried, only the undecided computer match names the amount.
 */
using Ludo.Game.Account;
using Ludo.Game.Menu;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Match;

[Collection(ClassWideInstances.Name)]
public class LeavingTests
{
    public static TheoryData<string, string, string> Modes => new()
    {
        { "pass-and-play", "The match will end for everyone at this table.", "" },
        { "computer", "If you leave, your stake of 70 is lost to the house.", "" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void TheConfirmationSaysWhatLeavingCosts(string mode, string note, string detail)
    {
        var t = new Table(computer: mode == "computer");
        UserData.userData!.currentBoardAmount = 70;

        t.Host.PressBack();

        Assert.True(t.Manager.confirmationPanel!.ActiveSelf);
        Assert.Equal((note, detail), (t.Manager.confirmationNote!.Text, t.Manager.confirmationDetail!.Text));
    }

    [Fact]
    public void ADecidedMatchCostsNothingMoreToLeave()
    {
        var t = new Table(computer: true);
        UserData.userData!.currentBoardAmount = 70;
        // The flag goes up before Back is pressed, so the question is worded for a finished match
        // and the 70 goes unmentioned.
        t.Manager.isGameOver = true;

        t.Host.PressBack();

        Assert.Equal("The match is decided; leaving changes nothing.", t.Manager.confirmationNote!.Text);
        Assert.Equal("", t.Manager.confirmationDetail!.Text);
    }
}
