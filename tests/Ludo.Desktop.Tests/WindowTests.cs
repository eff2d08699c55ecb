using System.Diagnostics;
using Ludo.Desktop.Tests.Support;

namespace Ludo.Desktop.Tests;

/// <summary>The real program in a real window: what a player would see after it ran.</summary>
public sealed class WindowTests : IDisposable
{
    static readonly string[] FourPlayers = ["--scene", "Ludo 1", "--players", "Red:Ann,Blue:Bo,Green:Cy,Yellow:Di", "--seed", "11", "--autoplay", "--fixed-dt"];

    readonly DesktopProgram _program = new();

    [Fact]
    public void An_autoplayed_match_leaves_a_full_size_picture_of_the_board()
    {
        Display.Require();
        var shot = Path.Combine(_program.Home, "shots", "board.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!); // the program makes no folders for its records

        // OpenAL's null device: the sounds of the match go through the whole output path without a sound card.
        var result = _program.Run([.. FourPlayers, "--frames", "300", "--screenshot", shot], new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null" });

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var (distinct, commonest) = ColourSpread(png, 0, png.Height);
        Assert.True(distinct >= 256, $"only {distinct} colours: the window looks blank");
        Assert.True(commonest < 0.9, $"one colour covers {commonest:P0} of the window");

        // The host swallows drawing faults to keep the frame going; the log must show none.
        var log = File.ReadAllText(_program.LogFile);
        Assert.DoesNotContain("Drawing failed", log);
        Assert.DoesNotContain("Audio:", log);
        Assert.Contains("Exit after 300 frames", log);
    }

    [Fact]
    public void After_a_resize_the_picture_keeps_its_shape_with_black_bars()
    {
        Display.Require();
        var shot = Path.Combine(_program.Home, "tall.png");

        using var process = _program.Start([.. FourPlayers, "--frames", "420", "--screenshot", shot]);
        var window = XWindow.Of(process);
        window.Run("windowsize", window.Id, "900", "900");
        var result = DesktopProgram.Finish(process);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        var png = Png.Read(shot);
        Assert.Equal((900, 900), (png.Width, png.Height));
        // A 16:9 picture in a square window is 506 pixels tall, with bars of 197 above and below.
        Assert.Equal(1, ColourSpread(png, 0, 190).Distinct);
        Assert.Equal((byte)0, png.Pixel(450, 95).R);
        Assert.Equal(1, ColourSpread(png, 710, 900).Distinct);
        Assert.True(ColourSpread(png, 250, 650).Distinct >= 256, "the picture is missing between the bars");
    }

    [Fact]
    public void The_window_is_not_made_smaller_than_its_text_can_be_read_in()
    {
        Display.Require();
        using var process = _program.Start(["--frames", "600"]);
        var window = XWindow.Of(process);
        window.Run("windowsize", window.Id, "400", "300");
        XWindow.Pause(1000);
        var geometry = window.Run("getwindowgeometry", window.Id);
        process.Kill();
        process.WaitForExit();
        Assert.Contains("Geometry: 800x450", geometry);
    }

    [Fact]
    public void A_player_with_only_a_keyboard_selects_text_reads_the_keys_and_starts_a_match()
    {
        Display.Require();
        using var process = _program.Start(["--frames", "3600", "--seed", "5"], new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null" });
        var window = XWindow.Of(process);
        _program.WaitForLog("Scene Menu on screen");
        window.Focus();

        // Into the user name, some text, Ctrl+A; the same in the password field.
        window.Keys("Tab");
        window.KeyIn("ann");
        window.Keys("ctrl+a", "Tab", "ctrl+a");
        // The keys' help opens on "?" and closes on Escape, and Escape there quits nothing.
        window.Keys("Tab", "Tab", "shift+slash", "Escape");
        // "Play as guest", then "Pass and play" (first on the mode panel), then Enter presses the set-up's Play.
        window.Keys("Return");
        XWindow.Pause(1000);
        window.Keys("Return", "Return");
        _program.WaitForLog("Scene Ludo 1 on screen");
        process.Kill();
        process.WaitForExit();

        var log = File.ReadAllText(_program.LogFile);
        Assert.DoesNotContain("Drawing failed", log);
        Assert.DoesNotContain("Exit ", log);
    }

    /// <summary>Distinct colours in a band of rows, and the share of the commonest one.</summary>
    static (int Distinct, double Commonest) ColourSpread(Png png, int fromRow, int toRow)
    {
        var counts = new Dictionary<int, int>();
        for (int y = fromRow; y < toRow; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                int key = (r << 16) | (g << 8) | b;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        return (counts.Count, (double)counts.Values.Max() / ((toRow - fromRow) * png.Width));
    }

    public void Dispose() => _program.Dispose();
}
