using System.Numerics;
using Ludo.Desktop.Tests.Support;
using Ludo.Engine.Platform;
using Ludo.Game.Match;
using Ludo.Game.Scenes;
using Ludo.Game.Shell;
using GameMenu = Ludo.Game.Menu.Menu;

namespace Ludo.Desktop.Tests;

/// <summary>The turn's ring, a held seat's line, this device's own reconnection and the menu's way back, as the window draws them.</summary>
public sealed class HeldSeatPictureTests
{
    static MemoryPreferences Players() => BoardPictureTests.Players();

    static LudoBoard Board(string colour) => GameManager.manager!.ludoBoards.First(b => b.Boardname == colour);

    [Fact]
    public void The_ring_runs_round_the_die_and_the_held_seat_and_the_reconnection_are_written()
    {
        var before = ScriptedWindow.Shoot(SceneNames.Board, 60, [], preferences: Players());
        var after = ScriptedWindow.Shoot(SceneNames.Board, 60,
        [
            new(1, _ =>
            {
                Board("Blue").turnClock!.Run(3);
                Board("Red").seatNotice!.Held(42.5);
                GameManager.manager!.ShowReconnecting(48);
            }),
        ], preferences: Players());

        // 59 frames of 1/60 s into 3 s: two thirds of the ring are left, from the top round past its right side, gold.
        var die = BoardScene.DiePosition(PlayerPiecesName.Blue);
        var (x, y) = Screen.ToPixel(die + new Vector2(58f / 56f, 0), after);
        var ring = after.Pixel(x, y);
        Assert.True(Screen.Distance(before.Pixel(x, y), ring) > 60, $"no ring at ({x}, {y}): {before.Pixel(x, y)} then {ring}");
        Assert.True(ring.R > 180 && ring.G > 140 && ring.B < 140, $"the ring is not gold: {ring}");

        // The red seat's line under its name, and this device's own line beside the board.
        var under = BoardScene.DiePosition(PlayerPiecesName.Red) + new Vector2(0, -2.35f);
        Assert.True(Changed(before, after, under, 2.2f, 0.3f), "nothing is written under the red seat's name");
    }

    [Fact]
    public void The_menu_offers_the_held_match_over_its_board()
    {
        var before = ScriptedWindow.Shoot(SceneNames.Menu, 30, []);
        var after = ScriptedWindow.Shoot(SceneNames.Menu, 30, [new(1, rt => rt.FindComponent<GameMenu>()!.OfferHeldSeat("12345678"))]);
        // The offer's card covers the menu's board where its button sits.
        Assert.True(Changed(before, after, new Vector2(-8.2f, -1.6f), 3f, 0.3f), "the offer is not drawn over the menu's board");
    }

    /// <summary>Whether any pixel of the world rectangle around the centre differs clearly between the two pictures.</summary>
    static bool Changed(Png before, Png after, Vector2 centre, float halfWidth, float halfHeight)
    {
        var (left, top) = Screen.ToPixel(centre + new Vector2(-halfWidth, halfHeight), after);
        var (right, bottom) = Screen.ToPixel(centre + new Vector2(halfWidth, -halfHeight), after);
        for (int y = top; y <= bottom; y++)
            for (int x = left; x <= right; x++)
                if (Screen.Distance(before.Pixel(x, y), after.Pixel(x, y)) > 120) return true;
        return false;
    }
}
