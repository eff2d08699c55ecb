/*
 * Lays out the splash scene in one pass: the shared objects and camera, the turning picture with
 * its title, then the SplashScreen component and two hidden panels. The component is created
 * before the panels because their buttons take its methods as handlers and its fields receive the
 * finished panels. Nothing here shows a panel again; that is left to the code holding those
 * references.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Rendering;
using Ludo.Game.Art;
using Ludo.Game.Shell;
using static Ludo.Game.Art.Palette;
using static Ludo.Game.Scenes.UiKit;
using Ludo.Game.Menu;

namespace Ludo.Game.Scenes;

/// <summary>Builds the splash scene: a short animated board that stands in for a video, the update panel and the no-answer panel.</summary>
public static class SplashScene
{
    public const string Name = SceneNames.Splash;
    /// <summary>
    /// The layer of the title and both panels, below the shared loader (90), keys help (95) and
    /// banner (100), so those still cover them.
    /// </summary>
    const int L = 10;

    public static void Build(Runtime rt)
    {
        // Runs first so that the player's palette is applied before the board picture below is
        // made.
        SharedObjects.Build(rt);
        SharedObjects.Camera(rt, Palette.Table);
        BoardScene.Sprite(rt, "Table", null, Vector2.Zero, BoardArt.Table(), BoardScene.TableLayer, new Vector2(30.25f, 17.02f));
        // The rays share the board's centre and reach 3.5 units past each of its sides (16 against
        // 9 wide); at 14 degrees a second a full turn takes about 26 seconds.
        var rays = BoardScene.Sprite(rt, "Rays", null, new Vector2(0, 0.6f), EffectArt.Rays(), BoardScene.BoardLayer, new Vector2(16, 16));
        rays.Owner.AddComponent<Rotate>().speed = 14f;
        BoardScene.Sprite(rt, "Logo", null, new Vector2(0, 0.6f), BoardArt.Board(), BoardScene.HighlightLayer, new Vector2(9, 9));
        var title = Group(rt, "Title", null);
        Label(rt, title, new Vector2(0, -5.6f), "Ludo", 1.2f, Gold, 12, L);

        var splash = rt.CreateObject("SplashScreen").AddComponent<SplashScreen>();
        // The invariant culture reads "1.5" alike under every locale. A missing or empty setting
        // arrives as "0", while unreadable or negative text leaves the component's own length in
        // place.
        if (float.TryParse(GameSettings.Get(rt.Platform, GameSettings.SplashSeconds), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds >= 0)
            splash.splashVideoLength = seconds;

        var update = Panel(rt, "UpdatePanel", null, new Vector2(0, 0), new Vector2(14, 6), L);
        Label(rt, update.Owner, new Vector2(0, 1.6f), "A new version of Ludo is out", 0.7f, Text, 13, L);
        Label(rt, update.Owner, new Vector2(0, 0.5f), "Please update to keep playing.", 0.45f, Muted, 13, L);
        Button(rt, update.Owner, new Vector2(0, -1.6f), "Update", splash.UpdateApp, Accept, 6, L);
        update.Owner.SetActive(false);
        splash.UpdatePanel = update.Owner;

        var failure = Panel(rt, "No answer panel", null, new Vector2(0, 0), new Vector2(15, 6.4f), L);
        splash.failureText = Label(rt, failure.Owner, new Vector2(0, 1.8f), "", 0.5f, Text, 14, L);
        Label(rt, failure.Owner, new Vector2(0, 0.8f), "Accounts and wallets need it; pass-and-play does not.", 0.4f, Muted, 14, L);
        Button(rt, failure.Owner, new Vector2(-3.4f, -1.5f), "Retry", splash.Retry, Primary, 6, L);
        Button(rt, failure.Owner, new Vector2(3.4f, -1.5f), "Play without an account", splash.ContinueOffline, Quiet, 6.2f, L);
        failure.Owner.SetActive(false);
        splash.failurePanel = failure.Owner;
    }
}
