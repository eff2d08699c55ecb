/*
 * Hands text to SDL2 through function pointers found at run time, trying each library name until
 * one offers the clipboard call; that library's answer is final, success or not.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Ludo.Desktop.Platform;

/// <summary>The clipboard of SDL2, which MonoGame's DesktopGL window runs on.</summary>
static class SdlClipboard
{
    public static unsafe bool TryCopy(string text, out string? failure)
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlClipboard).Assembly, null, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "SDL_SetClipboardText", out var set)) continue;
            // SDL reads up to the first zero byte, so the terminator is added before encoding.
            var bytes = Encoding.UTF8.GetBytes(text + "\0");
            int status;
            // The array must stay pinned while native code reads it.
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
