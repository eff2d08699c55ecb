/*
 * Tests ProtectedFileStorage, which keeps encrypted values in a JSON file in one folder and the
 * key in a file in another. Tests write through one store, often alter either file behind its
 * back, and open a new store to see what can still be read. A value that cannot be opened must
 * read as null and be logged, while intact values under the same key stay readable. The stores
 * share one log list, so expected counts cover each store opened in the test.
 */
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Desktop.Storage;

namespace Ludo.Desktop.Tests.Storage;

public sealed class ProtectedFileStorageTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly List<string> _log = [];

    /// <summary>
    /// The two folders are separate and neither exists at first; the store creates them when it
    /// writes.
    /// </summary>
    ProtectedFileStorage Open() => new(_dir["config"], _dir["data"], _log.Add);

    string ValuesPath => _dir[Path.Combine("config", ProtectedFileStorage.FileName)];
    string KeyPath => _dir[Path.Combine("data", ProtectedFileStorage.KeyFileName)];

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Reads the stored form, in which names are plain and each value is a Base64 string.
    /// </summary>
    JsonObject ReadSealed() => JsonNode.Parse(File.ReadAllText(ValuesPath))!["values"]!.AsObject();

    /// <summary>
    /// Edits the stored values directly, without going through a store. Callers open a new store
    /// afterwards to see the effect.
    /// </summary>
    void RewriteSealed(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(File.ReadAllText(ValuesPath))!;
        change(root["values"]!.AsObject());
        File.WriteAllText(ValuesPath, root.ToJsonString());
    }

    [Fact]
    public void ValuesAndDeletesSurviveARestart()
    {
        var store = Open();
        store.Set("password", "first");
        // The second value replaces the first, and its quote, backslash and line break test the
        // round trip.
        store.Set("password", "Zoë Ñandú 名前 \"\\\n");
        store.Set("token", "abc");
        store.Set("blank", "");
        store.Delete("token");
        store.Delete("never-set");

        var again = Open();

        Assert.Equal("Zoë Ñandú 名前 \"\\\n", again.Get("password"));
        // A stored empty text comes back as an empty text; null is kept for absent values.
        Assert.Equal("", again.Get("blank"));
        Assert.Null(again.Get("token"));
        Assert.Null(again.Get("missing"));
        Assert.Equal([ProtectedFileStorage.FileName], _dir.Files("config"));
        Assert.Equal([ProtectedFileStorage.KeyFileName], _dir.Files("data"));
        Assert.Empty(_log);
    }

    [Fact]
    public void AFileAndKeyWrittenByTheEarlierStoreOpen()
    {
        // Byte for byte what the store wrote before it moved to the desktop host: "+" escaped, sealed with this key.
        const string earlier = """
            {
              "format": 1,
              "values": {
                "Password": "adxO3c8NH172ptWebGmFNHSC3BythFtVr3/bl5fWDxZ60zRHTXvR2\u002BQPwC1fwTU=",
                "SessionToken": "us6d/njkg6y8u4QNYH8grcqfYlcgU8kAjRSy4kFQQ\u002BPvRhaA3SS7aAg="
              }
            }
            """;
        Directory.CreateDirectory(_dir["config"]);
        Directory.CreateDirectory(_dir["data"]);
        File.WriteAllText(ValuesPath, earlier);
        File.WriteAllBytes(KeyPath, Convert.FromBase64String("MFjf26dEGRNF4Fs6093b3jdWylMhszy8XLKYC1LwGcw="));
        // A key file that others can read is narrowed and logged on opening, which would break the
        // empty-log check below.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        var store = Open();
        Assert.Equal("pässwörd+/=名前", store.Get("Password"));
        Assert.Equal("3q2+7w==token", store.Get("SessionToken"));

        // Replacing one value must leave the other readable, so the existing key has to stay in
        // use.
        store.Set("SessionToken", "next");
        var again = Open();
        Assert.Equal("pässwörd+/=名前", again.Get("Password"));
        Assert.Equal("next", again.Get("SessionToken"));
        Assert.Empty(_log);
    }

    [Fact]
    public void NoFileAndNoLogLineHoldsThePlaintext()
    {
        const string secret = "pässwörd-名前-31337";
        var store = Open();
        store.Set("password", secret);
        store.Set("copy", secret);
        RewriteSealed(values => values["copy"] = "AAAA"); // make it log about a value
        Assert.Null(Open().Get("copy"));

        // The secret is sought as UTF-8, as UTF-16 and in its JSON-escaped form, where a plain
        // byte search would miss the non-ASCII letters.
        var encodings = new[] { Encoding.UTF8.GetBytes(secret), Encoding.Unicode.GetBytes(secret), Encoding.UTF8.GetBytes(JsonSerializer.Serialize(secret)) };
        foreach (var file in Directory.GetFiles(_dir.Path, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var plain in encodings) Assert.True(bytes.AsSpan().IndexOf(plain) < 0, $"{Path.GetFileName(file)} holds the plaintext");
        }
        // Without at least one log line, the check below would pass without testing anything.
        Assert.NotEmpty(_log);
        // The ASCII tail is sought on its own as well, to catch a line holding the secret in
        // escaped or partial form.
        Assert.DoesNotContain(_log, line => line.Contains(secret) || line.Contains("31337"));
    }

    [Fact]
    public void EveryWriteSealsWithAFreshNonce()
    {
        var store = Open();
        store.Set("a", "same");
        // Taken now, because the next write to "a" replaces this blob.
        var first = (string)ReadSealed()["a"]!;
        store.Set("a", "same");
        store.Set("b", "same");
        var sealedValues = ReadSealed();

        string[] blobs = [first, (string)sealedValues["a"]!, (string)sealedValues["b"]!];
        // The first 12 bytes of each blob are its nonce. Three writes of the same text must give
        // three different ones, even when a key is set again to the value it already has.
        Assert.Equal(3, blobs.Select(b => Convert.FromBase64String(b)[..12]).Select(Convert.ToHexString).Distinct().Count());
    }

    public static TheoryData<string> Tamperings => ["nonce", "ciphertext", "tag", "truncated", "not base64", "a number"];

    [Theory, MemberData(nameof(Tamperings))]
    public void AnAlteredValueReadsAsAbsentIsLoggedOnceAndCanBeSetAgain(string tampering)
    {
        var store = Open();
        store.Set("password", "hunter2");
        store.Set("user", "ana");
        RewriteSealed(values =>
        {
            var blob = Convert.FromBase64String((string)values["password"]!);
            // A blob is the 12-byte nonce, then the ciphertext, then the tag, so offsets 0, 12 and
            // the last byte each hit a different part. Truncating to 20 bytes keeps the nonce and
            // 8 bytes after it. The last case stores a JSON number instead of a string.
            values["password"] = tampering switch
            {
                "nonce" => Flip(blob, 0),
                "ciphertext" => Flip(blob, 12),
                "tag" => Flip(blob, blob.Length - 1),
                "truncated" => Convert.ToBase64String(blob[..20]),
                "not base64" => "@@not base64@@",
                _ => 12345,
            };
        });

        var again = Open();

        Assert.Null(again.Get("password"));
        // The repeated read shows that the failure is logged once, not on each Get.
        Assert.Null(again.Get("password"));
        Assert.Equal("ana", again.Get("user"));
        Assert.Contains("password", Assert.Single(_log));

        // A damaged value must not block its key; a new write replaces it.
        again.Set("password", "new one");
        Assert.Equal("new one", Open().Get("password"));
    }

    static string Flip(byte[] blob, int at)
    {
        var copy = (byte[])blob.Clone();
        // Flipping one bit with XOR changes the byte whatever it held.
        copy[at] ^= 0x01;
        return Convert.ToBase64String(copy);
    }

    [Fact]
    public void ValuesSwappedBetweenKeysDoNotOpen()
    {
        var store = Open();
        store.Set("user", "ana");
        store.Set("password", "hunter2");
        // Both blobs are intact and sealed with the same key, so they can only be refused if each
        // is bound to its own name. DeepClone is needed because a JsonNode that already has a
        // parent cannot be assigned to another place.
        RewriteSealed(values => (values["user"], values["password"]) = (values["password"]!.DeepClone(), values["user"]!.DeepClone()));

        var again = Open();

        Assert.Null(again.Get("user"));
        Assert.Null(again.Get("password"));
        Assert.Equal(2, _log.Count);
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("wrong size")]
    [InlineData("replaced")]
    public void ValuesUnderALostKeyReadAsAbsentAndTheNextWriteStartsANewKey(string loss)
    {
        Open().Set("password", "hunter2");
        // Only a key of the wrong length is recognised as bad by itself and moved aside. A 32-byte
        // replacement looks like a key and shows itself only when a value fails to open.
        var keptAside = loss == "wrong size";
        switch (loss)
        {
            case "deleted": File.Delete(KeyPath); break;
            case "wrong size": File.WriteAllBytes(KeyPath, [1, 2, 3]); break;
            default: File.WriteAllBytes(KeyPath, new byte[32]); break;
        }

        var again = Open();

        Assert.Null(again.Get("password"));
        if (keptAside) Assert.Equal([1, 2, 3], File.ReadAllBytes(KeyPath + ".corrupt-1"));
        // Setting the bad key file aside adds one line to the one that each loss causes.
        Assert.Equal(keptAside ? 2 : 1, _log.Count);

        // Losing the key must not stop the store from saving; the new value opens after a restart
        // while the old one stays absent.
        again.Set("other", "fine");
        var third = Open();
        Assert.Equal("fine", third.Get("other"));
        Assert.Null(third.Get("password"));
    }

    [Fact]
    public void ABadValuesFileIsKeptAsideAndTheStoreStartsEmpty()
    {
        Directory.CreateDirectory(_dir["config"]);
        File.WriteAllText(ValuesPath, "{\"format\":1,\"values\":{\"password\":");

        var store = Open();

        Assert.Null(store.Get("password"));
        // The unreadable content is preserved exactly, so it can still be examined or rescued.
        Assert.Equal("{\"format\":1,\"values\":{\"password\":", File.ReadAllText(ValuesPath + ".corrupt-1"));
        Assert.Single(_log);
        store.Set("password", "hunter2");
        Assert.Equal("hunter2", Open().Get("password"));
    }

    [UnixFact, UnsupportedOSPlatform("windows")]
    public void TheKeyValuesAndFoldersWeCreateAreTheUsersAlone()
    {
        // A single write creates both folders and both files, so the modes below are those the
        // store chose.
        Open().Set("password", "hunter2");

        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode folder = file | UnixFileMode.UserExecute;
        Assert.Equal(file, File.GetUnixFileMode(KeyPath));
        Assert.Equal(file, File.GetUnixFileMode(ValuesPath));
        Assert.Equal(folder, File.GetUnixFileMode(_dir["data"]));
        Assert.Equal(folder, File.GetUnixFileMode(_dir["config"]));
    }

    [UnixFact, UnsupportedOSPlatform("windows")]
    public void AKeyFileOthersCanReadIsNarrowedToTheUser()
    {
        Open().Set("password", "hunter2");
        // Adds read access for group and others (644) to a key that was created as 600.
        File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Loose permissions are no reason to reject the key: the value still opens, the mode is
        // tightened and one line is logged.
        Assert.Equal("hunter2", Open().Get("password"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        Assert.Single(_log);
    }
}
