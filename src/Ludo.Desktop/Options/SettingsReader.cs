/*
 * Turns the layered configuration into one HostSettings, or throws an OptionError naming the file
 * or key at fault. Read builds the layers, then passes each window and storage key through a small
 * typed reader that takes blank text as not set. The game's sections skip those checks and pass
 * through as trimmed text.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Ludo.Desktop.Options;

/// <summary>
/// Layers the host settings: appsettings.json beside the program, then LUDO_ environment variables
/// (LUDO_Window__Width=1600), then --Section:Key=value on the command line; later layers win.
/// </summary>
public static class SettingsReader
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "LUDO_";

    public static HostSettings Read(string baseDirectory, IReadOnlyList<string> commandLineSettings)
    {
        IConfigurationRoot config;
        try
        {
            // The order of these calls is the precedence. A missing file is skipped, but malformed
            // JSON throws and ends as an OptionError.
            config = new ConfigurationBuilder()
                .SetBasePath(baseDirectory)
                .AddJsonFile(FileName, optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(EnvironmentPrefix)
                .AddCommandLine(commandLineSettings.ToArray())
                .Build();
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException)
        {
            throw new OptionError($"{FileName} cannot be read: {OneLine(ex.Message)}");
        }

        var defaults = new HostSettings();
        // AsEnumerable also yields section nodes, whose value is null, so those are dropped. Keys
        // stay whole, as in "App:Version", and this dictionary matches them by case, unlike the
        // configuration.
        return new HostSettings
        {
            WindowWidth = ReadSide(config, "Window:Width", defaults.WindowWidth),
            WindowHeight = ReadSide(config, "Window:Height", defaults.WindowHeight),
            DrawEveryFrame = ReadFlag(config, "Window:DrawEveryFrame"),
            ConfigFolder = ReadFolder(config, "Storage:ConfigFolder"),
            DataFolder = ReadFolder(config, "Storage:DataFolder"),
            CacheFolder = ReadFolder(config, "Storage:CacheFolder"),
            Game = GameSections.SelectMany(section => config.GetSection(section).AsEnumerable(makePathsRelative: false))
                .Where(pair => pair.Value != null)
                .ToDictionary(pair => pair.Key, pair => pair.Value!.Trim()),
        };
    }

    /// <summary>Sections handed to the game and the embedded services as they stand.</summary>
    static readonly string[] GameSections = ["App", "Wallet", "Store", "Splash", "Rooms", "Display"];

    static int ReadSide(IConfiguration config, string key, int fallback)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        // Both limits are accepted. A number too large for int fails the parse, so it gets the
        // same error as one out of range.
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            || value < HostSettings.MinWindowSide || value > HostSettings.MaxWindowSide)
            throw new OptionError($"{key} must be a whole number of pixels from {HostSettings.MinWindowSide} to {HostSettings.MaxWindowSide}, got \"{text}\".");
        return value;
    }

    static bool ReadFlag(IConfiguration config, string key)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return false;
        // Case does not matter, so "TRUE" passes, but "1" or "yes" throws.
        if (!bool.TryParse(text.Trim(), out bool value)) throw new OptionError($"{key} must be true or false, got \"{text}\".");
        return value;
    }

    /// <summary>
    /// Null leaves the choice of folder to DesktopPaths. A relative path resolves against the
    /// working directory, not baseDirectory.
    /// </summary>
    static string? ReadFolder(IConfiguration config, string key)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (text.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new OptionError($"{key} is not a usable folder: \"{text}\".");
        return Path.GetFullPath(Environment.ExpandEnvironmentVariables(text.Trim()));
    }

    /// <summary>
    /// "a\r\n  b" becomes "a b", keeping an error on one line.
    /// </summary>
    internal static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
