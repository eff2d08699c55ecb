using System.Net;
using Ludo.Server.Cluster.Membership;
using Ludo.TestSupport.Postgres;
using Npgsql;
using Orleans;
using Orleans.Runtime;

namespace Ludo.Server.Tests.Cluster;

/// <summary>
/// The membership table on PostgreSQL: a change goes through only from the version and row the writer read, and
/// fails whole; a heartbeat moves neither; clusters sharing a database never see or delete each other's rows.
/// </summary>
public sealed class MembershipTableTests : IAsyncLifetime
{
    static readonly DateTime Start = new(2026, 12, 25, 20, 0, 0, DateTimeKind.Utc);
    NpgsqlDataSource _database = null!;

    public async Task InitializeAsync() => _database = new NpgsqlSlimDataSourceBuilder(await TestPostgres.CreateDatabaseAsync("membership")).Build();

    public async Task DisposeAsync() => await _database.DisposeAsync();

    async Task<PostgresMembershipTable> TableAsync(string cluster = "one")
    {
        var table = new PostgresMembershipTable(_database, cluster);
        await table.InitializeMembershipTable(tryInitTableVersion: true);
        return table;
    }

    static MembershipEntry Entry(int port, SiloStatus status = SiloStatus.Joining, DateTime? alive = null) => new()
    {
        SiloAddress = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, port), 7),
        Status = status,
        HostName = "host",
        SiloName = "silo" + port,
        RoleName = "ludo",
        ProxyPort = 0,
        UpdateZone = 1,
        FaultZone = 2,
        StartTime = Start,
        IAmAliveTime = alive ?? Start,
        SuspectTimes = [],
    };

    [Fact]
    public async Task AWriteGoesThroughOnlyFromTheVersionItReadAndFailsWhole()
    {
        var table = await TableAsync();
        var empty = await table.ReadAll();
        Assert.Equal(0, empty.Version.Version);
        Assert.Empty(empty.Members);

        Assert.True(await table.InsertRow(Entry(1001), empty.Version.Next()));
        // From the old view: the etag moved. The same silo again from the new view: the row is there. Neither moves the version.
        Assert.False(await table.InsertRow(Entry(1002), empty.Version.Next()));
        var one = await table.ReadAll();
        Assert.False(await table.InsertRow(Entry(1001), one.Version.Next()));
        // A version ahead with an etag never read; the etag read with a version not ahead.
        Assert.False(await table.InsertRow(Entry(1002), new TableVersion(one.Version.Version + 1, "12345")));
        Assert.False(await table.InsertRow(Entry(1002), one.Version));
        Assert.Equal(one.Version, (await table.ReadAll()).Version);
        Assert.Equal(1, one.Version.Version);
        var (entry, rowEtag) = Assert.Single(one.Members);

        var active = Entry(1001, SiloStatus.Active);
        Assert.False(await table.UpdateRow(active, rowEtag, empty.Version.Next()));   // stale table etag
        Assert.False(await table.UpdateRow(active, "not an etag", one.Version.Next()));
        Assert.False(await table.UpdateRow(Entry(1003, SiloStatus.Active), rowEtag, one.Version.Next())); // no such silo
        Assert.Equal(one.Version, (await table.ReadAll()).Version);
        Assert.Equal(SiloStatus.Joining, (await table.ReadRow(entry.SiloAddress)).Members.Single().Item1.Status);

        // A heartbeat moves neither etag: the view read before it still writes after it.
        await table.UpdateIAmAlive(Entry(1001, alive: Start.AddSeconds(30)));
        Assert.True(await table.UpdateRow(active, rowEtag, one.Version.Next()));
        var two = await table.ReadRow(entry.SiloAddress);
        Assert.Equal(2, two.Version.Version);
        Assert.Equal(SiloStatus.Active, two.Members.Single().Item1.Status);
        // The row's own etag moved with the update: an update from the row read before it is refused.
        Assert.NotEqual(rowEtag, two.Members.Single().Item2);
        Assert.False(await table.UpdateRow(Entry(1001, SiloStatus.Dead), rowEtag, two.Version.Next()));
        Assert.True(await table.UpdateRow(Entry(1001, SiloStatus.Dead), two.Members.Single().Item2, two.Version.Next()));
    }

    [Fact]
    public async Task OfWritersFromOneViewExactlyOneWins()
    {
        var table = await TableAsync();
        Assert.True(await table.InsertRow(Entry(2000), (await table.ReadAll()).Version.Next()));
        var view = await table.ReadAll();
        var etag = view.Members.Single().Item2;
        var writes = Enumerable.Range(0, 16).Select(i => i % 2 == 0
            ? table.InsertRow(Entry(2001 + i), view.Version.Next())
            : table.UpdateRow(Entry(2000, SiloStatus.Active), etag, view.Version.Next()));
        var won = await Task.WhenAll(writes);
        Assert.Single(won, w => w);
        var after = await table.ReadAll();
        Assert.Equal(view.Version.Version + 1, after.Version.Version);
        Assert.InRange(after.Members.Count, 1, 2);
    }

    [Fact]
    public async Task AnEntryReadsBackAsItWasWrittenWithItsVotes()
    {
        var table = await TableAsync();
        var entry = Entry(3001, SiloStatus.Active, Start.AddMinutes(1));
        var voter = SiloAddress.New(new IPEndPoint(IPAddress.Parse("10.0.0.2"), 11111), 42);
        entry.SuspectTimes = [Tuple.Create(voter, Start.AddMinutes(2)), Tuple.Create(entry.SiloAddress, Start.AddMinutes(3))];
        Assert.True(await table.InsertRow(entry, (await table.ReadAll()).Version.Next()));

        var read = (await table.ReadRow(entry.SiloAddress)).Members.Single().Item1;
        Assert.Equal(entry.SiloAddress, read.SiloAddress);
        Assert.Equal((entry.Status, entry.HostName, entry.SiloName, entry.RoleName, entry.UpdateZone, entry.FaultZone, entry.StartTime, entry.IAmAliveTime),
            (read.Status, read.HostName, read.SiloName, read.RoleName, read.UpdateZone, read.FaultZone, read.StartTime.ToUniversalTime(), read.IAmAliveTime.ToUniversalTime()));
        Assert.Equal(entry.SuspectTimes.Select(v => (v.Item1, v.Item2)), read.SuspectTimes!.Select(v => (v.Item1, v.Item2.ToUniversalTime())));
        Assert.Empty((await table.ReadRow(Entry(3002).SiloAddress)).Members);
    }

    [Fact]
    public async Task CleanupRemovesOnlyDeadSilosSilentSinceTheDateAndDeleteOnlyItsOwnCluster()
    {
        var table = await TableAsync();
        var other = await TableAsync("other");
        // Dead long ago; dead, but voted on lately; alive though silent as long; dead and silent, of another cluster.
        var deadLongAgo = Entry(4001, SiloStatus.Dead);
        var deadLately = Entry(4002, SiloStatus.Dead);
        deadLately.SuspectTimes = [Tuple.Create(deadLongAgo.SiloAddress, Start.AddHours(2))];
        var silentActive = Entry(4003, SiloStatus.Active);
        foreach (var e in new[] { deadLongAgo, deadLately, silentActive })
            Assert.True(await table.InsertRow(e, (await table.ReadAll()).Version.Next()));
        Assert.True(await other.InsertRow(Entry(4001, SiloStatus.Dead), (await other.ReadAll()).Version.Next()));

        await table.CleanupDefunctSiloEntries(new DateTimeOffset(Start.AddHours(1)));
        Assert.Equal([4002, 4003], (await table.ReadAll()).Members.Select(m => m.Item1.SiloAddress.Endpoint.Port).Order());
        Assert.Single((await other.ReadAll()).Members);

        await table.DeleteMembershipTableEntries("one");
        Assert.Empty((await table.ReadAll()).Members);
        Assert.Single((await other.ReadAll()).Members);
        // Started again, the deleted cluster begins from an empty table.
        await table.InitializeMembershipTable(tryInitTableVersion: true);
        Assert.True(await table.InsertRow(Entry(4001), (await table.ReadAll()).Version.Next()));
    }
}
