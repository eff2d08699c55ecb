using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Rendering;
using Ludo.Engine.Ui;
using Ludo.Game.Art;
using Ludo.Game.Menu;

namespace Ludo.Game.Scenes;

/// <summary>
/// The menu scene a match returns to. For now it offers a new pass-and-play match with the stored players and
/// a way out; the back key leaves the game from here.
/// </summary>
public static class MenuScene
{
    public static void Build(Runtime runtime)
    {
        SharedObjects.Build(runtime);
        SharedObjects.Camera(runtime, new ColorF(0.05f, 0.12f, 0.13f));
        BoardScene.Sprite(runtime, "Table", null, Vector2.Zero, BoardArt.Table(), BoardScene.TableLayer, new Vector2(30.25f, 17.02f));
        var logo = BoardScene.Sprite(runtime, "Board", null, new Vector2(0, 1.6f), BoardArt.Board(), BoardScene.BoardLayer, new Vector2(8, 8));
        _ = logo;

        var o = runtime.CreateObject("Menu");
        var menu = o.AddComponent<LocalMenu>();
        var title = BoardPanels.Widget<Label>(runtime, "Title", null, new Vector2(0, 7.0f), new Vector2(12, 1.4f));
        title.Text = "Ludo";
        title.FontSize = 1.2f;
        var play = BoardPanels.Widget<Button>(runtime, "Play", null, new Vector2(0, -4.2f), new Vector2(6, 1.2f));
        play.Text = "Pass and play";
        play.Clicked += menu.PlayPassAndPlay;
        var quit = BoardPanels.Widget<Button>(runtime, "Quit", null, new Vector2(0, -5.8f), new Vector2(6, 1.2f));
        quit.Text = "Quit";
        quit.Color = new ColorF(0.35f, 0.38f, 0.45f);
        quit.Clicked += runtime.Quit;
    }
}
