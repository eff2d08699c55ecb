using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Ludo.Bench;

/// <summary>
/// How soon a player sees the game: from process start to its first frame and to the menu on screen (taking input),
/// with the embedded wallet service, and to the "cannot reach" panel when the configured server does not answer.
/// The baseline is an empty MonoGame window's first frame. After one warm run of each, the runs are interleaved
/// (game, baseline, unreachable) and each figure is judged on its worst run. Times come from the game's own log,
/// whose first line gives the process's age, so the start of the runtime is counted too. With <c>--published</c>, the
/// published single file (what a player starts) runs in every round too, beside the build that <c>dotnet run</c> starts,
/// and so does an empty window that the benchmark first publishes the same way (self-contained, one trimmed,
/// precompiled file), so the published first frame has a baseline of its own kind.
/// The menu's figure includes the splash's wait (its video's length, none, and 2 s more), which runs beside the start-up
/// from the splash's first moment; "after the wait" takes it off. Targets: the menu within 2.5 s of the start, the first
/// frame under 2.5 times the empty window's, both on the worst run.
/// </summary>
public static class StartupBenchmark
{
    const string ProcessUp = "process up ";
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static Command Command()
    {
        var runs = new Option<int>("--runs") { Description = "Measured runs after the warm one (N > 0).", DefaultValueFactory = _ => 5 };
        var published = new Option<string>("--published") { Description = "A published game file to measure beside the build (eng/publish).", HelpName = "FILE" };
        var command = new Command("startup", "Time to the first frame and to the menu (needs a display).") { runs, published };
        command.SetAction(r => Run(r.GetValue(runs), r.GetValue(published)));
        return command;
    }

    /// <summary>The splash's wait before the menu: the video's length (the Splash:Seconds setting, pinned here) and 2 s more.</summary>
    const double SplashWaitMs = 2000;

    const double MenuTargetMs = 2500;
    const double FirstFrameTargetRatio = 2.5;

    static int Run(int runs, string? published)
    {
        if (runs <= 0) return Program.Fail("usage: startup [--runs N] [--published FILE] (N > 0)");
        if (published != null && !File.Exists(published)) return Program.Fail($"startup: no published game at {published}");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Program.Fail("startup needs a display: run it under xvfb-run -a -s \"-screen 0 1920x1080x24\"");

        var work = Directory.CreateTempSubdirectory("ludo-startup-").FullName;
        try
        {
            string desktop = ChildProcess.DesktopDll();
            string unreachable = $"http://127.0.0.1:{ClosedPort()}";
            var firstFrames = new List<double>();
            var menus = new List<double>();
            var panels = new List<double>();
            var empties = new List<double>();
            var publishedFirst = new List<double>();
            var publishedMenus = new List<double>();
            var publishedEmpties = new List<double>();
            string? publishedEmpty = published == null ? null : PublishEmptyWindow(work);
            string[] splash = ["--Splash:Seconds=0"];
            for (int round = 0; round <= runs; round++)
            {
                // The same folders every run: after the warm run the service's data exists, as for a returning player.
                var (first, menu) = Game(work, ChildProcess.Dotnet(work, [desktop, .. splash]), "Scene Menu on screen");
                double empty = EmptyFirstFrame(ChildProcess.Dotnet(work, [ChildProcess.BenchDll, "empty-window", "--frames", "2", "--print-first-frame"]));
                if (published != null)
                {
                    var (pFirst, pMenu) = Game(work, ChildProcess.Executable(published, work, splash), "Scene Menu on screen");
                    double pEmpty = EmptyFirstFrame(ChildProcess.Executable(publishedEmpty!, work, []));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"run={(round == 0 ? "warm" : round.ToString(CultureInfo.InvariantCulture))} published_first_frame_ms={pFirst:F0} published_menu_ms={pMenu:F0} published_empty_first_frame_ms={pEmpty:F0}"));
                    if (round > 0)
                    {
                        publishedFirst.Add(pFirst);
                        publishedMenus.Add(pMenu);
                        publishedEmpties.Add(pEmpty);
                    }
                }
                var (_, panel) = Game(work, ChildProcess.Dotnet(work, [desktop, "--server", unreachable]), "The game could not reach the wallet service.");
                string label = round == 0 ? "warm" : round.ToString(CultureInfo.InvariantCulture);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"run={label} first_frame_ms={first:F0} menu_ms={menu:F0} unreachable_panel_ms={panel:F0} empty_first_frame_ms={empty:F0}"));
                if (round == 0) continue;
                firstFrames.Add(first);
                menus.Add(menu);
                panels.Add(panel);
                empties.Add(empty);
            }
            Summary("", runs, firstFrames, menus, empties,
                string.Create(CultureInfo.InvariantCulture, $"unreachable_panel_ms={ChildProcess.Percentile(panels, 0.5):F0} "),
                string.Create(CultureInfo.InvariantCulture, $"unreachable_panel_ms={panels.Max():F0}"));
            if (published != null)
                Summary("published ", runs, publishedFirst, publishedMenus, publishedEmpties, "",
                    string.Create(CultureInfo.InvariantCulture, $"first_frame_over_build={publishedFirst.Max() / firstFrames.Max():F2}"));
            return 0;
        }
        catch (Exception ex) when (ex is TimeoutException or InvalidOperationException or IOException)
        {
            return Program.Fail("startup: " + ex.Message);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Median, spread and worst of one kind of build beside its own empty window, each target judged on the worst run.</summary>
    static void Summary(string label, int runs, List<double> firstFrames, List<double> menus, List<double> empties, string median, string worst)
    {
        string Line(FormattableString text) => label + text.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(Line($"median: first_frame_ms={ChildProcess.Percentile(firstFrames, 0.5):F0} menu_ms={ChildProcess.Percentile(menus, 0.5):F0} {median}empty_first_frame_ms={ChildProcess.Percentile(empties, 0.5):F0}"));
        Console.WriteLine(Line($"spread (best..worst): first_frame_ms={firstFrames.Min():F0}..{firstFrames.Max():F0} menu_ms={menus.Min():F0}..{menus.Max():F0} empty_first_frame_ms={empties.Min():F0}..{empties.Max():F0}"));
        double ratio = firstFrames.Max() / empties.Max();
        Console.WriteLine(Line($"baseline (worst of {runs}): empty_first_frame_ms={empties.Max():F0} first_frame_over_empty={ratio:F2} (target under {FirstFrameTargetRatio:F1}: {(ratio < FirstFrameTargetRatio ? "met" : "missed")}) {RoundRatios(firstFrames, empties)}"));
        Console.WriteLine(Line($"worst of {runs}: first_frame_ms={firstFrames.Max():F0} menu_ms={menus.Max():F0} (target {MenuTargetMs:F0}: {(menus.Max() <= MenuTargetMs ? "met" : "missed")}) menu_after_wait_ms={menus.Max() - SplashWaitMs:F0} {worst}"));
    }

    /// <summary>The noise of the ratio: each round's own first frame over its own empty window, best and worst.</summary>
    static string RoundRatios(List<double> firstFrames, List<double> empties)
    {
        var ratios = firstFrames.Zip(empties, (first, empty) => first / empty).ToList();
        return string.Create(CultureInfo.InvariantCulture, $"round_by_round={ratios.Min():F2}..{ratios.Max():F2}");
    }

    /// <summary>Runs the game until its log shows <paramref name="until"/>; the first frame's and that line's times since process start.</summary>
    static (double FirstFrame, double Until) Game(string work, ProcessStartInfo start, string until)
    {
        string log = Path.Combine(work, "data", "Ludo", "ludo.log");
        if (File.Exists(log)) File.Delete(log);
        using var process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var watch = Stopwatch.StartNew();
        try
        {
            while (true)
            {
                if (Read(log, until) is { } found) return found;
                if (process.HasExited)
                    throw new InvalidOperationException($"the game exited with {process.ExitCode} before \"{until}\": {stderr.GetAwaiter().GetResult().Trim()}");
                if (watch.Elapsed > Patience) throw new TimeoutException($"no \"{until}\" within {Patience.TotalSeconds} s");
                process.WaitForExit(5); // a short pause that also ends early when the game exits
            }
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    static (double, double)? Read(string log, string until)
    {
        if (!File.Exists(log)) return null;
        string[] lines;
        using (var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var reader = new StreamReader(stream))
            lines = reader.ReadToEnd().Split('\n');
        double? age = null, first = null, found = null;
        foreach (var line in lines)
        {
            int space = line.IndexOf(' ');
            if (space < 0 || !double.TryParse(line[..space], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)) continue;
            string text = line[(space + 1)..];
            if (age == null && text.StartsWith("Start:", StringComparison.Ordinal))
            {
                int at = text.LastIndexOf(ProcessUp, StringComparison.Ordinal);
                if (at >= 0 && double.TryParse(text[(at + ProcessUp.Length)..].Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                    age = ms - seconds * 1000;
            }
            else if (first == null && text.StartsWith("Scene ", StringComparison.Ordinal) && text.EndsWith(" on screen", StringComparison.Ordinal)) first = seconds;
            if (found == null && text == until) found = seconds;
        }
        if (age == null || first == null || found == null) return null;
        return (age.Value + first.Value * 1000, age.Value + found.Value * 1000);
    }

    static double EmptyFirstFrame(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience)) { process.Kill(true); throw new TimeoutException("the empty window did not finish"); }
        const string key = "first_frame_ms=";
        var line = stdout.GetAwaiter().GetResult().Split('\n').FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the empty window printed no first frame");
        return double.Parse(line[key.Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Publishes the empty window for this system as eng/publish publishes the game (the project's own properties
    /// for a runtime identifier) into the scratch folder; the path of its program.
    /// </summary>
    static string PublishEmptyWindow(string work)
    {
        string root = RepositoryRoot();
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        string rid = $"{os}-{RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}";
        string output = Path.Combine(work, "empty-window");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in (string[])["publish", Path.Combine("bench", "Ludo.EmptyWindow"), "-c", "Release", "-r", rid, "-o", output, "-nologo", "-v:q"])
            start.ArgumentList.Add(a);
        Console.WriteLine($"publishing the empty window for {rid}");
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"publishing the empty window failed: {stdout.GetAwaiter().GetResult().Trim()} {stderr.GetAwaiter().GetResult().Trim()}");
        string program = Path.Combine(output, OperatingSystem.IsWindows() ? "Ludo.EmptyWindow.exe" : "Ludo.EmptyWindow");
        return File.Exists(program) ? program : throw new InvalidOperationException($"publishing the empty window made no {program}");
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(ChildProcess.BenchDll)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Ludo.slnx) was not found above the benchmark, so the empty window cannot be published");
    }

    /// <summary>A loopback port nobody listens on: a server that is not there refuses at once.</summary>
    static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
