/*
 * Checks how StorageFolders picks the config, data and cache folders from explicit paths, XDG
 * variables and the system's special folders. The operating system, the variable reader and the
 * folder look-up are all passed in, so every system's rules run on any machine and the real
 * environment does not affect the outcome.
 */
using Ludo.Contracts.Storage;

namespace Ludo.Contracts.Tests;

public class StorageFoldersTests
{
    /// <summary>
    /// Made absolute so that it can stand for an absolute XDG value and be compared with the
    /// resulting folders.
    /// </summary>
    static readonly string Root = Path.Combine(Path.GetFullPath(Path.GetTempPath()), "folders");
    static readonly string Home = Path.Combine(Root, "home");

    /// <summary>
    /// Any folder beyond these three throws, so a new look-up in StorageFolders fails the tests
    /// until it is added here.
    /// </summary>
    static string Special(Environment.SpecialFolder folder) => folder switch
    {
        Environment.SpecialFolder.UserProfile => Home,
        Environment.SpecialFolder.ApplicationData => Path.Combine(Root, "Roaming"),
        Environment.SpecialFolder.LocalApplicationData => Path.Combine(Root, "Local"),
        _ => throw new ArgumentOutOfRangeException(nameof(folder)),
    };

    /// <summary>
    /// Each row gives the system, the state of the XDG variables, and the expected config, data and
    /// cache folders in that order. On Unix, unset, empty and relative values all lead to the
    /// defaults under the home folder.
    /// </summary>
    public static TheoryData<string, string, string[]> Defaults => new()
    {
        { "Unix", "unset", [Path.Combine(Home, ".config", "Ludo"), Path.Combine(Home, ".local", "share", "Ludo"), Path.Combine(Home, ".cache", "Ludo")] },
        { "Unix", "empty", [Path.Combine(Home, ".config", "Ludo"), Path.Combine(Home, ".local", "share", "Ludo"), Path.Combine(Home, ".cache", "Ludo")] },
        { "Unix", "relative", [Path.Combine(Home, ".config", "Ludo"), Path.Combine(Home, ".local", "share", "Ludo"), Path.Combine(Home, ".cache", "Ludo")] },
        { "Unix", "absolute", [Path.Combine(Root, "xdg-config", "Ludo"), Path.Combine(Root, "xdg-data", "Ludo"), Path.Combine(Root, "xdg-cache", "Ludo")] },
        // XDG variables belong to Unix; the other systems keep their own folders whatever is set.
        { "Windows", "absolute", [Path.Combine(Root, "Roaming", "Ludo"), Path.Combine(Root, "Local", "Ludo"), Path.Combine(Root, "Local", "Ludo", "Cache")] },
        { "MacOS", "absolute", [Path.Combine(Home, "Library", "Application Support", "Ludo"), Path.Combine(Home, "Library", "Application Support", "Ludo"), Path.Combine(Home, "Library", "Caches", "Ludo")] },
    };

    [Theory, MemberData(nameof(Defaults))]
    public void EachSystemGetsItsConventionalFolders(string os, string xdg, string[] expected)
    {
        string? Variable(string name)
        {
            var leaf = name switch { "XDG_CONFIG_HOME" => "xdg-config", "XDG_DATA_HOME" => "xdg-data", "XDG_CACHE_HOME" => "xdg-cache", _ => null };
            if (leaf == null) return null;
            // "unset" falls to the last arm and gives null, as an absent variable does.
            return xdg switch { "empty" => "", "relative" => Path.Combine("relative", leaf), "absolute" => Path.Combine(Root, leaf), _ => null };
        }

        // The system names in the rows must match StorageOs members exactly, or Enum.Parse throws.
        var folders = new StorageFolders(null, null, null, Enum.Parse<StorageOs>(os), Variable, Special);

        Assert.Equal(expected, new[] { folders.Config, folders.Data, folders.Cache });
    }

    [Fact]
    public void GivenFoldersWinAndRelativeOnesAreMadeAbsolute()
    {
        var config = Path.Combine(Root, "my-config");
        // One absolute, one relative and one missing folder show that each is settled on its own.
        var some = new StorageFolders(config, "rel-data", null, StorageOs.Unix, _ => null, Special);

        Assert.Equal(config, some.Config);
        // A relative folder is resolved against the current directory.
        Assert.Equal(Path.GetFullPath("rel-data"), some.Data);
        Assert.Equal(Path.Combine(Home, ".cache", "Ludo"), some.Cache);

        // With every folder given, the user's home is never needed.
        var all = new StorageFolders(config, config, config, StorageOs.Unix, _ => null, _ => throw new InvalidOperationException("looked up"));
        Assert.Equal(config, all.Cache);
    }

    [Fact]
    public void AnUnknownHomeGivesAClearError()
    {
        // Neither the variables nor the look-up yields a usable path, so the constructor itself
        // must throw, with a message that mentions the home.
        var error = Assert.Throws<InvalidOperationException>(() => new StorageFolders(null, null, null, StorageOs.Unix, _ => null, _ => ""));
        Assert.Contains("home", error.Message);
    }
}
