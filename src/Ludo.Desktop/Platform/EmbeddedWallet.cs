using Ludo.Engine.Platform;
using Ludo.Game.Shell;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.Platform;

/// <summary>
/// The wallet service in the game's own process, on a free loopback port, with its data in the user's data folder,
/// for when no wallet address is configured: `dotnet run` alone then gives the whole game.
/// </summary>
public static class EmbeddedWallet
{
    public static string DataDirectory(DesktopPaths paths) => paths.Folders.ServerData;

    /// <summary>
    /// Starts the service in the background on a loopback port chosen now, so its address is known before it
    /// listens and the window need not wait for it. Requests sent before it listens wait through <see cref="WhenReady"/>.
    /// The start waits for <paramref name="after"/> (the window's first frame): a web server's start-up on the other
    /// cores slowed that frame by a good tenth of a second, and the splash's wait leaves it time enough. A cancelled
    /// <paramref name="after"/> (a window that never drew) cancels the start.
    /// </summary>
    public static Task<RunningServer> StartInBackground(DesktopPaths paths, IReadOnlyDictionary<string, string> gameSettings, ILog log, Task after, out string baseUrl)
    {
        int port = FreeLoopbackPort();
        baseUrl = $"http://127.0.0.1:{port}";
        string urls = baseUrl;
        return after.ContinueWith(_ => Start(paths, gameSettings, log, urls), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.LongRunning, TaskScheduler.Default);
    }

    static int FreeLoopbackPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public static RunningServer Start(DesktopPaths paths, IReadOnlyDictionary<string, string> gameSettings, ILog log, string urls = "http://127.0.0.1:0")
    {
        // The service and the game share the wallet texts, so the default referral code is one value for both.
        var settings = gameSettings.Where(p => p.Key.StartsWith("Wallet:", StringComparison.Ordinal) && p.Key != GameSettings.WalletBaseUrl)
            .ToDictionary(p => p.Key, p => (string?)p.Value);
        if (gameSettings.TryGetValue("App:Version", out var version)) settings["Wallet:CurrentAppVersion"] = version;
        var server = ServerHost.StartAsync(new ServerOptions
        {
            Urls = urls,
            DataDirectory = DataDirectory(paths),
            Settings = settings,
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                logging.AddProvider(new LogForwarder(log));
            },
        }).GetAwaiter().GetResult();
        log.Write($"Wallet service: embedded at {server.BaseUrl}, data in {server.DataDirectory}");
        return server;
    }

    /// <summary>HTTP requests to the service wait until it listens (a failed start fails them, as a missing server would).</summary>
    public sealed class WhenReady(Task<RunningServer> server) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                await server.WaitAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                throw new HttpRequestException("The embedded wallet service did not start: " + ex.Message, ex);
            }
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>The service's warnings and errors go to the game's log, one line each (never a query string: the service leaves those out).</summary>
    sealed class LogForwarder(ILog log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Forward(log, categoryName);

        public void Dispose() { }

        sealed class Forward(ILog log, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                log.Write($"Wallet service {logLevel}: {category}: {formatter(state, exception)}".ReplaceLineEndings(" "));
            }
        }
    }
}
