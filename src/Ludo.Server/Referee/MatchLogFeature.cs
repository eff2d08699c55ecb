using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Referee;

/// <summary>How the host takes the match log in: the store (or none, when `Wallet:KeepMatchLog` is off) and the restore at start.</summary>
internal static class MatchLogFeature
{
    public static void AddMatchLog(this IServiceCollection services, WalletSettings settings)
    {
        if (settings.KeepMatchLog)
            services.AddSingleton<IMatchLog>(sp =>
            {
                var database = sp.GetRequiredService<WalletCore>().Database;
                var seeds = settings.MatchLogKeyFile.Length > 0
                    ? SeedProtector.FromFile(Path.GetFullPath(settings.MatchLogKeyFile))
                    : SeedProtector.ForFolder(database.DataDirectory);
                return new MatchLogStore(database, seeds, sp.GetRequiredService<TimeProvider>(),
                    sp.GetRequiredService<ILogger<MatchLogStore>>());
            });
        else services.AddSingleton<IMatchLog, NoMatchLog>();
        services.AddSingleton<IRestoresMatches>(sp => sp.GetRequiredService<ComputerMatches>());
        services.AddSingleton<MatchRestorer>();
    }
}

/// <summary>
/// Hands every match the log holds unsettled to the restorer of its kind, once, when the server starts and before it
/// takes requests (a kind rebuilt only when asked for is left to its restorer). A match that cannot be rebuilt is logged and left: its log stays open and its stakes lapse to the
/// house after the settlement window, as a stake without a match does.
/// </summary>
internal sealed class MatchRestorer(IMatchLog log, IEnumerable<IRestoresMatches> restorers, ILogger<MatchRestorer> logger)
{
    public async Task<int> RestoreAsync(CancellationToken ct)
    {
        var byKind = new Dictionary<string, IRestoresMatches>(StringComparer.Ordinal);
        var later = new HashSet<string>(StringComparer.Ordinal);
        foreach (var restorer in restorers)
            if (restorer.RestoresAtStart) byKind.TryAdd(restorer.Kind, restorer);
            else later.Add(restorer.Kind);
        int restored = 0;
        foreach (var match in await log.Unsettled(ct).ConfigureAwait(false))
        {
            // Servers sharing the store hold these matches: each is rebuilt where it is next asked for.
            if (later.Contains(match.Kind)) continue;
            if (!byKind.TryGetValue(match.Kind, out var restorer))
            {
                logger.LogWarning("Match {Key} of kind {Kind} is in the log, but this server rebuilds no such match", match.Key, match.Kind);
                continue;
            }
            try
            {
                restorer.Restore(match);
                restored++;
            }
            catch (Exception e)
            {
                logger.LogError(e, "Match {Key} ({Kind}) could not be rebuilt from its log of {Entries} entries", match.Key, match.Kind, match.Entries.Count);
            }
        }
        if (restored > 0) logger.LogInformation("{Count} matches in play were rebuilt from the match log", restored);
        return restored;
    }
}
