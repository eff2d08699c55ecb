using System.Diagnostics;
using Npgsql;

namespace Ludo.TestSupport.Postgres;

/// <summary>
/// The PostgreSQL that tests and benchmarks run against: the one named by LUDO_TEST_POSTGRES (CI starts it with
/// eng/test-postgres), or else a private cluster this process starts the same way on first use, which stops once
/// the process is gone. A test that cannot reach it fails; it never skips.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "LUDO_TEST_POSTGRES";

    static readonly Lazy<string> Admin = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The connection string of the cluster's maintenance database, for creating others.</summary>
    public static string AdminConnectionString => Admin.Value;

    /// <summary>A new empty database of its own for one test or benchmark run; its connection string.</summary>
    public static async Task<string> CreateDatabaseAsync(string purpose = "test")
    {
        // At most 5 + 20 + 1 + 32 = 58 characters, within PostgreSQL's 63.
        var name = $"ludo_{new string(purpose.ToLowerInvariant().Where(char.IsAsciiLetterOrDigit).Take(20).ToArray())}_{Guid.NewGuid():N}";
        await using (var admin = new NpgsqlConnection(AdminConnectionString))
        {
            await admin.OpenAsync();
            await using var create = admin.CreateCommand();
            // The name is made here of letters, digits and underscores only; CREATE DATABASE takes no parameter.
            create.CommandText = $"CREATE DATABASE \"{name}\"";
            await create.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(AdminConnectionString) { Database = name }.ToString();
    }

    static string Start()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given) return given;
        var dir = Path.Combine(Path.GetTempPath(), "ludo-pg-" + Guid.NewGuid().ToString("N")[..12]);
        // The script's watcher stops the cluster and removes its folder once this process is gone, however it ends.
        var connection = Script("start", dir, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return connection;
    }

    static string Script(string command, string dir, string? owner = null)
    {
        var script = Path.Combine(RepositoryRoot(), "eng", "test-postgres");
        var start = new ProcessStartInfo(script) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(command);
        start.ArgumentList.Add(dir);
        if (owner is not null) start.ArgumentList.Add(owner);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("eng/test-postgres did not start.");
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (process.ExitCode != 0)
            lock (errors) throw new InvalidOperationException($"No PostgreSQL for the tests: eng/test-postgres {command} failed ({process.ExitCode}): {errors.ToString().Trim()}");
        return output.Trim();
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository's root (Ludo.slnx) is not above " + AppContext.BaseDirectory);
    }
}
