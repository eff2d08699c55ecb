using Ludo.Game.Online;
using Ludo.Rules;

namespace Ludo.Game.Tests.Online;

/// <summary>The device's dice check when it saw only part of the match: the faces after a time away are numbered on from where they fit.</summary>
public class RefereedDiceTests
{
    const string ServerSeed = "00112233445566778899aabbccddeeff", OwnSeed = "0123456789abcdef0123456789abcdef";
    static readonly string[] Seeds = [OwnSeed, "fedcba9876543210fedcba9876543210"];
    static readonly FaceRange Full = new(1, 6);

    static int FaceOf(int number) => VerifiableDice.Face(ServerSeed, Seeds, number, Full);

    /// <summary>Shows throws 0 to 2, is away while <paramref name="away"/> throws happen in up to <paramref name="stepsAway"/> steps, then shows three more.</summary>
    static RefereedDice Seen(int away, int stepsAway, int wrongAfter = -1)
    {
        var dice = new RefereedDice { seeds = () => OwnSeed };
        dice.Start(VerifiableDice.Commitment(ServerSeed));
        dice.SeedsIn(string.Join(",", Seeds));
        for (int n = 0; n < 3; n++) dice.Shown(FaceOf(n), Full);
        dice.Missed(stepsAway);
        for (int n = 3 + away, i = 0; i < 3; n++, i++) dice.Shown(i == wrongAfter ? FaceOf(n) % 6 + 1 : FaceOf(n), Full);
        return dice;
    }

    [Theory]
    [InlineData(0, 0, -1, true)]
    [InlineData(2, 5, -1, true)]   // two throws in the five steps missed
    [InlineData(5, 5, -1, true)]   // every step missed a throw
    [InlineData(2, 5, 1, false)]   // a face after the return that no number gives
    [InlineData(4, 2, -1, false)]  // more throws missed than steps could hold
    public void FacesAfterATimeAwayAreCheckedFromTheNumberTheyFit(int away, int stepsAway, int wrongAfter, bool passes) =>
        Assert.Equal(passes, Seen(away, stepsAway, wrongAfter).Reveal(ServerSeed, "ann"));
}
