using Ludo.Game.Match;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Game.Shell;
using Ludo.Game.Tools;

namespace Ludo.Game.Scenes;

/// <summary>What a host needs to start the game: the scenes, the first scene and the development options.</summary>
public static class GameBoot
{
    /// <summary>The game opens on the splash, which checks the version and leads to the menu.</summary>
    public const string FirstScene = SceneNames.Splash;

    static readonly string[] ColourNames = ["Red", "Green", "Yellow", "Blue"];

    /// <summary>
    /// Draws the pictures the first scenes show on another thread while the host opens its window, so the first
    /// frame does not wait for them. Each picture is drawn once: a scene that asks for one still being drawn waits
    /// for that one alone.
    /// </summary>
    public static Task WarmPictures(Art.PaletteKind kind) => Task.Run(() =>
    {
        Art.BoardArt.Table();
        Art.BoardArt.Board(kind);
        Art.EffectArt.Rays();
        Art.BoardArt.BoardShadow();
        foreach (var colour in Enum.GetValues<PlayerPiecesName>())
        {
            Art.PieceArt.Piece(colour, kind);
            for (int face = 1; face <= 6; face++) Art.DiceArt.Face(face, colour, kind);
        }
    });

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(SceneNames.Splash, SplashScene.Build);
        runtime.Scenes.Register(SceneNames.Menu, MenuScene.Build);
        runtime.Scenes.Register(SceneNames.Lobby, LobbyScene.Build);
        runtime.Scenes.Register(SceneNames.Board, BoardScene.Build);
        runtime.Scenes.Register(SceneNames.RoomBrowser, RoomBrowserScene.Build);
    }

    /// <summary>Reads "Red:Ann,Blue:Bo": two to four distinct colours, each with a name (which may be empty).</summary>
    /// <exception cref="FormatException">with a one-line reason.</exception>
    public static IReadOnlyList<(string Colour, string Name)> ParsePlayers(string text)
    {
        var entries = (text ?? "").Split(',');
        if (entries.Length < 2 || entries.Length > 4)
            throw new FormatException($"--players needs 2 to 4 entries like \"Red:Ann,Blue:Bo\", got {entries.Length}.");
        var players = new List<(string, string)>();
        foreach (var entry in entries)
        {
            int colon = entry.IndexOf(':');
            string colour = (colon < 0 ? entry : entry[..colon]).Trim();
            string name = colon < 0 ? "" : entry[(colon + 1)..].Trim();
            var known = ColourNames.FirstOrDefault(c => string.Equals(c, colour, StringComparison.OrdinalIgnoreCase))
                ?? throw new FormatException($"--players: \"{colour}\" is not a colour (Red, Green, Yellow or Blue).");
            if (players.Any(p => p.Item1 == known)) throw new FormatException($"--players: {known} is taken twice.");
            players.Add((known, name));
        }
        return players;
    }

    /// <summary>Writes a pass-and-play mode and players record before the board scene starts.</summary>
    public static void WritePassAndPlay(IPreferences preferences, IReadOnlyList<(string Colour, string Name)> players)
    {
        preferences.SetString(MatchPrefKeys.IsMultiplayer, "false");
        preferences.SetString(MatchPrefKeys.IsComputer, "false");
        var data = new Data();
        foreach (var (colour, name) in players) data.basicInfos.Add(new BasicInfo { pieceColor = colour, playerName = name });
        preferences.SetString(MatchPrefKeys.Data, data.ToJson());
    }

    /// <summary>For a board started directly (a development option): pass-and-play, four players when no record is stored.</summary>
    public static void EnsurePlayers(IPreferences preferences)
    {
        var stored = Data.FromJson(preferences.GetString(MatchPrefKeys.Data));
        if (stored is { basicInfos.Count: >= 2 and <= 4 })
        {
            preferences.SetString(MatchPrefKeys.IsMultiplayer, "false");
            preferences.SetString(MatchPrefKeys.IsComputer, "false");
            return;
        }
        WritePassAndPlay(preferences, [("Red", "Player 1"), ("Green", "Player 2"), ("Blue", "Player 3"), ("Yellow", "Player 4")]);
    }

    /// <summary>A seeded bot that taps the die and a playable piece for every seat on turn, so a match plays itself.</summary>
    public static AutoPlayer StartAutoplay(Runtime runtime, int seed, float thinkSeconds = 0.25f)
    {
        var o = runtime.CreateObject("AutoPlayer");
        runtime.KeepAcrossLoads(o);
        var bot = o.AddComponent<AutoPlayer>();
        bot.random = new SeededRandom(seed);
        bot.thinkSeconds = thinkSeconds;
        return bot;
    }
}
