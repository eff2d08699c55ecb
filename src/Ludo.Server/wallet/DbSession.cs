/*
 * Runs SQL for callers such as Ledger, which get a session inside a database callback. Every
 * helper builds its command through Command, which ties it to the one transaction; nothing here
 * commits or rolls back.
 */
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Wallet;

/// <summary>One connection inside its transaction. Values always travel as parameters, never inside the SQL text.</summary>
internal sealed class DbSession(SqliteConnection connection, SqliteTransaction transaction)
{
    public int Execute(string sql, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        // The count of changed rows tells Ledger whether a conditional UPDATE matched: 0 means the
        // stake was not debited.
        return command.ExecuteNonQuery();
    }

    public T? Scalar<T>(string sql, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        var value = command.ExecuteScalar();
        // No row and NULL both give default, so Scalar<long> for an unknown member's pin_id is 0.
        // ChangeType cannot target a nullable type, hence the unwrapping.
        return value is null or DBNull ? default : (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(map(reader));
        return rows;
    }

    public T? Single<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] args) where T : class
    {
        using var command = Command(sql, args);
        using var reader = command.ExecuteReader();
        return reader.Read() ? map(reader) : null;
    }

    SqliteCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        // A C# null must become DBNull to be stored as NULL, as with a top-up's stake id.
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
