using System.Diagnostics;
using System.Runtime.InteropServices;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Platform;

/// <summary>
/// The desktop's shell: addresses open in the system's default handler (xdg-open, open, or the Windows shell),
/// started without a command shell so an address can never become a command. A handler that exits with a failure,
/// or cannot be started, counts as no browser; one still running after a while is taken to have opened it.
/// </summary>
public sealed class DesktopShell(string appVersion, ILog log, Action<Action> post) : IShell
{
    static readonly TimeSpan HandlerPatience = TimeSpan.FromSeconds(15);

    public string AppVersion { get; } = appVersion;

    public double SecondsSinceStart
    {
        get
        {
            using var self = Process.GetCurrentProcess();
            return (TimeProvider.System.GetUtcNow() - self.StartTime.ToUniversalTime()).TotalSeconds;
        }
    }

    public void OpenUrl(string url, Action<bool>? opened = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Write("Not opened: the address is not a web address");
            if (opened != null) post(() => opened(false));
            return;
        }
        // The address may carry a one-time code; the log keeps only its path.
        var shown = uri.GetLeftPart(UriPartial.Path);
        Process? process;
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
                {
                    UseShellExecute = false, ArgumentList = { uri.AbsoluteUri }, RedirectStandardError = true, RedirectStandardOutput = true,
                };
            process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Write($"The browser could not be opened: {ex.Message}");
            if (opened != null) post(() => opened(false));
            return;
        }
        _ = WatchAsync(process, shown, opened);
    }

    async Task WatchAsync(Process? process, string shown, Action<bool>? opened)
    {
        bool ok = true;
        if (process != null)
        {
            using (process)
            using (var patience = new CancellationTokenSource(HandlerPatience))
            {
                try
                {
                    // Read and drop what the handler prints, so a chatty one cannot block on a full pipe.
                    var drain = OperatingSystem.IsWindows() ? Task.CompletedTask
                        : Task.WhenAll(process.StandardOutput.ReadToEndAsync(patience.Token), process.StandardError.ReadToEndAsync(patience.Token));
                    await process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
                    await drain.ConfigureAwait(false);
                    ok = process.ExitCode == 0;
                }
                catch (OperationCanceledException)
                {
                    // Still running: a browser that stays in the foreground.
                }
            }
        }
        log.Write(ok ? $"Opened {shown} in the browser" : $"No browser opened {shown}: the system's handler failed");
        if (opened != null) post(() => opened(ok));
    }

    public bool CopyText(string text)
    {
        if (SdlClipboard.TryCopy(text, out var failure)) return true;
        log.Write($"The clipboard could not take the text ({failure})");
        return false;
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
