/*
 * Checks the log against real files in a temporary folder of its own, which is deleted after each
 * test: once across two openings of one path, once with a path that cannot be opened.
 */
using Ludo.Desktop.Logging;

namespace Ludo.Desktop.Tests;

public sealed class FileLogTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("ludo-log-").FullName;

    [Fact]
    public void Lines_are_appended_across_runs_one_per_event()
    {
        var path = Path.Combine(_folder, "nested", "ludo.log");
        // The path's "nested" folder does not exist yet, so the log has to create it. The first
        // log is disposed before the second opens the same file.
        using (var first = new FileLog(path)) first.Write("one");
        using (var second = new FileLog(path)) second.Write("two\nparts");

        var lines = File.ReadAllLines(path);

        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" one", lines[0]);
        Assert.EndsWith(" two | parts", lines[1]);
    }

    [Fact]
    public void A_log_that_cannot_be_opened_stays_quiet_instead_of_failing()
    {
        // A file where the folder should be: the log's folder cannot be made.
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "");

        using var log = new FileLog(Path.Combine(blocker, "ludo.log"));
        log.Write("lost");

        Assert.False(log.IsWriting);
        Assert.NotNull(log.FailureReason);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
