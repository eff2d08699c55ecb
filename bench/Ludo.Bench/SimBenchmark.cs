/*
 * Plays whole bot-driven matches one after another and prints throughput, stalls and errors. The
 * command's action hands the parsed options to Run, which rejects bad seat counts, plays the
 * matches in turn and adds up their outcomes. PlayOne builds a new host and preferences for each
 * match, but reaches the board through static members of the game's classes, so matches must not
 * run side by side.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Game.Match;
using Ludo.Game.Shell;
using Ludo.Game.Scenes;

namespace Ludo.Bench;

/// <summary>
/// Whole bot-played pass-and-play matches on the headless host at fixed 1/60 s frames, as fast as one core allows.
/// A stall is a match still undecided after two hours of game time; an error is an exception or a broken board.
/// </summary>
public static class SimBenchmark
{
    const float Dt = 1f / 60f;
    const double StallSeconds = 2 * 3600;
    static readonly string[] Colours = ["Red", "Green", "Blue", "Yellow"];

    public static Command Command()
    {
        var players = new Option<int>("--players") { Description = "Seats in each match, 2 to 4.", DefaultValueFactory = _ => 4 };
        var matches = new Option<int>("--matches") { Description = "Matches to play, at least 1.", DefaultValueFactory = _ => 100 };
        var seed = new Option<int>("--seed") { Description = "Seed of the first match; each next one adds 1.", DefaultValueFactory = _ => 1 };
        var mode = new Option<string>("--mode") { Description = "pass (pass-and-play) or computer.", DefaultValueFactory = _ => "pass" };
        mode.AcceptOnlyFromAmong("pass", "computer");
        var command = new Command("sim", "Whole bot-played matches on the headless host.") { players, matches, seed, mode };
        // The parser has already limited the mode to two words, so comparing with one of them is
        // enough to settle the other.
        command.SetAction(r => Run(r.GetValue(players), r.GetValue(matches), r.GetValue(seed), r.GetValue(mode) == "computer"));
        return command;
    }

    static int Run(int players, int matches, int seed, bool computer)
    {
        // At least one match also keeps the per-match averages below from dividing by zero.
        if (players is < 2 or > 4 || matches < 1) return Program.Fail("--players takes 2 to 4 and --matches at least 1");
        if (computer && players == 3) return Program.Fail("a match against the computer has 2 or 4 players");
        long frames = 0, throws = 0;
        int stalls = 0, errors = 0, computerWins = 0;
        var clock = Stopwatch.StartNew();
        for (int m = 0; m < matches; m++)
        {
            // Match m depends on seed + m, so with --seed 1 the fifth match (m = 4) can be
            // replayed alone with --seed 5 --matches 1.
            var result = PlayOne(players, seed + m, computer);
            if (result.ComputerWon) computerWins++;
            frames += result.Frames;
            throws += result.Throws;
            if (result.Stalled) stalls++;
            errors += result.Errors;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"matches={matches} matches_per_s={matches / seconds:F1} frames_per_s={frames / seconds:F0} throws_per_match={(double)throws / matches:F1}")
            + (computer ? string.Create(CultureInfo.InvariantCulture, $" computer_win_share={(double)computerWins / matches:F3}") : ""));
        Console.WriteLine($"stalls={stalls} errors={errors}");
        return 0;
    }

    /// <summary>
    /// Errors can exceed one per match, while Stalled and ComputerWon exclude each other, since a
    /// win needs a finished game.
    /// </summary>
    readonly record struct Outcome(long Frames, int Throws, bool Stalled, int Errors, bool ComputerWon);

    /// <summary>One match; against the computer the bot plays the user's seat and the computer the others.</summary>
    static Outcome PlayOne(int players, int seed, bool computer)
    {
        var prefs = new MemoryPreferences();
        var host = new HeadlessHost(new PlatformServices
        {
            Preferences = prefs,
            Random = new SeededRandom(seed),
            Log = new NullLog(),
            Audio = new RecordingAudioOutput { Record = false },
        });
        int errors = 0;
        // Subscribed before registration and loading, so errors raised during those steps count
        // too.
        host.Runtime.Error += _ => errors++;
        GameBoot.Register(host.Runtime);
        // Two seats are Red and Blue against the computer, but Red and Green in pass mode, where
        // the first entries are taken.
        var colours = computer && players == 2 ? ["Red", "Blue"] : Colours.Take(players);
        GameBoot.WritePassAndPlay(prefs, colours.Select((c, i) => (c, "P" + i)).ToArray());
        if (computer) prefs.SetString(Ludo.Game.Match.MatchPrefKeys.IsComputer, "true");
        host.Load(SceneNames.Board);
        var bot = GameBoot.StartAutoplay(host.Runtime, seed ^ 0x5eed, thinkSeconds: 0);
        var gm = GameManager.manager!;
        var reached = PlayerPieces.PlayerReachedToThePoint!;
        PlayerPieces.PlayerReachedToThePoint = (count, piece) =>
        {
            // The game's own handler runs first, so the check sees the board after the arrival has
            // been handled.
            reached(count, piece);
            if (!BoardInvariants.Hold(gm)) errors++;
        };

        long frames = 0;
        // The limit is game time, not wall time: 7200 s at 60 frames a second is about 432,000
        // steps.
        while (!gm.isGameOver && host.Time < StallSeconds)
        {
            host.Step(Dt);
            frames++;
        }
        // Seat 0 is the user's, so a finished game it has not won went to a computer seat.
        bool computerWon = gm.isGameOver && !gm.selectedBoard[0].isWin;
        return new Outcome(frames, bot.Throws, !gm.isGameOver, errors, computer && computerWon);
    }
}
