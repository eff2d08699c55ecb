namespace Ludo.Engine.Platform;

/// <summary>The diagnostic log: one line per event, no levels.</summary>
public interface ILog
{
    void Write(string line);
}

/// <summary>Keeps the last lines in memory (tests read them); older lines are dropped.</summary>
public sealed class MemoryLog(int capacity = 20000) : ILog
{
    readonly Queue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public void Write(string line)
    {
        if (_lines.Count == capacity) _lines.Dequeue();
        _lines.Enqueue(line);
    }

    public bool Contains(string line) => _lines.Contains(line);

    public void Clear() => _lines.Clear();
}

public sealed class NullLog : ILog
{
    public void Write(string line) { }
}
