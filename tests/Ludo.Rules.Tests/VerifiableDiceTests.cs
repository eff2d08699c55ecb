namespace Ludo.Rules.Tests;

public class VerifiableDiceTests
{
    const string ServerSeed = "7f3a0c55e1d24b9f8a6e0d1c2b3a49586776a5b4c3d2e1f00112233445566778";
    static readonly string[] DeviceSeeds = ["0123456789abcdef0123456789abcdef", "fedcba9876543210fedcba9876543210"];

    [Fact]
    public void TheCommitmentOpensWithItsSeedOnly()
    {
        string commitment = VerifiableDice.Commitment(ServerSeed);
        Assert.Equal(64, commitment.Length);
        Assert.True(VerifiableDice.Opens(commitment, ServerSeed));
        Assert.True(VerifiableDice.Opens(commitment.ToUpperInvariant(), ServerSeed.ToUpperInvariant()));
        Assert.False(VerifiableDice.Opens(commitment, "8" + ServerSeed[1..]));
        Assert.False(VerifiableDice.Opens(commitment, "not a seed"));
    }

    [Theory]
    [InlineData(1, 6)]
    [InlineData(1, 5)]
    [InlineData(5, 6)]
    [InlineData(4, 6)]
    [InlineData(3, 3)]
    public void FacesFillTheirRangeAndOnlyIt(int lowest, int highest)
    {
        var range = new FaceRange(lowest, highest);
        var seen = new HashSet<int>();
        for (int n = 0; n < 600; n++)
        {
            int face = VerifiableDice.Face(ServerSeed, DeviceSeeds, n, range);
            Assert.True(range.Contains(face), $"throw {n}: {face} is outside {range}");
            seen.Add(face);
        }
        Assert.Equal(Enumerable.Range(lowest, highest - lowest + 1), seen.Order());
        for (int n = 0; n < 200; n++)
            Assert.InRange(VerifiableDice.CycleLength(ServerSeed, DeviceSeeds, n), DiceBounds.ShortestCycle, DiceBounds.LongestCycle);
    }

    [Fact]
    public void EachDevicesSeedChangesTheFaces()
    {
        var faces = Throws(ServerSeed, DeviceSeeds);
        Assert.Equal(faces, Throws(ServerSeed, DeviceSeeds));
        Assert.NotEqual(faces, Throws(ServerSeed, [DeviceSeeds[0], "fedcba9876543210fedcba9876543211"]));
        Assert.NotEqual(faces, Throws(ServerSeed, [DeviceSeeds[1], DeviceSeeds[0]]));
        Assert.NotEqual(faces, Throws(VerifiableDice.NewSeed(), DeviceSeeds));
    }

    [Fact]
    public void TheCheckFindsTheFirstFaceThatTheSeedsDoNotGive()
    {
        string commitment = VerifiableDice.Commitment(ServerSeed);
        var throws = Enumerable.Range(0, 40).Select(n => (Face: VerifiableDice.Face(ServerSeed, DeviceSeeds, n, DiceBounds.AnyFace), Range: DiceBounds.AnyFace)).ToList();
        Assert.Null(VerifiableDice.FirstFalseThrow(commitment, ServerSeed, DeviceSeeds, throws));

        var tampered = throws.ToList();
        tampered[17] = (tampered[17].Face % 6 + 1, DiceBounds.AnyFace);
        Assert.Equal(17, VerifiableDice.FirstFalseThrow(commitment, ServerSeed, DeviceSeeds, tampered));
        Assert.Equal(-1, VerifiableDice.FirstFalseThrow(commitment, VerifiableDice.NewSeed(), DeviceSeeds, throws));
        Assert.NotNull(VerifiableDice.FirstFalseThrow(commitment, ServerSeed, [DeviceSeeds[0], DeviceSeeds[0]], throws));
    }

    static int[] Throws(string serverSeed, string[] deviceSeeds) =>
        Enumerable.Range(0, 30).Select(n => VerifiableDice.Face(serverSeed, deviceSeeds, n, DiceBounds.AnyFace)).ToArray();
}
