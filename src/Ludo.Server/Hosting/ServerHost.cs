using Ludo.Server.Rooms;
using Ludo.Server.Wallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>
/// Starts the service in this process: the desktop does so on loopback when no wallet address is configured,
/// the standalone server and the tests the same way. Each feature adds its services, start-up work and endpoints
/// here; the wallet is the first.
/// </summary>
public static class ServerHost
{
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        var configuration = ServerConfiguration.Build(options.Settings);
        var walletSettings = WalletSettings.From(configuration);
        var limits = ServerLimits.From(configuration);
        var dataDirectory = ServerConfiguration.DataDirectory(options.DataDirectory);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // Only our own layers: a host program's appsettings.json or ASPNETCORE_ variables are not the server's settings.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddConfiguration(configuration);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Past these the server refuses new connections and stays alive, rather than running out of files.
            kestrel.Limits.MaxConcurrentConnections = limits.ConnectionLimit();
            kestrel.Limits.MaxConcurrentUpgradedConnections = limits.UpgradedConnectionLimit();
            kestrel.Limits.RequestHeadersTimeout = limits.RequestHeadersTimeout;
            // A connection's first request is awaited under the keep-alive time: a connection that never sends a byte
            // is closed after it, as one that trickles its headers is after the headers' time.
            kestrel.Limits.KeepAliveTimeout = limits.RequestHeadersTimeout;
        });
        builder.Services.AddSingleton(limits);
        builder.Services.AddSingleton(options.TimeProvider);
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        builder.Logging.ClearProviders();
        builder.Logging.AddConfiguration(configuration.GetSection("Logging"));
        if (options.ConfigureLogging is { } configureLogging) configureLogging(builder.Logging);
        else builder.Logging.AddSimpleConsole(console => { console.SingleLine = true; console.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; });
        builder.Services.PostConfigure<LoggerFilterOptions>(LogPolicy.Enforce);

        builder.Services.AddWallet(walletSettings, dataDirectory, options.TimeProvider);
        builder.Services.AddRooms();
        builder.Services.AddSingleton(new Referee.MatchSeeds(options.MatchSeeds ?? (_ => null)));
        // A cluster's node runs a silo beside the endpoints; the embedded game's build drops this line and all it reaches.
        if (Cluster.ClusterFeature.IsSupported) Cluster.ClusterFeature.Add(builder, configuration);
        options.ConfigureServices?.Invoke(builder.Services);

        var app = builder.Build();
        try
        {
            app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = AnswerFailure });
            app.UseRateLimiter();
            app.UseAuthentication();
            app.UseAuthorization();
            app.MapWallet();
            app.MapRooms();

            await app.Services.InitializeWalletAsync(ct);
            await app.StartAsync(ct);
            var address = new Uri(app.Urls.First());
            return new RunningServer(app, address, dataDirectory, app.Services.OutboxDirectory());
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>An unexpected failure answers "0", which the game reads as a failed operation, and never the error's text.</summary>
    static Task AnswerFailure(HttpContext http)
    {
        http.Response.StatusCode = StatusCodes.Status500InternalServerError;
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync("0");
    }
}
