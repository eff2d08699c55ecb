using System.Collections.Concurrent;
using Ludo.Desktop.Capture;
using Ludo.Desktop.Options;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Web;
using Ludo.Game.Shell;
using Ludo.Game.Scenes;

namespace Ludo.Desktop.Tests.Support;

/// <summary>
/// The game's real window in this process, on scenes the tests arrange through the engine, with preferences,
/// settings and wallet answers of each test's own. A process can open one such window only, so it stays open for the whole run
/// and takes the tests' shots one after another: each shot starts afresh on its scene, runs a fixed number of
/// frames on fixed steps and keeps the last one as a picture.
/// </summary>
public static class ScriptedWindow
{
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);
    static readonly BlockingCollection<Shot> Shots = [];
    static readonly Lazy<Thread> Window = new(Open);
    static readonly SwappedPreferences Preferences = new();
    static readonly ScriptedWebRequests Web = new();
    static readonly Dictionary<string, string> Settings = [];
    static int _kept;

    /// <summary>A step of a shot's script: at frame 0 it runs once the scene is built and started, before its first frame.</summary>
    public sealed record Step(int Frame, Action<Runtime> Act);

    sealed class Shot
    {
        public required string Scene;
        public required int Frames;
        public required IReadOnlyList<Step> Script;
        public required MemoryPreferences Preferences;
        public required Func<string, string?> Wallet;
        public required IReadOnlyDictionary<string, string> Settings;
        public readonly TaskCompletionSource<Png> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Frame = -1;
        public string Path = "";
    }

    public static Png Shoot(string scene, int frames, IReadOnlyList<Step> script,
        Func<string, string?>? wallet = null, MemoryPreferences? preferences = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        Display.Require();
        var shot = new Shot
        {
            Scene = scene,
            Frames = frames,
            Script = script,
            Preferences = preferences ?? new MemoryPreferences(),
            Wallet = wallet ?? (_ => null),
            Settings = settings ?? new Dictionary<string, string>(),
        };
        _ = Window.Value;
        Shots.Add(shot);
        if (!shot.Done.Task.Wait(Patience)) Assert.Fail($"The window took no picture of {scene} within {Patience.TotalSeconds} s.");
        var png = shot.Done.Task.Result;
        // A folder named by the environment keeps the pictures, to look at them.
        if (Environment.GetEnvironmentVariable("LUDO_TEST_PICTURES") is { Length: > 0 } keep)
            File.Copy(shot.Path, System.IO.Path.Combine(keep, $"{scene}-{Interlocked.Increment(ref _kept)}.png"), overwrite: true);
        return png;
    }

    static Thread Open()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Scripted window" };
        thread.Start();
        return thread;
    }

    static void Run()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-window-").FullName;
        var log = new MemoryLog();
        var capture = new DesktopScreenCapture(log);
        var runtime = new Runtime(new PlatformServices
        {
            Preferences = Preferences,
            ProtectedStorage = Preferences,
            Log = log,
            Web = Web,
            Capture = capture,
            CacheFolder = folder,
            Settings = Settings,
        });
        GameBoot.Register(runtime);
        Shot? current = null;
        (Shot Shot, Engine.Platform.Capture.CaptureRequest Request)? writing = null;
        runtime.Scenes.Loaded += _ =>
        {
            if (current is { Frame: -1 }) Act(current, runtime);
        };
        runtime.Drawing += () =>
        {
            if (writing is var (written, request))
            {
                if (!request.IsDone) return;
                writing = null;
                Finish(written, request, log);
            }
            if (current == null)
            {
                if (!Shots.TryTake(out current)) return;
                Begin(current, runtime, folder);
                return;
            }
            Act(current, runtime);
            if (current.Frame == current.Frames)
            {
                writing = (current, capture.CaptureToPng(runtime, current.Path));
                current = null;
            }
        };
        // The window's own frame count never ends the session.
        var options = new LaunchOptions { FixedDt = true, Settings = new HostSettings() };
        using var window = new LudoWindow(runtime, options, log, () => runtime.Scenes.LoadNow(SceneNames.Menu));
        window.Run();
    }

    /// <summary>A shot starts with nothing of the last one left: no objects, fresh preferences, its own wallet.</summary>
    static void Begin(Shot shot, Runtime runtime, string folder)
    {
        foreach (var root in runtime.Roots.ToList()) runtime.Remove(root);
        Preferences.Current = shot.Preferences;
        Web.Answer = shot.Wallet;
        Settings.Clear();
        foreach (var (key, value) in shot.Settings) Settings[key] = value;
        shot.Path = System.IO.Path.Combine(folder, $"shot-{Guid.NewGuid():N}.png");
        runtime.Scenes.Load(shot.Scene);
    }

    static void Act(Shot shot, Runtime runtime)
    {
        shot.Frame++;
        foreach (var step in shot.Script)
        {
            if (step.Frame != shot.Frame) continue;
            try
            {
                step.Act(runtime);
            }
            catch (Exception ex)
            {
                shot.Done.TrySetException(ex);
            }
        }
    }

    static void Finish(Shot shot, Engine.Platform.Capture.CaptureRequest request, MemoryLog log)
    {
        var failures = log.Lines.Where(l => l.StartsWith("Drawing failed", StringComparison.Ordinal)).ToList();
        if (!request.Succeeded) shot.Done.TrySetException(new IOException(request.Failure));
        else if (failures.Count > 0) shot.Done.TrySetException(new InvalidOperationException(string.Join("\n", failures)));
        else shot.Done.TrySetResult(Png.Read(shot.Path));
    }

    sealed class SwappedPreferences : IPreferences, IProtectedStorage
    {
        public MemoryPreferences Current { get; set; } = new();
        IProtectedStorage Protected => Current;

        public bool HasKey(string key) => Current.HasKey(key);
        public string GetString(string key) => Current.GetString(key);
        public void SetString(string key, string value) => Current.SetString(key, value);
        public int GetInt(string key) => Current.GetInt(key);
        public void SetInt(string key, int value) => Current.SetInt(key, value);
        public void DeleteKey(string key) => Current.DeleteKey(key);
        public string? Get(string key) => Protected.Get(key);
        public void Set(string key, string value) => Protected.Set(key, value);
        public void Delete(string key) => Protected.Delete(key);
    }
}
