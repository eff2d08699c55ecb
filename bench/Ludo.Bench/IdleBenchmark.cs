/*
 * Measures how many CPU cores the game keeps busy while its menu stands still. Run alternates two
 * kinds of run, the normal game and one told to draw every frame, and prints each pair before the
 * summary. Cores does one run: it starts the game, polls the log through LogShows until the menu
 * is up, lets it settle, and divides the CPU time used by the time passed. The runs share one
 * scratch folder and so one log path, which is why each must be over before the next starts.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;

namespace Ludo.Bench;

/// <summary>
/// What the game costs while nobody plays: the CPU of the whole process (the software renderer's threads included)
/// with the menu on screen and at rest, at 1280x720 on software OpenGL, over a measured span after a short settling
/// time. The baseline is the same game drawing every frame (--Window:DrawEveryFrame=true); the two alternate, and
/// the figure is the worst run of ours.
/// </summary>
public static class IdleBenchmark
{
    const int Width = 1280, Height = 720;
    static readonly TimeSpan Settle = TimeSpan.FromSeconds(2);

    public static Command Command()
    {
        var seconds = new Option<double>("--seconds") { Description = "Measured seconds of each run (T > 0).", DefaultValueFactory = _ => 10 };
        var runs = new Option<int>("--runs") { Description = "Runs of each of the two (N > 0).", DefaultValueFactory = _ => 3 };
        var command = new Command("idle", "CPU with the menu at rest (needs a display).") { seconds, runs };
        command.SetAction(r => Run(r.GetValue(seconds), r.GetValue(runs)));
        return command;
    }

    static int Run(double seconds, int runs)
    {
        if (seconds <= 0 || runs <= 0) return Program.Fail("usage: idle [--seconds T] [--runs N]");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Program.Fail("idle needs a display: run it under xvfb-run -a -s \"-screen 0 1920x1080x24\"");

        var work = Directory.CreateTempSubdirectory("ludo-idle-").FullName;
        try
        {
            string desktop = ChildProcess.DesktopDll();
            var ours = new List<double>();
            var baseline = new List<double>();
            for (int run = 1; run <= runs; run++)
            {
                // Taking the two in pairs spreads a slow change in the machine, such as heat or
                // other load, over both.
                double o = Cores(work, desktop, seconds, drawEveryFrame: false);
                double b = Cores(work, desktop, seconds, drawEveryFrame: true);
                ours.Add(o);
                baseline.Add(b);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run={run} idle_cores={o:F3} every_frame_cores={b:F3}"));
            }
            // The ratio sets our highest run against the baseline's lowest, the least flattering
            // pairing: 0.05 against 1.00 gives 0.050.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"baseline (drawing every frame, worst of {runs}): every_frame_cores={baseline.Max():F3} best={baseline.Min():F3}; ours best={ours.Min():F3} ratio_worst={ours.Max() / baseline.Min():F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle_cores={ours.Max():F3}"));
            return 0;
        }
        catch (Exception ex) when (ex is TimeoutException or InvalidOperationException or IOException)
        {
            // A missing desktop build ends here too, because FileNotFoundException is an
            // IOException.
            return Program.Fail("idle: " + ex.Message);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The result is an average number of busy cores: 2.5 s of CPU over 10 s is 0.25. It can pass 1
    /// when several threads work at once.
    /// </summary>
    static double Cores(string work, string desktop, double seconds, bool drawEveryFrame)
    {
        string log = Path.Combine(work, "data", "Ludo", "ludo.log");
        // An earlier run's log already holds the menu line. Left in place, it would end the wait
        // below at once and the game's startup would be measured as idle time.
        if (File.Exists(log)) File.Delete(log);
        var start = ChildProcess.Dotnet(work, [desktop, "--scene", "Menu", $"--Window:Width={Width}", $"--Window:Height={Height}",
            $"--Window:DrawEveryFrame={(drawEveryFrame ? "true" : "false")}"]);
        // Makes Mesa draw on the CPU inside the game's process, so that drawing shows up in its
        // processor time.
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            var watch = Stopwatch.StartNew();
            // The text must match what the game logs. WaitForExit(20) serves as the pause between
            // polls and returns early if the game dies, which the next pass then reports with its
            // error output.
            while (!LogShows(log, "Scene Menu on screen"))
            {
                if (process.HasExited) throw new InvalidOperationException($"the game exited with {process.ExitCode}: {stderr.GetAwaiter().GetResult().Trim()}");
                if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the menu did not show within 60 s");
                process.WaitForExit(20);
            }
            process.WaitForExit(Settle);
            // Drops what the Process object has cached, so that the reading is current.
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            // Used as a sleep over the measured span. It returns early only if the game exits, and
            // then there is no valid figure, so the run fails.
            process.WaitForExit(TimeSpan.FromSeconds(seconds));
            if (process.HasExited)
                throw new InvalidOperationException($"the game exited with {process.ExitCode} while measured; its log ends: {string.Join(" | ", File.ReadLines(log).TakeLast(4))}");
            process.Refresh();
            var cpu = process.TotalProcessorTime - cpu0;
            // Divides by the time that really passed, since the wait can overrun the seconds asked
            // for.
            return cpu.TotalSeconds / wall.Elapsed.TotalSeconds;
        }
        finally
        {
            // Reached on success as well, since the game doesn't end by itself here. Waiting for
            // the exit lets go of the log before the next run deletes it.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    static bool LogShows(string log, string text)
    {
        if (!File.Exists(log)) return false;
        // The game still has the log open for writing, so the sharing flags must allow that or the
        // open could fail.
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
    }
}
