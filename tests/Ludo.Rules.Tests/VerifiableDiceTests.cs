/*
 * Checks dice whose faces are computed from a server seed, the device seeds and a throw number, so
 * that the same inputs give the same face again. The tests follow the order of a match: a
 * commitment to the server seed, the faces drawn under it, then the check that opens the
 * commitment and recomputes each face within its range. Drawn faces are compared with written-down
 * digits and with Recipe, a second calculation kept here. The tests share fixed seeds, which they
 * only read.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Rules.Tests;

public class VerifiableDiceTests
{
    /// <summary>
    /// 64 hex digits, so 32 bytes. The expected digit strings and the literal commitment below hold
    /// for this seed alone, and one test relies on its first digit not being 8.
    /// </summary>
    const string ServerSeed = "7f3a0c55e1d24b9f8a6e0d1c2b3a49586776a5b4c3d2e1f00112233445566778";
    static readonly string[] DeviceSeeds = ["0123456789abcdef0123456789abcdef", "fedcba9876543210fedcba9876543210"];

    [Fact]
    public void TheCommitmentOpensWithItsSeedOnly()
    {
        string commitment = VerifiableDice.Commitment(ServerSeed);
        Assert.Equal(64, commitment.Length);
        Assert.True(VerifiableDice.Opens(commitment, ServerSeed));
        // Both sides are upper-cased: hex is compared by value, not by letter case.
        Assert.True(VerifiableDice.Opens(commitment.ToUpperInvariant(), ServerSeed.ToUpperInvariant()));
        // Only the first digit changes, from 7 to 8, so this is still a well-formed seed and is
        // refused for its hash; the next line covers text that is no seed.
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
        // With six faces, 600 throws all but surely show each one, and since the seeds are fixed
        // the outcome is the same on every run.
        for (int n = 0; n < 600; n++)
        {
            int face = VerifiableDice.Face(ServerSeed, DeviceSeeds, n, range);
            Assert.True(range.Contains(face), $"throw {n}: {face} is outside {range}");
            seen.Add(face);
        }
        // A set has no order of its own, hence the sort. For 4 to 6 the expected list is Range(4,
        // 3), that is 4, 5, 6, so a missing face fails as well as an extra one.
        Assert.Equal(Enumerable.Range(lowest, highest - lowest + 1), seen.Order());
        for (int n = 0; n < 200; n++)
            Assert.InRange(VerifiableDice.CycleLength(ServerSeed, DeviceSeeds, n), DiceBounds.ShortestCycle, DiceBounds.LongestCycle);
    }

    [Fact]
    public void EachDevicesSeedChangesTheFaces()
    {
        var faces = Throws(ServerSeed, DeviceSeeds);
        Assert.Equal(faces, Throws(ServerSeed, DeviceSeeds));
        // Only the last digit of the second seed differs here; the next line keeps both seeds but
        // swaps them, since their order is part of the message.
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
        // The remainder plus one always gives a different face within 1 to 6: 5 becomes 6, and 6
        // becomes 1. The false throw therefore can't be caught merely for being out of range.
        tampered[17] = (tampered[17].Face % 6 + 1, DiceBounds.AnyFace);
        Assert.Equal(17, VerifiableDice.FirstFalseThrow(commitment, ServerSeed, DeviceSeeds, tampered));
        // -1 means that the seed does not open the commitment, which sets it apart from the index
        // of a false throw and from null, when everything agrees.
        Assert.Equal(-1, VerifiableDice.FirstFalseThrow(commitment, VerifiableDice.NewSeed(), DeviceSeeds, throws));
        Assert.NotNull(VerifiableDice.FirstFalseThrow(commitment, ServerSeed, [DeviceSeeds[0], DeviceSeeds[0]], throws));
    }

    // Throws 0 to 23, written down once from the recipe worked out apart from this code: HMAC-SHA256 keyed with the
    // server seed's bytes over "the device seeds joined by ',' and lower-cased|purpose|throw number", the first 8
    // bytes read big-endian, modulo the size of the range, plus its lowest face. A change of key, message, purpose
    // tag, byte order or reduction changes these digits.
    [Theory]
    [InlineData("face", 1, 6, "226135653356531435222223")]
    [InlineData("face", 1, 5, "422151152212513421442252")]
    [InlineData("face", 5, 6, "666555655556555655666665")]
    [InlineData("face", 4, 6, "556465656656564465555556")]
    [InlineData("cycle", 4, 7, "665574656744474466654457")]
    public void TheDiceDrawWhatTheRecipeGives(string purpose, int lowest, int highest, string expected)
    {
        // CycleLength takes no range, so in the "cycle" row lowest and highest reach only Recipe.
        // Every value is a single digit, which lets the draws be joined and compared as one
        // string.
        var drawn = Enumerable.Range(0, expected.Length).Select(n => purpose == "face"
            ? VerifiableDice.Face(ServerSeed, DeviceSeeds, n, new FaceRange(lowest, highest))
            : VerifiableDice.CycleLength(ServerSeed, DeviceSeeds, n));
        Assert.Equal(expected, string.Concat(drawn));
        Assert.Equal(expected, string.Concat(Enumerable.Range(0, expected.Length).Select(n => Recipe(ServerSeed, DeviceSeeds, purpose, n, lowest, highest))));
    }

    [Theory]
    // the seeds are lower-cased before they are joined, so a device may send upper-case hex
    [InlineData("0123456789ABCDEF0123456789ABCDEF,FEDCBA9876543210FEDCBA9876543210", "226135653356531435222223")]
    // no device seeds, and a seat that sent none (an empty text in its place)
    [InlineData("", "452311634442513422411222")]
    [InlineData("0123456789abcdef0123456789abcdef,", "566362146652244621113442")]
    public void TheDeviceSeedsEnterTheMessageJoinedAndLowerCased(string joined, string expected)
    {
        // Splitting an empty text would give one empty seed, not an empty list, so that case is
        // made by hand. A trailing comma does yield an empty second seed, and the comma stays in
        // the message.
        string[] seeds = joined.Length == 0 ? [] : joined.Split(',');
        Assert.Equal(expected, string.Concat(Enumerable.Range(0, expected.Length).Select(n => VerifiableDice.Face(ServerSeed, seeds, n, DiceBounds.AnyFace))));
        // The throw number is written in full decimal.
        Assert.Equal(Recipe(ServerSeed, seeds, "face", 123_456_789, 1, 6), VerifiableDice.Face(ServerSeed, seeds, 123_456_789, DiceBounds.AnyFace));
    }

    [Fact]
    public void TheCommitmentIsTheSha256OfTheSeedsBytes()
    {
        Assert.Equal("b82e512f906d34d7877ec798f650d4b9a43a33553298c3eba372158feb1594b6", VerifiableDice.Commitment(ServerSeed));
        // The hash is taken over the decoded bytes, not the text, so an upper-case seed has the
        // same commitment.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(ServerSeed))), VerifiableDice.Commitment(ServerSeed.ToUpperInvariant()));
        // This is the right commitment with its last digit missing: a matching prefix is not
        // enough.
        Assert.False(VerifiableDice.Opens("b82e512f906d34d7877ec798f650d4b9a43a33553298c3eba372158feb1594b", ServerSeed));
        Assert.False(VerifiableDice.Opens("", ServerSeed));
    }

    [Theory]
    [InlineData("0123456789abcd", false)]        // 7 bytes: too short
    [InlineData("0123456789abcdef", true)]       // 8 bytes, the shortest
    [InlineData("0123456789abcdef0", false)]     // an odd number of digits
    [InlineData("0123456789ABCDEF", true)]       // upper case is hex too
    [InlineData("0123456789abcdeg", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ASeedIsHexOf8To64Bytes(string? seed, bool expected) => Assert.Equal(expected, VerifiableDice.IsSeed(seed));

    [Fact]
    public void TheLongestSeedIs64Bytes()
    {
        // Two digits make a byte: 128 digits are 64 bytes and 130 are 65. The 64 expected of
        // NewSeed below counts characters, so a new seed has 32 bytes.
        Assert.True(VerifiableDice.IsSeed(new string('a', 128)));
        Assert.False(VerifiableDice.IsSeed(new string('a', 130)));
        Assert.Equal(64, VerifiableDice.NewSeed().Length);
        // Assert.Throws accepts only the exact exception type, so a malformed seed and an empty
        // range (5 to 4) must stay distinct failures.
        Assert.Throws<ArgumentException>(() => VerifiableDice.Face("abc", DeviceSeeds, 0, DiceBounds.AnyFace));
        Assert.Throws<ArgumentOutOfRangeException>(() => VerifiableDice.Face(ServerSeed, DeviceSeeds, 0, new FaceRange(5, 4)));
    }

    [Fact]
    public void TheCheckReportsTheFirstThrowWhenItIsFalse()
    {
        string commitment = VerifiableDice.Commitment(ServerSeed);
        var throws = Enumerable.Range(0, 3).Select(n => (Face: VerifiableDice.Face(ServerSeed, DeviceSeeds, n, DiceBounds.NoSix), Range: DiceBounds.NoSix)).ToList();
        Assert.Null(VerifiableDice.FirstFalseThrow(commitment, ServerSeed, DeviceSeeds, throws));
        // Each throw is checked within its own range: the same faces read as 1 to 6 are not all the seeds' faces.
        Assert.NotNull(VerifiableDice.FirstFalseThrow(commitment, ServerSeed, DeviceSeeds, throws.Select(t => (t.Face, DiceBounds.AnyFace)).ToList()));
        // Modulo 5 keeps the changed face within 1 to 5, so 5 becomes 1. The expected result is
        // index 0, which must not be confused with null for no false throw.
        throws[0] = (throws[0].Face % 5 + 1, DiceBounds.NoSix);
        Assert.Equal(0, VerifiableDice.FirstFalseThrow(commitment, ServerSeed, DeviceSeeds, throws));
        Assert.Null(VerifiableDice.FirstFalseThrow(commitment, ServerSeed, DeviceSeeds, []));
        // The commitment is checked even when there are no throws, and a malformed seed is
        // reported as -1 instead of raising an exception.
        Assert.Equal(-1, VerifiableDice.FirstFalseThrow(commitment, "not a seed", DeviceSeeds, []));
    }

    /// <summary>
    /// Needs highest to be at least lowest, or the divisor is no longer the range's size. For 5 to
    /// 6 the size is 2, so an even number gives 5 and an odd one 6. The eight bytes are read
    /// unsigned because a signed value could leave a negative remainder and a face below lowest.
    /// </summary>
    static int Recipe(string serverSeed, IReadOnlyList<string> deviceSeeds, string purpose, int number, int lowest, int highest)
    {
        var message = Encoding.ASCII.GetBytes($"{string.Join(",", deviceSeeds).ToLowerInvariant()}|{purpose}|{number.ToString(CultureInfo.InvariantCulture)}");
        var mac = HMACSHA256.HashData(Convert.FromHexString(serverSeed), message);
        return lowest + (int)(BinaryPrimitives.ReadUInt64BigEndian(mac) % (ulong)(highest - lowest + 1));
    }

    /// <summary>
    /// Thirty throws are compared as a sequence, because a single face would often agree by chance
    /// between different seeds.
    /// </summary>
    static int[] Throws(string serverSeed, string[] deviceSeeds) =>
        Enumerable.Range(0, 30).Select(n => VerifiableDice.Face(serverSeed, deviceSeeds, n, DiceBounds.AnyFace)).ToArray();
}
