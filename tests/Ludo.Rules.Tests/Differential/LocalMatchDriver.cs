using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Game.Match;
using Ludo.Game.Menu;
using Ludo.Game.Shell;
using Ludo.Game.Scenes;

namespace Ludo.Rules.Tests.Differential;

/// <summary>
/// Plays whole seeded matches on one device, pass-and-play or against the computer, with the bot on every seat
/// this device's player may play and the game's own computer on the others, the model watching beside it.
/// Lives in a load context of its own; only texts and numbers cross into the test.
/// </summary>
public sealed class LocalMatchDriver
{
    const float Dt = 1f / 30f;
    const double StallSeconds = 4 * 3600;

    /// <summary>Interpolation fractions per second for every leg: a captured piece is home well before its seat throws.</summary>
    public float Speed { get; set; } = 1000f;

    public long Throws { get; private set; }
    public long Moves { get; private set; }

    /// <summary>Plays one match; the first disagreement with the model, or an empty text.</summary>
    public string Play(bool computer, int players, int seed)
    {
        var colours = SeatColours(players, seed);
        var match = $"{(computer ? "computer" : "pass-and-play")} {string.Join("/", colours)} seed {seed}";
        var prefs = new MemoryPreferences();
        var host = new HeadlessHost(new PlatformServices
        {
            Preferences = prefs,
            Random = new SeededRandom(seed),
            Log = new NullLog(),
            Audio = new RecordingAudioOutput { Record = false },
        });
        var errors = new List<string>();
        host.Runtime.Error += e => errors.Add(e.ToString());
        GameBoot.Register(host.Runtime);
        GameBoot.WritePassAndPlay(prefs, colours.Select((c, i) => (c, "P" + i)).ToArray());
        if (computer) prefs.SetString(MatchPrefKeys.IsComputer, "true");
        host.Load(SceneNames.Board);
        var gm = GameManager.manager!;
        GameObserver.HurryPieces(gm, Speed);
        var observer = new GameObserver(gm, computer ? MatchMode.Computer : MatchMode.PassAndPlay, match);
        GameBoot.StartAutoplay(host.Runtime, seed ^ 0x5eed, thinkSeconds: 0);

        while (!gm.isGameOver && observer.Disagreement == null && errors.Count == 0 && host.Time < StallSeconds) host.Step(Dt);
        Throws += observer.Throws;
        Moves += observer.Moves;
        if (errors.Count > 0) return $"{match}: the game failed: {errors[0]}";
        if (observer.Disagreement != null) return observer.Disagreement;
        if (!gm.isGameOver) return $"{match}: undecided after {StallSeconds / 3600} hours of game time\n  game:  {observer.GameView()}\n  model: {observer.Model}";
        return observer.Model.IsOver ? "" : $"{match}: the game is decided, the model is not\n  game:  {observer.GameView()}\n  model: {observer.Model}";
    }

    /// <summary>A seeded choice of colours in a seeded order of seats.</summary>
    static string[] SeatColours(int players, int seed)
    {
        string[] all = ["Red", "Green", "Blue", "Yellow"];
        var random = new Random(seed);
        random.Shuffle(all);
        return all.Take(players).ToArray();
    }
}
