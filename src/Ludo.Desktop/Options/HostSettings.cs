namespace Ludo.Desktop.Options;

/// <summary>Host settings from appsettings.json, LUDO_ environment variables and the command line.</summary>
public sealed record HostSettings
{
    public const int MinWindowSide = 64;
    public const int MaxWindowSide = 16384;

    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>Draws every frame even when the picture would come out the same (for comparisons and diagnosis).</summary>
    public bool DrawEveryFrame { get; init; }

    /// <summary>Where preferences live; the user's config folder when empty.</summary>
    public string? ConfigFolder { get; init; }

    /// <summary>Where the log and the key file live; the user's data folder when empty.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The user's cache folder when empty.</summary>
    public string? CacheFolder { get; init; }

    /// <summary>The game's own settings (wallet address, texts, store page), by "Section:Key".</summary>
    public IReadOnlyDictionary<string, string> Game { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// The installed build's version name, compared with the wallet service's current version: the build's own
    /// (the release script sets it), unless a setting names another, as a check of the update panel does.
    /// </summary>
    public string AppVersion => Game.TryGetValue("App:Version", out var v) && v.Length > 0 ? v : BuildVersion;

    /// <summary>The whole number the program was built as (its assembly version's major part).</summary>
    public static string BuildVersion { get; } =
        (typeof(HostSettings).Assembly.GetName().Version?.Major ?? 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
