using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Cluster;

/// <summary>
/// One node's place in a cluster, from the "Cluster" section. Without a cluster id the server is one process, as the
/// embedded game's is; with one, its rooms are grains of a cluster whose membership, ledger and match logs live in the
/// PostgreSQL database of <see cref="Database.ConnectionStringKey"/>.
/// </summary>
public sealed class ClusterSettings
{
    public const string Section = "Cluster";

    /// <summary>The cluster this node joins; nodes with the same id and database form one cluster. Empty: no cluster.</summary>
    public string Id { get; set; } = "";

    /// <summary>The port other nodes reach this one's silo on.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>The port Orleans clients reach this node on; 0 opens none (the nodes themselves need none).</summary>
    public int GatewayPort { get; set; }

    /// <summary>The address this node tells the others; loopback for a cluster on one machine.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    /// <summary>
    /// The PEM file of the certificate and key every node of the cluster shows the others (one file, copied to each);
    /// with it the silo speaks TLS with peers showing the same. Needed unless the advertised address is loopback.
    /// </summary>
    public string Certificate { get; set; } = "";

    public bool Enabled => Id.Length > 0;

    public static ClusterSettings From(IConfiguration configuration)
    {
        var settings = new ClusterSettings();
        configuration.GetSection(Section).Bind(settings);
        return settings;
    }
}
