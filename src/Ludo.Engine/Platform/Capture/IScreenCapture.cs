namespace Ludo.Engine.Platform.Capture;

/// <summary>
/// Captures the finished frame: the whole screen, as many pixels wide and high as the screen, as 24-bit RGB
/// (no alpha), encoded as PNG and written to a file, replacing any earlier one. The pixels exist only once the
/// frame has been drawn completely, so a request is served at the end of the frame and completes later:
/// <code>
/// yield return Wait.EndOfFrame;
/// var shot = Runtime.Platform.Capture.CaptureToPng(Runtime, path);
/// yield return shot.WaitUntilDone();
/// </code>
/// </summary>
public interface IScreenCapture
{
    /// <summary>
    /// Asks for the current frame, once drawn, as a PNG at <paramref name="path"/> (its folder is created).
    /// The host captures, encodes and writes in one go at the end of the frame, then posts the completion to
    /// <paramref name="runtime"/>'s main-thread queue, so <see cref="CaptureRequest.IsDone"/> turns true at the
    /// start of a later frame. A failure to write completes the request with <see cref="CaptureRequest.Failure"/>.
    /// </summary>
    CaptureRequest CaptureToPng(Runtime runtime, string path);
}
