/*
 * Runs the server's command line inside the test process and checks exit codes, printed text and
 * the membership rows in PostgreSQL. Serve builds the arguments, waits for the command to end and
 * hands back its code, output and errors; its Lines writer signals a test while the command is
 * still running. Refused starts are simply awaited, whereas the successful start is held as a
 * task, inspected while it serves, then cancelled. StatusAsync reads the database directly, so a
 * node's state can be checked without asking the node.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ludo.Server.Hosting;
using Ludo.TestSupport.Postgres;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Orleans.Runtime;

namespace Ludo.Server.Tests.Cluster;

/// <summary>"serve" as a cluster's node: its options reach the silo, it refuses settings a node cannot run with, and a port another program holds is named.</summary>
public sealed class ServeNodeTests : IDisposable
{
    /// <summary>
    /// Parses as a connection string, so the cases using it get past the PostgreSQL setting and are
    /// refused for the one they name.
    /// </summary>
    const string Unreachable = "Host=127.0.0.1;Port=1;Username=ludo";
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's data folder.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("ludo-node-cli-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Completes only when the command exits, so a caller expecting a successful start must keep
    /// the task and cancel ct. HTTP port 0 lets the system choose a port, and logging is off so
    /// that the error text can be compared exactly. The case's own arguments come last.
    /// </summary>
    async Task<(int Code, string Out, string Err)> Serve(string[] node, CancellationToken ct = default, Action? serving = null)
    {
        var output = new Lines(serving);
        var error = new StringWriter();
        string[] args = ["serve", "--urls", "http://127.0.0.1:0", "--data", _data, "--Logging:LogLevel:Default=None", .. node];
        int code = await ServerCommandLine.RunAsync(args, output, TextWriter.Synchronized(error), ct);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The program's output, calling back once it says it serves.</summary>
    sealed class Lines(Action? serving) : StringWriter
    {
        public override void WriteLine(string? value)
        {
            // Shares its lock with ToString, so text is not read halfway through a write. The
            // callback runs after the line is stored and outside the lock.
            lock (this) base.WriteLine(value);
            if (value?.StartsWith("Wallet service at ", StringComparison.Ordinal) == true) serving?.Invoke();
        }

        public override string ToString()
        {
            lock (this) return base.ToString();
        }
    }

    [Fact]
    public async Task TheOptionsMakeANodeThatJoinsAndLeavesOnStop()
    {
        var database = await TestPostgres.CreateDatabaseAsync("nodeoptions");
        // FreePort cannot reserve the port, so another program may take it before the silo binds.
        // Attempts 0 to 2 start over on "is taken"; the fourth run fails the test with the
        // command's error text.
        for (int attempt = 0; ; attempt++)
        {
            var port = TwoNodeTests.FreePort();
            using var stop = new CancellationTokenSource();
            // SetResult is called from inside the command's own WriteLine; asynchronous
            // continuations keep the test body from running on that thread and holding up the
            // server.
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // A new name each attempt, so the file found later can only come from this run.
            var seedKey = Path.Combine(Path.GetTempPath(), "ludo-seed-key-" + Guid.NewGuid().ToString("N"));
            var serving = Serve(["--cluster", "options", "--postgres", database, "--silo-port", port.ToString(CultureInfo.InvariantCulture), "--advertise", "127.0.0.1",
                "--seed-key", seedKey], stop.Token, started.SetResult);
            // Waits for whichever comes first, the serving line or an early exit, so a failed
            // start is reported at once and not after the full minute.
            await Task.WhenAny(started.Task, serving).WaitAsync(TimeSpan.FromSeconds(60));
            if (serving.IsCompleted && attempt < 3 && (await serving).Err.Contains("is taken", StringComparison.Ordinal)) continue;
            if (!started.Task.IsCompleted) Assert.Fail("The node did not start: " + (await serving).Err);
            Assert.Equal(SiloStatus.Active, await StatusAsync(database, "options", port));
            // The seeds' key is the one the cluster's nodes share, not one of this node's data folder.
            Assert.True(File.Exists(seedKey), "no seed key at " + seedKey);
            File.Delete(seedKey);

            stop.Cancel();
            Assert.Equal((0, ""), ((await serving).Code, (await serving).Err));
            // A clean stop marks the node's row dead before the command returns, so no waiting or
            // polling is needed here.
            Assert.Equal(SiloStatus.Dead, await StatusAsync(database, "options", port));
            return;
        }
    }

    /// <summary>
    /// Each row pairs arguments with the setting the error must name. When both ports are 20000,
    /// for example, the gateway port is the one blamed; 70000 lies above the highest TCP port,
    /// 65535.
    /// </summary>
    public static TheoryData<string[], string> BadNodes => new()
    {
        { ["--cluster", "x"], "ConnectionStrings:Postgres" },
        { ["--cluster", "x", "--postgres", "Frobnicate=1"], "ConnectionStrings:Postgres" },
        { ["--cluster", "x", "--postgres", Unreachable, "--silo-port", "0"], "Cluster:SiloPort" },
        { ["--cluster", "x", "--postgres", Unreachable, "--silo-port", "70000"], "Cluster:SiloPort" },
        { ["--cluster", "x", "--postgres", Unreachable, "--silo-port", "many"], "Cluster" },
        { ["--cluster", "x", "--postgres", Unreachable, "--silo-port", "20000", "--gateway-port", "20000"], "Cluster:GatewayPort" },
        { ["--cluster", "x", "--postgres", Unreachable, "--gateway-port", "-1"], "Cluster:GatewayPort" },
        { ["--cluster", "x", "--postgres", Unreachable, "--advertise", "node-a.example"], "Cluster:AdvertisedAddress" },
        { ["--cluster", "x", "--postgres", Unreachable, "--advertise", "0.0.0.0"], "Cluster:AdvertisedAddress" },
        { ["--Cluster:Id=x", "--Cluster:SiloPort=0", $"--ConnectionStrings:Postgres={Unreachable}"], "Cluster:SiloPort" },
        // Reached over a network, a silo port without TLS would take anyone's calls into the rooms.
        { ["--cluster", "x", "--postgres", Unreachable, "--advertise", "10.1.2.3"], "Cluster:Certificate" },
        { ["--cluster", "x", "--postgres", Unreachable, "--silo-certificate", "/nonexistent/cluster.pem"], "Cluster:Certificate" },
        { ["--cluster", "x", "--postgres", Unreachable, "--silo-certificate", "/etc/hostname"], "Cluster:Certificate" },
    };

    [Theory]
    [MemberData(nameof(BadNodes))]
    public async Task SettingsANodeCannotRunWithAreRefusedInOneLine(string[] node, string named)
    {
        var (code, output, error) = await Serve(node);

        // Code 2 means refused settings; a port already in use ends with 1 instead. Empty output
        // shows the command never announced that it serves.
        Assert.Equal((2, ""), (code, output));
        Assert.Contains(named, Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public async Task APortTakenAtStartIsNamedInOneLine()
    {
        var database = await TestPostgres.CreateDatabaseAsync("nodeport");
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        // Keeps listening until the test ends, so the port is certainly taken when the silo tries
        // it.
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);

        var (code, output, error) = await Serve(["--cluster", "taken", "--postgres", database, "--silo-port", port]);

        Assert.Equal((1, ""), (code, output));
        Assert.Contains($"Cluster:SiloPort {port} on 127.0.0.1 is in use", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public async Task ANodeGivenARunningNodesSiloPortIsRefusedAndTheRunningNodeStays()
    {
        // Orleans listens with the address reusable: unchecked, the second silo would listen beside the first, take
        // it for an old run of itself and have it declared dead.
        var database = await TestPostgres.CreateDatabaseAsync("nodeshared");
        await using var running = await TwoNodeTests.StartInProcessAsync("shared", database);
        var silo = running.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        var port = silo.Endpoint.Port.ToString(CultureInfo.InvariantCulture);

        // A node that does start anyway serves until this runs out, and the test fails rather than waits for ever.
        using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var (code, _, error) = await Serve(["--cluster", "shared", "--postgres", database, "--silo-port", port], giveUp.Token);

        Assert.Equal(1, code);
        Assert.Contains($"Cluster:SiloPort {port} on 127.0.0.1 is in use", error);
        var membership = running.Services.GetRequiredService<IClusterMembershipService>();
        Assert.Equal(SiloStatus.Active, membership.CurrentSnapshot.GetSiloStatus(silo));
        // The refused node must not have joined even briefly: a second member, dead or alive,
        // would fail this.
        Assert.Single(membership.CurrentSnapshot.Members);
        Assert.Equal(SiloStatus.Active, await StatusAsync(database, "shared", silo.Endpoint.Port));
    }

    /// <summary>
    /// Null means no matching row, or no membership table yet.
    /// </summary>
    static async Task<SiloStatus?> StatusAsync(string database, string cluster, int port)
    {
        await using var source = new NpgsqlSlimDataSourceBuilder(database).Build();
        try
        {
            await using var command = source.CreateCommand("SELECT status FROM cluster_members WHERE cluster_id = $1 AND address LIKE $2");
            command.Parameters.Add(new NpgsqlParameter { Value = cluster });
            // The colon and the at sign fence the port in: for 2000 the pattern is "%:2000@%",
            // which does not match an address holding ":20000@".
            command.Parameters.Add(new NpgsqlParameter { Value = $"%:{port.ToString(CultureInfo.InvariantCulture)}@%" });
            return await command.ExecuteScalarAsync() is int status ? (SiloStatus)status : null;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UndefinedTable)
        {
            return null;
        }
    }
}
