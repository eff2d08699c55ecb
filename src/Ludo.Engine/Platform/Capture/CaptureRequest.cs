namespace Ludo.Engine.Platform.Capture;

/// <summary>One asked-for screen capture; the host completes it on the main thread.</summary>
public sealed class CaptureRequest(string path)
{
    public string Path { get; } = path;

    public bool IsDone { get; private set; }

    /// <summary>The picture's size in pixels, once written.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Why the picture was not written; null when it was (or is not done yet).</summary>
    public string? Failure { get; private set; }

    public bool Succeeded => IsDone && Failure == null;

    /// <summary>For the host, on the main thread: the picture of this size is on disk.</summary>
    public void Complete(int width, int height)
    {
        if (IsDone) return;
        (Width, Height, IsDone) = (width, height, true);
    }

    /// <summary>For the host, on the main thread: nothing usable was written.</summary>
    public void Fail(string reason)
    {
        if (IsDone) return;
        (Failure, IsDone) = (reason, true);
    }

    /// <summary>A timed sequence yields this to go on in the first frame that sees the request done.</summary>
    public IEnumerator<object?> WaitUntilDone()
    {
        while (!IsDone) yield return null;
    }
}
