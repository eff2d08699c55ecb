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
/// step is written at once, without waiting for company. Appends in a flush go in as rows of a few statements. A
/// task completes when its operation and every one queued before it are committed. An append at a place its match's
/// log holds already is refused alone (with the appends of that match queued after it in the same flush): the rest of
/// the flush is written.
/// </summary>
/// <param name="eachItsOwnWrite">every operation a write of its own in the wallet's queue, without the flusher: only
/// to measure what the flusher saves</param>
internal sealed partial class MatchLogStore(WalletDatabase db, SeedProtector seeds, TimeProvider time, ILogger<MatchLogStore> log, bool eachItsOwnWrite = false)
    : IMatchLog, IWalletStoreLog, IDisposable
{
    abstract class Operation(string key, long now)
    {
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly string Key = key;
        public readonly long Now = now;
    }

    sealed class Beginning(LoggedMatch match, byte[] sealedSeed, long now) : Operation(match.Key, now)
    {
        public readonly LoggedMatch Match = match;
        public readonly byte[] SealedSeed = sealedSeed;
    }

    sealed class Appending(string key, int position, MatchLogEntry entry, long now) : Operation(key, now)
    {
        public readonly int Position = position;
        public readonly MatchLogEntry Entry = entry;

        /// <summary>Set inside the write: the row's id once inserted, and whether the append was refused.</summary>
        public long Id;
        public bool Refused;
    }

    sealed class Ending(string key, long now) : Operation(key, now);

    readonly object _gate = new();
    List<Operation> _queued = [];
    List<Operation> _spare = [];
    Thread? _flusher;
    bool _closed;

    /// <summary>Writes taken by the flusher, for the benchmark that measures how well appends group.</summary>
    public long Flushes { get; private set; }

    public Task Begin(LoggedMatch match) => Queue(new Beginning(match, seeds.Seal(match.Key, match.ServerSeed), Now()));

    /// <summary>A begin inside another write of the wallet's (a stake's); the flusher learns the log is open once that write has committed.</summary>
    public bool Begin(DbSession d, LoggedMatch match) => WriteBegin(d, match, seeds.Seal(match.Key, match.ServerSeed), match.StartedMs);

    public void Begun(string key) => _begun.Enqueue(key);

    /// <summary>Logs begun in other writes since the flusher's last: open, so their first append looks nothing up.</summary>
    readonly System.Collections.Concurrent.ConcurrentQueue<string> _begun = new();

    public Task Append(string key, int position, MatchLogEntry entry)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        return Queue(new Appending(key, position, entry, Now()));
    }

    public Task End(string key) => Queue(new Ending(key, Now()));

    Task Queue(Operation operation)
    {
        if (eachItsOwnWrite)
        {
            List<Operation> alone = [operation];
            db.WriteAsync(d =>
            {
                Write(d, alone);
                return 0;
            }).ContinueWith(t => Complete(alone, t.Exception?.InnerException), TaskScheduler.Default);
            return operation.Done.Task;
        }
        lock (_gate)
        {
            if (_closed) return Task.FromException(new ObjectDisposedException(nameof(MatchLogStore), "The match log is closed."));
            _queued.Add(operation);
            if (_flusher is null)
            {
                _flusher = new Thread(Flush) { IsBackground = true, Name = "Match log flusher" };
                _flusher.Start();
            }
            else if (_queued.Count == 1) Monitor.Pulse(_gate);
        }
        return operation.Done.Task;
    }

    /// <summary>
    /// The flusher's own thread: a busy server's thread pool never holds a flush up, and a write that finds the
    /// wallet's writer idle runs here at once.
    /// </summary>
    void Flush()
    {
        while (true)
        {
            List<Operation> batch;
            lock (_gate)
            {
                while (_queued.Count == 0)
                {
                    if (_closed) return;
                    Monitor.Wait(_gate);
                }
                batch = _queued;
                _queued = _spare;
            }
            Flushes++;
            Exception? failed = null;
            try
            {
                db.WriteAsync(d =>
                {
                    Write(d, batch);
                    return 0;
                }).GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                failed = e;
            }
            Complete(batch, failed);
            batch.Clear();
            lock (_gate) _spare = batch;
        }
    }

    /// <summary>Answers a written batch: every operation fails with a write that failed, a refused append alone otherwise.</summary>
    void Complete(List<Operation> batch, Exception? failed)
    {
        if (failed is not null) log.LogError(failed, "{Count} match log entries could not be written", batch.Count);
        foreach (var operation in batch)
        {
            if (failed is not null) operation.Done.TrySetException(failed);
            else if (operation is Appending { Refused: true } refused)
            {
                log.LogWarning("Entry {Position} of match {Key} was refused: another copy of the match wrote it", refused.Position, refused.Key);
                operation.Done.TrySetException(new MatchLogConflictException(refused.Key, refused.Position));
            }
            else operation.Done.TrySetResult();
        }
    }

    /// <summary>Writes what is queued, then stops the flusher; called before the wallet's file closes.</summary>
    public void Dispose()
    {
        Thread? flusher;
        lock (_gate)
        {
            _closed = true;
            flusher = _flusher;
            Monitor.PulseAll(_gate);
        }
        flusher?.Join();
    }

    /// <summary>
    /// Whether each match appended to lately has its log open; known only inside writes, which run one at a time. A
    /// match settles outside this class, so a key not appended to for a minute is forgotten and looked up again if
    /// it comes back (an entry written between a settlement and that look-up is harmless: a closed log's entries are
    /// never read, and are dropped with the rest). After a write that failed, everything is looked up again.
    /// </summary>
    readonly Dictionary<string, (bool Open, long Used)> _open = new(StringComparer.Ordinal);
    long _tidied = Environment.TickCount64;
    const long TidyEveryMs = 60_000;

    readonly List<Appending> _rows = [];

    /// <summary>Inside a write: the matches with an append refused so far, whose later appends in the batch are refused too.</summary>
    readonly HashSet<string> _refused = new(StringComparer.Ordinal);

    void Write(DbSession d, List<Operation> batch)
    {
        long now = Environment.TickCount64;
        // A store may run a write again whole (PostgreSQL after a deadlock): nothing of a run before counts.
        foreach (var operation in batch)
            if (operation is Appending a) (a.Id, a.Refused) = (0, false);
        try
        {
            while (_begun.TryDequeue(out var key)) _open[key] = (true, now);
            foreach (var operation in batch)
            {
                switch (operation)
                {
                    case Appending append:
                        if (IsOpen(d, append.Key, now)) _rows.Add(append);
                        break;
                    case Beginning begin:
                        InsertRows(d);
                        _open[begin.Key] = (WriteBegin(d, begin.Match, begin.SealedSeed, begin.Now), now);
                        break;
                    case Ending end:
                        InsertRows(d);
                        WriteEnd(d, end);
                        _open[end.Key] = (false, now);
                        break;
                }
            }
            InsertRows(d);
            RefuseAfterConflicts(d, batch);
            if (now - _tidied > TidyEveryMs)
            {
                _tidied = now;
                foreach (var (key, (_, used)) in _open)
                    if (now - used > TidyEveryMs) _open.Remove(key);
                DropClosedEntries(d);
            }
        }
        catch
        {
            _rows.Clear();
            _open.Clear();
            throw;
        }
        finally
        {
            _refused.Clear();
        }
    }

    /// <summary>
    /// Once a match's append is refused, its appends queued after it in the batch are refused too, and those that went
    /// in are taken out again: they follow an entry that is not theirs. Other matches' rows stay.
    /// </summary>
    void RefuseAfterConflicts(DbSession d, List<Operation> batch)
    {
        if (!batch.Any(o => o is Appending { Refused: true })) return;
        foreach (var operation in batch)
        {
            if (operation is not Appending append) continue;
            if (append.Refused) _refused.Add(append.Key);
            else if (_refused.Contains(append.Key))
            {
                if (append.Id != 0) d.Execute("DELETE FROM match_entries WHERE id = @id", ("@id", append.Id));
                (append.Id, append.Refused) = (0, true);
            }
        }
    }

    bool IsOpen(DbSession d, string key, long now)
    {
        if (!_open.TryGetValue(key, out var known))
            known = (d.Scalar<long?>("SELECT 1 FROM live_matches WHERE key = @k AND ended = 0", ("@k", key)) == 1, now);
        _open[key] = (known.Open, now);
        return known.Open;
    }

    /// <summary>
    /// Entries older than every open log's first are dropped: a range at the start of the table, cheap however
    /// busy the server. Entries of closed logs after an open one's first wait for the hourly sweep.
    /// </summary>
    static void DropClosedEntries(DbSession d) => d.Execute("""
        DELETE FROM match_entries WHERE id < COALESCE((SELECT MIN(first_entry) FROM live_matches WHERE ended = 0), (SELECT MAX(id) + 1 FROM match_entries))
        """);

    const int RowsPerStatement = 8;
    const int Columns = 12;
    static readonly string[][] RowNames = Enumerable.Range(0, RowsPerStatement)
        .Select(i => new[] { "@k", "@kind", "@seat", "@sk", "@sv", "@sc", "@text", "@seq", "@timed", "@missed", "@t", "@pos" }
            .Select(n => n + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray())
        .ToArray();
    static readonly string[] InsertTexts = Enumerable.Range(0, RowsPerStatement + 1).Select(rows =>
        "INSERT INTO match_entries (match_key, kind, seat, step_kind, step_value, step_cycle, text, sequence, timed, missed, at_ms, position) VALUES " +
        string.Join(", ", RowNames.Take(rows).Select(names => "(" + string.Join(", ", names) + ")")) +
        " ON CONFLICT (match_key, position) DO NOTHING RETURNING id, match_key, position").ToArray();

    /// <summary>
    /// The appends gathered so far, in order, a statement of up to <see cref="RowsPerStatement"/> rows at a time (each
    /// text prepared once; more rows a statement cost more, as every parameter is bound by its name). A row whose
    /// place is taken is not inserted and not returned: its append is refused.
    /// </summary>
    void InsertRows(DbSession d)
    {
        var inserted = new Dictionary<(string Key, long Position), Queue<long>>();
        for (int first = 0; first < _rows.Count; first += RowsPerStatement)
        {
            int count = Math.Min(RowsPerStatement, _rows.Count - first);
            var args = new (string, object?)[count * Columns];
            for (int i = 0; i < count; i++)
            {
                var row = _rows[first + i];
                var entry = row.Entry;
                var names = RowNames[i];
                int at = i * Columns;
                args[at] = (names[0], row.Key);
                args[at + 1] = (names[1], (int)entry.Kind);
                args[at + 2] = (names[2], entry.Seat);
                args[at + 3] = (names[3], (int)entry.Step.Kind);
                args[at + 4] = (names[4], entry.Step.Value);
                args[at + 5] = (names[5], entry.Step.Cycle);
                args[at + 6] = (names[6], entry.Text);
                args[at + 7] = (names[7], entry.Sequence);
                args[at + 8] = (names[8], entry.Timed ? 1 : 0);
                args[at + 9] = (names[9], entry.Missed ? 1 : 0);
                args[at + 10] = (names[10], row.Now);
                args[at + 11] = (names[11], row.Position);
            }
            inserted.Clear();
            foreach (var (id, key, position) in d.Query(InsertTexts[count], r => (r.GetInt64(0), r.GetString(1), r.GetInt64(2)), args))
            {
                if (!inserted.TryGetValue((key, position), out var ids)) inserted[(key, position)] = ids = new Queue<long>(1);
                ids.Enqueue(id);
            }
            // Two rows of one statement at one place (two copies in this process): the first in the batch has it.
            for (int i = 0; i < count; i++)
            {
                var row = _rows[first + i];
                if (inserted.TryGetValue((row.Key, row.Position), out var ids) && ids.TryDequeue(out long id)) row.Id = id;
                else row.Refused = true;
            }
        }
        _rows.Clear();
    }

    /// <summary>True when the log is open after it: a key begun already keeps what it has, and one settled already stays closed.</summary>
    static bool WriteBegin(DbSession d, LoggedMatch match, byte[] sealedSeed, long now)
    {
        (string, object?)[] row = [("@k", match.Key), ("@kind", match.Kind), ("@room", match.Room), ("@mode", match.Mode.ToString()),
            ("@seats", JsonSerializer.Serialize(match.Seats.ToArray(), SeatsJson.Default.LoggedSeatArray)), ("@first", match.FirstTurn),
            ("@seed", sealedSeed), ("@t", now)];
        bool inserted;
        if (d.OnPostgres)
        {
            // One trip to the database: the row, and the stakes named by their match's log.
            long[] stakes = [.. match.Seats.Where(s => s.StakeId != 0).Select(s => s.StakeId)];
            inserted = d.Scalar<bool>(BeginOnPostgres, [.. row, ("@stakes", stakes)]);
        }
        else
        {
            inserted = d.Execute(BeginOnSqlite, row) == 1;
            foreach (var seat in match.Seats)
                if (seat.StakeId != 0)
                    d.Execute("UPDATE stakes SET match_key = @k WHERE id = @s AND settled_ms IS NULL", ("@k", match.Key), ("@s", seat.StakeId));
        }
        // A row there already (begun before, or settled first) keeps what it says; a statement of its own sees it as
        // committed, if another begin of the key was in flight.
        return inserted || d.Scalar<long?>("SELECT 1 FROM live_matches WHERE key = @k AND ended = 0", ("@k", match.Key)) == 1;
    }

    /// <summary>A begin, with the last entry id given so far read from the store's own counter of ids.</summary>
    static string BeginSql(string lastId) => $"""
        INSERT INTO live_matches (key, kind, room, mode, seats, first_turn, server_seed, started_ms, last_ms, first_entry)
        VALUES (@k, @kind, @room, @mode, @seats, @first, @seed, @t, @t, COALESCE({lastId}, 0) + 1)
        ON CONFLICT (key) DO NOTHING
        """;

    static readonly string BeginOnSqlite = BeginSql("(SELECT seq FROM sqlite_sequence WHERE name = 'match_entries')");
    static readonly string BeginOnPostgres = $"""
        WITH begun AS ({BeginSql("pg_sequence_last_value(pg_get_serial_sequence('match_entries', 'id'))")} RETURNING key),
        named AS (UPDATE stakes SET match_key = @k WHERE id = ANY(@stakes) AND settled_ms IS NULL)
        SELECT EXISTS (SELECT 1 FROM begun)
        """;

    static void WriteEnd(DbSession d, Ending end) =>
        d.Execute("UPDATE live_matches SET ended = 1, last_ms = @t WHERE key = @k AND ended = 0", ("@t", end.Now), ("@k", end.Key));

    /// <summary>The open logs with their entries in order; a match's last entry's time is when it last moved (its begin when it has none).</summary>
    public Task<IReadOnlyList<LoggedMatch>> Unsettled(CancellationToken ct = default) => Read(null, ct);

    /// <summary>One open log, read alone: a server that holds a match only while it is played asks for it by its key.</summary>
    public async Task<LoggedMatch?> UnsettledMatch(string key, CancellationToken ct = default) =>
        (await Read(key, ct).ConfigureAwait(false)).SingleOrDefault();

    const string EntriesSql = """
        SELECT e.match_key, e.kind, e.seat, e.step_kind, e.step_value, e.step_cycle, e.text, e.sequence, e.timed, e.missed, e.at_ms
        FROM match_entries e JOIN live_matches l ON l.key = e.match_key WHERE l.ended = 0 AND e.id >= l.first_entry
        """;

    const string MatchesSql = "SELECT key, kind, room, mode, seats, first_turn, server_seed, started_ms FROM live_matches WHERE ended = 0";

    Task<IReadOnlyList<LoggedMatch>> Read(string? only, CancellationToken ct) => db.ReadAsync(d => Read(d, only), ct);

    IReadOnlyList<LoggedMatch> Read(DbSession d, string? only)
    {
        (string, object?)[] args = only is null ? [] : [("@only", only)];
        var entries = new Dictionary<string, (List<MatchLogEntry> List, long LastMs)>(StringComparer.Ordinal);
        foreach (var (key, entry, at) in d.Query(EntriesSql + (only is null ? "" : " AND e.match_key = @only") + " ORDER BY e.match_key, e.position", r =>
            {
                var kind = (LogEntryKind)r.GetInt32(1);
                // Only a step's entry has a step; its seat is the entry's.
                var step = kind == LogEntryKind.Step ? new MatchStep((StepKind)r.GetInt32(3), r.GetInt32(2), r.GetInt32(4), r.GetInt32(5)) : default;
                return (r.GetString(0), new MatchLogEntry(kind, r.GetInt32(2), step, r.IsDBNull(6) ? null : r.GetString(6), r.GetInt32(7), r.GetInt32(8) != 0, r.GetInt32(9) != 0),
                    r.GetInt64(10));
            }, args))
        {
            var list = entries.TryGetValue(key, out var known) ? known.List : [];
            list.Add(entry);
            entries[key] = (list, at);
        }
        return d.Query(MatchesSql + (only is null ? "" : " AND key = @only") + " ORDER BY started_ms, key", r =>
        {
            string key = r.GetString(0);
            var seats = JsonSerializer.Deserialize(r.GetString(4), SeatsJson.Default.LoggedSeatArray) ?? [];
            long started = r.GetInt64(7);
            var (list, last) = entries.TryGetValue(key, out var found) ? found : ([], started);
            return new LoggedMatch(key, r.GetString(1), r.GetString(2), Enum.Parse<MatchMode>(r.GetString(3)), seats, r.GetInt32(5),
                seeds.Open(key, (byte[])r.GetValue(6)), started, last, list);
        }, args);
    }

    /// <summary>
    /// A cluster's room asks this at every activation, a new room too: the live matches' rows alone say whether there
    /// is one, and only that match's entries are read. A node's death brings its rooms back all at once, so each
    /// rebuild costs its own match's entries, not every match in play.
    /// </summary>
    public Task<LoggedMatch?> UnsettledRoom(string room, CancellationToken ct = default) => db.ReadAsync(d =>
    {
        var keys = d.Query("SELECT key FROM live_matches WHERE ended = 0 AND kind = 'online' AND room = @r ORDER BY started_ms, key", r => r.GetString(0), ("@r", room));
        // The oldest first, as the whole list has them; a room holds one match in play at a time. One read, one snapshot.
        return keys.Count == 0 ? null : Read(d, keys[0]).SingleOrDefault();
    }, ct);

    /// <summary>The rooms with a match in play, from the live matches' rows alone (the entries are not read).</summary>
    public async Task<IReadOnlyList<string>> UnsettledRooms(int memberId = 0, CancellationToken ct = default)
    {
        var rooms = await db.ReadAsync(d => d.Query("SELECT room, seats FROM live_matches WHERE ended = 0 AND kind = 'online'",
            r => (Room: r.GetString(0), Seats: r.GetString(1))), ct).ConfigureAwait(false);
        return [.. rooms.Where(m => memberId == 0 || (JsonSerializer.Deserialize(m.Seats, SeatsJson.Default.LoggedSeatArray) ?? []).Any(s => s.MemberId == memberId))
            .Select(m => m.Room).Distinct(StringComparer.Ordinal)];
    }

    long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    [JsonSourceGenerationOptions(UseStringEnumConverter = true)]
    [JsonSerializable(typeof(LoggedSeat[]))]
    sealed partial class SeatsJson : JsonSerializerContext;
}

/// <summary>The log turned off: every operation completes at once and nothing is ever restored.</summary>
internal sealed class NoMatchLog : IMatchLog, IWalletStoreLog
{
    public Task Begin(LoggedMatch match) => Task.CompletedTask;

    public bool Begin(DbSession d, LoggedMatch match) => true;

    public void Begun(string key)
    {
    }

    public Task Append(string key, int position, MatchLogEntry entry) => Task.CompletedTask;

    public Task End(string key) => Task.CompletedTask;

    public Task<IReadOnlyList<LoggedMatch>> Unsettled(CancellationToken ct = default) => Task.FromResult<IReadOnlyList<LoggedMatch>>([]);
}
