using System.Net;
using System.Net.Sockets;
using Ludo.Server.Cluster;
using Ludo.Server.Cluster.Membership;
using Ludo.Server.Cluster.Rooms;
using Ludo.Server.Hosting;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Ludo.TestSupport.Postgres;
using Microsoft.Extensions.Logging;
using Npgsql;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans;

namespace Ludo.Server.Tests.Cluster.Rooms;

/// <summary>
/// Server nodes in this process that form one cluster, each with its silo, its HTTP port and its room connections,
/// on one data folder (the ledger and the match log shared through its SQLite file), the membership in a PostgreSQL
/// database of the test's own; a node that stops is noticed with the cluster's quick probe settings.
/// </summary>
sealed class ClusterNodes : IAsyncDisposable
{
    readonly RunningServer?[] _nodes;

    ClusterNodes(RunningServer[] nodes, LogCapture[] logs) => (_nodes, Logs) = (nodes, logs);

    public LogCapture[] Logs { get; }

    public int Count => _nodes.Length;

    public int PortOf(int node) => (_nodes[node] ?? throw new InvalidOperationException($"Node {node} is stopped.")).BaseAddress.Port;

    public Uri HubOf(int node) => new($"ws://127.0.0.1:{PortOf(node)}/rooms");

    /// <summary>The node's silo as its own code reaches the grains.</summary>
    public IGrainFactory GrainsOf(int node) => (_nodes[node] ?? throw new InvalidOperationException($"Node {node} is stopped.")).Services.GetRequiredService<IGrainFactory>();

    public static async Task<ClusterNodes> StartAsync(string data, IReadOnlyDictionary<string, string> settings, int count = 2)
    {
        for (int attempt = 1; ; attempt++)
        {
            var nodes = new List<RunningServer>();
            var membership = await TestPostgres.CreateDatabaseAsync("cluster-rooms");
            var logs = Enumerable.Range(0, count).Select(_ => new LogCapture()).ToArray();
            string clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
            int[] ports = FreePorts(2 * count);
            try
            {
                for (int i = 0; i < count; i++)
                    nodes.Add(await ServerHost.StartAsync(Options(data, settings, clusterId, membership, ports[2 * i], ports[2 * i + 1], logs[i])));
                return new ClusterNodes([.. nodes], logs);
            }
            catch (Exception) when (attempt < 4)
            {
                // A port taken between the look-up and the bind: all over again on others.
                foreach (var node in nodes) await node.AbortAsync();
            }
        }
    }

    static ServerOptions Options(string data, IReadOnlyDictionary<string, string> settings, string clusterId, string membership, int siloPort, int gatewayPort,
        LogCapture log) => new()
    {
        DataDirectory = data,
        Settings = settings.ToDictionary(p => p.Key, p => (string?)p.Value),
        ConfigureLogging = logging => logging.AddProvider(log).SetMinimumLevel(LogLevel.Information),
        ConfigureServices = services =>
        {
            services.AddOrleans(silo =>
            {
                // As a node's own silo starts, but with the ledger left in the data folder: the book checks read it there.
                silo.Configure<ClusterOptions>(o => (o.ClusterId, o.ServiceId) = (clusterId, ClusterFeature.ServiceId));
                silo.ConfigureEndpoints(IPAddress.Loopback, siloPort, gatewayPort);
                silo.Services.AddSingleton(_ => NpgsqlDataSource.Create(membership));
                silo.Services.AddSingleton<IMembershipTable>(sp => new PostgresMembershipTable(sp.GetRequiredService<NpgsqlDataSource>(), clusterId));
                silo.Configure<ClusterMembershipOptions>(o =>
                {
                    o.ProbeTimeout = TimeSpan.FromSeconds(1);
                    o.NumMissedProbesLimit = 2;
                    o.NumVotesForDeathDeclaration = 2;
                    o.TableRefreshTimeout = TimeSpan.FromSeconds(5);
                });
            });
            services.AddClusterRooms();
        },
    };

    static int[] FreePorts(int count)
    {
        var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        foreach (var l in listeners) l.Start();
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        foreach (var l in listeners) l.Stop();
        return ports;
    }

    /// <summary>Stops a node at once: its devices' connections break and its silo leaves without a word.</summary>
    public async Task KillAsync(int node)
    {
        if (_nodes[node] is { } running)
        {
            _nodes[node] = null;
            await running.AbortAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        for (int i = _nodes.Length - 1; i >= 0; i--) await KillAsync(i);
    }
}
