using System.Collections.Concurrent;
using System.Data;
using Npgsql;

namespace Ludo.Server.Wallet;

/// <summary>
/// The wallet in a PostgreSQL database that several server nodes write at once. Every operation is one
/// transaction on a pooled connection of its own.
///
/// Isolation: READ COMMITTED, with every read-then-write made safe by the statement that writes or by a lock taken
/// explicitly, so that contention on one balance queues on its row instead of failing and retrying:
/// - a debit is one conditional UPDATE; a second debit of the same row waits for the first to commit and then
///   checks its condition again on the new balance, so exactly as many pass as the balance covers;
/// - a stake under a request id claims the request's key in the statement that debits, and only a new claim
///   debits, so a retry of the same request on another node waits for that key and then finds the first one's answer;
/// - a stake is settled, refunded or lapsed only by an UPDATE whose condition is that it is still open, and the
///   settlement of a match claims its log's row by the match's key in one upsert, so two settlements of one match
///   (a room re-activated on another node) pay once: the second waits for the first, finds the key settled and
///   rolls back whole;
/// - a new member (the next id, the end of a leg) is placed under a transaction-scoped advisory lock, and the
///   schema is created or migrated under another.
/// A deadlock or a serialization failure (40P01, 40001) rolls the whole operation back and runs it again, a
/// bounded number of times; an operation's work must therefore be safe to run again, as each of ours is.
/// </summary>
internal sealed class PostgresWalletDatabase : WalletDatabase
{
    /// <summary>The advisory lock keys (one namespace for this wallet's database).</summary>
    public const long SchemaLock = 0x4C75646F_0001, MembersLock = 0x4C75646F_0002;

    const int MaxAttempts = 8;

    readonly NpgsqlDataSource _source;

    public PostgresWalletDatabase(string connectionString, string dataDirectory) : base(dataDirectory)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run over and over: prepared on each pooled connection once used often enough.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        // No operation leaves state on its connection (its locks end with its transaction): nothing to reset on return.
        builder.NoResetOnClose = true;
        // The slim builder has no reflection-based mappings, so a trimmed download that carries this code stays whole.
        // Its extra conversions read a BIGINT as the int the code asks for (member ids, seats), and a NUMERIC sum as a long.
        var source = new NpgsqlSlimDataSourceBuilder(builder.ConnectionString);
        source.EnableExtraConversions();
        source.EnableArrays();
        _source = source.Build();
    }

    public override DbStore Store => DbStore.Postgres;

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using var connection = await _source.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var d = new DbSession(connection, tx, DbStore.Postgres);
        // Nodes starting together take turns: the first creates or migrates, the others find it done.
        d.Execute("SELECT pg_advisory_xact_lock(@k)", ("@k", SchemaLock));
        d.Execute(PostgresSchema.VersionTable);
        long version = d.Scalar<long?>("SELECT version FROM wallet_schema WHERE id = 1") ?? 0;
        int newest = PostgresSchema.Steps.Length;
        if (version > newest)
            throw new InvalidOperationException($"The wallet's PostgreSQL database was written by a newer server (schema {version}).");
        for (long step = version; step < newest; step++) d.Execute(PostgresSchema.Steps[step]);
        if (version < newest)
            d.Execute("INSERT INTO wallet_schema (id, version) VALUES (1, @v) ON CONFLICT (id) DO UPDATE SET version = excluded.version", ("@v", newest));
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Operations run on threads of this store's own: a session's statements are synchronous, and a busy server's
    /// requests blocked on the database would otherwise hold the thread pool's threads, which it adds only slowly.
    /// Enough of them for every core to have several transactions in flight, as PostgreSQL commits them together.
    /// </summary>
    static readonly int WorkerCount = Math.Clamp(Environment.ProcessorCount * 2, 8, 64);

    readonly BlockingCollection<Action> _jobs = new();

    /// <summary>Never set: a worker's wait before it runs an operation again.</summary>
    readonly ManualResetEventSlim _pause = new();
    Thread[]? _workers;

    public override Task<T> WriteAsync<T>(Func<DbSession, T> work, CancellationToken ct = default) => Run(() =>
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return Transaction(work, IsolationLevel.ReadCommitted);
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected && attempt < MaxAttempts)
            {
                // The other transaction goes on; this one waits a little, longer each time, and runs again whole.
                _pause.Wait(System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, 5 << attempt));
            }
        }
    }, ct);

    /// <summary>Reads in one REPEATABLE READ transaction: one snapshot for every statement of the read.</summary>
    public override Task<T> ReadAsync<T>(Func<DbSession, T> work, CancellationToken ct = default) =>
        Run(() => Transaction(work, IsolationLevel.RepeatableRead), ct);

    T Transaction<T>(Func<DbSession, T> work, IsolationLevel isolation)
    {
        using var connection = _source.OpenConnection();
        using var tx = connection.BeginTransaction(isolation);
        var result = work(new DbSession(connection, tx, DbStore.Postgres));
        tx.Commit();
        return result;
    }

    Task<T> Run<T>(Func<T> job, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        StartWorkers();
        try
        {
            _jobs.Add(() =>
            {
                // Cancelled before its turn, it never ran; once running, it finishes and is answered.
                if (ct.IsCancellationRequested)
                {
                    done.TrySetCanceled(ct);
                    return;
                }
                try
                {
                    done.TrySetResult(job());
                }
                catch (Exception e)
                {
                    done.TrySetException(e);
                }
            }, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(PostgresWalletDatabase), "The wallet's database is closed.");
        }
        return done.Task;
    }

    void StartWorkers()
    {
        if (_workers is not null) return;
        lock (_jobs)
        {
            if (_workers is not null) return;
            var workers = new Thread[WorkerCount];
            for (int i = 0; i < workers.Length; i++)
            {
                workers[i] = new Thread(() =>
                {
                    foreach (var job in _jobs.GetConsumingEnumerable()) job();
                }) { IsBackground = true, Name = "Wallet database" };
                workers[i].Start();
            }
            _workers = workers;
        }
    }

    /// <summary>Operations already queued still run; then the connections close.</summary>
    public override void Dispose()
    {
        _jobs.CompleteAdding();
        foreach (var worker in _workers ?? []) worker.Join();
        _source.Dispose();
        _pause.Dispose();
    }
}
