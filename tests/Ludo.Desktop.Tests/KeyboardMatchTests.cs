using System.Diagnostics;
using Ludo.Desktop.Tests.Support;
using Ludo.Server.Wallet;

namespace Ludo.Desktop.Tests;

/// <summary>
/// Whole matches in the real window by keyboard alone (xdotool key): from the sign-in screen to the result, with no
/// script, no autoplay and no pointer. The game runs with its development pace (each frame 1/60 s of game time, as fast
/// as the window draws, in the smallest window) so a match of some minutes of game time takes about a minute; the
/// dice are seeded, but the keys' timing is the test's, so the match played differs from run to run.
/// </summary>
public sealed class KeyboardMatchTests : IDisposable
{
    static readonly string[] Pace = ["--fixed-dt", "--frames", "400000", "--Window:Width=800", "--Window:Height=450"];
    static readonly Dictionary<string, string?> Silent = new() { ["ALSOFT_DRIVERS"] = "null" };

    /// <summary>
    /// The board's keys, blind: Space throws (or moves the one piece that can), a digit picks the piece it marks and
    /// Enter moves it. A key that means nothing at the moment (the die still rolling, another seat's turn) does nothing.
    /// </summary>
    static readonly string[] BoardKeys = ["space", "1", "Return", "2", "Return", "3", "Return", "4", "Return"];

    readonly DesktopProgram _program = new();

    [Fact]
    public void A_pass_and_play_match_is_played_to_its_end_by_keys_alone()
    {
        Display.Require();
        using var process = Start("is the winner", "--seed", "7");
        var window = XWindow.Of(process);
        _program.WaitForLog("Scene Menu on screen");
        window.Focus();
        // Tab through the user name, the password and Sign in to "Play as guest"; "Pass and play" is first on the
        // mode panel, and Enter presses the set-up's Play.
        window.Keys("Tab", "Tab", "Tab", "Tab", "Return");
        XWindow.Pause(1000);
        window.Keys("Return", "Return");
        _program.WaitForLog("Scene Ludo 1 on screen");

        var log = PlayOut(process, window);

        Assert.Contains("Script: \"is the winner\" shown", log);
        Assert.Single(log.Split('\n'), l => l.EndsWith(" Player Win", StringComparison.Ordinal));
        Assert.Single(log.Split('\n'), l => l.EndsWith("Scene Ludo 1 on screen", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_staked_match_against_the_computer_is_played_to_its_end_by_keys_alone()
    {
        Display.Require();
        string data = Path.Combine(_program.Home, "data", "Ludo", "server");
        WalletOperator.NewMember ann;
        using (var op = await WalletOperator.OpenAsync(data))
            ann = await op.AddMemberAsync("Ann Lee", "5550101", "ann@example.com", funds: 500, activate: true);

        using var process = Start("Dice check passed", "--seed", "5");
        var window = XWindow.Of(process);
        _program.WaitForLog("Scene Menu on screen");
        window.Focus();
        // The user name, the password, and Enter in the field signs in.
        window.Keys("Tab");
        window.KeyIn(ann.UserName);
        window.Keys("Tab");
        window.KeyIn(ann.Password);
        window.Keys("Return");
        _program.WaitForLog("Signed in as " + ann.UserName);
        // "Computer" is next to "Pass and play"; its set-up's Play is pressed by Enter with the stake as it is (50).
        window.Keys("Tab", "Return");
        XWindow.Pause(1000);
        window.Keys("Return");
        _program.WaitForLog("Scene Ludo 1 on screen");

        var log = PlayOut(process, window);

        Assert.Contains("Script: \"Dice check passed\" shown", log);
        Assert.Single(log.Split('\n'), l => l.EndsWith(" Player Win", StringComparison.Ordinal));
        using var check = await WalletOperator.OpenAsync(data);
        var match = await check.MatchAsync(1);
        var stake = Assert.Single(match.Stakes, s => s.UserName == ann.UserName);
        Assert.Equal("50", stake.Stake);
        // The pot of 100 goes three quarters to the winner: Ann ends 25 up, or her stake down.
        var balance = (await check.ListAsync()).Single(m => m.UserName == ann.UserName).Balance;
        Assert.Equal(match.WinnerUserName == ann.UserName ? "525" : "450", balance);
        Assert.Empty((await check.CheckAsync()).Differences);
    }

    Process Start(string until, params string[] args) =>
        _program.Start([.. Pace, "--frame-stats", Path.Combine(_program.Home, "frames.txt"), "--until", until, .. args], Silent);

    /// <summary>
    /// Plays the board's keys until the match is decided, then lets the run end by itself (it ends half a second
    /// after its closing text shows). No key is sent once the log says who won, so none can press the result's button.
    /// </summary>
    string PlayOut(Process process, XWindow window)
    {
        var clock = Stopwatch.StartNew();
        while (!process.HasExited && !_program.ReadLog().Contains(" Player Win", StringComparison.Ordinal))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(6), "the match was not decided within six minutes of keys");
            window.KeyBurst(5, BoardKeys);
        }
        var result = DesktopProgram.Finish(process);
        var log = _program.ReadLog();
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}\n{string.Join('\n', log.Split('\n').TakeLast(15))}");
        Assert.DoesNotContain("Drawing failed", log);
        // Nobody left the match: the board stayed on the screen from its start to the result.
        var lines = log.Split('\n');
        int board = Array.FindIndex(lines, l => l.EndsWith("Scene Ludo 1 on screen", StringComparison.Ordinal));
        int decided = Array.FindIndex(lines, l => l.EndsWith(" Player Win", StringComparison.Ordinal));
        Assert.True(board >= 0 && decided > board, "the match was not decided on the board");
        Assert.DoesNotContain(lines[board..decided], l => l.Contains("Scene ", StringComparison.Ordinal) && !l.EndsWith("Scene Ludo 1 on screen", StringComparison.Ordinal));
        return log;
    }

    public void Dispose() => _program.Dispose();
}
