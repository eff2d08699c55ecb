using System.Diagnostics;

namespace Ludo.Desktop.Tests.Support;

/// <summary>The program's window, found and driven through xdotool: resized, focused, and sent keys as a keyboard would.</summary>
public sealed class XWindow
{
    readonly string _xdotool;

    XWindow(string xdotool, string id)
    {
        _xdotool = xdotool;
        Id = id;
    }

    public string Id { get; }

    /// <summary>Waits for the process's window named Ludo to map.</summary>
    public static XWindow Of(Process process)
    {
        var xdotool = Display.RequireTool("xdotool");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (process.HasExited) Assert.Fail($"the program exited early with {process.ExitCode}");
            var found = Tool(xdotool, "search", "--all", "--onlyvisible", "--pid", process.Id.ToString(), "--name", "^Ludo$");
            var id = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id != null) return new XWindow(xdotool, id.Trim());
            Pause(200); // the window takes a moment to map
        }
        Assert.Fail("no window named Ludo appeared");
        return null!;
    }

    public string Run(params string[] args) => Tool(_xdotool, args);

    public void Focus() => Run("windowfocus", "--sync", Id);

    /// <summary>Each key on its own, with a pause after it, as a person presses them.</summary>
    public void Keys(params string[] keys)
    {
        foreach (var key in keys)
        {
            Run("key", "--window", Id, key);
            Pause(250);
        }
    }

    /// <summary>Several keys in one go, <paramref name="delayMs"/> apart.</summary>
    public void KeyBurst(int delayMs, params string[] keys) => Run(["key", "--window", Id, "--delay", delayMs.ToString(), .. keys]);

    /// <summary>A text key by key (letters and digits, which are their own key names): no typing tool, only keys.</summary>
    public void KeyIn(string text)
    {
        Assert.True(text.All(char.IsAsciiLetterOrDigit), $"\"{text}\" has a character that is not its own key name");
        KeyBurst(40, text.Select(c => c.ToString()).ToArray());
    }

    public static void Pause(int milliseconds)
    {
        using var pause = new ManualResetEventSlim();
        pause.Wait(milliseconds);
    }

    static string Tool(string path, params string[] args)
    {
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
