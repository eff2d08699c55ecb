using Ludo.Engine;
using Ludo.Engine.Platform;

namespace Ludo.Game.Shell;

/// <summary>What a host needs to start the game: the scenes, the first scene and the development options.</summary>
public static class GameBoot
{
    public const string BoardScene = "Ludo 1";
    public const string MenuScene = "Menu";

    /// <summary>Until the menu exists the game opens on the board.</summary>
    public const string FirstScene = BoardScene;

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(BoardScene, _ => { });
        runtime.Scenes.Register(MenuScene, _ => { });
    }

    /// <summary>Reads "Red:Ann,Blue:Bo": two to four distinct colours, each with a name; throws FormatException with a one-line reason.</summary>
    public static IReadOnlyList<(string Colour, string Name)> ParsePlayers(string text) => throw new NotImplementedException();

    /// <summary>Writes a pass-and-play mode and players record before the board scene starts.</summary>
    public static void WritePassAndPlay(IPreferences preferences, IReadOnlyList<(string Colour, string Name)> players) { }

    /// <summary>A four-player pass-and-play record when none is stored.</summary>
    public static void EnsurePlayers(IPreferences preferences) { }

    /// <summary>A seeded bot that taps the die and a playable piece for every seat on turn, so a match plays itself.</summary>
    public static void StartAutoplay(Runtime runtime, int seed) { }
}
