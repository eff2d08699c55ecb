using Ludo.Engine.Input;
using Ludo.Game.Match;
using Ludo.Game.Tests.Support;
using static Ludo.Game.Match.PlayerPiecesName;

namespace Ludo.Game.Tests.Match;

/// <summary>The board by keyboard alone: Space throws, a digit picks a piece marked with it, Enter moves it, Y and N answer.</summary>
[Collection(ClassWideInstances.Name)]
public class KeyboardTests
{
    static bool KeyShown(PlayerPieces piece) => piece.Owner.GetChild(1).ActiveSelf;

    [Fact]
    public void SpaceThrowsADigitPicksAMarkedPieceAndEnterMovesIt()
    {
        var t = new Table("Red:Ann,Blue:Bo");
        t.Random.Queue(5);
        t.Host.PressKeys(new KeyPress(Key.Space));
        t.Host.RunUntil(() => t.OnTurn.rollingDice!.diceSequence is not { IsRunning: true }, 5);
        Assert.Equal(6, t.Manager.stepsToMove);
        Assert.All(t.Board(Red).playerPieces, p => Assert.True(KeyShown(p)));
        Assert.Equal(["1", "2", "3", "4"], t.Board(Red).playerPieces.Select(p => p.Owner.GetChild(1).GetComponent<Ludo.Engine.Ui.Label>()!.Text));

        var third = t.Piece(Red, 2);
        t.Host.PressKeys(new KeyPress(Key.Digit3));
        Assert.True(third.Owner.Scale.X > third.defaultScale.X, "the picked piece is drawn larger");
        t.Host.PressKeys(new KeyPress(Key.Enter));
        t.Settle();

        Assert.Equal(1, t.CountOf(third));
        Assert.All(t.Board(Red).playerPieces, p => Assert.False(KeyShown(p)));
        // The six gives another throw: the arrows pick too, from the first piece that may move.
        t.Random.Queue(5);
        t.Host.PressKeys(new KeyPress(Key.Space));
        t.Host.RunUntil(() => t.OnTurn.rollingDice!.diceSequence is not { IsRunning: true }, 5);
        t.Host.PressKeys(new KeyPress(Key.Right), new KeyPress(Key.Enter));
        t.Settle();
        Assert.Equal(1, t.CountOf(t.Piece(Red, 0)));
    }

    [Fact]
    public void TheLeaveQuestionIsAskedAndAnsweredByKey()
    {
        var t = new Table("Red:Ann,Blue:Bo");
        t.Host.Runtime.QueueBackKey();
        t.Host.Step();
        Assert.True(t.Manager.confirmationPanel!.ActiveSelf);
        t.Host.PressKeys(new KeyPress(Key.N));
        Assert.False(t.Manager.confirmationPanel.ActiveSelf);
        Assert.Equal("Ludo 1", t.Host.Runtime.Scenes.ActiveScene);

        t.Host.Runtime.QueueBackKey();
        t.Host.Step();
        t.Host.PressKeys(new KeyPress(Key.Y));
        t.Host.Step();
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
    }

    /// <summary>A whole match of four played by nothing but keys: Space for every throw, the first key shown and Enter for every choice.</summary>
    [Fact]
    public void AWholeMatchIsPlayedByKeysAlone()
    {
        var t = new Table("Red:Ann,Green:Bo,Blue:Cy,Yellow:Di");
        var gm = t.Manager;
        Key[] digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];
        for (int presses = 0; !gm.isGameOver && presses < 20_000; presses++)
        {
            var marked = gm.selectedBoard.SelectMany(b => b.playerPieces).Where(KeyShown).ToList();
            if (marked.Count > 0)
            {
                var piece = marked[0];
                t.Host.PressKeys(new KeyPress(digits[Array.IndexOf(gm.selectedBoard[gm.turnMove].playerPieces, piece)]), new KeyPress(Key.Enter));
            }
            else t.Host.PressKeys(new KeyPress(Key.Space));
            t.Host.RunUntil(() => gm.isGameOver || gm.isDice || gm.selectedBoard.SelectMany(b => b.playerPieces).Any(KeyShown), 30);
        }
        Assert.True(gm.isGameOver);
        Assert.Single(gm.selectedBoard, b => b.isWin);
        Assert.True(gm.winnerPanel!.ActiveSelf);

        // Keys pressed on as the match ends do not close its result unseen; a moment later Enter goes to the menu.
        t.Host.PressKeys(new KeyPress(Key.Enter), new KeyPress(Key.Space));
        t.Host.PressBack();
        t.Host.Step();
        Assert.Equal("Ludo 1", t.Host.Runtime.Scenes.ActiveScene);
        Assert.True(gm.winnerPanel.ActiveSelf);
        t.Host.RunFor(GameManager.ResultPause);
        t.Host.PressKeys(new KeyPress(Key.Enter));
        t.Host.Step();
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
    }
}
