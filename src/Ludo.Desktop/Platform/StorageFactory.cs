using Ludo.Contracts.Storage;
using Ludo.Engine.Platform;
using Ludo.Desktop.Storage;

namespace Ludo.Desktop.Platform;

/// <summary>Preferences and the protected password on disk; the stores themselves never throw for bad files.</summary>
public static class StorageFactory
{
    public static (IPreferences Preferences, IProtectedStorage Protected) Create(DesktopPaths paths, ILog log)
    {
        var preferences = new FilePreferences(paths.Folders, log.Write);
        IProtectedStorage protectedStorage;
        try
        {
            protectedStorage = new ProtectedFileStorage(paths.Folders, log.Write);
        }
        catch (PlatformNotSupportedException ex)
        {
            // Without the cipher a password is kept for this run only, never written in the clear.
            log.Write($"Protected storage: {ex.Message} The password is kept in memory for this run.");
            protectedStorage = new MemoryPreferences();
        }
        log.Write($"Preferences: {preferences.FilePath}");
        return (preferences, protectedStorage);
    }
}
