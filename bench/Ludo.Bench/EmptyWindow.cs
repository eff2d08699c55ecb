/*
 * Puts a bare window behind a hidden command, for another benchmark to start as a child process
 * and compare with. The command's action hands the parsed options to Run, which ties a FrameStats
 * to the window's frame callbacks and blocks until the window closes. Run reports only after that,
 * so its own printing and file writing stay out of the timed frames.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Ludo.Desktop.Capture;
using Ludo.EmptyWindow;

namespace Ludo.Bench;

/// <summary>
/// The frames and startup benchmarks' baseline: a MonoGame window of the same size that only clears itself,
/// unthrottled and timed exactly like the game's window (update, draw and present of each frame).
/// </summary>
public static class EmptyWindow
{
    public static Command Command()
    {
        var frames = new Option<int>("--frames") { Description = "Frames to draw, at least 1.", Required = true };
        var width = new Option<int>("--width") { DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { DefaultValueFactory = _ => 720 };
        var frameStats = new Option<string>("--frame-stats") { Description = "Where to write each frame's milliseconds." };
        var printFirstFrame = new Option<bool>("--print-first-frame") { Description = "Print the process's age at the first frame." };
        var command = new Command("empty-window", "The frames and startup benchmarks' baseline window.") { frames, width, height, frameStats, printFirstFrame };
        // Hidden only leaves the command out of the help; FramesBenchmark still starts it by this
        // name.
        command.Hidden = true;
        command.SetAction(r => Run(r.GetValue(frames), r.GetValue(width), r.GetValue(height), r.GetValue(frameStats), r.GetValue(printFirstFrame)));
        return command;
    }

    static int Run(int frames, int width, int height, string? statsFile, bool printFirstFrame)
    {
        // Checked before a window exists: 64x64 passes, 63x64 is refused.
        if (frames < 1 || width < 64 || height < 64) return Program.Fail("empty-window needs --frames N (at least 1) and a size of at least 64x64");
        var stats = new FrameStats(frames);
        using var window = new ClearingWindow(frames, width, height) { FrameBegun = stats.BeginFrame, FrameEnded = stats.EndFrame };
        window.Run();
        if (printFirstFrame) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_ms={window.FirstFrameMs:F0}"));
        // Without --frame-stats the path is null and no file is written. The peak is read after
        // the run, so it covers startup too.
        if (statsFile != null) FrameStats.Write(statsFile, stats.Milliseconds, Process.GetCurrentProcess().PeakWorkingSet64);
        return 0;
    }
}
