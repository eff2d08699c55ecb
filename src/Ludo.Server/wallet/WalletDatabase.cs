using Microsoft.Data.Sqlite;

namespace Ludo.Server.Wallet;

/// <summary>
/// The wallet's SQLite file. Every operation is one transaction. Writers take an in-process turn: SQLite has one
/// writer at a time anyway, and queueing here avoids the driver's busy back-off, which sleeps for far longer than a
/// stake takes. Another process on the same file (an operator command) is covered by SQLite's busy timeout.
/// </summary>
internal sealed class WalletDatabase : IDisposable
{
    public const string FileName = "wallet.db";
    const int SchemaVersion = 1;

    readonly string _connectionString;
    readonly SemaphoreSlim _writeTurn = new(1, 1);
    readonly Dictionary<string, SqliteCommand> _statements = new(StringComparer.Ordinal);
    SqliteConnection? _writer;

    public WalletDatabase(string dataDirectory)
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

    public async Task InitializeAsync(CancellationToken ct)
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
        await using var connection = await OpenAsync(ct);
        using (var wal = connection.CreateCommand())
        {
            // WAL lets sign-ins and summaries read while a stake is written; it is a property of the file.
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        using var tx = connection.BeginTransaction(deferred: false);
        var db = new DbSession(connection, tx);
        long version = db.Scalar<long>("PRAGMA user_version;");
        if (version > SchemaVersion)
            throw new InvalidOperationException($"The wallet file {FilePath} was written by a newer server (schema {version}).");
        if (version < SchemaVersion)
        {
            db.Execute(WalletSchema.Version1);
            db.Execute($"PRAGMA user_version = {SchemaVersion};");
        }
        tx.Commit();
    }

    /// <summary>
    /// Runs one write operation in one transaction, begun IMMEDIATE so its reads see what it then changes. Writes
    /// take turns on one long-lived connection whose statements stay prepared: the turn is then spent on the
    /// transaction itself, most of it the commit's flush to disk.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbSession, T> work, CancellationToken ct = default)
    {
        await _writeTurn.WaitAsync(ct);
        try
        {
            _writer ??= await OpenAsync(ct);
            try
            {
                using var tx = _writer.BeginTransaction(deferred: false);
                var result = work(new DbSession(_writer, tx, _statements));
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
        finally
        {
            _writeTurn.Release();
        }
    }

    void CloseWriter()
    {
        foreach (var statement in _statements.Values) statement.Dispose();
        _statements.Clear();
        _writer?.Dispose();
        _writer = null;
    }

    /// <summary>Runs reads in one deferred transaction, so they see one state of the file.</summary>
    public async Task<T> ReadAsync<T>(Func<DbSession, T> work, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        using var tx = connection.BeginTransaction(deferred: true);
        return work(new DbSession(connection, tx));
    }

    async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct);
            using var pragmas = connection.CreateCommand();
            // FULL: an acknowledged stake or credit survives a power cut, not only a crash of this process.
            pragmas.CommandText = "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000;";
            pragmas.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>Closes the pooled connections of this file, so it can be moved or opened afresh by a restart.</summary>
    public void Dispose()
    {
        _writeTurn.Wait();
        try
        {
            CloseWriter();
        }
        finally
        {
            _writeTurn.Release();
        }
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}

