using Ludo.Rules;
using Ludo.Server.Wallet;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Referee;

/// <summary>Writes a decided match: its stakes settled, the pot shared, the record stored, in one transaction, once.</summary>
internal sealed class MatchSettler(MatchLedger matches, ILogger<MatchSettler> log)
{
    /// <summary>The match's stakes, its pot, the winner's member (none when the house takes the pot) and the key of its log, which the settlement closes.</summary>
    public async Task<long?> SettleAsync(string kind, MatchRecord record, IReadOnlyList<long> stakeIds, long potCents, int? winnerMemberId, string? logKey = null)
    {
        try
        {
            var id = await matches.SettleAsync(new MatchLedger.Settlement(kind, stakeIds, potCents, winnerMemberId, MatchRecordJson.Write(record), logKey)).ConfigureAwait(false);
            if (id is long matchId) log.LogInformation("Match {MatchId} ({Kind}) settled: pot {Pot}, winner member {Winner}", matchId, kind, Money.Format(potCents), winnerMemberId?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none");
            return id;
        }
        catch (Exception e)
        {
            // The stakes and the log stay open; a restart settles the decided match again, and a stake idle for a day lapses.
            log.LogError(e, "A {Kind} match could not be settled", kind);
            return null;
        }
    }
}
