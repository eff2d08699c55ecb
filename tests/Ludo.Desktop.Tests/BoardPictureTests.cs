using Ludo.Desktop.Tests.Support;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Game.Match;
using Ludo.Game.Scenes;
using Ludo.Game.Shell;

namespace Ludo.Desktop.Tests;

/// <summary>The board as the window draws it.</summary>
public sealed class BoardPictureTests
{
    internal static MemoryPreferences Players()
    {
        var prefs = new MemoryPreferences();
        GameBoot.WritePassAndPlay(prefs, [("Blue", "Bo"), ("Red", "Ann")]);
        return prefs;
    }

    static PlayerPieces[] Blue => GameManager.manager!.ludoBoards.First(b => b.Boardname == "Blue").playerPieces;

    /// <summary>Puts the first seat's piece on the count as if it had walked there: the board takes the state.</summary>
    static void Place(PlayerPieces piece, int count)
    {
        var gm = GameManager.manager!;
        var state = gm.State!;
        gm.Load(state with { Counts = state.Counts.SetItem(Array.IndexOf(Blue, piece), count) });
    }

    /// <summary>The last step home, as a throw of one and a tap would make it.</summary>
    static void StepHome(PlayerPieces piece)
    {
        var gm = GameManager.manager!;
        gm.Load(gm.State! with { Turn = 0, Face = 1 });
        piece.TouchOnPeace();
    }

    [Fact]
    public void Three_finished_pieces_are_three_pieces_in_the_centre()
    {
        var spots = BoardLayout.FinishedSpotsWorld(PlayerPiecesName.Blue).Take(3).ToArray();
        List<ScriptedWindow.Step> ready = [new(1, _ => { for (int i = 0; i < 3; i++) Place(Blue[i], 56); })];
        var before = ScriptedWindow.Shoot(SceneNames.Board, 120, ready, preferences: Players());
        var after = ScriptedWindow.Shoot(SceneNames.Board, 120,
            [.. ready, new(5, _ => StepHome(Blue[0])), new(40, _ => StepHome(Blue[1])), new(75, _ => StepHome(Blue[2]))], preferences: Players());

        foreach (var spot in spots)
        {
            var (x, y) = Screen.ToPixel(spot, after);
            Assert.True(Screen.Distance(before.Pixel(x, y), after.Pixel(x, y)) > 40,
                $"nothing new is drawn at {spot} ({x}, {y}): {before.Pixel(x, y)} then {after.Pixel(x, y)}");
        }
    }
}
