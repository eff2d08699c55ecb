using Ludo.Engine.Scenes;

namespace Ludo.Engine.Timing;

/// <summary>A running timed sequence. Stopping it means it never resumes; it also dies with its owner.</summary>
public sealed class SequenceHandle
{
    internal readonly Stack<IEnumerator<object?>> Frames = new();

    internal SequenceHandle(IEnumerator<object?> root, SceneObject? owner)
    {
        Frames.Push(root);
        Owner = owner;
    }

    public SceneObject? Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Ticket of its current wait; a stale queue entry (after a stop and restart) is skipped.</summary>
    internal long Ticket;

    public void Stop() => IsRunning = false;

    internal void End() => IsRunning = false;
}
