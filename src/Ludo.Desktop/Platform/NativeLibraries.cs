using System.Runtime.InteropServices;

namespace Ludo.Desktop.Platform;

/// <summary>
/// A published game carries SDL inside its one file; .NET unpacks it on first start to a folder of its own, where
/// only the runtime's own library look-up finds it. MonoGame opens SDL by its bare name, which then finds nothing
/// beside the program. Loading it here first, the runtime's way, leaves it in the process, so MonoGame's open gets it.
/// A development build has SDL beside the program, and this finds it there just the same.
/// </summary>
public static class NativeLibraries
{
    public static void LoadSdl()
    {
        string name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        // On failure MonoGame reports the missing library itself, with the name it looked for.
        NativeLibrary.TryLoad(name, typeof(NativeLibraries).Assembly, DllImportSearchPath.AssemblyDirectory, out _);
    }
}
