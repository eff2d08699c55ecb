using System.Runtime.InteropServices;
using System.Text;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Capture;

namespace Ludo.Desktop.Platform;

/// <summary>
/// A desktop has no share sheet: the picture stays where it was saved, the invitation text goes to the clipboard
/// (SDL2's, which MonoGame's window runs on), and the log says where the picture is. The result, "Shared" through
/// the app "clipboard" (or "Unknown" when the clipboard refused), reaches the game in the next frame.
/// </summary>
public sealed class DesktopShareSheet(Runtime runtime, ILog log) : IShareSheet
{
    public const string ClipboardApp = "clipboard";

    public void Share(string filePath, string subject, string text, Action<ShareResult, string?> onResult)
    {
        bool copied = CopyToClipboard(text, out string? failure);
        if (copied) log.Write($"Share: the picture is at {filePath}; the invitation is on the clipboard");
        else log.Write($"Share: the picture is at {filePath}; the clipboard could not take the invitation ({failure})");
        runtime.Post(() => onResult(copied ? ShareResult.Shared : ShareResult.Unknown, copied ? ClipboardApp : null));
    }

    static unsafe bool CopyToClipboard(string text, out string? failure)
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(DesktopShareSheet).Assembly, null, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "SDL_SetClipboardText", out var set)) continue;
            var bytes = Encoding.UTF8.GetBytes(text + "\0");
            int status;
            fixed (byte* p = bytes) status = ((delegate* unmanaged[Cdecl]<byte*, int>)set)(p);
            if (status == 0)
            {
                failure = null;
                return true;
            }
            failure = NativeLibrary.TryGetExport(library, "SDL_GetError", out var error)
                ? Marshal.PtrToStringUTF8((nint)((delegate* unmanaged[Cdecl]<byte*>)error)()) ?? "no reason given"
                : "no reason given";
            return false;
        }
        failure = "SDL2 is not available";
        return false;
    }
}
