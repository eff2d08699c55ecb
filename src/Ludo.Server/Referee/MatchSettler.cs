using Ludo.Rules;
using Ludo.Server.Wallet;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Referee;

/// <summary>Writes a decided match: its stakes settled, the pot shared, the record stored, in one transaction, once.</summary>
internal sealed class MatchSettler(MatchLedger matches, ILogger<MatchSettler> log)
{
    /// <summary>The match's stakes, its pot and the winner's member (none when the house takes the pot).</summary>
    public async Task<long?> SettleAsync(string kind, MatchRecord record, IReadOnlyList<long> stakeIds, long potCents, int? winnerMemberId)
    {
        try
        {
            var id = await matches.SettleAsync(new MatchLedger.Settlement(kind, stakeIds, potCents, winnerMemberId, MatchRecordJson.Write(record))).ConfigureAwait(false);
            if (id is long matchId) log.LogInformation("Match {MatchId} ({Kind}) settled: pot {Pot}, winner member {Winner}", matchId, kind, Money.Format(potCents), winnerMemberId?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none");
            return id;
        }
        catch (Exception e)
        {
            // The stakes stay open; a match not settled within a day is settled as lost by the sweep.
            log.LogError(e, "A {Kind} match could not be settled", kind);
            return null;
        }
    }
}
