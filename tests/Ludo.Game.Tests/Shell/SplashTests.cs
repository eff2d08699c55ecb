/*
 * Runs the splash scene, which asks over the web for the current version and compares the answer
 * with the installed one. Equal versions lead to the menu, a different one to the update panel,
 * and an unreadable or missing answer to the failure panel. The scripted web requests either
 * answer by themselves through Answer or leave the request in Sent for the test to answer at a
 * chosen moment. Game time moves only through the host, so the waits are checked just before and
 * just after they end.
 */
using Ludo.Engine.Platform.Web;
using Ludo.Game.Menu;
using Ludo.Game.Shell;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Shell;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so this one and NoticeTests take
/// turns.
/// </summary>
[Collection(ClassWideInstances.Name)]
public class SplashTests
{
    /// <summary>
    /// The board selection is stored before the scene is built, so a test can see the splash remove
    /// it. A null answer leaves the version request open.
    /// </summary>
    static MenuTable Splash(Func<string, string?>? answer, string installed = "7")
    {
        var prefs = new Ludo.Engine.Platform.MemoryPreferences();
        prefs.SetInt(PrefKeys.BoardSelection, 1);
        var t = new MenuTable(new ScriptedWebRequests { Answer = answer }, prefs, scene: SceneNames.Splash);
        t.Shell.AppVersion = installed;
        return t;
    }

    static SplashScreen Screen(MenuTable t) => t.Host.Runtime.FindComponent<SplashScreen>()!;

    /// <summary>
    /// White space and a plus sign around the number do not make it another version: " +7\n" still
    /// equals the installed 7.
    /// </summary>
    [Theory]
    [InlineData("7")]
    [InlineData(" +7\n")]
    public void TheCurrentVersionOpensTheMenuAfterTheSplashAndTwoSeconds(string answer)
    {
        var t = Splash(_ => answer);
        var splash = Screen(t);
        Assert.False(t.Preferences.HasKey(PrefKeys.BoardSelection));
        Assert.True(t.Shell.ScreenKeptAwake);

        // The two runs end 0.1 s before and 0.1 s after the two-second wait that follows the
        // video.
        t.Host.RunFor(splash.splashVideoLength + 1.9);
        Assert.Equal("Splash", t.Host.Runtime.Scenes.ActiveScene);
        t.Host.RunFor(0.2);
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
        Assert.Contains("No Update Found", t.Log.Lines);
        Assert.Contains("Application Current Version : 7", t.Log.Lines);
    }

    /// <summary>
    /// An older number counts as an update just like a newer one: the versions are compared for
    /// being different, not for order.
    /// </summary>
    [Theory]
    [InlineData("8")]
    [InlineData("6")]
    public void AnotherVersionShowsTheUpdatePanelForGood(string answer)
    {
        var t = Splash(_ => answer);
        var splash = Screen(t);
        // Five times the usual wait, so the scene is held by the panel and not merely slow to
        // change.
        t.Host.RunFor(10);
        Assert.True(splash.UpdatePanel!.ActiveSelf);
        Assert.Contains("Update Found", t.Log.Lines);
        Assert.Equal("Splash", t.Host.Runtime.Scenes.ActiveScene);

        splash.UpdateApp();
        Assert.Equal(GameSettings.Get(t.Host.Platform, GameSettings.StorePageUrl), Assert.Single(t.Shell.Opened));
    }

    [Theory]
    [InlineData("<html>502</html>")]
    [InlineData("")]
    public void AnAnswerThatIsNoVersionOffersRetryAndAWayOn(string answer)
    {
        var web = new ScriptedWebRequests { Answer = _ => answer };
        var prefs = new Ludo.Engine.Platform.MemoryPreferences();
        var t = new MenuTable(web, prefs, scene: SceneNames.Splash);
        var splash = Screen(t);
        // An unreadable answer brings up the panel at once; it does not wait for answerPatience to
        // run out.
        t.Host.RunFor(0.1);
        Assert.True(splash.failurePanel!.ActiveSelf);

        // Replaced before Retry, because the new request takes its answer from here. The installed
        // version is not set in this test, so the table's default has to equal 7 for the menu to
        // open.
        web.Answer = _ => "7";
        splash.Retry();
        t.Host.RunFor(splash.splashVideoLength + 2.1);
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void NoAnswerAtAllOffersRetryAfterAWaitAndTheMenuWithoutAnAccount()
    {
        var t = Splash(answer: null);
        var splash = Screen(t);
        // Stops half a second short of the limit; the next run ends half a second past it.
        t.Host.RunFor(splash.answerPatience - 0.5);
        Assert.False(splash.failurePanel!.ActiveSelf);
        t.Host.RunFor(1);
        Assert.True(splash.failurePanel.ActiveSelf);

        splash.ContinueOffline();
        t.Host.Step();
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
        Assert.True(t.Shows(t.Menu.LoginSignUpPanel));
    }

    [Fact]
    public void AnAnswerAfterTheRetryPanelStillOpensTheMenu()
    {
        var web = new ScriptedWebRequests();
        var t = new MenuTable(web, new Ludo.Engine.Platform.MemoryPreferences(), scene: SceneNames.Splash);
        t.Shell.AppVersion = "7";
        var splash = Screen(t);
        t.Host.RunFor(splash.answerPatience + 0.5);
        Assert.True(splash.failurePanel!.ActiveSelf);

        // Single also shows that the failure panel sent no second request. The late answer belongs
        // to the first one and still counts, and as the wait is over by now the menu follows
        // within 0.1 s.
        web.Sent.Single().Succeed(200, "7");
        t.Host.RunFor(0.1);
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
    }

    /// <summary>The splash's wait and the question run side by side: the menu comes after the slower of the two.</summary>
    /// <remarks>The wait counts from the game's start: a splash scene that starts 0.6 s in waits 1.4 s more.</remarks>
    [Theory]
    [InlineData(0.0, 0.3, 2.0)]
    [InlineData(0.0, 1.5, 2.0)]
    [InlineData(0.0, 2.6, 2.6)]
    [InlineData(0.6, 0.2, 1.4)]
    [InlineData(3.0, 0.2, 0.2)]
    public void TheMenuOpensAfterTheWaitOrTheAnswerWhicheverComesLast(double startedAgo, double answerAt, double menuAt)
    {
        var web = new ScriptedWebRequests();
        // The start time has to be in the shell before the table builds the scene. With 0.6 s
        // gone, 1.4 s of the two remain; with 3 s gone none do, so the answer at 0.2 s decides.
        var shell = new Ludo.Engine.Platform.RecordingShell("7") { SecondsSinceStart = startedAgo };
        var t = new MenuTable(web, new Ludo.Engine.Platform.MemoryPreferences(), scene: SceneNames.Splash, shell: shell);
        // With no video length to add, the expected times depend only on the wait and the answer.
        Assert.Equal(0f, Screen(t).splashVideoLength);
        t.Host.RunFor(answerAt);
        web.Sent.Single().Succeed(200, "7");
        // Ends 0.05 s before the expected moment, and the run below ends 0.05 s after it. Where
        // the answer comes last the length is -0.05, and the splash must still be showing right
        // after the answer.
        t.Host.RunFor(menuAt - answerAt - 0.05);
        Assert.Equal("Splash", t.Host.Runtime.Scenes.ActiveScene);
        t.Host.RunFor(0.1);
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
    }
}
