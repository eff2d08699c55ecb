using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Ludo.Desktop.Input;

/// <summary>
/// Left-button presses as SDL reports them. Polling the mouse once a frame misses a click whose press and release
/// both fall between two frames (a quick touchpad tap), so presses are taken from SDL's event stream instead.
/// The library is the one MonoGame already loaded.
/// </summary>
public sealed class SdlMousePresses : IDisposable
{
    const string Library = "SDL2";
    const uint MouseButtonDown = 0x401;
    const byte LeftButton = 1;
    // Presses that SDL makes up from touches arrive as touches too; taking both would tap twice.
    const uint TouchMouseId = uint.MaxValue;

    static readonly string[] LibraryNames = ["SDL2", "libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib", "libSDL2.so"];

    readonly ConcurrentQueue<Point> _presses = new();
    readonly EventFilter _filter;
    bool _watching;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userData);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userData);

    static SdlMousePresses()
    {
        NativeLibrary.SetDllImportResolver(typeof(SdlMousePresses).Assembly, Resolve);
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        foreach (var candidate in LibraryNames)
            if (NativeLibrary.TryLoad(candidate, assembly, path, out var handle)) return handle;
        return IntPtr.Zero;
    }

    public SdlMousePresses()
    {
        _filter = OnEvent;
    }

    /// <summary>False when SDL could not be reached; the caller then falls back to polling.</summary>
    public bool Start()
    {
        try
        {
            SDL_AddEventWatch(_filter, IntPtr.Zero);
            _watching = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _watching = false;
        }
        return _watching;
    }

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
    int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        if ((uint)Marshal.ReadInt32(sdlEvent, 0) != MouseButtonDown) return 1;
        if ((uint)Marshal.ReadInt32(sdlEvent, 12) == TouchMouseId) return 1;
        if (Marshal.ReadByte(sdlEvent, 16) != LeftButton) return 1;
        _presses.Enqueue(new Point(Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24)));
        return 1;
    }

    /// <summary>The next press since the last call, in window coordinates.</summary>
    public bool TryTake(out Point press) => _presses.TryDequeue(out press);

    public void Dispose()
    {
        if (!_watching) return;
        _watching = false;
        try
        {
            SDL_DelEventWatch(_filter, IntPtr.Zero);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
