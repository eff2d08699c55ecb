
namespace Ludo.Server.Referee;

/// <summary>A match log that keeps nothing: every write is done at once, and a restart finds no match to go on with.</summary>
internal sealed class NoMatchLog : IMatchLog
{
    public Task Begin(LoggedMatch match) => Task.CompletedTask;

    public Task Append(string key, MatchLogEntry entry) => Task.CompletedTask;

    public Task End(string key) => Task.CompletedTask;

    public Task<IReadOnlyList<LoggedMatch>> Unsettled(CancellationToken ct = default) => Task.FromResult<IReadOnlyList<LoggedMatch>>([]);
}
