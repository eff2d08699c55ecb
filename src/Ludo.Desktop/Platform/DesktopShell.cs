using System.Diagnostics;
using System.Runtime.InteropServices;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Platform;

/// <summary>
/// The desktop's shell: addresses open in the system's default handler (xdg-open, open, or the Windows shell),
/// started without a command shell so an address can never become a command.
/// </summary>
public sealed class DesktopShell(string appVersion, ILog log) : IShell
{
    public string AppVersion { get; } = appVersion;

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Write("Not opened: the address is not a web address");
            return;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            using var process = Process.Start(start);
            log.Write($"Opened {uri.GetLeftPart(UriPartial.Path)} in the browser");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Write($"The browser could not be opened: {ex.Message}");
        }
    }

    /// <summary>MonoGame's DesktopGL window runs on SDL2, which can hold the screen saver off.</summary>
    public unsafe void KeepScreenAwake()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(DesktopShell).Assembly, null, out var library)) continue;
            if (NativeLibrary.TryGetExport(library, "SDL_DisableScreenSaver", out var function))
            {
                ((delegate* unmanaged[Cdecl]<void>)function)();
                return;
            }
        }
        log.Write("The screen saver cannot be held off on this system");
    }
}
