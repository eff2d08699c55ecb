/*
 * Turns command-line arguments into a checked options record, or stops at the first fault with an
 * OptionError. The constructor registers the option fields on one root command, and Parse uses
 * those same fields as keys to look up what was given. Tokens the command doesn't know go through
 * SettingTokens to the settings reader, so host settings are read before the options' own values
 * are checked. Checks then run from top to bottom, with File resolving output paths, so only the
 * earliest fault is reported. The caller supplies the scene names and the seat parser.
 */
using System.CommandLine;
using System.Globalization;

namespace Ludo.Desktop.Options;

/// <summary>Reads the command line into <see cref="LaunchOptions"/>; every fault becomes one <see cref="OptionError"/>.</summary>
public sealed class OptionParser
{
    readonly Option<string> _scene = new("--scene") { Description = "Start in this scene instead of the first one.", HelpName = "NAME" };
    readonly Option<string> _players = new("--players") { Description = "Pass-and-play seats, e.g. \"Red:Ann,Blue:Bo\" (2 to 4).", HelpName = "SEATS" };
    readonly Option<int> _seed = new("--seed") { Description = "Seed of the game's random source and the autoplay bot.", HelpName = "N" };
    readonly Option<bool> _fixedDt = new("--fixed-dt") { Description = "Advance exactly 1/60 s of game time per frame." };
    readonly Option<bool> _autoplay = new("--autoplay") { Description = "A bot plays every seat." };
    readonly Option<int> _frames = new("--frames") { Description = "Exit after this many frames.", HelpName = "N" };
    readonly Option<string> _screenshot = new("--screenshot") { Description = "Write a PNG of the window at the last frame (needs --frames).", HelpName = "FILE" };
    readonly Option<string> _server = new("--server") { Description = "A standalone server for the wallet and the rooms, e.g. http://host:5080, or a cluster's nodes separated by commas (http://a:5080,http://b:5080).", HelpName = "URL" };
    readonly Option<string> _script = new("--script") { Description = "Steps played through the screen: \"type:User name=ann; press:Sign in; wait:Wallet\".", HelpName = "STEPS" };
    /// <summary>
    /// The half second is the 30 frames that LudoWindow lingers, at 60 frames a second. The linger
    /// can only bring the last frame forward, so a text that shows close to the --frames limit gets
    /// fewer.
    /// </summary>
    readonly Option<string> _until = new("--until") { Description = "End the run, with its screenshot, half a second after this text shows (needs --frames, the limit).", HelpName = "TEXT" };
    readonly Option<string> _palette = new("--palette") { Description = "The players' colours from now on: standard, or colour-blind (shapes are on the pieces either way).", HelpName = "standard|colour-blind" };
    /// <summary>
    /// Giving this option also makes LaunchOptions.Unthrottled true, which turns off vertical sync
    /// and the fixed time step and has each frame drawn even when the picture stands still.
    /// </summary>
    readonly Option<string> _frameStats = new("--frame-stats") { Description = "After exit, write each frame's milliseconds and the peak memory (needs --frames).", HelpName = "FILE" };

    public RootCommand Command { get; }

    public OptionParser()
    {
        // An option has to be in this list as well as in a field: one left out would reach
        // SettingTokens as an unmatched token and be refused as unknown.
        Command = new RootCommand(
            "Ludo, a board game for two to four players.\n" +
            "Settings come from appsettings.json beside the program, LUDO_ environment variables and the command line,\n" +
            "e.g. --Window:Width=1600 --Window:Height=900 --Storage:ConfigFolder=DIR --Storage:DataFolder=DIR (LUDO_Window__Width=1600).")
        {
            _scene, _players, _seed, _fixedDt, _autoplay, _frames, _screenshot, _frameStats, _server, _palette, _script, _until,
        };
        // Settings such as --Window:Width=1600 pass through to the configuration layer.
        Command.TreatUnmatchedTokensAsErrors = false;
    }

    /// <summary>Null when the command line asked for help or the version, which <see cref="ParseResult.Invoke"/> prints.</summary>
    public LaunchOptions? Parse(
        IReadOnlyList<string> args,
        string baseDirectory,
        IReadOnlyCollection<string> sceneNames,
        Func<string, IReadOnlyList<(string Colour, string Name)>> parsePlayers,
        out ParseResult result)
    {
        result = Command.Parse(args);
        if (result.Errors.Count > 0) throw new OptionError(SettingsReader.OneLine(result.Errors[0].Message));
        // The root command is given no action of its own, so one found here comes from a built-in
        // option such as help. Returning before the settings are read lets help work even when a
        // setting is bad.
        if (result.Action != null) return null;

        // SettingTokens runs before the reader is called, so a mistyped option is reported ahead
        // of any fault in the settings.
        var settings = SettingsReader.Read(baseDirectory, SettingTokens(result.UnmatchedTokens));

        string? scene = result.GetValue(_scene);
        if (scene != null && !sceneNames.Contains(scene))
            throw new OptionError($"--scene: no scene is named \"{scene}\" (scenes: {string.Join(", ", sceneNames.Select(n => $"\"{n}\""))}).");

        IReadOnlyList<(string, string)>? players = null;
        // GetResult tells an absent option from one with an empty value: absent leaves players
        // null, while an empty value still goes to the parser.
        if (result.GetResult(_players) != null)
        {
            try
            {
                players = parsePlayers(result.GetValue(_players) ?? "");
            }
            catch (FormatException ex)
            {
                throw new OptionError(SettingsReader.OneLine(ex.Message));
            }
        }

        // GetValue alone would give 0 for an absent --frames. Asking for the result first keeps
        // null for "no limit", so a typed 0 is refused below instead of passing as absent.
        int? frames = result.GetResult(_frames) != null ? result.GetValue(_frames) : null;
        if (frames is <= 0) throw new OptionError($"--frames must be at least 1, got {frames.Value.ToString(CultureInfo.InvariantCulture)}.");

        string? screenshot = File(result.GetValue(_screenshot), "--screenshot", result.GetResult(_screenshot) != null);
        if (screenshot != null && frames == null) throw new OptionError("--screenshot needs --frames: the picture is taken at the last frame.");
        string? frameStats = File(result.GetValue(_frameStats), "--frame-stats", result.GetResult(_frameStats) != null);
        if (frameStats != null && frames == null) throw new OptionError("--frame-stats needs --frames, so the run ends by itself.");

        IReadOnlyList<Checks.ScriptStep>? script = null;
        if (result.GetResult(_script) != null)
        {
            try
            {
                script = Checks.ScriptStep.Parse(result.GetValue(_script) ?? "");
            }
            catch (FormatException ex)
            {
                throw new OptionError(SettingsReader.OneLine(ex.Message));
            }
        }
        string? until = null;
        if (result.GetResult(_until) != null)
        {
            // Trimming comes first, so a text of spaces alone counts as empty.
            until = (result.GetValue(_until) ?? "").Trim();
            if (until.Length == 0) throw new OptionError("--until needs a text to wait for.");
            if (frames == null) throw new OptionError("--until needs --frames: the run fails when the text has not shown by then.");
        }

        string? server = null;
        if (result.GetResult(_server) != null)
        {
            var nodes = new List<string>();
            var text = (result.GetValue(_server) ?? "").Trim();
            foreach (var given in text.Split(',', StringSplitOptions.TrimEntries))
            {
                if (!Uri.TryCreate(given, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Query.Length > 0)
                    throw new OptionError($"--server needs an http:// or https:// address such as http://host:5080, or a cluster's addresses separated by commas, got \"{text}\".");
                nodes.Add(uri.GetLeftPart(UriPartial.Path).TrimEnd('/'));
            }
            server = string.Join(",", nodes);
        }

        string? palette = result.GetValue(_palette);
        if (palette != null && !Ludo.Game.Scenes.PaletteChoice.IsKnown(palette))
            throw new OptionError($"--palette is standard or colour-blind, got \"{palette}\".");

        // A typed seed of 0 counts as given. Without the option the seed comes from the system's
        // tick count, so runs differ.
        bool seedGiven = result.GetResult(_seed) != null;
        return new LaunchOptions
        {
            Scene = scene,
            Players = players,
            Seed = seedGiven ? result.GetValue(_seed) : Environment.TickCount,
            SeedGiven = seedGiven,
            FixedDt = result.GetValue(_fixedDt),
            Autoplay = result.GetValue(_autoplay),
            Frames = frames,
            ScreenshotFile = screenshot,
            FrameStatsFile = frameStats,
            Server = server,
            Script = script,
            Until = until,
            Palette = palette,
            Settings = settings,
        };
    }

    /// <summary>
    /// Gives the full path, resolved against the current directory, or null when the option is
    /// absent. Nothing is created or opened, so a missing parent folder or a write failure only
    /// shows when the file is written.
    /// </summary>
    static string? File(string? path, string option, bool given)
    {
        if (!given) return null;
        if (string.IsNullOrWhiteSpace(path)) throw new OptionError($"{option} needs a file name.");
        try
        {
            var full = Path.GetFullPath(path);
            // This OptionError passes through the catch below, whose filter names only path
            // faults, so its message survives.
            if (Directory.Exists(full)) throw new OptionError($"{option}: \"{path}\" is a folder, not a file.");
            return full;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionError($"{option}: \"{path}\" is not a usable file name.");
        }
    }

    /// <summary>Only --Section:Key=value (or --Section:Key value) may pass; anything else is a typo the user should hear about.</summary>
    static List<string> SettingTokens(IReadOnlyList<string> unmatched)
    {
        var tokens = new List<string>();
        for (int i = 0; i < unmatched.Count; i++)
        {
            var token = unmatched[i];
            int colon = token.IndexOf(':');
            // The colon must come after at least one character of section name: "--Window:Width"
            // has it at index 8 and passes, while "--:Width" has it at index 2 and is refused.
            bool isSetting = token.StartsWith("--", StringComparison.Ordinal) && colon > 2;
            if (!isSetting) throw new OptionError(token.StartsWith('-') ? $"Unknown option \"{token}\" (see --help)." : $"Unexpected argument \"{token}\" (see --help).");
            if (token.Contains('='))
            {
                tokens.Add(token);
                continue;
            }
            // A following token that starts with "--" is taken as the next option, not as a value.
            // A single dash is accepted, so "-5" can be a value.
            if (i + 1 >= unmatched.Count || unmatched[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new OptionError($"{token} needs a value, e.g. {token}=VALUE.");
            // Joins the pair into the one-token form, so "--Window:Width" and "1600" become
            // "--Window:Width=1600". The increment skips the value, which would otherwise be
            // refused as an unexpected argument on the next turn.
            tokens.Add($"{token}={unmatched[++i]}");
        }
        return tokens;
    }
}
