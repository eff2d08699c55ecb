/*
 * Tests FilePreferences, a store of texts and integers kept in one JSON file. Most tests write
 * through one instance and read through a second one opened on the same folder, which plays the
 * part of a restart. Others plant a file first, to pin the accepted format or to see how a bad one
 * is set aside. Instances made by Open share one log list, so its count covers the whole test.
 */
using System.Runtime.Versioning;
using Ludo.Desktop.Storage;

namespace Ludo.Desktop.Tests.Storage;

public sealed class FilePreferencesTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly List<string> _log = [];

    /// <summary>
    /// Each call makes a new store on the same folder, so what it returns must have come from disk.
    /// </summary>
    FilePreferences Open() => new(_dir.Path, _log.Add);

    string FilePath => _dir[FilePreferences.FileName];

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void TextsAndIntegersSurviveARestartAndKeepTheirKinds()
    {
        var prefs = Open();
        prefs.SetString("name", "Ana");
        prefs.SetInt("volume", 7);
        prefs.SetString("five", "5");
        prefs.SetInt("zero", 0);
        // The lowest int checks that the full negative range survives the trip through JSON.
        prefs.SetInt("lowest", int.MinValue);
        prefs.SetString("switched", "a text first");
        // Setting a key with the other kind replaces the old value; the key does not hold both.
        prefs.SetInt("switched", 3);

        var again = Open();

        Assert.Equal("Ana", again.GetString("name"));
        Assert.Equal(7, again.GetInt("volume"));
        Assert.Equal(int.MinValue, again.GetInt("lowest"));
        // GetInt also gives 0 for a missing key, so only HasKey shows that the zero was stored.
        Assert.True(again.HasKey("zero"));
        Assert.Equal(0, again.GetInt("zero"));
        // A text "5" and an integer 5 are different values; each reads as the other kind's default.
        Assert.Equal("5", again.GetString("five"));
        Assert.Equal(0, again.GetInt("five"));
        Assert.Equal("", again.GetString("volume"));
        Assert.Equal(3, again.GetInt("switched"));
        Assert.Equal("", again.GetString("switched"));
        Assert.False(again.HasKey("missing"));
        Assert.Equal("", again.GetString("missing"));
        Assert.Equal(0, again.GetInt("missing"));
        // Reading a missing key or the wrong kind is an ordinary answer and leaves no log line.
        Assert.Empty(_log);
    }

    [Fact]
    public void DeletedKeysStayDeletedAfterARestart()
    {
        var prefs = Open();
        prefs.SetString("keep", "yes");
        prefs.SetInt("drop", 1);
        prefs.DeleteKey("drop");
        // Deleting a key that was never set must pass without an exception.
        prefs.DeleteKey("never-set");

        var again = Open();

        Assert.False(again.HasKey("drop"));
        Assert.Equal(0, again.GetInt("drop"));
        Assert.Equal("yes", again.GetString("keep"));
    }

    [Fact]
    public void AFileInTheWrittenFormatLoads()
    {
        // Files already on players' disks must keep loading: this is the format as written.
        File.WriteAllText(FilePath, """{ "format": 1, "values": { "name": { "text": "Zoë" }, "volume": { "int": -4 } } }""");

        var prefs = Open();

        Assert.Equal("Zoë", prefs.GetString("name"));
        Assert.Equal(-4, prefs.GetInt("volume"));
        Assert.Empty(_log);
    }

    [Fact]
    public void AFileWrittenByTheEarlierStoreLoadsAndKeepsItsValuesWhenRewritten()
    {
        // Byte for byte what the store wrote before it moved to the desktop host (escaped emoji included).
        const string earlier = """
            {
              "format": 1,
              "values": {
                "Mode": {
                  "text": "pass"
                },
                "PlayerName": {
                  "text": "Zoë \"Ñandú\" 名前 \uD83C\uDFB2"
                },
                "Volume": {
                  "int": -4
                }
              }
            }
            """;
        File.WriteAllText(FilePath, earlier);

        var prefs = Open();
        const string name = "Zoë \"Ñandú\" 名前 🎲";
        Assert.Equal(name, prefs.GetString("PlayerName"));
        Assert.Equal(-4, prefs.GetInt("Volume"));
        Assert.Equal("pass", prefs.GetString("Mode"));

        // A change to one key rewrites the file, so the untouched texts must be carried over
        // intact, whichever way their characters are escaped.
        prefs.SetInt("Volume", 2);
        var again = Open();
        Assert.Equal(name, again.GetString("PlayerName"));
        Assert.Equal(2, again.GetInt("Volume"));
        Assert.Equal("pass", again.GetString("Mode"));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Quotes, backslashes, line breaks, a NUL character and text that looks like JSON would each
    /// break a writer that did not escape them.
    /// </summary>
    public static TheoryData<string> AwkwardTexts =>
        ["say \"hi\"", @"C:\games\ludo\", "Zoë Ñandú 名前", "line one\nline two\r\n", "", "🎲\t\0end", """{"values":{}}"""];

    [Theory, MemberData(nameof(AwkwardTexts))]
    public void AnyTextComesBackUnchangedAsKeyAndAsValue(string text)
    {
        var prefs = Open();
        // The text is used as a key too, since property names need the same escaping as values.
        prefs.SetString(text, text);
        prefs.SetString("plain", text);

        var again = Open();

        Assert.Equal(text, again.GetString(text));
        Assert.Equal(text, again.GetString("plain"));
    }

    [Fact]
    public void AHalfEmojiReadsTheSameBeforeAndAfterARestart()
    {
        // A text field cut between the two halves of an emoji: the file cannot hold the lone half.
        var half = "🎲"[..1];
        var prefs = Open();
        // The lone half is a surrogate with no UTF-8 form, so U+FFFD takes its place.
        prefs.SetString(half, "x" + half);

        // The replacement shows before any restart, so a running game and a restarted one agree.
        // The second lookup still passes the lone half, so keys have to be mapped in the same way
        // as values.
        Assert.Equal("x\uFFFD", prefs.GetString(half));
        Assert.Equal("x\uFFFD", Open().GetString(half));
    }

    [Fact]
    public void WritesLeaveOnlyThePreferencesFile()
    {
        // None of these nested folders exists yet; the store has to create the whole path.
        var prefs = new FilePreferences(_dir["not/yet/there"], _log.Add);
        for (var i = 0; i < 5; i++) prefs.SetInt("count", i);
        prefs.DeleteKey("count");
        prefs.SetString("name", "Ana");

        // Seven changes leave a single file, so no temporary file may outlive its write.
        Assert.Equal([FilePreferences.FileName], _dir.Files("not/yet/there"));
        Assert.Empty(_log);
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFileWholeAndTheNextChangeSavesEverything()
    {
        var prefs = Open();
        prefs.SetString("name", "Ana");
        var before = File.ReadAllBytes(FilePath);

        // The hook throws before the new content takes the old file's place, standing in for a
        // full disk.
        prefs.BeforeCommit = () => throw new IOException("disk full");
        prefs.SetInt("volume", 3);
        prefs.SetInt("volume", 4);

        // The old bytes are intact and no half-written file is left beside them, while memory
        // already holds the newer value.
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal([FilePreferences.FileName], _dir.Files());
        Assert.Equal(4, prefs.GetInt("volume"));
        // Two writes failed but only one line was logged, so a lasting fault does not flood the
        // log.
        Assert.Contains("disk full", Assert.Single(_log));

        // Setting the same value again still writes, since the last one never reached the disk.
        prefs.BeforeCommit = null;
        prefs.SetInt("volume", 4);

        var again = Open();
        Assert.Equal(4, again.GetInt("volume"));
        Assert.Equal("Ana", again.GetString("name"));
    }

    /// <summary>
    /// Each entry makes the whole file bad, even where only one value is wrong. For example,
    /// 5000000000 is a valid JSON number but exceeds the int maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", [] },
        { "cut short", "{\"format\":1,\"values\":{\"a\":{\"int\":1"u8.ToArray() },
        { "not UTF-8", [0xFF, 0xFE, 0x7B, 0x7D] },
        { "an array", "[1, 2]"u8.ToArray() },
        { "no values", "{\"format\":1}"u8.ToArray() },
        { "newer format", "{\"format\":2,\"values\":{}}"u8.ToArray() },
        { "unknown kind", "{\"values\":{\"a\":{\"bool\":true}}}"u8.ToArray() },
        { "two kinds", "{\"values\":{\"a\":{\"int\":1,\"text\":\"1\"}}}"u8.ToArray() },
        { "fraction", "{\"values\":{\"a\":{\"int\":1.5}}}"u8.ToArray() },
        { "too large", "{\"values\":{\"a\":{\"int\":5000000000}}}"u8.ToArray() },
        { "text as number", "{\"values\":{\"a\":{\"text\":5}}}"u8.ToArray() },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void ABadFileIsKeptAsideAndTheStoreStartsEmpty(string why, byte[] content)
    {
        // The first kept-aside name is already taken, so the store must move on to -2 rather than
        // overwrite the earlier file.
        File.WriteAllText(FilePath + ".corrupt-1", "an earlier bad file");
        File.WriteAllBytes(FilePath, content);

        var prefs = Open();

        Assert.False(prefs.HasKey("a"), why);
        Assert.Equal(content, File.ReadAllBytes(FilePath + ".corrupt-2"));
        Assert.Equal("an earlier bad file", File.ReadAllText(FilePath + ".corrupt-1"));
        Assert.Contains(".corrupt-2", Assert.Single(_log));

        // The store must still be able to save after setting the bad file aside, and reopening the
        // new file adds no log line.
        prefs.SetInt("a", 1);
        Assert.Equal(1, Open().GetInt("a"));
        Assert.Single(_log);
    }

    [Fact]
    public void AFileThatCanNeitherBeReadNorMovedIsLeftAloneAndChangesStayInMemory()
    {
        // A folder where the file should be: it cannot be read, and moving files does not move it.
        Directory.CreateDirectory(FilePath);

        var prefs = Open();
        prefs.SetString("name", "Ana");

        // The value is served from memory, because the folder blocks any write to that path.
        Assert.Equal("Ana", prefs.GetString("name"));
        Assert.True(Directory.Exists(FilePath));
        // Files lists files and not folders, so an empty result means that no temporary or
        // kept-aside file was left.
        Assert.Empty(_dir.Files());
        Assert.Contains("in memory", Assert.Single(_log));
    }

    /// <summary>
    /// UnixFact skips the test at run time on Windows; the platform attribute tells the analyzer
    /// that the Unix mode calls are meant.
    /// </summary>
    [UnixFact, UnsupportedOSPlatform("windows")]
    public void TheFolderAndFileWeCreateAreTheUsersAlone()
    {
        var folder = _dir["new"];
        new FilePreferences(folder).SetString("name", "Ana");

        // The folder needs the execute bit to be entered, so it gets 700 where the file gets 600.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, FilePreferences.FileName)));
    }
}
