namespace Ludo.Engine.Platform.Capture;

/// <summary>
/// The headless host draws nothing, so its screen is the main camera's background (black without a camera):
/// a valid 24-bit PNG of <see cref="Runtime.ScreenWidth"/> x <see cref="Runtime.ScreenHeight"/>, written when
/// asked, with the completion posted to the runtime's queue as a real host would.
/// </summary>
public sealed class HeadlessScreenCapture : IScreenCapture
{
    /// <summary>Requests in the order they were made.</summary>
    public List<CaptureRequest> Requests { get; } = [];

    public CaptureRequest CaptureToPng(Runtime runtime, string path)
    {
        var request = new CaptureRequest(path);
        Requests.Add(request);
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
            var png = PngWriter.EncodeRgb(rgb, w, h);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, png);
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
