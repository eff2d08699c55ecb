using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ludo.TestSupport.Postgres;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans;
using Orleans.Configuration;
using Orleans.Runtime;

namespace Ludo.TestSupport.Faults;

/// <summary>
/// N standalone server programs (<see cref="ServerProcess"/>) as one cluster on this machine: one PostgreSQL database
/// for the ledger, the match logs and the membership, one cluster id, and silo and gateway ports of each node's own.
/// Each node has a data folder of its own under the cluster's, and all name one key file for the match log's seeds,
/// as nodes on several machines would, so a room rebuilt on another node can open its match's seed. Each port is picked free below the ephemeral range and a node that could not bind one starts again on
/// others. Any node can be killed (SIGKILL) and started again; <see cref="HostsAsync"/> tells which node holds which
/// room through the cluster's management grain, reached on the nodes' gateways.
/// </summary>
public sealed class ServerCluster : IAsyncDisposable
{
    /// <summary>What a node prints when its silo or gateway could not take its port.</summary>
    static readonly string[] PortTaken = ["address already in use", "Failed to bind", "AddressAlreadyInUse", "Only one usage of each socket address"];

    readonly List<Node> _nodes = [];
    readonly IReadOnlyDictionary<string, string> _settings;
    readonly IReadOnlyList<string>? _cores;
    readonly string? _programDirectory;
    IHost? _client;

    ServerCluster(string id, string connectionString, string dataDirectory, IReadOnlyDictionary<string, string> settings, IReadOnlyList<string>? cores,
        string? programDirectory) =>
        (Id, ConnectionString, DataDirectory, _settings, _cores, _programDirectory) = (id, connectionString, dataDirectory, settings, cores, programDirectory);

    /// <summary>One node: its program, and the silo and gateway ports it was started on.</summary>
    public sealed record Node(int Index, ServerProcess Server, int SiloPort, int GatewayPort)
    {
        public ServerProcess Server { get; set; } = Server;
        public int SiloPort { get; set; } = SiloPort;
        public int GatewayPort { get; set; } = GatewayPort;
        public bool IsRunning => Server.IsRunning;
        public IPEndPoint Silo => new(IPAddress.Loopback, SiloPort);
    }

    public string Id { get; }

    /// <summary>The data folder of one node.</summary>
    public string NodeDirectory(int node) => Path.Combine(DataDirectory, "node" + Int(node));

    /// <summary>The cluster's PostgreSQL database.</summary>
    public string ConnectionString { get; }

    /// <summary>The folder that holds every node's data folder and the match log's key.</summary>
    public string DataDirectory { get; }

    public IReadOnlyList<Node> Nodes => _nodes;

    /// <summary>The settings that point a program (a node, or `wallet` run by a test) at this cluster's database.</summary>
    public IReadOnlyDictionary<string, string?> DatabaseSettings => new Dictionary<string, string?> { ["ConnectionStrings:Postgres"] = ConnectionString };

    /// <summary>
    /// A new database (or the one given, with its members already in) and <paramref name="nodes"/> programs started on it one
    /// after the other; back once every node answers HTTP and the cluster counts all of them as active.
    /// </summary>
    /// <param name="settings">more settings for every node, as "Section:Key" = value</param>
    /// <param name="cores">for each node, the CPUs it runs on (as taskset lists them), kept when it starts again; null: any</param>
    /// <param name="programDirectory">the folder of another build of the server program to run; null: the one beside this assembly</param>
    public static async Task<ServerCluster> StartAsync(int nodes, IReadOnlyDictionary<string, string>? settings = null, string? connectionString = null,
        string? dataDirectory = null, IReadOnlyList<string>? cores = null, string? programDirectory = null)
    {
        var cluster = new ServerCluster("ludo-" + Guid.NewGuid().ToString("N")[..8], connectionString ?? await TestPostgres.CreateDatabaseAsync("cluster"),
            dataDirectory ?? Directory.CreateTempSubdirectory("ludo-cluster-").FullName, settings ?? new Dictionary<string, string>(), cores, programDirectory);
        try
        {
            for (int i = 0; i < nodes; i++) cluster._nodes.Add(await cluster.LaunchAsync(i));
            await cluster.UntilActiveAsync(nodes);
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>The node's settings on top of the cluster's: who it is, where its silo listens, and the database.</summary>
    Dictionary<string, string> SettingsOf(int siloPort, int gatewayPort)
    {
        var all = new Dictionary<string, string>(_settings)
        {
            ["ConnectionStrings:Postgres"] = ConnectionString,
            ["Cluster:Id"] = Id,
            ["Cluster:SiloPort"] = Int(siloPort),
            ["Cluster:GatewayPort"] = Int(gatewayPort),
            ["Cluster:AdvertisedAddress"] = "127.0.0.1",
            ["Wallet:MatchLogKeyFile"] = Path.Combine(DataDirectory, "match-log.key"),
        };
        return all;
    }

    async Task<Node> LaunchAsync(int index)
    {
        for (int attempt = 0; ; attempt++)
        {
            var (silo, gateway) = (FreePort(), FreePort());
            try
            {
                return new Node(index, await ServerProcess.StartAsync(NodeDirectory(index), SettingsOf(silo, gateway), _cores?[index], _programDirectory), silo, gateway);
            }
            catch (InvalidOperationException e) when (attempt < 10 && PortTaken.Any(t => e.Message.Contains(t, StringComparison.OrdinalIgnoreCase)))
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>SIGKILL of one node: no shutdown code runs, its silo leaves the cluster only when the others find it dead.</summary>
    public Task KillAsync(int node) => _nodes[node].Server.KillAsync();

    /// <summary>Starts a killed node again on fresh silo and gateway ports (a node that comes back is a new silo).</summary>
    public async Task RestartAsync(int node)
    {
        await _nodes[node].Server.DisposeAsync();
        var again = await LaunchAsync(node);
        (_nodes[node].Server, _nodes[node].SiloPort, _nodes[node].GatewayPort) = (again.Server, again.SiloPort, again.GatewayPort);
        await ResetClientAsync();
    }

    /// <summary>Waits until the cluster counts <paramref name="count"/> active silos (every node, when they all run).</summary>
    public async Task UntilActiveAsync(int count, TimeSpan? within = null)
    {
        var clock = Stopwatch.StartNew();
        int seen = -1;
        while (clock.Elapsed < (within ?? TimeSpan.FromSeconds(60)))
        {
            try
            {
                var hosts = await (await ManagementAsync()).GetHosts(onlyActive: true);
                seen = hosts.Count;
                if (seen == count) return;
            }
            catch (Exception e) when (e is OrleansException or TimeoutException or SocketException)
            {
                await ResetClientAsync();
            }
            await Task.Delay(200);
        }
        throw new TimeoutException($"The cluster has {seen} active silos, not {count}; the nodes said:\n" + Report());
    }

    /// <summary>
    /// Which node holds each activation whose grain key is one of <paramref name="keys"/> (a room grain is keyed by
    /// its room's code): the node's index by key, for the keys active somewhere.
    /// </summary>
    public Task<Dictionary<string, int>> HostsAsync(IReadOnlyCollection<string> keys)
    {
        var wanted = keys.ToHashSet(StringComparer.Ordinal);
        return HostsAsync(wanted.Contains);
    }

    /// <summary>Which node holds each activation whose grain key passes <paramref name="wanted"/>: the node's index by key.</summary>
    public async Task<Dictionary<string, int>> HostsAsync(Func<string, bool> wanted)
    {
        var running = _nodes.Where(n => n.IsRunning).ToArray();
        var stats = await (await ManagementAsync()).GetDetailedGrainStatistics(hostsIds: null);
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in stats)
        {
            string key = s.GrainId.Key.ToString();
            if (!wanted(key)) continue;
            if (running.FirstOrDefault(n => n.SiloPort == s.SiloAddress.Endpoint.Port) is { } node) found[key] = node.Index;
        }
        return found;
    }

    /// <summary>What each node printed, the last lines of each, to tell why a cluster did not do what it should.</summary>
    public string Report(int lines = 40) => string.Join("\n", _nodes.Select(n =>
        $"--- node {n.Index.ToString(CultureInfo.InvariantCulture)} ({(n.IsRunning ? "running" : "down")}, http {n.Server.Port.ToString(CultureInfo.InvariantCulture)}, silo {Int(n.SiloPort)}):\n" +
        string.Join("\n", n.Server.Output.Split('\n').TakeLast(lines))));

    /// <summary>The node's room hub address.</summary>
    public Uri HubOf(int node) => _nodes[node].Server.Hub;

    async Task<IManagementGrain> ManagementAsync()
    {
        if (_client is null)
        {
            var gateways = _nodes.Where(n => n.IsRunning).Select(n => new IPEndPoint(IPAddress.Loopback, n.GatewayPort)).ToArray();
            var client = new HostBuilder().UseOrleansClient(c => c
                .UseStaticClustering(gateways)
                .Configure<ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (Id, Ludo.Server.Cluster.ClusterFeature.ServiceId))).Build();
            await client.StartAsync();
            _client = client;
        }
        return _client.Services.GetRequiredService<IClusterClient>().GetGrain<IManagementGrain>(0);
    }

    async Task ResetClientAsync()
    {
        if (_client is not { } client) return;
        _client = null;
        try
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await client.StopAsync(stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or OrleansException)
        {
        }
        client.Dispose();
    }

    /// <summary>A loopback port nothing listens on, under the ephemeral range (so no outgoing socket holds it).</summary>
    static int FreePort()
    {
        while (true)
        {
            int port = System.Security.Cryptography.RandomNumberGenerator.GetInt32(20000, 32768);
            try
            {
                using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException)
            {
            }
        }
    }

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    public async ValueTask DisposeAsync()
    {
        await ResetClientAsync();
        foreach (var n in _nodes) await n.Server.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
