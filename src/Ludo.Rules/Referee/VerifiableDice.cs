using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Rules;

/// <summary>
/// Dice that every player can check. The server picks a secret seed and shows its SHA-256 before the match; each
/// device then adds a seed of its own. Throw n is drawn from HMAC-SHA256 keyed with the server's seed over the
/// devices' seeds and n, so the server cannot choose faces after the devices' seeds are known, and no device can
/// choose them either. When the match ends the server's seed is revealed and every face can be drawn again.
/// </summary>
public static class VerifiableDice
{
    public const int SeedBytes = 32;

    /// <summary>A fresh secret seed, as lower-case hex.</summary>
    public static string NewSeed() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(SeedBytes));

    /// <summary>What the server shows before the match: the SHA-256 of its seed's bytes, as lower-case hex.</summary>
    public static string Commitment(string serverSeed) => Convert.ToHexStringLower(SHA256.HashData(SeedBytesOf(serverSeed)));

    /// <summary>Whether the revealed seed is the one committed to.</summary>
    public static bool Opens(string commitment, string serverSeed) =>
        IsSeed(serverSeed) && CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Commitment(serverSeed)), Encoding.ASCII.GetBytes(commitment.ToLowerInvariant()));

    /// <summary>A seed is hex of 8 to 64 bytes; a device's seed may be shorter than the server's.</summary>
    public static bool IsSeed(string? seed) =>
        seed is { Length: >= 16 and <= 128 } && seed.Length % 2 == 0 && seed.All(Uri.IsHexDigit);

    /// <summary>The face of throw number <paramref name="throwNumber"/> (0 for the match's first) within the range.</summary>
    public static int Face(string serverSeed, IReadOnlyList<string> deviceSeeds, int throwNumber, FaceRange range) =>
        Draw(serverSeed, deviceSeeds, "face", throwNumber, range.Lowest, range.Highest);

    /// <summary>The length (4 to 7) of the user's six cycle that starts at throw <paramref name="throwNumber"/> of a match against the computer.</summary>
    public static int CycleLength(string serverSeed, IReadOnlyList<string> deviceSeeds, int throwNumber) =>
        Draw(serverSeed, deviceSeeds, "cycle", throwNumber, DiceBounds.ShortestCycle, DiceBounds.LongestCycle);

    /// <summary>
    /// The first throw whose face is not the one the seeds give for its range, or none when every face checks out
    /// (and the seed opens the commitment; a seed that does not is reported as throw -1).
    /// </summary>
    public static int? FirstFalseThrow(string commitment, string serverSeed, IReadOnlyList<string> deviceSeeds, IReadOnlyList<(int Face, FaceRange Range)> throws)
    {
        if (!Opens(commitment, serverSeed)) return -1;
        for (int n = 0; n < throws.Count; n++)
            if (Face(serverSeed, deviceSeeds, n, throws[n].Range) != throws[n].Face) return n;
        return null;
    }

    static int Draw(string serverSeed, IReadOnlyList<string> deviceSeeds, string purpose, int number, int lowest, int highest)
    {
        if (highest < lowest) throw new ArgumentOutOfRangeException(nameof(highest));
        var message = Encoding.ASCII.GetBytes(string.Join(",", deviceSeeds).ToLowerInvariant() + "|" + purpose + "|" + number.ToString(CultureInfo.InvariantCulture));
        var mac = HMACSHA256.HashData(SeedBytesOf(serverSeed), message);
        // 64 bits over at most 6 values: the bias of the remainder is below 2^-61.
        ulong value = BinaryPrimitives.ReadUInt64BigEndian(mac);
        return lowest + (int)(value % (ulong)(highest - lowest + 1));
    }

    static byte[] SeedBytesOf(string seed) =>
        IsSeed(seed) ? Convert.FromHexString(seed) : throw new ArgumentException("a seed is hex of 8 to 64 bytes", nameof(seed));
}
