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
        bool copied = SdlClipboard.TryCopy(text, out string? failure);
        if (copied) log.Write($"Share: the picture is at {filePath}; the invitation is on the clipboard");
        else log.Write($"Share: the picture is at {filePath}; the clipboard could not take the invitation ({failure})");
        runtime.Post(() => onResult(copied ? ShareResult.Shared : ShareResult.Unknown, copied ? ClipboardApp : null));
    }
}
