using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ludo.Contracts.Storage;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Storage;

/// <summary>
/// Credentials encrypted at rest with AES-256-GCM. Values live in protected.json (config folder) as base64 of
/// nonce + ciphertext + tag, with the key name as associated data so a value moved under another name fails to
/// open. The 256-bit key lives in protected.key (data folder), readable by the user alone, made on the first write.
/// A value that cannot be opened reads as absent and is logged once; values are never written to the log.
/// Bad files and failed writes never throw: see <see cref="JsonFileStore{T}"/>.
/// </summary>
public sealed class ProtectedFileStorage : IProtectedStorage
{
    public const string FileName = "protected.json";
    public const string KeyFileName = "protected.key";
    const int KeySize = 32;
    const int NonceSize = 12;
    const int TagSize = 16;

    readonly Lock _lock = new();
    // Sealed values by key name, kept as read: one that cannot be opened stays until it is replaced or deleted,
    // so a key restored by hand still opens it. Nothing is written this run once a file could not be used nor
    // moved aside, or no key could be stored.
    readonly JsonFileStore<string> _sealed;
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    readonly Action<string>? _log;
    byte[]? _key;

    public ProtectedFileStorage(StorageFolders folders, Action<string>? log = null) : this(folders.Config, folders.Data, log) { }

    public ProtectedFileStorage(string folder, string keyFolder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(keyFolder);
        if (!AesGcm.IsSupported) throw new PlatformNotSupportedException("AES-GCM is not available on this system, so credentials cannot be protected.");
        KeyPath = Path.Combine(Path.GetFullPath(keyFolder), KeyFileName);
        _log = log;
        _sealed = new(Path.Combine(Path.GetFullPath(folder), FileName), "Protected storage", log, Read, (json, text) => json.WriteStringValue(text), "started empty");
        LoadKey();
    }

    public string FilePath => _sealed.FilePath;
    public string KeyPath { get; }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = StoreFiles.WellFormed(key);
        lock (_lock)
        {
            if (!_sealed.TryGet(key, out var text)) return null;
            if (_key == null) return Unreadable(key, "there is no key");
            byte[] blob;
            try { blob = Convert.FromBase64String(text); }
            catch (FormatException) { return Unreadable(key, "it is not base64"); }
            if (blob.Length < NonceSize + TagSize) return Unreadable(key, "it is too short");

            var cipher = blob.AsSpan(NonceSize, blob.Length - NonceSize - TagSize);
            var plain = new byte[cipher.Length];
            try
            {
                using var aes = new AesGcm(_key, TagSize);
                aes.Decrypt(blob.AsSpan(0, NonceSize), cipher, blob.AsSpan(blob.Length - TagSize), plain, Encoding.UTF8.GetBytes(key));
                return Encoding.UTF8.GetString(plain);
            }
            catch (CryptographicException)
            {
                return Unreadable(key, "it was altered, moved from another name or sealed with another key");
            }
            finally
            {
                CryptographicOperations.ZeroMemory(plain);
            }
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        key = StoreFiles.WellFormed(key);
        lock (_lock)
        {
            _key ??= CreateKey();
            var plain = Encoding.UTF8.GetBytes(value);
            var blob = new byte[NonceSize + plain.Length + TagSize];
            try
            {
                // A fresh nonce for every write: GCM loses its secrecy if one is ever reused under the same key.
                var nonce = blob.AsSpan(0, NonceSize);
                RandomNumberGenerator.Fill(nonce);
                using var aes = new AesGcm(_key, TagSize);
                aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(key));
            }
            finally
            {
                CryptographicOperations.ZeroMemory(plain);
            }
            _reported.Remove(key);
            _sealed.Set(key, Convert.ToBase64String(blob));
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = StoreFiles.WellFormed(key);
        lock (_lock)
        {
            _reported.Remove(key);
            _sealed.Remove(key);
        }
    }

    string? Unreadable(string key, string why)
    {
        if (_reported.Add(key)) _log?.Invoke($"Protected storage: the value of \"{key}\" cannot be opened ({why}); treating it as absent.");
        return null;
    }

    void LoadKey()
    {
        try
        {
            var bytes = StoreFiles.ReadIfPresent(KeyPath);
            if (bytes == null) return;
            if (bytes.Length != KeySize) throw new InvalidDataException($"The key has {bytes.Length} bytes instead of {KeySize}.");
            _key = bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _sealed.SetAside(KeyPath, "values sealed with it read as absent", e);
            return;
        }
        try
        {
            if (StoreFiles.MakeOwnerOnly(KeyPath)) _log?.Invoke($"Protected storage: {KeyPath} was readable by others; narrowed it to the user alone.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A good key stays in use even when its mode cannot be changed (a file owned by someone else).
            _log?.Invoke($"Protected storage: {KeyPath} is readable by others and could not be narrowed ({StoreFiles.Describe(e)}).");
        }
    }

    byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        if (_sealed.InMemoryOnly) return key;
        try
        {
            // Never over an existing file: if another copy of the game made a key first, that one is used.
            StoreFiles.WriteAtomically(KeyPath, key, overwrite: false);
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (StoreFiles.ReadIfPresent(KeyPath) is { Length: KeySize } theirs) return theirs;
            }
            catch (Exception readError) when (readError is IOException or UnauthorizedAccessException) { }
            // A value sealed with a key that is not on disk could never be opened again, so keep this run's in memory.
            _sealed.KeepInMemory();
            _log?.Invoke($"Protected storage: could not store the key at {KeyPath} ({StoreFiles.Describe(e)}); values stay in memory for this run.");
            return key;
        }
    }

    // An odd entry is kept as its raw text: it fails to open like any altered value, without costing the others.
    static string Read(string key, JsonElement entry) => entry.ValueKind == JsonValueKind.String ? entry.GetString()! : entry.GetRawText();
}
