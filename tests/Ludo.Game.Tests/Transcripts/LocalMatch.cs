using System.Globalization;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Game.Match;
using Ludo.Game.Scenes;
using Ludo.Game.Shell;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Transcripts;

/// <summary>
/// A whole match on one device, pass-and-play ("pass-N") or against the game's own computer with the device's
/// dice ("computer-N-local"): the platform's dice seeded, the bot on every seat this device's player may play, the
/// pieces hurried so that a captured piece is home before its seat throws again.
/// </summary>
public static class LocalMatch
{
    public const float Speed = 1000f;
    public const string FrameStep = "1/30";
    const float Dt = 1f / 30f;
    const double StallSeconds = 4 * 3600;

    /// <summary>The set-up of the match of the given seed: colours chosen and ordered from the seed.</summary>
    public static MatchSetup Setup(bool computer, int players, int seed) => new(
        computer ? $"computer-{players}-local" : $"pass-{players}",
        [
            new("colours", string.Join(",", SeatColours(players, seed))),
            new("dice", Int(seed)),
            new("autoplay", Int(seed ^ 0x5eed)),
            new("think", "0"),
            new("speed", Speed.ToString(CultureInfo.InvariantCulture)),
            new("dt", FrameStep),
        ]);

    /// <summary>Plays the set-up through the game and writes the match down; the seat that threw first joins the set-up.</summary>
    public static MatchTranscript Play(MatchSetup setup)
    {
        bool computer = setup.Mode.StartsWith("computer", StringComparison.Ordinal);
        if (setup.Find("speed") != Speed.ToString(CultureInfo.InvariantCulture) || setup.Find("dt") != FrameStep || setup.Find("think") != "0")
            throw new ArgumentException("a set-up this player does not play: " + Transcript.Write([new MatchTranscript(setup, [], [], null)]));
        var prefs = new MemoryPreferences();
        var host = ClassWideInstances.NewHost(new PlatformServices
        {
            Preferences = prefs,
            Random = new SeededRandom(setup.Int("dice")),
            Log = new NullLog(),
            Audio = new RecordingAudioOutput { Record = false },
        });
        GameBoot.Register(host.Runtime);
        GameBoot.WritePassAndPlay(prefs, setup.Colours.Select((c, i) => (c, "P" + Int(i))).ToArray());
        if (computer) prefs.SetString(MatchPrefKeys.IsComputer, "true");
        host.Load(SceneNames.Board);
        var gm = GameManager.manager!;
        HurryPieces(gm, Speed);
        var observer = new GameTranscriptObserver(gm);
        GameBoot.StartAutoplay(host.Runtime, setup.Int("autoplay"), thinkSeconds: 0);
        while (!gm.isGameOver && host.Time < StallSeconds) host.Step(Dt);
        host.RunUntil(() => gm.PictureCaughtUp && !gm.isMoving, 60, Dt);
        PictureAgrees(gm);
        return observer.Transcript(WithFirstTurn(setup, observer.FirstTurn));
    }

    /// <summary>The board shows every piece where the rules' state has it (a captured piece may still be walking home).</summary>
    static void PictureAgrees(GameManager gm)
    {
        var state = gm.State!;
        for (int s = 0; s < state.Seats.Length; s++)
            for (int p = 0; p < Ludo.Rules.MatchState.PiecesPerSeat; p++)
            {
                var piece = gm.selectedBoard[s].playerPieces[p];
                if (piece.numberOfStepsAlreadyMoved != state.Count(s, p))
                    throw new InvalidOperationException($"seat {s} piece {p} is shown on {piece.numberOfStepsAlreadyMoved}, the rules have it on {state.Count(s, p)}");
            }
    }

    /// <summary>The set-up with the seat that threw first, which the dice seed decided; written for the reader's sake.</summary>
    public static MatchSetup WithFirstTurn(MatchSetup setup, int first) =>
        setup with { Values = setup.Values.Where(v => v.Key != "first").Append(new("first", Int(first))).ToList() };

    /// <summary>Asks the board for very fast legs, so that a captured piece is home before anyone throws again.</summary>
    public static void HurryPieces(GameManager gm, float speed)
    {
        gm.movementSpeed = speed;
        foreach (var board in gm.ludoBoards)
            foreach (var piece in board.playerPieces) piece.movementSpeed = speed;
    }

    /// <summary>A seeded choice of colours in a seeded order of seats.</summary>
    static string[] SeatColours(int players, int seed)
    {
        string[] all = ["Red", "Green", "Blue", "Yellow"];
        new Random(seed).Shuffle(all);
        return all.Take(players).ToArray();
    }

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);
}
