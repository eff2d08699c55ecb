using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Cluster;

/// <summary>
/// Which database holds the ledger, the match logs and a cluster's membership: the SQLite file in the data folder by
/// default, or the PostgreSQL database of the connection string "ConnectionStrings:Postgres" (environment
/// LUDO_SERVER_ConnectionStrings__Postgres) when one is given.
/// </summary>
public static class Database
{
    public const string ConnectionStringKey = "Postgres";

    /// <summary>The PostgreSQL connection string, or null for the SQLite file.</summary>
    public static string? PostgresConnectionString(IConfiguration configuration) =>
        configuration.GetConnectionString(ConnectionStringKey) is { Length: > 0 } given ? given : null;
}
