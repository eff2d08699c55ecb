using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Logging;

/// <summary>
/// Appends one line per event to the log file, each stamped with the seconds since start.
/// A log that cannot be written must never take the game down: after the first failure it goes quiet.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly object _gate = new();
    StreamWriter? _writer;

    public FileLog(string path)
    {
        Path = path;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            FailureReason = ex.Message;
        }
    }

    public string Path { get; }

    public bool IsWriting => _writer != null;

    /// <summary>Why the log could not be opened or written, if it could not.</summary>
    public string? FailureReason { get; private set; }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                _writer.Write(_clock.Elapsed.TotalSeconds.ToString("F3", CultureInfo.InvariantCulture));
                _writer.Write(' ');
                _writer.WriteLine(line.ReplaceLineEndings(" | "));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                FailureReason = ex.Message;
                _writer = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer?.Dispose(); }
            catch (IOException) { }
            _writer = null;
        }
    }
}
