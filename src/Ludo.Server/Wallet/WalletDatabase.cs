using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Wallet;

/// <summary>
/// The wallet's store: the SQLite file in the data folder (<see cref="SqliteWalletDatabase"/>), or a PostgreSQL database
/// shared by every node of a cluster (<see cref="PostgresWalletDatabase"/>) when the configuration names one. Every
/// money operation is one transaction over a <see cref="DbSession"/>, whichever the store.
/// </summary>
internal abstract class WalletDatabase : IDisposable
{
    public const string FileName = "wallet.db";

    protected WalletDatabase(string dataDirectory) => DataDirectory = dataDirectory;

    /// <summary>The store the configuration names: PostgreSQL when it gives a connection string, else the folder's file.</summary>
    public static WalletDatabase Open(IConfiguration configuration, string dataDirectory) =>
        Cluster.Database.PostgresConnectionString(configuration) is { } connectionString
            ? new PostgresWalletDatabase(connectionString, dataDirectory)
            : new SqliteWalletDatabase(dataDirectory);

    public abstract DbStore Store { get; }

    /// <summary>The server's private data folder (its keys and outbox live there whatever the store).</summary>
    public string DataDirectory { get; }

    /// <summary>Creates the schema or brings it up to this server's version.</summary>
    public abstract Task InitializeAsync(CancellationToken ct);

    /// <summary>Runs one write operation in one transaction; its result once that transaction is committed.</summary>
    public abstract Task<T> WriteAsync<T>(Func<DbSession, T> work, CancellationToken ct = default);

    /// <summary>Runs reads in one transaction, so they see one state of the store.</summary>
    public abstract Task<T> ReadAsync<T>(Func<DbSession, T> work, CancellationToken ct = default);

    public abstract void Dispose();
}

/// <summary>
/// The wallet's SQLite file. Every operation is one transaction. Writes queue for one writer in this process:
/// SQLite has one writer at a time anyway, and queueing here avoids the driver's busy back-off, which sleeps far
/// longer than a stake takes. Another process on the same file (an operator command) is covered by SQLite's busy
/// timeout.
/// </summary>
internal sealed class SqliteWalletDatabase : WalletDatabase
{
    const int SchemaVersion = 7;

    readonly string _connectionString;
    readonly BlockingCollection<Write> _writes = new();

    /// <summary>Held by whichever thread runs a write: the writer's own, or a caller that found it idle.</summary>
    readonly object _turn = new();
    readonly Dictionary<string, DbCommand> _statements = new(StringComparer.Ordinal);
    Thread? _writerThread;
    SqliteConnection? _writer;

    public SqliteWalletDatabase(string dataDirectory) : base(dataDirectory)
    {
        FilePath = Path.Combine(dataDirectory, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    public string FilePath { get; }

    public override DbStore Store => DbStore.Sqlite;

    public override Task InitializeAsync(CancellationToken ct)
    {
        // Made before SQLite makes it, so it is user-only from the start; SQLite gives its -wal and -shm the same mode.
        try
        {
            if (!File.Exists(FilePath)) PrivateFolder.WriteNewFile(FilePath, "");
        }
        catch (IOException) when (File.Exists(FilePath))
        {
            // Another process (an operator command) made it a moment earlier.
        }
        ct.ThrowIfCancellationRequested();
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            // WAL lets sign-ins and summaries read while a stake is written; it is a property of the file.
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        using var tx = connection.BeginTransaction(deferred: false);
        // Kept prepared: an upgrade may run one statement per member.
        var statements = new Dictionary<string, DbCommand>(StringComparer.Ordinal);
        var db = new DbSession(connection, tx, DbStore.Sqlite, statements);
        long version = db.Scalar<long>("PRAGMA user_version;");
        if (version > SchemaVersion)
            throw new InvalidOperationException($"The wallet file {FilePath} was written by a newer server (schema {version}).");
        if (version < 1) db.Execute(WalletSchema.Version1);
        if (version < 2) db.Execute(WalletSchema.Version2);
        if (version < 3) db.Execute(WalletSchema.Version3);
        if (version < 4) db.Execute(WalletSchema.Version4);
        if (version < 5)
        {
            db.Execute(WalletSchema.Version5);
            Books.KeepFiguresFromLedger(db);
            Members.KeepLegEndsFromTree(db);
        }
        if (version < 6) db.Execute(WalletSchema.Version6);
        if (version < 7) db.Execute(WalletSchema.Version7);
        if (version < SchemaVersion) db.Execute($"PRAGMA user_version = {SchemaVersion};");
        tx.Commit();
        foreach (var statement in statements.Values) statement.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Runs one write operation in one transaction, begun IMMEDIATE so its reads see what it then changes. Writes run
    /// one after another on one connection, with their statements kept prepared. A write that finds the writer idle
    /// runs at once on its caller's thread, which saves two hand-overs between threads; one that finds it busy
    /// queues for the writer's own thread. The writer takes every write queued by then into one transaction, each
    /// inside a savepoint of its own, and commits them together: under load one flush to disk serves many writes.
    /// A write that throws is rolled back to its savepoint and fails alone; none is answered before the commit.
    /// </summary>
    public override Task<T> WriteAsync<T>(Func<DbSession, T> work, CancellationToken ct = default)
    {
        ct.ThrowIfCancellationRequested();
        if (_writes.Count == 0 && !_writes.IsAddingCompleted && Monitor.TryEnter(_turn))
        {
            try
            {
                return Task.FromResult(Transaction(work));
            }
            catch (Exception ex)
            {
                return Task.FromException<T>(ex);
            }
            finally
            {
                Monitor.Exit(_turn);
            }
        }
        var write = new Write<T>(work, ct);
        StartWriter();
        try
        {
            _writes.Add(write, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteWalletDatabase), "The wallet file is closed.");
        }
        return write.Done.Task;
    }

    /// <summary>The most writes one commit takes: enough for every client of a busy server, few enough that the first waits little.</summary>
    const int MaxWritesPerCommit = 128;

    T Transaction<T>(Func<DbSession, T> work)
    {
        _writer ??= Open();
        try
        {
            using var tx = _writer.BeginTransaction(deferred: false);
            var result = work(new DbSession(_writer, tx, DbStore.Sqlite, _statements));
            tx.Commit();
            return result;
        }
        catch (SqliteException)
        {
            // The connection may be what failed; the next write starts on a fresh one.
            CloseWriter();
            throw;
        }
    }

    /// <summary>A queued write: run inside its savepoint, answered once its transaction is on disk (or has failed).</summary>
    abstract class Write
    {
        public abstract bool Cancelled { get; }
        public abstract void Run(DbSession d);
        public abstract void Fail(Exception ex);
        public abstract void Answer();
    }

    sealed class Write<T>(Func<DbSession, T> work, CancellationToken ct) : Write
    {
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? _result;
        bool _ran;
        Exception? _failure;

        public override bool Cancelled => ct.IsCancellationRequested;

        public override void Run(DbSession d)
        {
            _result = work(d);
            _ran = true;
        }

        public override void Fail(Exception ex) => _failure ??= ex;

        /// <summary>A write cancelled before its turn never ran; one that ran is answered with its result even if cancelled since.</summary>
        public override void Answer()
        {
            if (_failure is not null) Done.TrySetException(_failure);
            else if (!_ran) Done.TrySetCanceled(ct);
            else Done.TrySetResult(_result!);
        }
    }

    void Commit(List<Write> batch)
    {
        var live = batch.Where(w => !w.Cancelled).ToList();
        if (live.Count == 0)
        {
            foreach (var w in batch) w.Answer();
            return;
        }
        _writer ??= Open();
        try
        {
            using var tx = _writer.BeginTransaction(deferred: false);
            var session = new DbSession(_writer, tx, DbStore.Sqlite, _statements);
            foreach (var write in live)
            {
                tx.Save("write");
                try
                {
                    write.Run(session);
                }
                catch (Exception ex) when (ex is not SqliteException { SqliteErrorCode: 10 or 11 or 13 })
                {
                    // Only this write's changes go; the others in the transaction keep theirs.
                    tx.Rollback("write");
                    write.Fail(ex);
                }
                tx.Release("write");
            }
            tx.Commit();
        }
        catch (Exception ex)
        {
            // The transaction or the connection failed (an I/O error, a full disk, a corrupt file): nothing of the batch
            // is on disk, so every write in it fails, and the next starts on a fresh connection.
            CloseWriter();
            foreach (var write in live) write.Fail(ex);
        }
        foreach (var write in batch) write.Answer();
    }

    void StartWriter()
    {
        if (_writerThread is not null) return;
        lock (_writes)
        {
            if (_writerThread is not null) return;
            var thread = new Thread(() =>
            {
                var batch = new List<Write>(MaxWritesPerCommit);
                foreach (var first in _writes.GetConsumingEnumerable())
                {
                    batch.Add(first);
                    while (batch.Count < MaxWritesPerCommit && _writes.TryTake(out var next)) batch.Add(next);
                    lock (_turn) Commit(batch);
                    batch.Clear();
                }
                lock (_turn) CloseWriter();
            })
            { IsBackground = true, Name = "Wallet writer" };
            thread.Start();
            _writerThread = thread;
        }
    }

    void CloseWriter()
    {
        foreach (var statement in _statements.Values) statement.Dispose();
        _statements.Clear();
        _writer?.Dispose();
        _writer = null;
    }

    /// <summary>Runs reads in one deferred transaction, so they see one state of the file; WAL lets them run beside the writer.</summary>
    public override Task<T> ReadAsync<T>(Func<DbSession, T> work, CancellationToken ct = default)
    {
        ct.ThrowIfCancellationRequested();
        // The driver works synchronously in any case; a read is short.
        using var connection = Open();
        using var tx = connection.BeginTransaction(deferred: true);
        return Task.FromResult(work(new DbSession(connection, tx, DbStore.Sqlite)));
    }

    SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            using var pragmas = connection.CreateCommand();
            // FULL: an acknowledged stake or credit survives a power cut, not only a crash of this process.
            pragmas.CommandText = "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000;";
            pragmas.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Closes the pooled connections of this file, so it can be moved or opened afresh by a restart.</summary>
    public override void Dispose()
    {
        // Writes already queued still run; then the writer closes its connection.
        _writes.CompleteAdding();
        _writerThread?.Join();
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
