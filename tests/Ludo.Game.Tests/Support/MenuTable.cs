/*
 * Builds a host through ClassWideInstances, registers the game, loads the asked scene and steps
 * once, so that tests can then find its components, tap them and run frames. User and Api read the
 * game's static instances rather than this table's host, so a test using them belongs in the
 * ClassWideInstances collection.
 */
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Web;
using Ludo.Engine.Ui;
using Ludo.Game.Account;
using Ludo.Game.Shell;
using GameMenu = Ludo.Game.Menu.Menu;
using Ludo.Game.Scenes;

namespace Ludo.Game.Tests.Support;

/// <summary>The real menu scene on a virtual clock, with a wallet service of the test's choosing.</summary>
public sealed class MenuTable
{
    public HeadlessHost Host { get; }
    public MemoryPreferences Preferences { get; }
    public MemoryLog Log { get; } = new();
    public RecordingShell Shell { get; }

    public MenuTable(IWebRequests? web = null, MemoryPreferences? preferences = null, Dictionary<string, string>? settings = null,
        string scene = SceneNames.Menu, WalletService? wallet = null, IRandomSource? random = null, RecordingShell? shell = null)
    {
        Shell = shell ?? new("7");
        Preferences = preferences ?? new MemoryPreferences();
        // Copied, so that the wallet entries added below do not end up in the caller's dictionary.
        var allSettings = new Dictionary<string, string>(settings ?? []);
        if (wallet != null)
        {
            // A test naming the wallet's nodes itself (a cluster's, one of them down) keeps them.
            allSettings.TryAdd(GameSettings.WalletBaseUrl, wallet.BaseUrl);
            allSettings[GameSettings.OutboxFolder] = wallet.OutboxDirectory;
        }
        Host = ClassWideInstances.NewHost(new PlatformServices
        {
            Preferences = Preferences,
            Random = random ?? new SeededRandom(1),
            Log = Log,
            Shell = Shell,
            Web = web ?? new ScriptedWebRequests(),
            Settings = allSettings,
        });
        // HttpWebRequests needs the host's runtime, which exists only now, so it replaces the web
        // given above, and does so before the scene loads and can send a request.
        if (wallet != null) Host.Platform.Web = new HttpWebRequests(wallet.Http, Host.Runtime);
        GameBoot.Register(Host.Runtime);
        Host.Load(scene);
        Host.Step();
    }

    public GameMenu Menu => Host.Runtime.FindComponent<GameMenu>()!;
    public UserData User => UserData.userData!;
    public APIManager Api => APIManager.API!;

    public string Banner => Api.messagePanel!.ActiveSelf ? Api.messagePanel.GetComponentsInChildren<Label>()[0].Text : "";

    public bool Shows(Ludo.Engine.Scenes.SceneObject? panel) => panel is { ActiveInHierarchy: true };

    public void Click(Button button) => Host.Tap(button.Owner);

    public Button ButtonNamed(string text) =>
        Host.Runtime.Roots.SelectMany(r => r.GetComponentsInChildren<Button>()).First(b => b.Text == text && b.IsActiveAndEnabled);

    /// <summary>Runs frames until the condition holds, within a real-time bound for answers from a real server.</summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // The condition is tested before the time, so one that already holds returns true
            // whatever the bound.
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            Host.Step();
            // The virtual clock moves a frame at a time, while this short real sleep gives a
            // server's answer time to arrive.
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }
}
