using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>How to start the service: where it listens, where its data lives, and settings over the defaults.</summary>
public sealed class ServerOptions
{
    /// <summary>Where to listen; port 0 takes a free port (use an IP address then, not "localhost").</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>The data folder; null for the user's data folder (XDG_DATA_HOME or ~/.local/share on Linux) + Ludo/server.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Settings by configuration key, e.g. "Wallet:MinimumStake" = "50"; they win over the environment and the defaults.</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>The clock for everything the service times: stake windows, sign-in limits, page sessions.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>Where log lines go; null writes them to the console. Query strings are never logged either way.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>
    /// For replaying recorded matches in tests: the server's secret seed by a computer match's user name or a room's
    /// name; null (and always, outside code that starts the service itself) draws a fresh one. No setting reaches it.
    /// </summary>
    public Func<string, string?>? MatchSeeds { get; init; }

    /// <summary>More services for the host, after the service's own: tests put a stand-in in front of the pipeline with it.</summary>
    internal Action<IServiceCollection>? ConfigureServices { get; init; }
}
