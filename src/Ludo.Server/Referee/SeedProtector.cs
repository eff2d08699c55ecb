using System.Security.Cryptography;
using System.Text;
using Ludo.Server.Wallet;

namespace Ludo.Server.Referee;

/// <summary>
/// Keeps the dice's secret seeds of matches in play out of the clear in the store: each is sealed with AES-GCM under
/// a key of this server's, kept in a file of the private data folder that only the server's user may read, and bound
/// to its match's key, so a copy of the wallet file alone reveals no seed and a sealed seed moved to another match
/// does not open.
/// </summary>
internal sealed class SeedProtector
{
    public const string KeyFileName = "match-log.key";
    const int NonceBytes = 12;
    const int TagBytes = 16;

    readonly byte[] _key;

    SeedProtector(byte[] key) => _key = key;

    /// <summary>The folder's key, made on first use; a key file that is not one is an error, never replaced.</summary>
    public static SeedProtector ForFolder(string dataDirectory) => FromFile(Path.Combine(dataDirectory, KeyFileName));

    /// <summary>The key in the file named, made there on first use (readable by this user only).</summary>
    public static SeedProtector FromFile(string path)
    {
        if (!File.Exists(path))
        {
            try
            {
                PrivateFolder.WriteNewFile(path, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process on the same folder made it a moment earlier.
            }
        }
        byte[] key;
        try
        {
            key = Convert.FromBase64String(File.ReadAllText(path).Trim());
        }
        catch (FormatException)
        {
            key = [];
        }
        if (key.Length != 32) throw new InvalidOperationException($"The match log's key file {path} is damaged; the seeds of matches in play cannot be read without it.");
        return new SeedProtector(key);
    }

    public byte[] Seal(string matchKey, string seed)
    {
        var plain = Encoding.UTF8.GetBytes(seed);
        var sealedSeed = new byte[NonceBytes + TagBytes + plain.Length];
        var nonce = sealedSeed.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagBytes);
        aes.Encrypt(nonce, plain, sealedSeed.AsSpan(NonceBytes + TagBytes), sealedSeed.AsSpan(NonceBytes, TagBytes), Encoding.UTF8.GetBytes(matchKey));
        return sealedSeed;
    }

    /// <summary>The seed, or an error when the sealed bytes were changed, belong to another match or to another key.</summary>
    public string Open(string matchKey, byte[] sealedSeed)
    {
        if (sealedSeed.Length < NonceBytes + TagBytes) throw new CryptographicException("A sealed seed is too short.");
        var plain = new byte[sealedSeed.Length - NonceBytes - TagBytes];
        using var aes = new AesGcm(_key, TagBytes);
        aes.Decrypt(sealedSeed.AsSpan(0, NonceBytes), sealedSeed.AsSpan(NonceBytes + TagBytes), sealedSeed.AsSpan(NonceBytes, TagBytes), plain, Encoding.UTF8.GetBytes(matchKey));
        return Encoding.UTF8.GetString(plain);
    }
}
