namespace Ludo.Rules.Tests;

/// <summary>
/// The computer plays Red on seat 1 against the user's Blue. Red's count k stands on cell k − 1, so Red's pieces
/// stand on a star at counts 1, 9, 14, 22, 27, 35, 40 and 48; Blue's count j stands on cell (25 + j) mod 52.
/// </summary>
public class ComputerChoiceTests
{
    [Theory]
    // the piece near home it threw for goes home, whatever else could move
    [InlineData("Blue=0,0,0,0 Red=10,53,5,0", 4, 0, 1)]
    // on a six with nobody near home, the first piece in the yard comes out
    [InlineData("Blue=0,0,0,0 Red=20,0,30,0", 6, 0, 1)]
    // the first candidate landing on a star is preferred to a later one landing on a lone enemy (Blue 30 is on cell 3)
    [InlineData("Blue=30,0,0,0 Red=6,1,0,0", 3, 0, 0)]
    // a lone piece of its own colour does not draw it: the later candidate landing on a lone enemy (Blue 38 on cell 11) wins
    [InlineData("Blue=38,0,0,0 Red=3,10,5,0", 2, 0, 1)]
    // no landing test holds: the most advanced piece not on a star ...
    [InlineData("Blue=0,0,0,0 Red=35,25,10,0", 1, 0, 1)]
    // ... or, when every candidate stands on a star, the most advanced of all
    [InlineData("Blue=0,0,0,0 Red=35,27,14,0", 1, 0, 0)]
    // equal counts keep piece order
    [InlineData("Blue=0,0,0,0 Red=12,25,25,0", 1, 0, 1)]
    // after two sixes the near-home piece may not be able to use the face: then the usual order decides
    [InlineData("Blue=0,0,0,0 Red=54,10,20,0", 5, 2, 2)]
    public void TheComputerChooses(string seats, int face, int six, int piece)
    {
        var state = Position.Of(seats, MatchMode.Computer, turn: 1, six: six, face: face);
        Assert.Equal(new Move(1, piece), ComputerChoice.Choose(state));
    }

    [Fact]
    public void ALoneEnemyOnAStarDrawsTheComputerButIsNotCaptured()
    {
        // Red's first piece would land on a plain empty cell; its second lands beside Blue's lone piece on cell 21, a star.
        var state = Position.Of("Blue=48,0,0,0 Red=3,20,0,0", MatchMode.Computer, turn: 1, face: 2);
        var choice = ComputerChoice.Choose(state);
        Assert.Equal(new Move(1, 1), choice);
        var result = Rules.Apply(state, choice!.Value);
        Assert.Null(result.Captured);
        Assert.Equal("Blue=48,0,0,0 Red=3,22,0,0", Position.Counts(result.State));
    }

    [Fact]
    public void NothingToChooseWhenNoPieceCanUseTheFace()
    {
        Assert.Null(ComputerChoice.Choose(Position.Of("Blue=0,0,0,0 Red=0,0,0,0", MatchMode.Computer, turn: 1, face: 4)));
        Assert.Null(ComputerChoice.Choose(Position.Of("Blue=0,0,0,0 Red=10,0,0,0", MatchMode.Computer, turn: 1)));
    }
}
