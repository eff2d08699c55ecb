using System.Threading.RateLimiting;
using Ludo.Server.Referee;
using Ludo.Server.Sessions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Wallet;

/// <summary>How the host takes the wallet in: its services, its start-up work and its endpoints.</summary>
internal static class WalletFeature
{
    public static void AddWallet(this IServiceCollection services, WalletSettings settings, string dataDirectory, TimeProvider time)
    {
        services.AddSingleton(sp => WalletCore.Create(settings, sp.GetRequiredService<IConfiguration>(), dataDirectory, time, sp.GetRequiredService<ILoggerFactory>()));
        services.AddSingleton(settings);
        services.AddSingleton(sp => sp.GetRequiredService<WalletCore>().Members);
        services.AddSingleton(sp => sp.GetRequiredService<WalletCore>().Ledger);
        services.AddSingleton(sp => sp.GetRequiredService<WalletCore>().Matches);
        services.AddSingleton(sp => sp.GetRequiredService<WalletCore>().SignIn);
        services.AddSingleton(sp => sp.GetRequiredService<WalletCore>().PageSessions);
        services.AddSingleton(sp => sp.GetRequiredService<WalletCore>().TopUpCodes);
        services.AddSingleton(sp => sp.GetRequiredService<WalletCore>().Sessions);
        services.AddSessions();
        services.AddMatchLog(settings);
        services.AddRateLimiter(options => options.AddPolicy(WalletEndpoints.SignUpLimit, new SignUpLimit(settings.SignUpsPerHourPerAddress)));
    }

    /// <summary>The file brought up to date, then the matches in play rebuilt from its log, before any request is taken.</summary>
    public static async Task InitializeWalletAsync(this IServiceProvider services, CancellationToken ct)
    {
        await services.GetRequiredService<WalletCore>().InitializeAsync(ct);
        await services.GetRequiredService<Referee.MatchRestorer>().RestoreAsync(ct);
    }

    public static void MapWallet(this WebApplication app) => app.MapWalletEndpoints();

    public static string OutboxDirectory(this IServiceProvider services) => services.GetRequiredService<WalletCore>().Outbox.Directory;

    /// <summary>Sign-ups per client address and hour: each writes an account and a message, so a flood is cut off early.</summary>
    sealed class SignUpLimit(int perHour) : IRateLimiterPolicy<string>
    {
        public Func<OnRejectedContext, CancellationToken, ValueTask>? OnRejected { get; } = async (context, ct) =>
        {
            // The game reads any answer but "1" and "2" as a failed sign-up.
            context.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            await context.HttpContext.Response.WriteAsync("0", ct);
        };

        public RateLimitPartition<string> GetPartition(HttpContext httpContext) =>
            RateLimitPartition.GetFixedWindowLimiter(httpContext.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = perHour, Window = TimeSpan.FromHours(1), QueueLimit = 0 });
    }
}
