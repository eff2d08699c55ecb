/*
 * Starts two nodes on a fresh database, kills one and measures how long the other takes to declare
 * it dead, both in its own membership view and in the cluster_members table. Node A runs in the
 * test process so that its services can be queried; node B runs as a separate process so that it
 * can be killed. Both start helpers pick a free port and try again if it is lost before the silo
 * binds it. SiloCertificateTests also starts its nodes through StartInProcessAsync.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ludo.Server.Hosting;
using Ludo.TestSupport.Faults;
using Ludo.TestSupport.Postgres;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Orleans.Runtime;
using Xunit.Abstractions;

namespace Ludo.Server.Tests.Cluster;

/// <summary>
/// Two nodes on one database form one cluster: one in this process, one the server program in a process of its own,
/// which is killed without warning; the node left declares it dead within seconds.
/// </summary>
public sealed class TwoNodeTests(ITestOutputHelper output)
{
    [Fact]
    public async Task ANodeKilledHardIsDeclaredDeadByTheOtherWithinSeconds()
    {
        var database = await TestPostgres.CreateDatabaseAsync("twonodes");
        var cluster = "c" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await StartInProcessAsync(cluster, database);
        await using var b = await StartProcessAsync(cluster, database);
        var membership = a.Services.GetRequiredService<IClusterMembershipService>();

        await Until(() => membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active) == 2, "both nodes active on A");
        // Relies on the wait above: with both nodes listed, the one member that is not A must be
        // B. Single throws if there is none or more than one.
        var bSilo = membership.CurrentSnapshot.Members.Keys.Single(s => !s.Equals(a.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress));
        // Shows that the table query finds B's row while it lives, so the Dead read at the end is
        // a real change.
        Assert.Equal(SiloStatus.Active, await StatusInTableAsync(database, cluster, bSilo));

        await b.KillAsync();
        var clock = Stopwatch.StartNew();
        // Waits up to 30 s although the limit is 10 s: a death declared after 12 s then fails at
        // the assertion below with its measured time, not as a bare timeout.
        await Until(() => membership.CurrentSnapshot.GetSiloStatus(bSilo) == SiloStatus.Dead, "B declared dead", TimeSpan.FromSeconds(30));
        output.WriteLine($"B declared dead {clock.Elapsed.TotalSeconds:0.0} s after its kill");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"B was declared dead only after {clock.Elapsed}");
        Assert.Equal(SiloStatus.Dead, await StatusInTableAsync(database, cluster, bSilo));
    }

    static Dictionary<string, string?> Settings(string cluster, string database, int siloPort) => new()
    {
        ["Cluster:Id"] = cluster,
        ["Cluster:SiloPort"] = siloPort.ToString(CultureInfo.InvariantCulture),
        ["ConnectionStrings:Postgres"] = database,
    };

    /// <param name="more">settings beside the node's own</param>
    internal static async Task<RunningServer> StartInProcessAsync(string cluster, string database, IReadOnlyDictionary<string, string?>? more = null)
    {
        // Attempts 0 to 2 may lose their port and go round again; on attempt 3 the filters no
        // longer match and the exception reaches the caller. That makes four tries at most.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                // Each try takes a new folder and a new port. A key in more that repeats one of
                // the node's own, such as Cluster:Id, makes the Dictionary constructor throw
                // ArgumentException rather than override it.
                return await ServerHost.StartAsync(new ServerOptions
                {
                    DataDirectory = Directory.CreateTempSubdirectory("ludo-node-").FullName,
                    Settings = new Dictionary<string, string?>(Settings(cluster, database, FreePort()).Concat(more ?? new Dictionary<string, string?>())),
                    ConfigureLogging = _ => { },
                });
            }
            catch (IOException e) when (attempt < 3 && e.Message.Contains("The cluster's port is taken", StringComparison.Ordinal))
            {
                // Another program took the silo's port in between.
            }
            catch (Microsoft.AspNetCore.Connections.AddressInUseException) when (attempt < 3)
            {
            }
        }
    }

    static async Task<ServerProcess> StartProcessAsync(string cluster, string database)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                // The values are never null here, since Settings fills all three from non-null
                // strings.
                var settings = Settings(cluster, database, FreePort()).ToDictionary(s => s.Key, s => s.Value!);
                return await ServerProcess.StartAsync(Directory.CreateTempSubdirectory("ludo-node-").FullName, settings);
            }
            catch (InvalidOperationException e) when (attempt < 3 && e.Message.Contains("The cluster's port is taken", StringComparison.Ordinal))
            {
            }
        }
    }

    internal static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is free again once the listener stops, so
        // another program can take it before the silo does; the callers' retries cover that.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    static async Task<SiloStatus> StatusInTableAsync(string database, string cluster, SiloAddress silo)
    {
        await using var source = new NpgsqlSlimDataSourceBuilder(database).Build();
        await using var command = source.CreateCommand("SELECT status FROM cluster_members WHERE cluster_id = $1 AND address = $2");
        // Unnamed parameters are bound by position, so the order of these two lines must match $1
        // and $2.
        command.Parameters.Add(new NpgsqlParameter { Value = cluster });
        command.Parameters.Add(new NpgsqlParameter { Value = silo.ToParsableString() });
        // A missing row gives null and so -1, which equals neither Active nor Dead and fails the
        // caller's assertion instead of passing for a real status.
        return (SiloStatus)(int)(await command.ExecuteScalarAsync() ?? -1);
    }

    static async Task Until(Func<bool> condition, string what, TimeSpan? within = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // Checked only after the condition has failed, so a condition that already holds
            // returns without any delay.
            if (clock.Elapsed > (within ?? TimeSpan.FromSeconds(60))) throw new TimeoutException("Waited in vain for " + what);
            await Task.Delay(20);
        }
    }
}
