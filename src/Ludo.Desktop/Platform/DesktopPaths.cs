using Ludo.Contracts.Storage;
using Ludo.Desktop.Options;

namespace Ludo.Desktop.Platform;

/// <summary>The user's folders for the game (XDG on Linux, app-data on Windows) unless the settings name them.</summary>
public sealed class DesktopPaths
{
    public DesktopPaths(HostSettings settings)
    {
        try
        {
            Folders = new StorageFolders(settings.ConfigFolder, settings.DataFolder, settings.CacheFolder);
        }
        catch (InvalidOperationException)
        {
            // No home folder (some service accounts): keep the files beside the working folder rather than fail.
            var fallback = Path.Combine(Path.GetFullPath("."), StorageFolders.AppName);
            Folders = new StorageFolders(settings.ConfigFolder ?? fallback, settings.DataFolder ?? fallback, settings.CacheFolder ?? Path.Combine(fallback, "Cache"));
        }
    }

    public StorageFolders Folders { get; }

    public string LogFile => Path.Combine(Folders.Data, "ludo.log");
}
