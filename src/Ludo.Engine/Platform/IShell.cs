namespace Ludo.Engine.Platform;

/// <summary>What the operating system offers the game beyond its window: the browser, the app's version, the screen's sleep.</summary>
public interface IShell
{
    /// <summary>The installed build's version name.</summary>
    string AppVersion { get; }

    /// <summary>Opens an address in the system's default handler.</summary>
    void OpenUrl(string url);

    /// <summary>Keeps the screen from dimming or locking while the game runs.</summary>
    void KeepScreenAwake();
}

/// <summary>Remembers what it was asked to open, for the headless host.</summary>
public sealed class RecordingShell(string appVersion = "1") : IShell
{
    public string AppVersion { get; set; } = appVersion;
    public List<string> Opened { get; } = [];
    public bool ScreenKeptAwake { get; private set; }
    public void OpenUrl(string url) => Opened.Add(url);
    public void KeepScreenAwake() => ScreenKeptAwake = true;
}
