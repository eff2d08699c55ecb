/*
 * Checks how the wallet's SQLite database treats writes that pile up behind a slow one. Each test
 * gets its own temporary folder and table, then parks the writer inside a write that inserts row 0
 * and blocks on an event. With the writer parked, the test queues further writes, sets the event
 * and awaits the held write. Only then does it check each queued write's own result and the rows
 * left in the table.
 */
using Ludo.Server.Wallet;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Tests;

/// <summary>
/// Writes that queue behind a busy writer share one commit: each still succeeds or fails on its own, sees the
/// writes before it, and is answered only once it is on disk.
/// </summary>
public sealed class WalletDatabaseTests : IAsyncLifetime
{
    readonly string _data = Directory.CreateTempSubdirectory("ludo-wallet-db-").FullName;
    SqliteWalletDatabase _db = null!;

    public async Task InitializeAsync()
    {
        _db = new SqliteWalletDatabase(_data);
        await _db.InitializeAsync(default);
        await _db.WriteAsync(d => d.Execute("CREATE TABLE t (id INTEGER PRIMARY KEY, seen INTEGER)"));
    }

    public Task DisposeAsync()
    {
        _db.Dispose();
        // Pooled connections can keep the database file open after their disposal, which on
        // Windows would make the folder's deletion fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>Holds the writer inside a write until released, so the writes queued meanwhile go into one commit.</summary>
    async Task<(Task Held, ManualResetEventSlim Release)> HoldWriterAsync()
    {
        // Asynchronous continuations keep the rest of the test from running inline on the thread
        // that is still inside the write.
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new ManualResetEventSlim();
        var held = Task.Run(() => _db.WriteAsync(d =>
        {
            d.Execute("INSERT INTO t (id) VALUES (0)");
            entered.SetResult();
            release.Wait();
            return 0;
        }));
        await entered.Task;
        return (held, release);
    }

    List<long> Rows() => _db.ReadAsync(d => d.Query("SELECT id FROM t ORDER BY id", r => r.GetInt64(0))).Result;

    [Fact]
    public async Task QueuedWritesCommitTogetherYetFailAlone()
    {
        var (held, release) = await HoldWriterAsync();
        var first = _db.WriteAsync(d => d.Execute("INSERT INTO t (id) VALUES (1)"));
        var throws = _db.WriteAsync<int>(d =>
        {
            d.Execute("INSERT INTO t (id) VALUES (2)");
            throw new InvalidOperationException("this write changes its mind");
        });
        // Row 3 goes in before the duplicate key 1 fails, so its absence at the end shows that the
        // whole write was undone, not just its second statement.
        var violates = _db.WriteAsync(d => d.Execute("INSERT INTO t (id) VALUES (3); INSERT INTO t (id) VALUES (1)"));
        var after = _db.WriteAsync(d => d.Execute("INSERT INTO t (id, seen) VALUES (4, (SELECT COUNT(*) FROM t))"));
        Assert.False(first.IsCompleted, "a queued write is not answered before its commit");

        release.Set();
        await held;

        Assert.Equal(1, await first);
        Assert.Equal("this write changes its mind", (await Assert.ThrowsAsync<InvalidOperationException>(() => throws)).Message);
        // 19 is SQLite's constraint error, here from the primary key.
        Assert.Equal(19, (await Assert.ThrowsAsync<SqliteException>(() => violates)).SqliteErrorCode);
        Assert.Equal(1, await after);
        Assert.Equal([0L, 1, 4], Rows());
        // The last write saw the held write and the first, and nothing of the two that failed.
        Assert.Equal(2L, await _db.ReadAsync(d => d.Scalar<long>("SELECT seen FROM t WHERE id = 4")));
        // A further write shows that the writer still works after two failures.
        Assert.Equal(1, await _db.WriteAsync(d => d.Execute("INSERT INTO t (id) VALUES (5)")));
    }

    [Fact]
    public async Task AWriteCancelledWhileQueuedNeverRuns()
    {
        var (held, release) = await HoldWriterAsync();
        using var cancel = new CancellationTokenSource();
        bool ran = false;
        var cancelled = _db.WriteAsync(d =>
        {
            ran = true;
            return d.Execute("INSERT INTO t (id) VALUES (1)");
        }, cancel.Token);
        var kept = _db.WriteAsync(d => d.Execute("INSERT INTO t (id) VALUES (2)"));
        // The writer is still blocked here, so the token is cancelled before the queued write can
        // start.
        cancel.Cancel();

        release.Set();
        await held;

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
        Assert.Equal(1, await kept);
        // The rows alone could not tell a write that never ran from one that ran and was rolled
        // back.
        Assert.False(ran);
        Assert.Equal([0L, 2], Rows());
    }
}
