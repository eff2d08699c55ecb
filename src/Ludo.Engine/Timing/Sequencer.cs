namespace Ludo.Engine.Timing;

/// <summary>
/// Runs timed sequences. <see cref="Start"/> runs the first step at once, inside the caller's frame;
/// later steps run in the frame's sequence step (after per-frame callbacks) or at its end, as the
/// sequence's waits say (<see cref="Wait"/>). A sequence whose owner is removed, or that is stopped,
/// never resumes. A sequence that throws ends, and the runtime reports the failure.
/// </summary>
public sealed class Sequencer
{
    readonly Runtime _runtime;
    List<Entry> _nextFrame = [];
    List<Entry> _batch = [];
    List<Entry> _endOfFrame = [];
    List<Entry> _endBatch = [];
    readonly PriorityQueue<Entry, (double Due, long Order)> _timed = new();
    long _order;

    internal Sequencer(Runtime runtime) => _runtime = runtime;

    readonly record struct Entry(SequenceHandle Handle, long Ticket, long QueuedFrame);

    public int Running { get; private set; }

    public SequenceHandle Start(IEnumerator<object?> sequence, Scenes.SceneObject? owner)
    {
        var handle = new SequenceHandle(sequence, owner);
        Running++;
        Advance(handle);
        return handle;
    }

    /// <summary>The frame's sequence step: resumes what waited for a frame and every wait now due.</summary>
    internal void RunDue()
    {
        (_batch, _nextFrame) = (_nextFrame, _batch);
        foreach (var e in _batch) Resume(e);
        _batch.Clear();

        double now = _runtime.Time;
        long frame = _runtime.FrameCount;
        while (_timed.TryPeek(out var e, out var key) && key.Due <= now && e.QueuedFrame < frame)
        {
            _timed.Dequeue();
            Resume(e);
        }
    }

    internal void RunEndOfFrame()
    {
        (_endBatch, _endOfFrame) = (_endOfFrame, _endBatch);
        foreach (var e in _endBatch) Resume(e);
        _endBatch.Clear();
    }

    void Resume(Entry e)
    {
        if (e.Ticket != e.Handle.Ticket) return;
        Advance(e.Handle);
    }

    void Advance(SequenceHandle handle)
    {
        while (true)
        {
            if (!handle.IsRunning || handle.Owner is { IsDestroyed: true })
            {
                Finish(handle);
                return;
            }
            var top = handle.Frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Finish(handle);
                _runtime.ReportError(ex);
                return;
            }
            if (!more)
            {
                handle.Frames.Pop();
                if (handle.Frames.Count == 0)
                {
                    Finish(handle);
                    return;
                }
                continue;
            }
            if (!handle.IsRunning)
            {
                Finish(handle);
                return;
            }
            var current = top.Current;
            if (current == null)
            {
                _nextFrame.Add(new Entry(handle, ++handle.Ticket, _runtime.FrameCount));
                return;
            }
            switch (current)
            {
                case IEnumerator<object?> nested:
                    handle.Frames.Push(nested);
                    continue;
                case Wait.SecondsWait s:
                    Queue(handle, s.Duration);
                    return;
                case Wait.EndOfFrameWait:
                    _endOfFrame.Add(new Entry(handle, ++handle.Ticket, _runtime.FrameCount));
                    return;
                default:
                    _nextFrame.Add(new Entry(handle, ++handle.Ticket, _runtime.FrameCount));
                    return;
            }
        }
    }

    void Queue(SequenceHandle handle, double seconds)
    {
        var entry = new Entry(handle, ++handle.Ticket, _runtime.FrameCount);
        _timed.Enqueue(entry, (_runtime.Time + seconds, ++_order));
    }

    void Finish(SequenceHandle handle)
    {
        if (handle.Frames.Count == 0 && !handle.IsRunning) return;
        handle.End();
        // A stopped sequence still runs its finally blocks, innermost first.
        while (handle.Frames.Count > 0)
        {
            var frame = handle.Frames.Pop();
            try { frame.Dispose(); }
            catch (Exception ex) { _runtime.ReportError(ex); }
        }
        handle.Ticket++;
        Running--;
    }
}
