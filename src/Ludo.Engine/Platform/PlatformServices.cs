namespace Ludo.Engine.Platform;

/// <summary>What a host provides to the game. The headless defaults keep everything in memory.</summary>
public sealed class PlatformServices
{
    public IPreferences Preferences { get; init; } = new MemoryPreferences();
    public IProtectedStorage? ProtectedStorage { get; init; }
    public IRandomSource Random { get; init; } = new SeededRandom(1);
    public ILog Log { get; init; } = new MemoryLog();
    public IAudioOutput Audio { get; init; } = new RecordingAudioOutput();

    public IProtectedStorage Protected => ProtectedStorage ?? (Preferences as IProtectedStorage)
        ?? throw new InvalidOperationException("This host has no protected storage.");
}
