using Ludo.Rules;

namespace Ludo.Server.Tests.Faults;

/// <summary>
/// What the fault tests check of a finished match and of the books, whichever database holds the ledger: every
/// device has the one result, each agrees with the settled record step by step, and the money adds up.
/// </summary>
static class MatchChecks
{
    /// <summary>
    /// The result every seated device heard, once all have one; a match that stops moving for <paramref name="stall"/>
    /// fails at once, without waiting for the whole limit, saying where each device stood (and <paramref name="more"/>).
    /// </summary>
    public static async Task<string> ResultAsync(string room, IReadOnlyList<ReturningBot> seated, TimeSpan within, TimeSpan stall, Func<string>? more = null)
    {
        var all = Task.WhenAll(seated.Select(b => b.Result));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (steps, since) = (-1, clock.Elapsed);
        while (!all.IsCompleted)
        {
            int now = seated.Max(b => b.Steps);
            if (now != steps) (steps, since) = (now, clock.Elapsed);
            if (clock.Elapsed > within || clock.Elapsed - since > stall)
                throw new TimeoutException($"No result in {room} (stopped at step {steps}): " + string.Join("; ", seated.Select(b =>
                    $"{b.Nick} at step {b.Steps} on {b.Model}{(b.Out ? ", out" : "")}, last heard {string.Join(" | ", b.Heard.TakeLast(4))}")) + (more is null ? "" : "\n" + more()));
            await Task.WhenAny(all, Task.Delay(100));
        }
        var results = await all;
        Assert.Single(results.Distinct());
        return results[0];
    }

    /// <summary>The record replays to a decided match whose winner the result names, and every device has that match, step by step.</summary>
    public static void Agree(MatchRecord record, string result, IReadOnlyList<ReturningBot> seated)
    {
        var replay = MatchReplay.Verify(record);
        Assert.True(replay.Passed, replay.Fault);
        Assert.True(replay.State.IsOver);
        Assert.Equal(record.Seats[replay.State.Winner!.Value].Name, result.Split('#')[1]);
        foreach (var bot in seated)
        {
            Assert.True(bot.Misfits.Count == 0, $"{bot.Nick} heard steps out of order: {string.Join("\n", bot.Misfits)}");
            Assert.True(replay.State.Equals(bot.Model), $"{bot.Nick} has {bot.Model}, the server {replay.State}");
            Assert.Equal(record.Steps.Count, bot.Steps);
        }
    }

    /// <summary>
    /// Money in (top-ups and the operator's funds) equals every balance plus the house's total plus the stakes still
    /// open, no stake is paid twice, and every match has its stakes.
    /// </summary>
    public static void Balanced(Func<string, long> count)
    {
        long deposits = count("SELECT COALESCE(SUM(amount_cents), 0) FROM ledger WHERE reason IN ('top-up', 'operator')");
        long balances = count("SELECT COALESCE(SUM(balance_cents), 0) FROM members");
        long house = count("SELECT amount_cents FROM house_total WHERE id = 1");
        long open = count("SELECT COALESCE(SUM(amount_cents), 0) FROM stakes WHERE settled_ms IS NULL");
        Assert.Equal(deposits, balances + house + open);
        Assert.Equal(0L, count("SELECT COUNT(*) FROM (SELECT stake_id FROM ledger WHERE reason = 'win' GROUP BY stake_id HAVING COUNT(*) > 1) twice"));
        Assert.Equal(0L, count("SELECT COUNT(*) FROM matches m WHERE NOT EXISTS (SELECT 1 FROM stakes s WHERE s.match_id = m.id)"));
    }
}
