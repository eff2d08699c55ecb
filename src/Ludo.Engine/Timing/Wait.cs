namespace Ludo.Engine.Timing;

/// <summary>
/// What a timed sequence may yield:
/// <list type="bullet">
/// <item><c>null</c>: resume on the next frame, in its sequence step.</item>
/// <item><see cref="Seconds"/>: resume on the first later frame whose time is at least the time of this frame plus the wait.</item>
/// <item><see cref="EndOfFrame"/>: resume at the end of this frame, after drawing (at the end of the next frame when yielded there).</item>
/// <item>another sequence (<see cref="IEnumerator{T}"/>): run it in place, and go on when it ends.</item>
/// </list>
/// A sequence never resumes on the frame on which it yielded, except for <see cref="EndOfFrame"/>.
/// </summary>
public abstract class Wait
{
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

    internal sealed class SecondsWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class EndOfFrameWait : Wait;
}
