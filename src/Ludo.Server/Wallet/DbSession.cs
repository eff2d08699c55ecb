using System.Data.Common;

namespace Ludo.Server.Wallet;

/// <summary>Which engine holds the wallet: the SQL differs between them only where the dialects do.</summary>
internal enum DbStore { Sqlite, Postgres }

/// <summary>
/// One connection inside its transaction. Values always travel as parameters, never inside the SQL text. The same
/// text runs on both stores wherever their dialects agree; <see cref="Store"/> picks a variant where they do not.
/// With a statement cache (the SQLite writer's own connection), each SQL text is prepared once and reused.
/// </summary>
internal sealed class DbSession(DbConnection connection, DbTransaction transaction, DbStore store, Dictionary<string, DbCommand>? statements = null)
{
    public DbStore Store => store;

    public bool OnPostgres => store == DbStore.Postgres;

    public int Execute(string sql, params (string Name, object? Value)[] args)
    {
        var command = Command(sql, args);
        try
        {
            return command.ExecuteNonQuery();
        }
        finally
        {
            Release(command);
        }
    }

    public T? Scalar<T>(string sql, params (string Name, object? Value)[] args)
    {
        var command = Command(sql, args);
        try
        {
            var value = command.ExecuteScalar();
            return value is null or DBNull ? default : (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            Release(command);
        }
    }

    public List<T> Query<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        var command = Command(sql, args);
        try
        {
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read()) rows.Add(map(reader));
            return rows;
        }
        finally
        {
            Release(command);
        }
    }

    public T? Single<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args) where T : class
    {
        var rows = Query(sql, map, args);
        return rows.Count == 0 ? null : rows[0];
    }

    DbCommand Command(string sql, (string Name, object? Value)[] args)
    {
        if (statements is null || !statements.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            statements?.Add(sql, command);
        }
        command.Transaction = transaction;
        // A kept statement keeps its parameters too: the same names in the same order only take new values.
        var parameters = command.Parameters;
        bool same = parameters.Count == args.Length;
        for (int i = 0; same && i < args.Length; i++) same = parameters[i].ParameterName == args[i].Name;
        if (same)
        {
            for (int i = 0; i < args.Length; i++) parameters[i].Value = args[i].Value ?? DBNull.Value;
            return command;
        }
        parameters.Clear();
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // Each value says its type: with PostgreSQL's extra conversions on (which read a BIGINT as an int), a value
            // left to be guessed may be sent as another type it converts to (a long as a smallint, text as bits).
            if (TypeOf(value) is { } type) parameter.DbType = type;
            parameter.Value = value ?? DBNull.Value;
            parameters.Add(parameter);
        }
        return command;
    }

    static System.Data.DbType? TypeOf(object? value) => value switch
    {
        long => System.Data.DbType.Int64,
        int => System.Data.DbType.Int32,
        string => System.Data.DbType.String,
        byte[] => System.Data.DbType.Binary,
        _ => null,
    };

    void Release(DbCommand command)
    {
        if (statements is null) command.Dispose();
    }
}
