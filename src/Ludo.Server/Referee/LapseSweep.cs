using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Referee;

/// <summary>
/// Once an hour, matches against the computer without a step for the settlement window are settled as lost, with
/// their records; then any refereed stake whose match's log has had no entry that long (or, with no logged match,
/// placed that long ago) is settled as lost, and closed logs' entries are dropped.
/// </summary>
internal sealed class LapseSweep(ComputerMatches matches, Wallet.MatchLedger ledger, TimeProvider time, ILogger<LapseSweep> log) : BackgroundService
{
    static readonly TimeSpan Every = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                int lapsed = await matches.LapseAsync();
                if (lapsed > 0) log.LogInformation("{Count} unfinished matches against the computer were settled as lost", lapsed);
                int orphans = await ledger.LapseAsync(stoppingToken);
                if (orphans > 0) log.LogInformation("{Count} refereed stakes of matches idle for the settlement window were settled as lost", orphans);
            }
        }
        catch (OperationCanceledException)
        {
            // The server stops.
        }
    }
}
