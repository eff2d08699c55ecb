namespace Ludo.Engine.Platform.Capture;

/// <summary>
/// The headless host draws nothing, so its screen is the main camera's background (black without a camera):
/// 24-bit RGB of <see cref="Runtime.ScreenWidth"/> x <see cref="Runtime.ScreenHeight"/>, written when asked with
/// the host's PNG encoder, and the completion posted to the runtime's queue as a real host would. The engine
/// carries no encoder of its own; without one every request fails and says so.
/// </summary>
public sealed class HeadlessScreenCapture(HeadlessScreenCapture.RgbPngWriter? writePng = null) : IScreenCapture
{
    /// <summary>Writes 8-bit RGB pixels (rows top to bottom, three bytes a pixel) to the stream as a PNG.</summary>
    public delegate void RgbPngWriter(byte[] rgb, int width, int height, Stream to);

    public const string NoEncoder = "this host has no PNG encoder";

    /// <summary>Requests in the order they were made.</summary>
    public List<CaptureRequest> Requests { get; } = [];

    public CaptureRequest CaptureToPng(Runtime runtime, string path)
    {
        var request = new CaptureRequest(path);
        Requests.Add(request);
        if (writePng == null)
        {
            runtime.Post(() => request.Fail(NoEncoder));
            return request;
        }
        int w = runtime.ScreenWidth, h = runtime.ScreenHeight;
        try
        {
            var background = runtime.MainCamera?.Background ?? Rendering.ColorF.Black;
            byte r = Channel(background.R), g = Channel(background.G), b = Channel(background.B);
            var rgb = new byte[w * h * 3];
            for (int i = 0; i < rgb.Length; i += 3)
            {
                rgb[i] = r;
                rgb[i + 1] = g;
                rgb[i + 2] = b;
            }
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var file = File.Create(path)) writePng(rgb, w, h, file);
            runtime.Post(() => request.Complete(w, h));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            runtime.Post(() => request.Fail(ex.Message));
        }
        return request;
    }

    static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
