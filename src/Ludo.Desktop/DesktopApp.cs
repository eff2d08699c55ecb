using System.Diagnostics;
using System.Runtime.InteropServices;
using Ludo.Desktop.Audio;
using Ludo.Desktop.Capture;
using Ludo.Desktop.Logging;
using Ludo.Desktop.Options;
using Ludo.Desktop.Platform;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Web;
using Ludo.Game.Shell;
using Ludo.Server.Hosting;
using Ludo.Game.Scenes;

namespace Ludo.Desktop;

/// <summary>Puts the platform together, runs the window and writes what the run was asked to record.</summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitBadOptions = 2;

    /// <summary>Every fault in the options is one line on stderr and exit code 2, before any window opens.</summary>
    public static int Start(string[] args, Action<Runtime> registerScenes)
    {
        LaunchOptions? options;
        try
        {
            var scenes = new Runtime();
            registerScenes(scenes);
            options = new OptionParser().Parse(args, AppContext.BaseDirectory, scenes.Scenes.Names, GameBoot.ParsePlayers, out var parsed);
            if (options == null) return parsed.Invoke();
            OutputFiles.Check(options);
        }
        catch (OptionError error)
        {
            Console.Error.WriteLine(error.Message);
            return ExitBadOptions;
        }
        return Run(options, registerScenes);
    }

    /// <summary>The service's outbox is known once it runs; a service that cannot start is logged, and the game goes on without it.</summary>
    static async Task WhenWalletStarted(Task<RunningServer> wallet, Runtime runtime, Dictionary<string, string> settings, ILog log)
    {
        try
        {
            var server = await wallet.ConfigureAwait(false);
            runtime.Post(() => settings[GameSettings.OutboxFolder] = server.OutboxDirectory);
        }
        catch (Exception ex)
        {
            log.Write($"Wallet service: could not start: {ex.ToString().ReplaceLineEndings(" | ")}");
        }
    }

    static void StopWallet(Task<RunningServer>? wallet, ILog log)
    {
        // A service whose start never came (the window drew nothing) has nothing to stop.
        if (wallet == null || wallet.IsCanceled) return;
        try
        {
            wallet.GetAwaiter().GetResult().StopAsync().GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            // A service that never started has nothing to stop; the run's outcome is already decided.
            log.Write($"Wallet service: {SettingsReader.OneLine(ex.Message)}");
        }
    }

    static double ProcessAgeMs()
    {
        using var self = Process.GetCurrentProcess();
        return (TimeProvider.System.GetUtcNow() - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    }

    static Action<PosixSignalContext> Close(LudoWindow window, ILog log) => context =>
    {
        context.Cancel = true;
        log.Write($"Signal {context.Signal}: closing");
        window.RequestExit();
    };

    static int Failed(ILog log, string message)
    {
        log.Write(message);
        Console.Error.WriteLine(SettingsReader.OneLine(message));
        return ExitFailed;
    }

    static readonly TimeSpan WalletConnectTimeout = TimeSpan.FromSeconds(5);

    public static int Run(LaunchOptions options, Action<Runtime> registerScenes)
    {
        var paths = new DesktopPaths(options.Settings);
        using var log = new FileLog(paths.LogFile);
        // The log's clock starts here; the process's own age at this line dates every later line from the process start.
        log.Write($"Start: Ludo desktop at {TimeProvider.System.GetLocalNow():yyyy-MM-dd HH:mm:ss zzz}, .NET {Environment.Version}, {Environment.OSVersion}, process up {ProcessAgeMs():F0} ms");
        log.Write($"Seed: {options.Seed}{(options.SeedGiven ? "" : " (from the clock)")}");
        if (!log.IsWriting) Console.Error.WriteLine($"Note: the log {paths.LogFile} cannot be written ({log.FailureReason}); going on without it.");

        using var audio = new SoundEffectAudioOutput(log);
        var (preferences, protectedStorage) = StorageFactory.Create(paths, log);
        // The embedded service answers the version check with the installed build's version.
        var gameSettings = new Dictionary<string, string>(options.Settings.Game) { ["App:Version"] = options.Settings.AppVersion };
        Task<RunningServer>? wallet = null;
        HttpClient? http = null;
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        try
        {
            if (options.Server != null) gameSettings[GameSettings.WalletBaseUrl] = options.Server;
            if (!gameSettings.TryGetValue(GameSettings.WalletBaseUrl, out var walletUrl) || walletUrl.Length == 0)
            {
                // The window opens while the service starts beside it; its first requests wait for it.
                wallet = EmbeddedWallet.StartInBackground(paths, gameSettings, log, firstFrame.Task, out var embeddedUrl);
                gameSettings[GameSettings.WalletBaseUrl] = embeddedUrl;
                http = new HttpClient(new EmbeddedWallet.WhenReady(wallet));
            }
            // A node that does not take the connection within seconds (its machine gone) counts as not reached, so the
            // wallet's requests move to the next of a cluster's nodes instead of waiting out the whole request's time.
            http ??= new HttpClient(new SocketsHttpHandler { ConnectTimeout = WalletConnectTimeout });
            // The rooms live in the same server program as the wallet unless a room server is named on its own; a
            // cluster given by --server is the nodes of both.
            string roomServer = options.Server
                ?? (gameSettings.TryGetValue(GameSettings.RoomServerUrl, out var rooms) && rooms.Length > 0 ? rooms : gameSettings[GameSettings.WalletBaseUrl]);
            var runtime = new Runtime(new PlatformServices
            {
                Preferences = preferences,
                ProtectedStorage = protectedStorage,
                Random = new SeededRandom(options.Seed),
                Log = log,
                Audio = audio,
                Capture = new DesktopScreenCapture(log),
                CacheFolder = paths.Folders.Cache,
                DataFolder = paths.Folders.Data,
                Settings = gameSettings,
            });
            runtime.Platform.Shell = new DesktopShell(options.Settings.AppVersion, log, runtime.Post);
            runtime.Platform.Web = new HttpWebRequests(http, runtime);
            if (wallet != null) _ = WhenWalletStarted(wallet, runtime, gameSettings, log);
            runtime.Platform.Network = new Ludo.Net.SignalRNetwork(runtime, roomServer);
            runtime.Platform.ShareSheet = new DesktopShareSheet(runtime, log);
            runtime.Error += ex => log.Write($"Error detail: {ex.ToString().ReplaceLineEndings(" | ")}");

            registerScenes(runtime);
            // A board started directly, without the menu, plays pass-and-play with the given or stored players.
            if (options.Scene == SceneNames.Board) GameBoot.EnsurePlayers(preferences);
            if (options.Players != null) GameBoot.WritePassAndPlay(preferences, options.Players);
            if (options.Palette != null) preferences.SetString(PaletteChoice.PreferenceKey, PaletteChoice.Text(PaletteChoice.Parse(options.Palette)));
            PaletteChoice.Apply(runtime.Platform);
            _ = GameBoot.WarmPictures(Ludo.Game.Art.Palette.Current);

            Task? opening = null;
            using var window = new LudoWindow(runtime, options, log, () => opening!.GetAwaiter().GetResult())
            {
                FirstFramePresented = () => firstFrame.TrySetResult(),
                Fonts = Task.Run(() => new Ui.FontCache()),
            };
            // A terminal's Ctrl+C or a session's kill closes the window as its close button would, with the
            // log and any records written; services in the process must not swallow the signal.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close(window, log));
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close(window, log));
            // The first scene is built on another core while the window opens: opening it holds the main thread in
            // the window system for a good part of the start, and nothing else touches the runtime until the window
            // waits for the scene as its content loads.
            opening = Task.Run(() =>
            {
                runtime.SetScreenSize(options.Settings.WindowWidth, options.Settings.WindowHeight);
                string scene = options.Scene ?? GameBoot.FirstScene;
                log.Write($"Scene: {scene}");
                runtime.Scenes.LoadNow(scene);
                if (options.Autoplay) GameBoot.StartAutoplay(runtime, options.Seed);
            });
            window.Run();
            log.Write($"Exit after {window.FramesDrawn} frames, {window.FramesPresented} drawn");

            if (!window.UntilReached) return Failed(log, $"\"{options.Until}\" did not show within {options.Frames} frames.");
            // A run asked to record something has failed when the record is missing.
            if (window.ScreenshotFailure != null) return Failed(log, $"The screenshot {options.ScreenshotFile} could not be written: {window.ScreenshotFailure}");
            if (options.FrameStatsFile != null)
            {
                try
                {
                    FrameStats.Write(options.FrameStatsFile, window.Stats.Milliseconds, Process.GetCurrentProcess().PeakWorkingSet64);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    return Failed(log, $"The frame stats {options.FrameStatsFile} could not be written: {ex.Message}");
                }
            }
            return ExitOk;
        }
        catch (Exception ex)
        {
            log.Write($"Fatal: {ex.ToString().ReplaceLineEndings(" | ")}");
            Console.Error.WriteLine($"Ludo stopped: {ex.GetType().Name}: {SettingsReader.OneLine(ex.Message)} (details in {paths.LogFile})");
            return ExitFailed;
        }
        finally
        {
            firstFrame.TrySetCanceled();
            http?.Dispose();
            StopWallet(wallet, log);
        }
    }
}
