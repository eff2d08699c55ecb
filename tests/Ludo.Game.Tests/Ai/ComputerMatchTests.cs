using Ludo.Game.Match;
using Ludo.Game.Shell;
using Ludo.Game.Tests.Support;
using Ludo.Game.Scenes;

namespace Ludo.Game.Tests.Ai;

public class ComputerMatchTests
{
    /// <summary>
    /// The user's seat is played by the bot (it only taps seats whose taps are on), every other seat by the
    /// computer. Each computer throw is checked against the bounds it should have asked for.
    /// </summary>
    [Theory]
    [InlineData("Red:Ann,Blue:Player 7", 41)]
    [InlineData("Green:Ann,Yellow:Player 2", 42)]
    [InlineData("Red:Ann,Green:Player 2,Blue:Player 3,Yellow:Player 4", 109)] // meets a near-home piece given too much after two sixes
    [InlineData("Yellow:Ann,Red:Player 2,Green:Player 3,Blue:Player 4", 44)]
    public void SeededComputerMatchesPlayToAWinnerWithoutStalling(string players, int seed)
    {
        var t = new Table(players, computer: true);
        GameBoot.StartAutoplay(t.Host.Runtime, seed, thinkSeconds: 0);
        var gm = t.Manager;

        int computerThrows = 0;
        var rolled = RollingDice.DiceRolled!;
        RollingDice.DiceRolled = () =>
        {
            if (gm.turnMove != 0)
            {
                computerThrows++;
                Assert.Equal(ExpectedBounds(gm), t.Random.Asked[^1]);
            }
            rolled();
        };
        var start = PlayerPieces.PlayerStartToMove!;
        PlayerPieces.PlayerStartToMove = () =>
        {
            Assert.False(gm.isMoving, "two movements at once");
            start();
        };

        var errors = new List<Exception>();
        t.Host.Runtime.Error += errors.Add;
        bool ended = t.Host.RunUntil(() => gm.isGameOver || errors.Count > 0, 4 * 3600);

        Assert.Empty(errors);
        Assert.True(ended, "the match ended within four hours of game time");
        Assert.True(computerThrows > 20);
        var winner = Assert.Single(gm.selectedBoard, b => b.isWin);
        Assert.All(winner.playerPieces, p => Assert.True(p.isPathCompleted));
    }

    /// <summary>What the computer must have asked of the die for the throw now shown.</summary>
    static (int Min, int Max) ExpectedBounds(GameManager gm)
    {
        int sixesBefore = gm.sixCount - (gm.stepsToMove == 6 ? 1 : 0);
        if (sixesBefore >= 2) return (0, 5);
        var near = gm.selectedBoard[gm.turnMove].playerPieces.FirstOrDefault(p =>
            p.isReady && !p.isPathCompleted && !p.isWalkingBack && p.numberOfStepsAlreadyMoved is >= 51 and < 57);
        return near == null ? (3, 6) : (56 - near.numberOfStepsAlreadyMoved, 57 - near.numberOfStepsAlreadyMoved);
    }
}
