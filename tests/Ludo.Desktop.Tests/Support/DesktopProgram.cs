/*
 * Launches the built desktop program as a child process and collects its exit code, output and log
 * for the tests. FindDll locates the program once, Start runs it with folders under Home, and
 * Finish waits for the end and gathers the output; Run joins the two for tests that need no window
 * in between. Home ties an instance together: the child writes its data there, LogFile points into
 * it, and Dispose deletes it, so the child should have ended by then.
 */
using System.Diagnostics;
using System.Reflection;

namespace Ludo.Desktop.Tests.Support;

/// <summary>Runs the built desktop program as a user would, with its own folders in a temporary place.</summary>
public sealed class DesktopProgram : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    public DesktopProgram()
    {
        Home = Directory.CreateTempSubdirectory("ludo-desktop-test-").FullName;
    }

    /// <summary>The child's config, data and cache folders live under here; removed afterwards.</summary>
    public string Home { get; }

    /// <summary>
    /// Follows the XDG_DATA_HOME value that Start gives the child, so the two paths have to change
    /// together.
    /// </summary>
    public string LogFile => Path.Combine(Home, "data", "Ludo", "ludo.log");

    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        public string[] StdErrLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// Found once, when the type is first used; if the search fails, the tests see a
    /// TypeInitializationException around the FileNotFoundException.
    /// </summary>
    public static string Dll { get; } = FindDll();

    /// <summary>
    /// The caller owns the returned process and must end and dispose it; Dispose here removes the
    /// folder alone. In environment, a null value removes a variable from the child.
    /// </summary>
    public Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Home,
        };
        start.ArgumentList.Add(Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // LUDO_ variables of the developer's shell must not steer the child. This comes before the
        // caller's own entries, so a test can still set one. ToList is needed because the loop
        // removes from the collection it looked through.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("LUDO_", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(Home, "cache");
        if (environment != null)
            foreach (var (key, value) in environment)
                if (value == null) start.Environment.Remove(key);
                else start.Environment[key] = value;
        return Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
    }

    /// <summary>The log as it stands, or "" before the program wrote one.</summary>
    public string ReadLog()
    {
        if (!File.Exists(LogFile)) return "";
        // The child may still have the log open, so the sharing flags let it go on writing, or
        // delete the file, during the read.
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Waits until the log says <paramref name="text"/>.</summary>
    public void WaitForLog(string text, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            // The whole log is read again on each round, so a text written before the call counts
            // too.
            if (ReadLog().Contains(text, StringComparison.Ordinal)) return;
            XWindow.Pause(200);
        }
        Assert.Fail($"the log never said \"{text}\"");
    }

    public Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var process = Start(args, environment);
        return Finish(process);
    }

    public static Result Finish(Process process)
    {
        // Both reads start before the wait: a child that fills one pipe while nobody empties it
        // would block and run into the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            // The whole tree goes, so that no grandchild lives on holding the pipes or files in
            // Home.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop program did not exit within {Timeout.TotalSeconds} s.");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    static string FindDll()
    {
        const string name = "Ludo.Desktop.dll";
        var here = Path.GetDirectoryName(typeof(DesktopProgram).Assembly.Location)!;
        var configuration = typeof(DesktopProgram).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "Configuration")?.Value ?? "Debug";
        // Climbs from the test assembly's folder to the one holding Ludo.slnx. With configuration
        // Release the program is then expected in src/Ludo.Desktop/bin/Release/net10.0.
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Ludo.slnx"))) continue;
            var built = Path.Combine(dir.FullName, "src", "Ludo.Desktop", "bin", configuration, "net10.0", name);
            if (File.Exists(built)) return built;
            break;
        }
        // An output folder shared with the tests (dotnet test -o) holds the program beside them.
        var beside = Path.Combine(here, name);
        // The dotnet command needs the runtimeconfig file to start the program, so a DLL without
        // one beside it does not count.
        if (File.Exists(beside) && File.Exists(Path.Combine(here, "Ludo.Desktop.runtimeconfig.json"))) return beside;
        throw new FileNotFoundException($"The desktop program {name} was not found for configuration {configuration}; build src/Ludo.Desktop first.");
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(Home, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
