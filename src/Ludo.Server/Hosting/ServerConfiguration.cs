using Ludo.Contracts.Storage;
using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Hosting;

/// <summary>
/// The settings in layers, later ones winning: the defaults embedded in the program, LUDO_SERVER_ environment
/// variables (LUDO_SERVER_Wallet__MinimumStake=100), then the settings given by the host or the command line.
/// </summary>
internal static class ServerConfiguration
{
    public const string EnvironmentPrefix = "LUDO_SERVER_";
    const string DefaultsResource = "Ludo.Server.appsettings.json";

    public static IConfigurationRoot Build(IReadOnlyDictionary<string, string?>? settings)
    {
        using var defaults = typeof(ServerConfiguration).Assembly.GetManifestResourceStream(DefaultsResource)
            ?? throw new InvalidOperationException($"The program lacks its {DefaultsResource}.");
        // The JSON provider reads its stream while building, so the stream may close afterwards.
        return new ConfigurationBuilder()
            .AddJsonStream(defaults)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(settings ?? new Dictionary<string, string?>())
            .Build();
    }

    /// <summary>The folder given, or the user's data folder + "server" (on Linux $XDG_DATA_HOME/Ludo/server, else ~/.local/share/Ludo/server).</summary>
    public static string DataDirectory(string? given) =>
        string.IsNullOrWhiteSpace(given) ? new StorageFolders().ServerData : Path.GetFullPath(given);
}
