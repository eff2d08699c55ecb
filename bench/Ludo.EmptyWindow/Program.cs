using System.Globalization;
using Ludo.Desktop.Platform;
using Ludo.EmptyWindow;

// Two frames of a 1280x720 window, the game's default size, then first_frame_ms= on standard output.
NativeLibraries.LoadSdl();
using var window = new ClearingWindow(2, 1280, 720);
window.Run();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_ms={window.FirstFrameMs:F0}"));
return 0;
