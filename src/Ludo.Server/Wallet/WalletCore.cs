using Ludo.Server.Sessions;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Wallet;

/// <summary>The wallet's parts over one data folder, shared by the web endpoints and the operator's commands.</summary>
internal sealed class WalletCore : IDisposable
{
    WalletCore(WalletSettings settings, IConfiguration configuration, string dataDirectory, TimeProvider time, ILoggerFactory logs)
    {
        Settings = settings;
        Database = WalletDatabase.Open(configuration, dataDirectory);
        Outbox = new Outbox(Path.Combine(dataDirectory, Outbox.FolderName), time);
        Hashing = new PasswordHashing(settings.PasswordIterations, settings.SignInHashQueue);
        Members = new Members(Database, Hashing, Outbox, settings, time);
        Ledger = new Ledger(Database, settings, time);
        Matches = new MatchLedger(Database, settings, time, logs.CreateLogger<MatchLedger>());
        SignIn = new SignIn(Members, Hashing, new SignInLimiter(settings, time));
        PageSessions = new PageSessions(time, settings.PageSessionLifetime);
        TopUpCodes = new TopUpCodes(time, settings.TopUpCodeLifetime);
        Sessions = new SessionStore(Database, settings, time);
    }

    public WalletSettings Settings { get; }
    public WalletDatabase Database { get; }
    public Outbox Outbox { get; }
    public PasswordHashing Hashing { get; }
    public Members Members { get; }
    public Ledger Ledger { get; }
    public MatchLedger Matches { get; }
    public SignIn SignIn { get; }
    public PageSessions PageSessions { get; }
    public TopUpCodes TopUpCodes { get; }
    public SessionStore Sessions { get; }

    /// <summary>Opens the data folder (created private to this user), brings its store up to date and makes sure the admin account exists.</summary>
    public static async Task<WalletCore> OpenAsync(IConfiguration configuration, string dataDirectory, TimeProvider time, ILoggerFactory logs, CancellationToken ct)
    {
        var core = Create(WalletSettings.From(configuration), configuration, dataDirectory, time, logs);
        try
        {
            await core.InitializeAsync(ct);
            return core;
        }
        catch
        {
            core.Dispose();
            throw;
        }
    }

    /// <summary>The wallet over the store the configuration names (its PostgreSQL database, or the folder's file).</summary>
    internal static WalletCore Create(WalletSettings settings, IConfiguration configuration, string dataDirectory, TimeProvider time, ILoggerFactory logs) =>
        new(settings, configuration, PrivateFolder.Ensure(dataDirectory), time, logs);

    public async Task InitializeAsync(CancellationToken ct)
    {
        await Database.InitializeAsync(ct);
        await Members.EnsureAdminAsync(ct);
    }

    public void Dispose() => Database.Dispose();
}
