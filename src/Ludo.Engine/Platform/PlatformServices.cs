namespace Ludo.Engine.Platform;

/// <summary>What a host provides to the game. The headless defaults keep everything in memory.</summary>
public sealed class PlatformServices
{
    public IPreferences Preferences { get; init; } = new MemoryPreferences();
    public IProtectedStorage? ProtectedStorage { get; init; }
    public IRandomSource Random { get; init; } = new SeededRandom(1);
    public ILog Log { get; init; } = new MemoryLog();
    public IAudioOutput Audio { get; init; } = new RecordingAudioOutput();
    /// <summary>Settable after the runtime exists, since real requests post their outcome to its main-thread queue.</summary>
    public Web.IWebRequests Web { get; set; } = new Web.ScriptedWebRequests();
    public IShell Shell { get; set; } = new RecordingShell();
    /// <summary>Captures the finished frame as a PNG; the headless one paints the camera's background with the encoder it is given (none by default).</summary>
    public Capture.IScreenCapture Capture { get; set; } = new Capture.HeadlessScreenCapture();
    public Capture.IShareSheet ShareSheet { get; set; } = new Capture.RecordingShareSheet();
    /// <summary>The app's temporary cache folder (shared pictures); the platform may clear it.</summary>
    public string CacheFolder { get; set; } = Path.Combine(Path.GetTempPath(), "Ludo");

    /// <summary>The user's data folder: files the game keeps for the player, such as the proofs of refereed matches.</summary>
    public string DataFolder { get; set; } = Path.Combine(Path.GetTempPath(), "Ludo", "data");

    /// <summary>The room service. Settable after the runtime exists, since real ones post their callbacks to its queue; offline until then.</summary>
    public Network.INetworkService Network
    {
        get => _network ??= new Network.OfflineNetwork(Log);
        set => _network = value;
    }

    Network.INetworkService? _network;

    /// <summary>Wall-clock time for texts the game writes (dates in remarks); game time is the runtime's clock.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The host's settings (addresses, texts): key to value, read by the game by name.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    public IProtectedStorage Protected => ProtectedStorage ?? (Preferences as IProtectedStorage)
        ?? throw new InvalidOperationException("This host has no protected storage.");
}
