using System.Diagnostics;

namespace Ludo.Bench;

/// <summary>The benchmarks' programs as child processes, with their files kept in a scratch folder, never in the user's.</summary>
public static class ChildProcess
{
    public static ProcessStartInfo Dotnet(string folders, IEnumerable<string> args) => Executable("dotnet", folders, args);

    /// <summary>A program file (a published game, or dotnet itself) with the same scratch folders.</summary>
    public static ProcessStartInfo Executable(string file, string folders, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = folders };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folders, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folders, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(folders, "cache");
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("LUDO_", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);
        return start;
    }

    /// <summary>The desktop program built beside the benchmark, or in its own output folder of the same configuration.</summary>
    public static string DesktopDll()
    {
        const string name = "Ludo.Desktop.dll";
        var here = Path.GetDirectoryName(typeof(ChildProcess).Assembly.Location)!;
        if (File.Exists(Path.Combine(here, name)) && File.Exists(Path.Combine(here, "Ludo.Desktop.runtimeconfig.json")))
            return Path.Combine(here, name);
        var configuration = new DirectoryInfo(here).Parent?.Name ?? "Release";
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.slnx")))
                return Path.Combine(dir.FullName, "src", "Ludo.Desktop", "bin", configuration, "net10.0", name);
        throw new FileNotFoundException($"{name} was not found; build src/Ludo.Desktop.");
    }

    public static string BenchDll => typeof(ChildProcess).Assembly.Location;

    /// <summary>Nearest-rank percentile.</summary>
    public static double Percentile(IReadOnlyCollection<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
