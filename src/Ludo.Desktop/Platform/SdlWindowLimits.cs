using System.Runtime.InteropServices;

namespace Ludo.Desktop.Platform;

/// <summary>The smallest size SDL2 lets the player drag the window to.</summary>
static class SdlWindowLimits
{
    /// <summary>The smallest window in which the menus' smallest text stays readable: 800 x 450, the picture's 16:9.</summary>
    public const int MinimumWidth = 800, MinimumHeight = 450;

    public static unsafe bool TrySetMinimum(nint window, int width, int height)
    {
        if (window == 0) return false;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlWindowLimits).Assembly, null, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "SDL_SetWindowMinimumSize", out var set)) continue;
            ((delegate* unmanaged[Cdecl]<nint, int, int, void>)set)(window, width, height);
            return true;
        }
        return false;
    }
}
