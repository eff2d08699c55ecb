using Npgsql;

namespace Ludo.Server.Cluster.Membership;

/// <summary>
/// The membership's tables, created when missing: cluster_versions holds each cluster's table version and its etag,
/// cluster_members one row per silo (its address with its generation, so a restarted silo is a new row), with the
/// row's own etag in row_version. Times are instants; a silo's votes are kept as text, see <see cref="MemberRow"/>.
/// </summary>
static class MembershipSchema
{
    /// <summary>Taken for the length of the creating transaction, so silos starting at once do not race to create.</summary>
    const long SchemaLock = 0x4C75646F_4D656D; // "LudoMem"

    const string Create = """
        CREATE TABLE IF NOT EXISTS cluster_versions (
            cluster_id text PRIMARY KEY,
            version integer NOT NULL,
            etag bigint NOT NULL
        );
        CREATE TABLE IF NOT EXISTS cluster_members (
            cluster_id text NOT NULL REFERENCES cluster_versions (cluster_id) ON DELETE CASCADE,
            address text NOT NULL,
            status integer NOT NULL,
            proxy_port integer NOT NULL,
            host_name text NOT NULL,
            silo_name text NOT NULL,
            role_name text NOT NULL,
            update_zone integer NOT NULL,
            fault_zone integer NOT NULL,
            start_time timestamptz NOT NULL,
            i_am_alive timestamptz NOT NULL,
            suspects text NOT NULL,
            last_update timestamptz NOT NULL,
            row_version bigint NOT NULL,
            PRIMARY KEY (cluster_id, address)
        );
        """;

    public static async Task EnsureAsync(NpgsqlDataSource database, string clusterId, CancellationToken ct)
    {
        await using var connection = await database.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await using (var lockSchema = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", connection, tx))
        {
            lockSchema.Parameters.Add(new NpgsqlParameter { Value = SchemaLock });
            await lockSchema.ExecuteNonQueryAsync(ct);
        }
        await using (var create = new NpgsqlCommand(Create, connection, tx)) await create.ExecuteNonQueryAsync(ct);
        await using (var version = new NpgsqlCommand(
            "INSERT INTO cluster_versions (cluster_id, version, etag) VALUES ($1, 0, 0) ON CONFLICT DO NOTHING", connection, tx))
        {
            version.Parameters.Add(new NpgsqlParameter { Value = clusterId });
            await version.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }
}
