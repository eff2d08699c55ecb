namespace Ludo.Contracts.Storage;

/// <summary>
/// Where the game keeps its files for the current user: config (preferences), data (keys and saves) and cache.
/// Each folder may be given explicitly; the rest follow the platform's conventions.
/// The folders are not created here: the stores create them when they first write.
/// </summary>
public sealed class StorageFolders
{
    public const string AppName = "Ludo";

    public StorageFolders(string? config = null, string? data = null, string? cache = null)
        : this(config, data, cache, CurrentOs(), Environment.GetEnvironmentVariable, Environment.GetFolderPath) { }

    internal StorageFolders(string? config, string? data, string? cache,
        StorageOs os, Func<string, string?> variable, Func<Environment.SpecialFolder, string> specialFolder)
    {
        // Defaults are looked up only when needed, so a host that names every folder never depends on a home folder.
        Config = Given(config) ?? Default(FolderKind.Config, os, variable, specialFolder);
        Data = Given(data) ?? Default(FolderKind.Data, os, variable, specialFolder);
        Cache = Given(cache) ?? Default(FolderKind.Cache, os, variable, specialFolder);
    }

    public string Config { get; }
    public string Data { get; }
    public string Cache { get; }

    /// <summary>The wallet and room server's data: the same folder whether the desktop embeds the server or it runs on its own.</summary>
    public string ServerData => Path.Combine(Data, "server");

    static string? Given(string? path) => string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);

    static StorageOs CurrentOs() =>
        OperatingSystem.IsWindows() ? StorageOs.Windows : OperatingSystem.IsMacOS() ? StorageOs.MacOS : StorageOs.Unix;

    static string Default(FolderKind kind, StorageOs os, Func<string, string?> variable, Func<Environment.SpecialFolder, string> specialFolder)
    {
        string Home() => Required(specialFolder(Environment.SpecialFolder.UserProfile), "home");

        switch (os)
        {
            case StorageOs.Windows:
                // Settings roam with the profile; keys and caches stay on this machine.
                if (kind == FolderKind.Config)
                    return Path.Combine(Required(specialFolder(Environment.SpecialFolder.ApplicationData), "roaming application data"), AppName);
                var local = Path.Combine(Required(specialFolder(Environment.SpecialFolder.LocalApplicationData), "local application data"), AppName);
                return kind == FolderKind.Data ? local : Path.Combine(local, "Cache");
            case StorageOs.MacOS:
                return kind == FolderKind.Cache
                    ? Path.Combine(Home(), "Library", "Caches", AppName)
                    : Path.Combine(Home(), "Library", "Application Support", AppName);
            default:
                var (name, fallback) = kind switch
                {
                    FolderKind.Config => ("XDG_CONFIG_HOME", ".config"),
                    FolderKind.Data => ("XDG_DATA_HOME", Path.Combine(".local", "share")),
                    _ => ("XDG_CACHE_HOME", ".cache"),
                };
                // The XDG rules say a relative value is invalid and must be ignored.
                var xdg = variable(name);
                var root = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg) ? xdg : Path.Combine(Home(), fallback);
                return Path.Combine(root, AppName);
        }
    }

    static string Required(string path, string what) => string.IsNullOrEmpty(path)
        ? throw new InvalidOperationException($"The user's {what} folder is unknown; give the storage folders explicitly.")
        : path;

    enum FolderKind { Config, Data, Cache }
}

internal enum StorageOs { Unix, Windows, MacOS }
