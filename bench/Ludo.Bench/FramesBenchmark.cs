/*
 * Compares the frame times of two windows by running each as a child process that writes a stats
 * file into a shared scratch folder. Run works out one frame count for both, starts the empty
 * window and then the game through RunChild, and reads the two files back with ReadStats. The
 * children run one after the other, so they don't compete for the machine. If either exits with an
 * error, nothing is compared and the result is 1; the scratch folder is deleted on either path.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;

namespace Ludo.Bench;

/// <summary>
/// The desktop window's frame times against an empty MonoGame window of the same size, both run as child
/// processes under the current display, unthrottled: an autoplayed four-player match at 1280x720 with fixed
/// 1/60 s steps, and a window that only clears. The first second of each is warm-up (loading, first textures)
/// and is left out of the percentiles. Prints p50 and p99 of both, their p99 ratio and the game's peak memory.
/// </summary>
public static class FramesBenchmark
{
    const int Width = 1280, Height = 720;
    /// <summary>
    /// One second of game time at 1/60 s a step. The windows are unthrottled, so on the clock it
    /// can be shorter or longer.
    /// </summary>
    const int WarmupFrames = 60;
    /// <summary>
    /// MemoryBenchmark plays its matches with these seats too, so a change here moves its figures
    /// as well.
    /// </summary>
    internal const string Players = "Red:Ann,Blue:Bo,Green:Cy,Yellow:Di";

    public static Command Command()
    {
        var seconds = new Option<double>("--seconds") { Description = "Measured seconds of each window (T > 0).", DefaultValueFactory = _ => 10 };
        var command = new Command("frames", "The window's frame times against an empty MonoGame window (needs a display).") { seconds };
        command.SetAction(r => Run(r.GetValue(seconds)));
        return command;
    }

    static int Run(double seconds)
    {
        if (seconds <= 0) return Program.Fail("usage: frames --seconds T (T > 0)");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Program.Fail("frames needs a display: run it under xvfb-run -a -s \"-screen 0 1920x1080x24\"");

        // Seconds are turned into frames at 60 each: 10 gives 60 + 600 = 660. A tiny value such as
        // 0.001 rounds to 0 and is raised to 1, so at least one frame is left after the warm-up.
        int frames = WarmupFrames + Math.Max(1, (int)Math.Round(60 * seconds));
        var work = Directory.CreateTempSubdirectory("ludo-frames-").FullName;
        try
        {
            var gameStats = Path.Combine(work, "game.txt");
            var emptyStats = Path.Combine(work, "empty.txt");
            string desktop = ChildProcess.DesktopDll();
            string bench = typeof(FramesBenchmark).Assembly.Location;

            if (!RunChild(work, [bench, "empty-window", "--frames", Str(frames), "--width", Str(Width), "--height", Str(Height), "--frame-stats", emptyStats], "empty window"))
                return 1;
            // The fixed seed and fixed time step keep the match the same from run to run, so that
            // differences in the figures come from drawing speed and not from other dice.
            if (!RunChild(work, [desktop, "--scene", "Ludo 1", "--players", Players, "--seed", "1", "--autoplay", "--fixed-dt",
                    "--frames", Str(frames), "--frame-stats", gameStats, $"--Window:Width={Width}", $"--Window:Height={Height}"], "game"))
                return 1;

            var (game, gamePeak) = ReadStats(gameStats);
            var (empty, emptyPeak) = ReadStats(emptyStats);
            // With 600 measured frames the p99 is the 594th smallest time, so six frames may be
            // slower without moving it.
            double gameP99 = ChildProcess.Percentile(game, 0.99), emptyP99 = ChildProcess.Percentile(empty, 0.99);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"game_p50_ms={ChildProcess.Percentile(game, 0.5):F2} game_p99_ms={gameP99:F2} empty_p50_ms={ChildProcess.Percentile(empty, 0.5):F2} empty_p99_ms={emptyP99:F2} p99_ratio={gameP99 / emptyP99:F2} peak_memory_mb={gamePeak:F1}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frames={game.Length} warmup_frames={WarmupFrames} game_max_ms={game.Max():F2} empty_max_ms={empty.Max():F2} empty_peak_memory_mb={emptyPeak:F1} size={Width}x{Height}"));
            return 0;
        }
        finally
        {
            // An IOException while cleaning up is dropped, so a leftover folder doesn't replace
            // the benchmark's result.
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    static string Str(int value) => value.ToString(CultureInfo.InvariantCulture);

    static bool RunChild(string work, string[] args, string what)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = work };
        // ArgumentList quotes each argument by itself, which keeps "Ludo 1" a single argument.
        foreach (var a in args) start.ArgumentList.Add(a);
        // The children keep their files in the scratch folder, never in the user's.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(work, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(work, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(work, "cache");
        using var process = Process.Start(start)!;
        // Both redirected streams are drained while the child runs. Left unread, a full pipe would
        // block the child and WaitForExit would never return.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode == 0) return true;
        var lastLines = stderr.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3);
        Console.Error.WriteLine($"frames: the {what} exited with {process.ExitCode}: {string.Join(" | ", lastLines)}");
        return false;
    }

    /// <summary>
    /// Expects one number a line and a peak_memory_mb line, which may stand anywhere. The first 60
    /// times are dropped, so 660 lines give 600 values, but the peak still covers the whole run,
    /// warm-up included. Without a peak line it stays 0.
    /// </summary>
    internal static (double[] Milliseconds, double PeakMb) ReadStats(string path)
    {
        var values = new List<double>();
        double peak = 0;
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith("peak_memory_mb=", StringComparison.Ordinal))
                peak = double.Parse(line["peak_memory_mb=".Length..], CultureInfo.InvariantCulture);
            else if (line.Length > 0)
                values.Add(double.Parse(line, CultureInfo.InvariantCulture));
        }
        return (values.Skip(WarmupFrames).ToArray(), peak);
    }
}
