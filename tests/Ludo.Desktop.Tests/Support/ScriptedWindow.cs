using Ludo.Desktop.Options;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Web;
using Ludo.Engine.Scenes;
using Ludo.Game.Shell;

namespace Ludo.Desktop.Tests.Support;

/// <summary>
/// The game's real window in this process, on a scene the test arranges through the engine, with the wallet
/// answered by a script. It draws a fixed number of frames on fixed steps and leaves the last one as a picture.
/// </summary>
public static class ScriptedWindow
{
    /// <summary>Loads the scene, runs each step at its frame, and returns the picture of the last frame.</summary>
    public static Png Shoot(string scene, int frames, IReadOnlyList<(int Frame, Action<Runtime> Step)> script,
        Func<string, string?>? wallet = null, MemoryPreferences? preferences = null)
    {
        Display.Require();
        var folder = Directory.CreateTempSubdirectory("ludo-window-").FullName;
        try
        {
            var shot = Path.Combine(folder, "shot.png");
            var log = new MemoryLog();
            var runtime = new Runtime(new PlatformServices
            {
                Preferences = preferences ?? new MemoryPreferences(),
                Log = log,
                Web = new ScriptedWebRequests { Answer = wallet ?? (_ => null) },
                CacheFolder = folder,
            });
            GameBoot.Register(runtime);
            var options = new LaunchOptions { Frames = frames, ScreenshotFile = shot, FixedDt = true, Settings = new HostSettings() };
            using (var window = new LudoWindow(runtime, options, log, () =>
            {
                runtime.Scenes.LoadNow(scene);
                runtime.CreateObject("Test script").AddComponent<Script>().Steps = script;
            }))
            {
                window.Run();
            }
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("Drawing failed", StringComparison.Ordinal));
            return Png.Read(shot);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    sealed class Script : Component
    {
        public IReadOnlyList<(int Frame, Action<Runtime> Step)> Steps = [];
        int _frame;

        protected override void OnFrame(float dt)
        {
            _frame++;
            foreach (var (frame, step) in Steps)
                if (frame == _frame) step(Runtime);
        }
    }
}
