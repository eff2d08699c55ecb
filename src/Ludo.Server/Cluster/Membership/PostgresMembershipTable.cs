using System.Globalization;
using Npgsql;
using Orleans;
using Orleans.Runtime;

namespace Ludo.Server.Cluster.Membership;

/// <summary>
/// The cluster's membership, kept in PostgreSQL: one row of table version per cluster and one row per silo.
/// Every change of membership (a silo joining, a vote, a death) moves the table version and its etag in the same
/// transaction as the row it changes, and is refused when the etag it read has moved since, so two silos that vote
/// from the same view never both win. A silo's heartbeat touches only its own row's alive time, never an etag, so a
/// view read before a heartbeat stays good for a vote after it.
/// </summary>
public sealed class PostgresMembershipTable(NpgsqlDataSource database, string clusterId) : IMembershipTable
{
    public Task InitializeMembershipTable(bool tryInitTableVersion) => MembershipSchema.EnsureAsync(database, clusterId, CancellationToken.None);

    public async Task DeleteMembershipTableEntries(string clusterId)
    {
        await using var connection = await database.OpenConnectionAsync();
        await using var tx = await connection.BeginTransactionAsync();
        await using (var members = new NpgsqlCommand("DELETE FROM cluster_members WHERE cluster_id = $1", connection, tx))
        {
            members.Parameters.Add(new NpgsqlParameter { Value = clusterId });
            await members.ExecuteNonQueryAsync();
        }
        await using (var version = new NpgsqlCommand("DELETE FROM cluster_versions WHERE cluster_id = $1", connection, tx))
        {
            version.Parameters.Add(new NpgsqlParameter { Value = clusterId });
            await version.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }

    public async Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        await using var command = database.CreateCommand(
            "DELETE FROM cluster_members WHERE cluster_id = $1 AND status = $2 AND last_update < $3");
        command.Parameters.Add(new NpgsqlParameter { Value = clusterId });
        command.Parameters.Add(new NpgsqlParameter { Value = (int)SiloStatus.Dead });
        command.Parameters.Add(new NpgsqlParameter { Value = beforeDate.UtcDateTime });
        await command.ExecuteNonQueryAsync();
    }

    public Task<MembershipTableData> ReadRow(SiloAddress key) => ReadAsync(key);

    public Task<MembershipTableData> ReadAll() => ReadAsync(null);

    /// <summary>The version and the rows in one statement, so both come from the same snapshot.</summary>
    async Task<MembershipTableData> ReadAsync(SiloAddress? only)
    {
        await using var command = database.CreateCommand(
            "SELECT v.version, v.etag, " + MemberRow.Columns + " FROM cluster_versions v " +
            "LEFT JOIN cluster_members m ON m.cluster_id = v.cluster_id AND ($2::text IS NULL OR m.address = $2) " +
            "WHERE v.cluster_id = $1");
        command.Parameters.Add(new NpgsqlParameter { Value = clusterId });
        command.Parameters.Add(new NpgsqlParameter { Value = only is null ? DBNull.Value : only.ToParsableString() });
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<Tuple<MembershipEntry, string>>();
        TableVersion? version = null;
        while (await reader.ReadAsync())
        {
            version ??= new TableVersion(reader.GetInt32(0), reader.GetInt64(1).ToString(CultureInfo.InvariantCulture));
            if (!reader.IsDBNull(2)) rows.Add(MemberRow.Read(reader, 2));
        }
        // No version row yet: the table was never initialised for this cluster; an empty table at its first version.
        return new MembershipTableData(rows, version ?? new TableVersion(0, "0"));
    }

    public async Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion)
    {
        await using var connection = await database.OpenConnectionAsync();
        await using var tx = await connection.BeginTransactionAsync();
        if (!await MoveVersionAsync(connection, tx, tableVersion)) return false;
        await using var insert = new NpgsqlCommand(
            "INSERT INTO cluster_members (cluster_id, " + MemberRow.WrittenColumns + ", row_version) " +
            "VALUES ($1, " + MemberRow.WrittenParameters(2) + ", 1) ON CONFLICT DO NOTHING", connection, tx);
        insert.Parameters.Add(new NpgsqlParameter { Value = clusterId });
        MemberRow.Write(insert, entry);
        if (await insert.ExecuteNonQueryAsync() != 1) return false;
        await tx.CommitAsync();
        return true;
    }

    public async Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion)
    {
        if (!long.TryParse(etag, NumberStyles.None, CultureInfo.InvariantCulture, out long rowVersion)) return false;
        await using var connection = await database.OpenConnectionAsync();
        await using var tx = await connection.BeginTransactionAsync();
        if (!await MoveVersionAsync(connection, tx, tableVersion)) return false;
        await using var update = new NpgsqlCommand(
            "UPDATE cluster_members SET (" + MemberRow.WrittenColumns + ") = (" + MemberRow.WrittenParameters(3) + "), " +
            "row_version = row_version + 1 WHERE cluster_id = $1 AND row_version = $2 AND address = $3", connection, tx);
        update.Parameters.Add(new NpgsqlParameter { Value = clusterId });
        update.Parameters.Add(new NpgsqlParameter { Value = rowVersion });
        MemberRow.Write(update, entry);
        if (await update.ExecuteNonQueryAsync() != 1) return false;
        await tx.CommitAsync();
        return true;
    }

    /// <summary>
    /// Moves the table to the caller's new version when the etag the caller read is still the table's and the new
    /// version is ahead of the stored one. The row stays locked to the end of the transaction, so a concurrent writer
    /// waits and then finds the etag moved.
    /// </summary>
    async Task<bool> MoveVersionAsync(NpgsqlConnection connection, NpgsqlTransaction tx, TableVersion tableVersion)
    {
        if (!long.TryParse(tableVersion.VersionEtag, NumberStyles.None, CultureInfo.InvariantCulture, out long etag)) return false;
        await using var command = new NpgsqlCommand(
            "UPDATE cluster_versions SET version = $3, etag = etag + 1 WHERE cluster_id = $1 AND etag = $2 AND version < $3",
            connection, tx);
        command.Parameters.Add(new NpgsqlParameter { Value = clusterId });
        command.Parameters.Add(new NpgsqlParameter { Value = etag });
        command.Parameters.Add(new NpgsqlParameter { Value = tableVersion.Version });
        return await command.ExecuteNonQueryAsync() == 1;
    }

    public async Task UpdateIAmAlive(MembershipEntry entry)
    {
        await using var command = database.CreateCommand(
            "UPDATE cluster_members SET i_am_alive = $3, last_update = GREATEST(last_update, $3) WHERE cluster_id = $1 AND address = $2");
        command.Parameters.Add(new NpgsqlParameter { Value = clusterId });
        command.Parameters.Add(new NpgsqlParameter { Value = entry.SiloAddress.ToParsableString() });
        command.Parameters.Add(new NpgsqlParameter { Value = MemberRow.Utc(entry.IAmAliveTime) });
        await command.ExecuteNonQueryAsync();
    }
}
