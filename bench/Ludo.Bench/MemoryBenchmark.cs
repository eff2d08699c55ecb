using System.CommandLine;
using System.Diagnostics;
using System.Globalization;

namespace Ludo.Bench;

/// <summary>
/// The peak memory of the window over a whole four-player match, autoplayed to its winner panel with fixed 1/60 s steps
/// and unthrottled: the published game (trimmed, precompiled, one file) against the build that <c>dotnet run</c>
/// starts, interleaved round by round. The published one's target is not to need more; judged on the worst runs.
/// </summary>
public static class MemoryBenchmark
{
    /// <summary>Far more frames than a four-player match takes; the run ends at the winner panel.</summary>
    const int FrameLimit = 400_000;

    public static Command Command()
    {
        var published = new Option<string>("--published") { Description = "The published game file (eng/publish).", HelpName = "FILE", Required = true };
        var runs = new Option<int>("--runs") { Description = "Matches of each (N > 0).", DefaultValueFactory = _ => 3 };
        var command = new Command("memory", "Peak memory over a four-player match: the published game against the build (needs a display).") { published, runs };
        command.SetAction(r => Run(r.GetValue(published)!, r.GetValue(runs)));
        return command;
    }

    static int Run(string published, int runs)
    {
        if (runs <= 0) return Program.Fail("usage: memory --published FILE [--runs N] (N > 0)");
        if (!File.Exists(published)) return Program.Fail($"memory: no published game at {published}");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Program.Fail("memory needs a display: run it under xvfb-run -a -s \"-screen 0 1920x1080x24\"");

        var work = Directory.CreateTempSubdirectory("ludo-memory-").FullName;
        try
        {
            string desktop = ChildProcess.DesktopDll();
            var built = new List<double>();
            var shipped = new List<double>();
            for (int round = 1; round <= runs; round++)
            {
                int seed = round;
                double b = Match(work, "dotnet", [desktop], seed);
                double p = Match(work, published, [], seed);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run={round} seed={seed} build_peak_mb={b:F1} published_peak_mb={p:F1}"));
                built.Add(b);
                shipped.Add(p);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"worst of {runs}: build_peak_mb={built.Max():F1} published_peak_mb={shipped.Max():F1} published_over_build={shipped.Max() / built.Max():F2} (target: at most 1)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"spread: build {built.Min():F1}..{built.Max():F1} MB, published {shipped.Min():F1}..{shipped.Max():F1} MB"));
            return 0;
        }
        catch (InvalidOperationException ex)
        {
            return Program.Fail("memory: " + ex.Message);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>One whole match; its peak working set in megabytes, as the game writes it after the run.</summary>
    static double Match(string work, string file, string[] first, int seed)
    {
        string stats = Path.Combine(work, "stats.txt");
        File.Delete(stats);
        string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        var start = ChildProcess.Executable(file, work, [.. first, "--scene", "Ludo 1", "--players", FramesBenchmark.Players, "--seed", S(seed),
            "--autoplay", "--fixed-dt", "--frames", S(FrameLimit), "--until", "Back to menu", "--frame-stats", stats]);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} exited with {process.ExitCode}: {stderr.GetAwaiter().GetResult().Trim()}");
        return FramesBenchmark.ReadStats(stats).PeakMb;
    }
}
