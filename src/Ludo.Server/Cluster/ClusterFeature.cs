using System.Diagnostics.CodeAnalysis;
using System.Net;
using Ludo.Server.Cluster.Membership;
using Ludo.Server.Wallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Npgsql;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;

namespace Ludo.Server.Cluster;

/// <summary>
/// A node of a cluster: with a cluster id (and the PostgreSQL database the cluster shares), the server runs an
/// Orleans silo in its process, whose membership lives in that database. Without one the server is one process with
/// no silo, as the embedded game's always is: the game turns <see cref="IsSupported"/> off, so its trimmed download
/// carries none of this.
/// </summary>
public static partial class ClusterFeature
{
    public const string SwitchName = "Ludo.Server.Cluster.IsSupported";

    /// <summary>The service every cluster of this program belongs to; clusters differ by their id.</summary>
    public const string ServiceId = "ludo";

    /// <summary>Off in the embedded game (its project file sets the switch), on everywhere else.</summary>
    [FeatureSwitchDefinition(SwitchName)]
    public static bool IsSupported => !AppContext.TryGetSwitch(SwitchName, out bool on) || on;

    /// <summary>Adds the silo when the settings name a cluster; refuses settings a node cannot start with.</summary>
    public static void Add(WebApplicationBuilder builder, IConfiguration configuration)
    {
        ClusterSettings settings;
        try
        {
            settings = ClusterSettings.From(configuration);
        }
        catch (InvalidOperationException ex)
        {
            throw new SettingsException($"A {ClusterSettings.Section} setting has the wrong form: {ex.Message}");
        }
        if (!settings.Enabled) return;
        var connectionString = Database.PostgresConnectionString(configuration)
            ?? throw new SettingsException($"{ClusterSettings.Section}:{nameof(ClusterSettings.Id)} is set, but a cluster keeps its membership in PostgreSQL: " +
                $"give ConnectionStrings:{Database.ConnectionStringKey} (environment LUDO_SERVER_ConnectionStrings__{Database.ConnectionStringKey}) too.");
        var advertised = Validate(settings);
        SiloCertificate.Require(settings, advertised);
        var certificate = SiloCertificate.Load(settings);
        try
        {
            _ = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException ex)
        {
            throw new SettingsException($"ConnectionStrings:{Database.ConnectionStringKey} is not a PostgreSQL connection string: {ex.Message}");
        }

        // Before the silo's own start, which it precedes: the host starts its services in the order they were added.
        builder.Services.AddHostedService(_ => new PortCheck(configuration));
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.Id;
                o.ServiceId = ServiceId;
            });
            silo.ConfigureEndpoints(advertised, settings.SiloPort, settings.GatewayPort);
            if (certificate is not null) silo.UseTls(certificate, o => SiloCertificate.Configure(o, certificate));
            silo.Services.AddSingleton(_ => new MembershipDatabase(new NpgsqlSlimDataSourceBuilder(connectionString) { Name = "cluster-membership" }.Build()));
            silo.Services.AddSingleton<IMembershipTable>(sp => new PostgresMembershipTable(sp.GetRequiredService<MembershipDatabase>().DataSource, settings.Id));
            silo.Configure<ClusterMembershipOptions>(Detection);
            AddGrains(silo, settings);
        });
    }

    /// <summary>
    /// Where the rooms' grains and their node-side services join the silo: implemented beside the grains (a partial
    /// method, so this file needs no change for them). Without an implementation the silo runs with no grains of ours.
    /// </summary>
    static partial void AddGrains(ISiloBuilder silo, ClusterSettings settings);

    /// <summary>
    /// A node that stops answering is declared dead within seconds, not the minute Orleans' defaults take: two missed
    /// one-second probes make a silo suspect it, two votes (or every other live silo's, in a smaller cluster) declare
    /// it, and every silo reads the table at least every five seconds, so a silo that missed the news learns it.
    /// Heartbeats in the table every two seconds let a silo count a long-silent one as stale rather than as a voter.
    /// </summary>
    static void Detection(ClusterMembershipOptions o)
    {
        o.ProbeTimeout = TimeSpan.FromSeconds(1);
        o.NumMissedProbesLimit = 2;
        o.NumVotesForDeathDeclaration = 2;
        o.TableRefreshTimeout = TimeSpan.FromSeconds(5);
        o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(2);
    }

    /// <summary>
    /// What to tell the operator when a silo's listener found its address in use: the node's ports that another
    /// program holds now (all of them, if it let go in between).
    /// </summary>
    public static string PortTaken(IConfiguration configuration) =>
        TakenPorts(configuration, out var all) ?? Taken(all, ClusterSettings.From(configuration).AdvertisedAddress);

    /// <summary>The message naming the node's ports another program holds now, or null when none is held.</summary>
    static string? TakenPorts(IConfiguration configuration, out List<(string Key, int Port)> ports)
    {
        var settings = ClusterSettings.From(configuration);
        ports = [(nameof(ClusterSettings.SiloPort), settings.SiloPort)];
        if (settings.GatewayPort != 0) ports.Add((nameof(ClusterSettings.GatewayPort), settings.GatewayPort));
        var address = IPAddress.Parse(settings.AdvertisedAddress);
        var taken = ports.Where(p => !Free(address, p.Port)).ToList();
        return taken.Count == 0 ? null : Taken(taken, settings.AdvertisedAddress);
    }

    static string Taken(List<(string Key, int Port)> ports, string address) =>
        $"The cluster's port is taken: {string.Join(" and ", ports.Select(p => $"{ClusterSettings.Section}:{p.Key} {p.Port}"))} on {address} " +
        "is in use by another program; give the node a free port (--silo-port, --gateway-port).";

    /// <summary>
    /// Orleans listens with the address reusable, which on Linux lets a second silo listen on a port a running one
    /// holds, and the second then takes the first for an old run of itself and has it declared dead. A plain
    /// listener of ours is refused such a port, so a node given another node's port stops with a clear error instead.
    /// </summary>
    sealed class PortCheck(IConfiguration configuration) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) =>
            TakenPorts(configuration, out _) is { } taken ? Task.FromException(new IOException(taken)) : Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    static bool Free(IPAddress address, int port)
    {
        try
        {
            var probe = new System.Net.Sockets.TcpListener(address, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    static IPAddress Validate(ClusterSettings settings)
    {
        const string s = ClusterSettings.Section;
        if (settings.SiloPort is < 1 or > 65535)
            throw new SettingsException($"{s}:{nameof(ClusterSettings.SiloPort)} is a port from 1 to 65535, got {settings.SiloPort}.");
        if (settings.GatewayPort is < 0 or > 65535)
            throw new SettingsException($"{s}:{nameof(ClusterSettings.GatewayPort)} is a port from 1 to 65535, or 0 for none, got {settings.GatewayPort}.");
        if (settings.GatewayPort == settings.SiloPort)
            throw new SettingsException($"{s}:{nameof(ClusterSettings.GatewayPort)} and {nameof(ClusterSettings.SiloPort)} are both {settings.SiloPort}; a node needs two ports.");
        if (!IPAddress.TryParse(settings.AdvertisedAddress, out var address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
            throw new SettingsException($"{s}:{nameof(ClusterSettings.AdvertisedAddress)} is the IP address the other nodes reach this one on, got \"{settings.AdvertisedAddress}\".");
        return address;
    }
}

/// <summary>The PostgreSQL data source of the membership, made by the host's services so it closes with them.</summary>
sealed class MembershipDatabase(NpgsqlDataSource dataSource) : IAsyncDisposable
{
    public NpgsqlDataSource DataSource { get; } = dataSource;

    public ValueTask DisposeAsync() => DataSource.DisposeAsync();
}
