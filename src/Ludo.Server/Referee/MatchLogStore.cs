using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Rules;
using Ludo.Server.Wallet;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Referee;

/// <summary>
/// The match log in the wallet's file. Begins, appends and ends queue here in the order they were made and are
/// written by one flusher: each flush takes everything that queued while the last one was on its way to the disk
/// into one write of the wallet's writer queue, so under load one commit serves many matches' steps, and a lone
/// step is written at once, without waiting for company. A task completes when its operation and every one queued
/// before it are committed.
/// </summary>
internal sealed partial class MatchLogStore(WalletDatabase db, SeedProtector seeds, TimeProvider time, ILogger<MatchLogStore> log) : IMatchLog
{
    abstract class Operation
    {
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public abstract void Write(DbSession d);
    }

    readonly object _gate = new();
    List<Operation> _queued = [];
    List<Operation> _spare = [];
    bool _flushing;

    /// <summary>Operations taken into one write, for the benchmark that measures how well appends group.</summary>
    public long Flushes { get; private set; }

    public Task Begin(LoggedMatch match) => Queue(new Beginning(match, seeds.Seal(match.Key, match.ServerSeed), Now()));

    public Task Append(string key, MatchLogEntry entry) => Queue(new Appending(key, entry, Now()));

    public Task End(string key) => Queue(new Ending(key, Now()));

    Task Queue(Operation operation)
    {
        bool start;
        lock (_gate)
        {
            _queued.Add(operation);
            start = !_flushing;
            _flushing = true;
        }
        if (start) _ = Task.Run(FlushAsync);
        return operation.Done.Task;
    }

    async Task FlushAsync()
    {
        while (true)
        {
            List<Operation> batch;
            lock (_gate)
            {
                if (_queued.Count == 0)
                {
                    _flushing = false;
                    return;
                }
                batch = _queued;
                _queued = _spare;
            }
            Flushes++;
            try
            {
                await db.WriteAsync(d =>
                {
                    foreach (var operation in batch) operation.Write(d);
                    return 0;
                }).ConfigureAwait(false);
                foreach (var operation in batch) operation.Done.TrySetResult();
            }
            catch (Exception e)
            {
                log.LogError(e, "{Count} match log entries could not be written", batch.Count);
                foreach (var operation in batch) operation.Done.TrySetException(e);
            }
            batch.Clear();
            lock (_gate) _spare = batch;
        }
    }

    sealed class Beginning(LoggedMatch match, byte[] sealedSeed, long now) : Operation
    {
        public override void Write(DbSession d)
        {
            // A key begun already (or settled already) keeps what it has.
            d.Execute("""
                INSERT INTO live_matches (key, kind, room, mode, seats, first_turn, server_seed, started_ms, last_ms)
                VALUES (@k, @kind, @room, @mode, @seats, @first, @seed, @t, @t) ON CONFLICT (key) DO NOTHING
                """, ("@k", match.Key), ("@kind", match.Kind), ("@room", match.Room), ("@mode", match.Mode.ToString()),
                ("@seats", JsonSerializer.Serialize(match.Seats.ToArray(), SeatsJson.Default.LoggedSeatArray)), ("@first", match.FirstTurn),
                ("@seed", sealedSeed), ("@t", now));
            foreach (var seat in match.Seats)
                if (seat.StakeId != 0)
                    d.Execute("UPDATE stakes SET match_key = @k WHERE id = @s AND settled_ms IS NULL", ("@k", match.Key), ("@s", seat.StakeId));
        }
    }

    sealed class Appending(string key, MatchLogEntry entry, long now) : Operation
    {
        public override void Write(DbSession d)
        {
            // An entry for a match settled or ended meanwhile (or never begun) is dropped: its log is closed.
            long? count = d.Scalar<long?>("UPDATE live_matches SET entries = entries + 1, last_ms = @t WHERE key = @k AND ended = 0 RETURNING entries",
                ("@t", now), ("@k", key));
            if (count is not long n) return;
            d.Execute("""
                INSERT INTO match_entries (match_key, ordinal, kind, seat, step_kind, step_value, step_cycle, text, sequence, timed, missed, at_ms)
                VALUES (@k, @o, @kind, @seat, @sk, @sv, @sc, @text, @seq, @timed, @missed, @t)
                """, ("@k", key), ("@o", n - 1), ("@kind", (int)entry.Kind), ("@seat", entry.Seat), ("@sk", (int)entry.Step.Kind),
                ("@sv", entry.Step.Value), ("@sc", entry.Step.Cycle), ("@text", entry.Text), ("@seq", entry.Sequence),
                ("@timed", entry.Timed ? 1 : 0), ("@missed", entry.Missed ? 1 : 0), ("@t", now));
        }
    }

    sealed class Ending(string key, long now) : Operation
    {
        public override void Write(DbSession d)
        {
            if (d.Execute("UPDATE live_matches SET ended = 1, last_ms = @t WHERE key = @k AND ended = 0", ("@t", now), ("@k", key)) == 1)
                d.Execute("DELETE FROM match_entries WHERE match_key = @k", ("@k", key));
        }
    }

    public Task<IReadOnlyList<LoggedMatch>> Unsettled(CancellationToken ct = default) => db.ReadAsync<IReadOnlyList<LoggedMatch>>(d =>
    {
        var entries = new Dictionary<string, List<MatchLogEntry>>(StringComparer.Ordinal);
        foreach (var (key, entry) in d.Query("""
            SELECT e.match_key, e.kind, e.seat, e.step_kind, e.step_value, e.step_cycle, e.text, e.sequence, e.timed, e.missed
            FROM match_entries e JOIN live_matches l ON l.key = e.match_key WHERE l.ended = 0 ORDER BY e.match_key, e.ordinal
            """, r =>
            {
                var kind = (LogEntryKind)r.GetInt32(1);
                // Only a step's entry has a step; its seat is the entry's.
                var step = kind == LogEntryKind.Step ? new MatchStep((StepKind)r.GetInt32(3), r.GetInt32(2), r.GetInt32(4), r.GetInt32(5)) : default;
                return (r.GetString(0), new MatchLogEntry(kind, r.GetInt32(2), step, r.IsDBNull(6) ? null : r.GetString(6), r.GetInt32(7), r.GetInt32(8) != 0, r.GetInt32(9) != 0));
            }))
        {
            if (!entries.TryGetValue(key, out var list)) entries[key] = list = [];
            list.Add(entry);
        }
        return d.Query("""
            SELECT key, kind, room, mode, seats, first_turn, server_seed, started_ms, last_ms FROM live_matches
            WHERE ended = 0 ORDER BY started_ms, key
            """, r =>
        {
            string key = r.GetString(0);
            var seats = JsonSerializer.Deserialize(r.GetString(4), SeatsJson.Default.LoggedSeatArray) ?? [];
            return new LoggedMatch(key, r.GetString(1), r.GetString(2), Enum.Parse<MatchMode>(r.GetString(3)), seats, r.GetInt32(5),
                seeds.Open(key, (byte[])r.GetValue(6)), r.GetInt64(7), r.GetInt64(8), entries.GetValueOrDefault(key) ?? []);
        });
    }, ct);

    long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    [JsonSourceGenerationOptions(UseStringEnumConverter = true)]
    [JsonSerializable(typeof(LoggedSeat[]))]
    sealed partial class SeatsJson : JsonSerializerContext;
}

/// <summary>The log turned off: every operation completes at once and nothing is ever restored.</summary>
internal sealed class NoMatchLog : IMatchLog
{
    public Task Begin(LoggedMatch match) => Task.CompletedTask;

    public Task Append(string key, MatchLogEntry entry) => Task.CompletedTask;

    public Task End(string key) => Task.CompletedTask;

    public Task<IReadOnlyList<LoggedMatch>> Unsettled(CancellationToken ct = default) => Task.FromResult<IReadOnlyList<LoggedMatch>>([]);
}
