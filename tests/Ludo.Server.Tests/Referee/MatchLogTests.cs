using System.Globalization;
using Ludo.Contracts.Wallet;
using Ludo.Rules;
using Ludo.Server.Referee;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Referee;

/// <summary>The match log in the wallet's file: what comes back after a restart, and what a settlement and the sweep close.</summary>
public class MatchLogTests
{
    /// <summary>The wallet's store these tests run on; the class below runs them all again on PostgreSQL.</summary>
    protected virtual Store Store => Store.Sqlite;

    protected const string Seed = "9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08";

    static FakeTimeProvider Clock() => new(DateTimeOffset.Parse("2026-05-01T12:00:00Z", CultureInfo.InvariantCulture));

    protected static LoggedMatch Match(string key, params LoggedSeat[] seats) =>
        new(key, "online", "room " + key, MatchMode.Online, seats, 0, Seed, 0, 0, []);

    static LoggedSeat Seat(string name, Colour colour, int member = 0, long stake = 0) => new(name, colour, member, stake, stake == 0 ? 0 : 50);

    /// <summary>
    /// Entries come back in order with the seats and the seed, for every match neither settled nor ended. A settlement
    /// naming the log closes it in its own transaction (entries gone, nothing rebuilt after), a second settlement of
    /// the same key writes nothing even without a stake to stop it, an entry that comes after is dropped, and a
    /// sealed seed moved to another match does not open.
    /// </summary>
    [Fact]
    public async Task ASettlementClosesItsLogAndOnlyOpenMatchesComeBack()
    {
        var time = Clock();
        await using var server = await WalletServer.StartOnAsync(Store, time: time);
        var log = server.Running.Services.GetRequiredService<IMatchLog>();
        var ledger = server.Running.Services.GetRequiredService<MatchLedger>();
        var a = await server.AddMemberAsync(funds: 100, activate: true);
        var b = await server.AddMemberAsync(funds: 100, activate: true);
        var (_, sa) = await ledger.StakeAsync(a.UserId, 50, "room");
        var (_, sb) = await ledger.StakeAsync(b.UserId, 50, "room");

        var staked = Match("staked", Seat("a", Colour.Red, a.UserId, sa), Seat("b", Colour.Blue, b.UserId, sb));
        var entries = new[]
        {
            MatchLogEntry.Seeded(1, "00112233445566778899aabbccddeeff"),
            MatchLogEntry.SeedsClosed(),
            MatchLogEntry.Stepped(MatchStep.Thrown(0, 6), sequence: 3),
            MatchLogEntry.Stepped(MatchStep.Moved(new Move(0, 2)), sequence: 4),
            MatchLogEntry.Stepped(MatchStep.Thrown(1, 6, 5), timed: true, missed: true),
            MatchLogEntry.Stepped(MatchStep.Left(1)),
        };
        // Appends made at once, before the begin is written, keep their order behind it.
        var writes = new List<Task> { log.Begin(staked), log.Begin(Match("free", Seat("c", Colour.Green), Seat("d", Colour.Yellow))) };
        foreach (var (position, entry) in entries.Index())
        {
            time.Advance(TimeSpan.FromSeconds(1));
            writes.Add(log.Append("staked", position, entry));
        }
        writes.Add(log.Begin(Match("given up", Seat("e", Colour.Red), Seat("f", Colour.Blue))));
        writes.Add(log.End("given up"));
        await Task.WhenAll(writes);

        var open = await log.Unsettled();
        Assert.Equal(["free", "staked"], open.Select(m => m.Key).Order());
        var back = open.Single(m => m.Key == "staked");
        Assert.Equal(staked.Seats, back.Seats);
        Assert.Equal((staked.Room, staked.Mode, Seed), (back.Room, back.Mode, back.ServerSeed));
        Assert.Equal(entries, back.Entries);
        Assert.Equal(time.GetUtcNow().ToUnixTimeMilliseconds(), back.LastMs);
        Assert.Empty(open.Single(m => m.Key == "free").Entries);
        // A room asks for its own match alone: the same record as the whole list has, and none for a room without one.
        Assert.Equal((back.Key, "free", (string?)null), ((await log.UnsettledRoom(staked.Room))?.Key, (await log.UnsettledRoom("room free"))?.Key, (await log.UnsettledRoom("room given up"))?.Key));
        Assert.Equal(entries, (await log.UnsettledRoom(staked.Room))!.Entries);

        Assert.NotNull(await ledger.SettleAsync(new MatchLedger.Settlement("online", [sa, sb], 10_000, a.UserId, "{}", "staked")));
        await log.Append("staked", entries.Length, MatchLogEntry.Stepped(MatchStep.Thrown(0, 3)));
        Assert.NotNull(await ledger.SettleAsync(new MatchLedger.Settlement("online", [], 0, null, "{}", "free")));
        Assert.Null(await ledger.SettleAsync(new MatchLedger.Settlement("online", [], 0, null, "{}", "free")));
        Assert.Empty(await log.Unsettled());
        // The sweep drops the closed logs' entries.
        Assert.Equal(0, await ledger.LapseAsync());
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM match_entries"));
        Assert.Equal(2L, server.Scalar<long>("SELECT COUNT(*) FROM matches"));
        Assert.Equal(125m, await server.BalanceAsync(a.UserId));
        MatchSettlementTests.AssertMoneyIsAllThere(server, 20_000);

        // A seed sealed for one match is no seed of another's.
        await Task.WhenAll(log.Begin(Match("one")), log.Begin(Match("two")));
        server.Scalar<long>("UPDATE live_matches SET server_seed = (SELECT server_seed FROM live_matches WHERE key = 'one') WHERE key = 'two' RETURNING 0");
        await Assert.ThrowsAnyAsync<System.Security.Cryptography.CryptographicException>(() => log.Unsettled());
    }

    /// <summary>
    /// The sweep counts from a match's last step, not its stake: a stake whose match still plays stays open however
    /// old it is, one whose match has been idle for the window lapses to the house and closes its log, and a stake
    /// with no logged match keeps the old rule.
    /// </summary>
    [Fact]
    public async Task TheSweepLapsesStakesOfIdleMatchesAndNeverOfPlayingOnes()
    {
        var time = Clock();
        await using var server = await WalletServer.StartOnAsync(Store, time: time);
        var log = server.Running.Services.GetRequiredService<IMatchLog>();
        var database = server.Running.Services.GetRequiredService<WalletCore>().Database;
        // A window shorter than the server's own, so its hourly sweep of stakes a day old stays out of the way.
        var ledger = new MatchLedger(database, new WalletSettings { StakeSettlementWindow = TimeSpan.FromHours(2) }, time, NullLogger<MatchLedger>.Instance);
        var member = await server.AddMemberAsync(funds: 200, activate: true);
        var stakes = new Dictionary<string, long>();
        foreach (var name in new[] { "idle", "playing", "unlogged" })
        {
            var (result, stake) = await ledger.StakeAsync(member.UserId, 50, "room");
            Assert.Equal(StakeResult.Accepted, result);
            stakes[name] = stake;
        }
        foreach (var name in new[] { "idle", "playing" })
        {
            await log.Begin(Match(name, Seat("a", Colour.Red, member.UserId, stakes[name]), Seat("b", Colour.Blue)));
            await log.Append(name, 0, MatchLogEntry.Stepped(MatchStep.Thrown(0, 4)));
        }

        time.Advance(TimeSpan.FromMinutes(50));
        await log.Append("playing", 1, MatchLogEntry.Stepped(MatchStep.Thrown(1, 2)));
        time.Advance(TimeSpan.FromMinutes(50));
        Assert.Equal(0, await ledger.LapseAsync());
        await log.Append("playing", 2, MatchLogEntry.Stepped(MatchStep.Thrown(0, 5)));
        time.Advance(TimeSpan.FromMinutes(50));

        Assert.Equal(2, await ledger.LapseAsync());
        Assert.Equal(stakes["playing"], server.Scalar<long>("SELECT id FROM stakes WHERE settled_ms IS NULL"));
        Assert.Equal(["playing"], (await log.Unsettled()).Select(m => m.Key));
        Assert.Equal(10_000L, server.Scalar<long>("SELECT SUM(amount_cents) FROM house_entries"));
        MatchSettlementTests.AssertMoneyIsAllThere(server, 20_000);
    }

    /// <summary>
    /// Two copies of one match, as a frozen node's stale one beside the copy that took over on another node: the copy
    /// that wrote a place first keeps it. The stale copy's append at that place is refused, and so is its next one in
    /// the same flush although that place is free, while another match's entries in that flush land; the place the
    /// refused entry would have filled stays free for the copy in play. A restart rebuilds both matches as written.
    /// </summary>
    [Fact]
    public async Task AStaleCopysAppendAtATakenPlaceIsRefusedAloneInItsFlush()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var log = server.Running.Services.GetRequiredService<IMatchLog>();
        var database = new GatedDatabase(server.Running.Services.GetRequiredService<WalletCore>().Database);
        using var stale = new MatchLogStore(database, SeedProtector.ForFolder(server.DataDirectory), TimeProvider.System, NullLogger<MatchLogStore>.Instance);
        await Task.WhenAll(log.Begin(Match("m")), log.Begin(Match("other")), log.Begin(Match("warm")));
        var inPlay = new[] { MatchLogEntry.Stepped(MatchStep.Thrown(0, 6)), MatchLogEntry.Stepped(MatchStep.Moved(new Move(0, 2))) };
        await log.Append("m", 0, inPlay[0]);
        await log.Append("m", 1, inPlay[1]);

        // The stale copy's flusher is held in its first write, so everything after queues for one flush together.
        database.Close();
        var warm = stale.Append("warm", 0, MatchLogEntry.Stepped(MatchStep.Thrown(0, 1)));
        await database.Waiting;
        var taken = stale.Append("m", 1, MatchLogEntry.Stepped(MatchStep.Thrown(0, 3)));
        var otherFirst = stale.Append("other", 0, MatchLogEntry.Stepped(MatchStep.Thrown(1, 4)));
        var after = stale.Append("m", 2, MatchLogEntry.Stepped(MatchStep.Thrown(1, 2)));
        var otherNext = stale.Append("other", 1, MatchLogEntry.Stepped(MatchStep.Thrown(0, 5)));
        database.Open();

        await Task.WhenAll(warm, otherFirst, otherNext);
        Assert.Equal(1, (await Assert.ThrowsAsync<MatchLogConflictException>(() => taken)).Position);
        Assert.Equal(2, (await Assert.ThrowsAsync<MatchLogConflictException>(() => after)).Position);
        Assert.Equal(2, database.Writes);
        var third = MatchLogEntry.Stepped(MatchStep.Thrown(1, 5));
        await log.Append("m", 2, third);
        await Assert.ThrowsAsync<MatchLogConflictException>(() => stale.Append("m", 2, third));

        await server.RestartAsync();
        var open = await server.Running.Services.GetRequiredService<IMatchLog>().Unsettled();
        Assert.Equal([.. inPlay, third], open.Single(m => m.Key == "m").Entries);
        Assert.Equal([MatchStep.Thrown(1, 4), MatchStep.Thrown(0, 5)], open.Single(m => m.Key == "other").Entries.Select(e => e.Step));
        Assert.Single(open.Single(m => m.Key == "warm").Entries);
    }

    /// <summary>
    /// A store written before entries had places comes up with each match in play's entries numbered in the order they
    /// were written, however the matches' entries were interleaved; the closed logs' entries go.
    /// </summary>
    [Fact]
    public async Task AnOlderStoreNumbersTheEntriesOfMatchesInPlay()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var log = server.Running.Services.GetRequiredService<IMatchLog>();
        await Task.WhenAll(log.Begin(Match("a")), log.Begin(Match("b")), log.Begin(Match("closed")));
        var writes = new List<Task>();
        for (int i = 0; i < 5; i++)
        {
            writes.Add(log.Append("a", i, MatchLogEntry.Stepped(MatchStep.Thrown(0, 1 + i))));
            if (i % 2 == 0) writes.Add(log.Append("b", i / 2, MatchLogEntry.Stepped(MatchStep.Thrown(1, 1 + i))));
            writes.Add(log.Append("closed", i, MatchLogEntry.Stepped(MatchStep.Thrown(0, 6))));
        }
        writes.Add(log.End("closed"));
        await Task.WhenAll(writes);

        await server.RestartAsync(() =>
        {
            using var db = server.OpenDatabase();
            // What the store was before: no places, at the version before them.
            WalletServer.Command(db, Store == Store.Postgres
                ? "DROP INDEX match_entries_place; ALTER TABLE match_entries DROP COLUMN position; UPDATE wallet_schema SET version = 1"
                : "DROP INDEX match_entries_place; ALTER TABLE match_entries DROP COLUMN position; PRAGMA user_version = 6").ExecuteNonQuery();
        });

        log = server.Running.Services.GetRequiredService<IMatchLog>();
        var open = await log.Unsettled();
        Assert.Equal([1, 2, 3, 4, 5], open.Single(m => m.Key == "a").Entries.Select(e => e.Step.Value));
        Assert.Equal([1, 3, 5], open.Single(m => m.Key == "b").Entries.Select(e => e.Step.Value));
        Assert.Equal(8L, server.Scalar<long>("SELECT COUNT(*) FROM match_entries"));
        await Assert.ThrowsAsync<MatchLogConflictException>(() => log.Append("b", 2, MatchLogEntry.Stepped(MatchStep.Thrown(0, 2))));
        await log.Append("b", 3, MatchLogEntry.Stepped(MatchStep.Thrown(0, 2)));
        Assert.Equal(4, (await log.Unsettled()).Single(m => m.Key == "b").Entries.Count);
    }

    /// <summary>With the log turned off (only to measure what it costs) a match plays as before and nothing of it is written until it settles.</summary>
    [Fact]
    public async Task TurnedOffTheLogWritesNothing()
    {
        await using var server = await WalletServer.StartOnAsync(Store, new() { ["Wallet:KeepMatchLog"] = "false" });
        var member = await server.AddMemberAsync(funds: 100, activate: true);
        var started = await server.PostAsAsync(member.UserId, "StartRefereedMatch", new Ludo.Contracts.Referee.StartRefereedMatch(50, ["Red", "Blue"], "computer", "start-0001"),
            Ludo.Contracts.Referee.RefereeJson.Default.StartRefereedMatch, Ludo.Contracts.Referee.RefereeJson.Default.RefereedMatchStarted);
        var step = await server.PostAsAsync(member.UserId, "RefereedStep", new Ludo.Contracts.Referee.RefereedStep(started.MatchId, 0, Ludo.Contracts.Referee.RefereedActionKind.Throw,
            Seed: "00112233445566778899aabbccddeeff"), Ludo.Contracts.Referee.RefereeJson.Default.RefereedStep, Ludo.Contracts.Referee.RefereeJson.Default.RefereedStepAnswer);
        Assert.Null(step.Refusal);
        Assert.IsType<NoMatchLog>(server.Running.Services.GetRequiredService<IMatchLog>());
        Assert.Equal(0L, server.Scalar<long>("SELECT (SELECT COUNT(*) FROM live_matches) + (SELECT COUNT(*) FROM match_entries)"));
    }
}

/// <summary>A wallet store whose writes wait while it is closed, as a slow disk would hold a flush; it counts the writes it was given.</summary>
sealed class GatedDatabase(WalletDatabase inner) : WalletDatabase(inner.DataDirectory)
{
    readonly TaskCompletionSource _waiting = new(TaskCreationOptions.RunContinuationsAsynchronously);
    TaskCompletionSource? _gate;
    int _writes;

    public int Writes => _writes;

    /// <summary>Done once a write waits at the closed gate.</summary>
    public Task Waiting => _waiting.Task;

    public void Close() => _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Open() => _gate?.TrySetResult();

    public override DbStore Store => inner.Store;

    public override Task InitializeAsync(CancellationToken ct) => inner.InitializeAsync(ct);

    public override async Task<T> WriteAsync<T>(Func<DbSession, T> work, CancellationToken ct = default)
    {
        Interlocked.Increment(ref _writes);
        if (_gate is { } gate)
        {
            _waiting.TrySetResult();
            await gate.Task;
        }
        return await inner.WriteAsync(work, ct);
    }

    public override Task<T> ReadAsync<T>(Func<DbSession, T> work, CancellationToken ct = default) => inner.ReadAsync(work, ct);

    /// <summary>The server owns the store underneath.</summary>
    public override void Dispose()
    {
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class MatchLogTestsOnPostgres : MatchLogTests
{
    protected override Store Store => Store.Postgres;

    /// <summary>
    /// Two nodes on one PostgreSQL database open each other's sealed seeds only when they name the same key file: a
    /// match begun on one comes back whole on the other, and a node with a key of its own cannot read it.
    /// </summary>
    [Fact]
    public async Task NodesNamingOneKeyFileReadEachOthersSeeds()
    {
        var database = await Ludo.TestSupport.Postgres.TestPostgres.CreateDatabaseAsync("seedkey");
        var keyFile = Path.Combine(Path.GetTempPath(), "ludo-key-" + Guid.NewGuid().ToString("N"), "match-log.key");
        Directory.CreateDirectory(Path.GetDirectoryName(keyFile)!);
        try
        {
            Dictionary<string, string?> Node(bool sharedKey) => new()
            {
                [WalletServer.PostgresSetting] = database,
                ["Wallet:MatchLogKeyFile"] = sharedKey ? keyFile : "",
            };
            await using var first = await WalletServer.StartOnAsync(Store.Postgres, Node(sharedKey: true));
            await using var second = await WalletServer.StartOnAsync(Store.Postgres, Node(sharedKey: true));
            await using var stranger = await WalletServer.StartOnAsync(Store.Postgres, Node(sharedKey: false));
            await first.Running.Services.GetRequiredService<IMatchLog>().Begin(Match("shared"));

            var rebuilt = Assert.Single(await second.Running.Services.GetRequiredService<IMatchLog>().Unsettled());
            Assert.Equal(Seed, rebuilt.ServerSeed);
            await Assert.ThrowsAnyAsync<System.Security.Cryptography.CryptographicException>(() => stranger.Running.Services.GetRequiredService<IMatchLog>().Unsettled());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(keyFile)!, recursive: true);
        }
    }
}
