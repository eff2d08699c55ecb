using Ludo.Rules;
using Ludo.Server.Referee;

namespace Ludo.Server.Tests.Referee;

/// <summary>
/// A match log in memory, which outlives the server that wrote it. While <see cref="HoldWrites"/> is set, no write
/// completes until <see cref="ReleaseWrites"/>, as a slow disk would.
/// </summary>
sealed class RecordingLog : IMatchLog
{
    readonly object _gate = new();
    readonly List<(LoggedMatch Match, List<MatchLogEntry> Entries)> _matches = [];
    readonly HashSet<string> _ended = [];
    readonly List<TaskCompletionSource> _held = [];

    public bool HoldWrites { get; set; }

    public Task Begin(LoggedMatch match)
    {
        lock (_gate)
        {
            _matches.Add((match, [.. match.Entries]));
            return Written();
        }
    }

    /// <summary>As the store does, an entry at a place the log holds already is refused.</summary>
    public Task Append(string key, int position, MatchLogEntry entry)
    {
        lock (_gate)
        {
            var entries = _matches.Single(m => m.Match.Key == key).Entries;
            if (position < entries.Count) return Task.FromException(new MatchLogConflictException(key, position));
            entries.Add(entry);
            return Written();
        }
    }

    public Task End(string key)
    {
        lock (_gate) _ended.Add(key);
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<LoggedMatch>> Unsettled(CancellationToken ct = default)
    {
        lock (_gate)
            return Task.FromResult<IReadOnlyList<LoggedMatch>>([.. _matches.Where(m => !_ended.Contains(m.Match.Key)).Select(m => m.Match with { Entries = [.. m.Entries] })]);
    }

    public bool Ended(string key)
    {
        lock (_gate) return _ended.Contains(key);
    }

    Task Written()
    {
        if (!HoldWrites) return Task.CompletedTask;
        var write = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _held.Add(write);
        return write.Task;
    }

    /// <summary>The held writes complete; with <paramref name="failed"/>, each fails, as a store that refused them.</summary>
    public void ReleaseWrites(bool failed = false)
    {
        TaskCompletionSource[] held;
        lock (_gate)
        {
            HoldWrites = false;
            held = [.. _held];
            _held.Clear();
        }
        foreach (var write in held)
            if (failed) write.SetException(new InvalidOperationException("The log refused the entry."));
            else write.SetResult();
    }

    /// <summary>The last match begun, and its entries so far.</summary>
    public (LoggedMatch Match, MatchLogEntry[] Entries) Last
    {
        get
        {
            lock (_gate) return _matches.Count == 0 ? default : (_matches[^1].Match, [.. _matches[^1].Entries]);
        }
    }

    public int Steps => Last.Entries?.Count(e => e.Kind == LogEntryKind.Step) ?? 0;

    /// <summary>The last match as its logged steps leave it.</summary>
    public MatchState State
    {
        get
        {
            var (match, entries) = Last;
            var state = MatchState.Start(match.Mode, [.. match.Seats.Select(s => s.Colour)], match.FirstTurn);
            foreach (var entry in entries.Where(e => e.Kind == LogEntryKind.Step)) state = MatchReplay.Apply(state, entry.Step).State;
            return state;
        }
    }
}
