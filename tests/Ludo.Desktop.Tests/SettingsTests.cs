/*
 * Tests how SettingsReader layers its sources and how OptionParser turns command-line arguments
 * into options. Each test works in its own temporary folder, which Dispose deletes, so a settings
 * file exists only where a test writes one. The layering test also sets environment variables,
 * which belong to the whole process and must be cleared again.
 */
using Ludo.Desktop.Options;

namespace Ludo.Desktop.Tests;

public sealed class SettingsTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("ludo-settings-").FullName;

    [Fact]
    public void Later_layers_win_file_then_environment_then_command_line()
    {
        // Width is set in three layers (1000, then 900, then 800), height in two (700, then 650)
        // and the data folder in the file alone, so each result shows which layer won.
        File.WriteAllText(Path.Combine(_folder, SettingsReader.FileName),
            """{ "Window": { "Width": 1000, "Height": 700 }, "Storage": { "DataFolder": "from-file" } }""");
        // The double underscore separates section from key, so this is the same setting as
        // Window:Height.
        Environment.SetEnvironmentVariable("LUDO_Window__Height", "650");
        Environment.SetEnvironmentVariable("LUDO_Window__Width", "900");
        try
        {
            var settings = SettingsReader.Read(_folder, ["--Window:Width=800"]);

            Assert.Equal(800, settings.WindowWidth);
            Assert.Equal(650, settings.WindowHeight);
            // A relative folder is resolved against the current directory, not against the folder
            // holding the settings file.
            Assert.Equal(Path.GetFullPath("from-file"), settings.DataFolder);
            Assert.Null(settings.ConfigFolder);
        }
        finally
        {
            // Null removes the variable. Left set, it would leak into other tests in this process
            // that read settings.
            Environment.SetEnvironmentVariable("LUDO_Window__Height", null);
            Environment.SetEnvironmentVariable("LUDO_Window__Width", null);
        }
    }

    [Fact]
    public void A_broken_settings_file_is_an_option_error_naming_the_file()
    {
        File.WriteAllText(Path.Combine(_folder, SettingsReader.FileName), "{ \"Window\": ");

        var error = Assert.Throws<OptionError>(() => SettingsReader.Read(_folder, []));

        Assert.Contains(SettingsReader.FileName, error.Message);
        // The message must stay on one line, even when the parser's own error text spans several.
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void Options_parse_into_what_the_window_runs_with()
    {
        var parser = new OptionParser();

        // "-4" must be read as the seed's value although it starts with a dash, and the server
        // list loses its trailing slash and the space after the comma.
        var options = parser.Parse(
            ["--scene", "Board", "--players", "Red:Ann,Blue:Bo", "--seed", "-4", "--fixed-dt", "--autoplay",
             "--frames", "30", "--screenshot", "out/a.png", "--server", "http://a:5080/, https://b:5081", "--Window:Height=600"],
            _folder, ["Board"], _ => [("Red", "Ann"), ("Blue", "Bo")], out _)!;

        Assert.Equal("Board", options.Scene);
        Assert.Equal(2, options.Players!.Count);
        Assert.Equal((-4, true), (options.Seed, options.SeedGiven));
        Assert.True(options.FixedDt && options.Autoplay);
        Assert.Equal(30, options.Frames);
        Assert.Equal(Path.GetFullPath("out/a.png"), options.ScreenshotFile);
        // Only the height is overridden and the folder has no settings file, so the width is the
        // default 1280.
        Assert.Equal((1280, 600), (options.Settings.WindowWidth, options.Settings.WindowHeight));
        Assert.False(options.Unthrottled);
        // A cluster's nodes for both the wallet and the rooms, each as the settings write it.
        Assert.Equal("http://a:5080,https://b:5081", options.Server);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
