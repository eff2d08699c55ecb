namespace Ludo.Engine.Platform;

/// <summary>What the operating system offers the game beyond its window: the browser, the clipboard, the app's version, the screen's sleep.</summary>
public interface IShell
{
    /// <summary>The installed build's version name.</summary>
    string AppVersion { get; }

    /// <summary>
    /// Opens an address in the system's default handler. <paramref name="opened"/> hears, on the main thread and
    /// perhaps frames later, whether a handler took the address.
    /// </summary>
    void OpenUrl(string url, Action<bool>? opened = null);

    /// <summary>Puts a text on the clipboard; false when the system would not take it.</summary>
    bool CopyText(string text);

    /// <summary>Keeps the screen from dimming or locking while the game runs.</summary>
    void KeepScreenAwake();

    /// <summary>Seconds since the player started the game (the program's start, before its window opened).</summary>
    double SecondsSinceStart { get; }
}

/// <summary>Remembers what it was asked to open and copy, for the headless host.</summary>
public sealed class RecordingShell(string appVersion = "1") : IShell
{
    public string AppVersion { get; set; } = appVersion;
    public List<string> Opened { get; } = [];
    public List<string> Copied { get; } = [];
    public bool ScreenKeptAwake { get; private set; }

    /// <summary>Whether an address opens, as a system with a working browser would answer.</summary>
    public bool BrowserOpens { get; set; } = true;

    public void OpenUrl(string url, Action<bool>? opened = null)
    {
        Opened.Add(url);
        opened?.Invoke(BrowserOpens);
    }

    public bool CopyText(string text)
    {
        Copied.Add(text);
        return true;
    }

    public void KeepScreenAwake() => ScreenKeptAwake = true;

    public double SecondsSinceStart { get; set; }
}
