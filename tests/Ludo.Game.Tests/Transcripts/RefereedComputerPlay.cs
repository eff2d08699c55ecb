using System.Collections.Concurrent;
using System.Globalization;
using Ludo.Engine.Platform;
using Ludo.Game.Account;
using Ludo.Game.Match;
using Ludo.Game.Scenes;
using Ludo.Game.Shell;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Transcripts;

/// <summary>
/// A whole staked match against the computer ("computer-N-refereed") through the menu, refereed by the real server,
/// which plays the computer's seats: the server's seed and the device's own seed fixed as the set-up says, the bot on
/// the user's seat. The server's own record of the match must hold the steps the device played.
/// </summary>
public static class RefereedComputerPlay
{
    /// <summary>A server that takes its seeds for computer matches from this table, by the member's user name.</summary>
    public static Task<WalletService> ServerAsync(ConcurrentDictionary<string, string> seeds) =>
        WalletService.StartAsync(seeds: name => seeds.GetValueOrDefault(name));

    public static async Task<MatchTranscript> PlayAsync(WalletService wallet, ConcurrentDictionary<string, string> seeds, MatchSetup setup)
    {
        int seed = setup.Int("dice");
        int players = int.Parse(setup.Mode.Split('-')[1], CultureInfo.InvariantCulture);
        var member = await wallet.Operator.AddMemberAsync("Rec" + Int(seed), "55" + seed.ToString("D8", CultureInfo.InvariantCulture), $"rec{seed}@example.com", funds: 500, activate: true);
        seeds[member.UserName] = setup["server"];
        var t = new MenuTable(wallet: wallet, random: new SeededRandom(seed));
        APIManager.API!.deviceSeeds = () => setup["device"];
        GameBoot.StartAutoplay(t.Host.Runtime, setup.Int("autoplay"), thinkSeconds: 0);
        t.Menu.UserName!.Text = member.UserName;
        t.Menu.Password!.Text = member.Password;
        t.Click(t.ButtonNamed("Sign in"));
        Expect(t.RunUntil(() => t.Shows(t.Menu.BoardPanel)), "signed in");
        t.Click(t.ButtonNamed("Computer"));
        Expect(t.RunUntil(() => t.Shows(t.Menu.onComputerSelect)), "the computer's set-up");
        t.Host.Step();
        t.Menu.computerPlayer.color.First(c => c.Owner.Name == setup["colour"]).IsOn = true;
        t.Menu.computerPlayer.playerCoun[players == 2 ? 0 : 1].IsOn = true;
        t.Click(t.ButtonNamed("Play"));
        Expect(t.RunUntil(() => t.Host.Runtime.Scenes.ActiveScene == SceneNames.Board), "the board");

        var gm = GameManager.manager!;
        LocalMatch.HurryPieces(gm, LocalMatch.Speed);
        var observer = new GameTranscriptObserver(gm);
        // Frames as fast as they go, each after a moment for the server: the game waits for its every answer anyway.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int seen = -1;
        var sinceProgress = System.Diagnostics.Stopwatch.StartNew();
        while (!gm.isGameOver)
        {
            t.Host.Step();
            Thread.Yield();
            if (observer.Events != seen)
            {
                seen = observer.Events;
                sinceProgress.Restart();
            }
            Expect(sinceProgress.Elapsed.TotalSeconds < 20, $"progress (none for 20 s after {seen} steps; the board {gm.State}, shown {gm.Shown}, caught up {gm.PictureCaughtUp}, dice {gm.isDice}, moving {gm.isMoving}, die {gm.currentRollingDice?.Owner.Parent?.Name}): " + string.Join(" / ", t.Log.Lines.TakeLast(25)));
        }
        Expect(t.RunUntil(() => t.Log.Lines.Any(l => l.StartsWith("The server settled match ", StringComparison.Ordinal))), "the settlement");
        long id = long.Parse(t.Log.Lines.Last(l => l.StartsWith("The server settled match ", StringComparison.Ordinal)).Split(' ')[^1], CultureInfo.InvariantCulture);
        var played = observer.Transcript(setup);

        var record = (await wallet.Operator.MatchAsync(id)).Record;
        Expect(record.ServerSeed == setup["server"] && record.DeviceSeeds[0] == setup["device"], "the server played the seeds asked for");
        Expect(record.Steps.SequenceEqual(played.Steps) && record.Winner == played.Winner,
            "the server's record holds the match the device played:\n" + TranscriptDifference.Describe(played, played with { Steps = record.Steps.ToList(), Winner = record.Winner }));
        return played;
    }

    static void Expect(bool holds, string what)
    {
        if (!holds) throw new InvalidOperationException("a refereed match against the computer: " + what);
    }

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);
}
