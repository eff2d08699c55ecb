/*
 * Launches the desktop program once for each row of a table of faulty options and checks how it
 * refuses to start. A row supplies the arguments, a text the error must mention and, if wanted, a
 * window width set through the environment. The theory passes all three to the program and then
 * inspects the exit code and both output streams. xUnit builds a new instance for each row, so no
 * launch shares a program object with another.
 */
using Ludo.Desktop.Tests.Support;

namespace Ludo.Desktop.Tests;

/// <summary>Every bad launch is one line on stderr and exit code 2, decided before any window is made.</summary>
public sealed class BadOptionTests : IDisposable
{
    readonly DesktopProgram _program = new();

    /// <summary>
    /// A null third value leaves the width unset. The last row passes no arguments and sets
    /// LUDO_Window__Width to "wide"; .NET configuration reads the double underscore as a colon, so
    /// the message must name Window:Width.
    /// </summary>
    public static TheoryData<string[], string, string?> Cases => new()
    {
        { ["--frames", "0"], "--frames", null },
        { ["--frames", "-5"], "--frames", null },
        { ["--frames", "many"], "--frames", null },
        { ["--seed", "x"], "--seed", null },
        { ["--seed"], "--seed", null },
        { ["--scene", "Nowhere"], "Nowhere", null },
        { ["--players", "Red:Ann"], "--players", null },
        { ["--players", "Red:Ann,Purple:Bo"], "Purple", null },
        { ["--players", "Red:Ann,Red:Bo"], "Red", null },
        { ["--screenshot", "shot.png"], "--frames", null },
        { ["--frame-stats", "stats.txt"], "--frames", null },
        { ["--frames", "3", "--screenshot", ""], "--screenshot", null },
        { ["--frames", "2", "--screenshot", "/nonexistent/dir/x.png"], "/nonexistent/dir", null },
        { ["--frames", "2", "--frame-stats", "/nonexistent/dir/stats.txt"], "/nonexistent/dir", null },
        { ["--until", "Dice check passed"], "--frames", null },
        { ["--frames", "9", "--until", " "], "--until", null },
        { ["--script", "press:Play; jump:Back"], "jump", null },
        { ["--script", "type:User name"], "type:User name", null },
        { ["--script", " ; "], "--script", null },
        { ["--server", "host:5080"], "--server", null },
        { ["--server", "http://a:5080,ftp://b"], "--server", null },
        { ["--server", "http://a:5080,"], "--server", null },
        { ["--fullscreen"], "--fullscreen", null },
        { ["stray"], "stray", null },
        { ["--Window:Width=12"], "Window:Width", null },
        { ["--Window:Height"], "--Window:Height", null },
        { [], "Window:Width", "wide" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_option_is_one_line_and_exit_code_2(string[] args, string mentioned, string? widthFromEnvironment)
    {
        // The checks come before the window, so they need no display.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = null, ["LUDO_Window__Width"] = widthFromEnvironment };

        var result = _program.Run(args, environment);

        Assert.Equal(2, result.ExitCode);
        // Single fails on no line as well as on two, and returns the one line for the next check.
        var line = Assert.Single(result.StdErrLines);
        Assert.Contains(mentioned, line);
        Assert.Equal("", result.StdOut.Trim());
    }

    public void Dispose() => _program.Dispose();
}
