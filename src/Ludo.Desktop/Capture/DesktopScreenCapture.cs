using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Capture;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop.Capture;

/// <summary>
/// Captures asked for during a frame are served by the window once the engine's frame has drawn everything and
/// before the picture is presented: the back buffer becomes a 24-bit RGB PNG, and the completion goes to the
/// runtime's queue for the next frame.
/// </summary>
public sealed class DesktopScreenCapture(ILog log) : IScreenCapture
{
    readonly List<(Runtime Runtime, CaptureRequest Request)> _pending = [];

    /// <summary>A capture waits for this frame's picture, so the frame must be drawn.</summary>
    public bool HasPending => _pending.Count > 0;

    public CaptureRequest CaptureToPng(Runtime runtime, string path)
    {
        var request = new CaptureRequest(path);
        _pending.Add((runtime, request));
        return request;
    }

    /// <summary>The window calls this after the engine's frame, with the finished picture in the back buffer.</summary>
    public void EndFrame(GraphicsDevice device)
    {
        if (_pending.Count == 0) return;
        foreach (var (runtime, request) in _pending)
        {
            try
            {
                var (w, h) = Screenshot.Write(device, request.Path);
                runtime.Post(() => request.Complete(w, h));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Write($"Screen capture: {request.Path} could not be written: {ex.Message}");
                runtime.Post(() => request.Fail(ex.Message));
            }
        }
        _pending.Clear();
    }
}
