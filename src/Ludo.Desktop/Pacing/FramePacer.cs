namespace Ludo.Desktop.Pacing;

/// <summary>
/// Decides, frame by frame, whether the window draws and presents or rests on the picture already shown. The
/// engine steps every frame either way; only drawing, the dear part on a software renderer, is left out while the
/// picture would come out the same. Input keeps it drawing for a moment (Myra shows hover and presses of its own),
/// and a picture is drawn now and then whatever happens, so a window uncovered by another is soon whole again.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How long after a key, a click or a pointer move every frame is drawn.</summary>
    public const double AfterInputSeconds = 0.5;

    /// <summary>The longest rest between two drawn frames.</summary>
    public const double LongestRestSeconds = 0.5;

    int? _lastSignature;
    double _lastDrawn = double.NegativeInfinity;
    double _lastInput = double.NegativeInfinity;

    public void InputSeen(double now) => _lastInput = now;

    /// <summary>Forgets the last picture, so the next frame draws (a resize, a lost device).</summary>
    public void Invalidate() => _lastSignature = null;

    /// <param name="must">Something needs this very frame drawn: a capture, the last frame of a run, a focused text field.</param>
    public bool ShouldDraw(double now, int signature, bool must)
    {
        bool draw = must
            || signature != _lastSignature
            || now - _lastInput < AfterInputSeconds
            || now - _lastDrawn >= LongestRestSeconds;
        _lastSignature = signature;
        if (draw) _lastDrawn = now;
        return draw;
    }
}
