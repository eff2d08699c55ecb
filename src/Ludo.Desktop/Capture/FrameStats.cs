using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ludo.Desktop.Capture;

/// <summary>
/// Milliseconds of work per frame (update, draw and present; not the wait between frames),
/// kept in a preallocated buffer so measuring does not disturb what it measures.
/// </summary>
public sealed class FrameStats(int capacity)
{
    readonly double[] _milliseconds = new double[Math.Max(1, capacity)];
    long _started = -1;

    public int Count { get; private set; }

    public IEnumerable<double> Milliseconds => _milliseconds.Take(Count);

    public void BeginFrame()
    {
        if (_started < 0) _started = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        if (_started < 0) return;
        double ms = Stopwatch.GetElapsedTime(_started).TotalMilliseconds;
        _started = -1;
        if (Count < _milliseconds.Length) _milliseconds[Count++] = ms;
    }

    /// <summary>One line per frame, then peak_memory_mb=X.</summary>
    public static void Write(string path, IEnumerable<double> milliseconds, long peakWorkingSetBytes)
    {
        var text = new StringBuilder();
        foreach (var ms in milliseconds) text.Append(ms.ToString("F3", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("peak_memory_mb=").Append((peakWorkingSetBytes / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture)).Append('\n');
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllText(path, text.ToString());
    }
}
