using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Wallet;

/// <summary>
/// The wallet's settings, read from the "Wallet" section. The defaults live in the embedded appsettings.json;
/// the values here only apply when a key is missing there too.
/// </summary>
public sealed partial class WalletSettings
{
    public const string Section = "Wallet";

    /// <summary>The game credits the admin's share to this id; it is the root of the referral tree.</summary>
    public int AdminUserId { get; set; } = 1;
    public string AdminUserName { get; set; } = "admin";
    public string AdminName { get; set; } = "Ludo Admin";
    public string AdminEmail { get; set; } = "admin@ludo.example";
    public string AdminMobile { get; set; } = "0000000000";

    /// <summary>The admin's referral code, which the game sends when the referral field is left empty.</summary>
    public string DefaultReferralCode { get; set; } = "LUDO0001";

    /// <summary>New user names are this prefix and the member's id.</summary>
    public string UserNamePrefix { get; set; } = "LD";

    public int CurrentAppVersion { get; set; } = 1;
    public int MinimumStake { get; set; } = 50;

    /// <summary>A refereed win pays this share of the pot.</summary>
    public int WinnerSharePercent { get; set; } = 75;

    /// <summary>A stake still open this long is settled as lost; a house part reported later finds no stake.</summary>
    public TimeSpan StakeSettlementWindow { get; set; } = TimeSpan.FromDays(1);

    /// <summary>The largest single top-up of sandbox money.</summary>
    public int MaxTopUp { get; set; } = 100_000;

    public int PasswordIterations { get; set; } = MinPasswordIterations;
    /// <summary>Failed sign-ins of one user name from one address before each further one doubles the wait, up to the cap.</summary>
    public int SignInFreeFailures { get; set; } = 5;
    public TimeSpan SignInMaxDelay { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Failed sign-ins one client address may make over all names in the window, and attempts it may have at once.</summary>
    public int SignInFailuresPerAddress { get; set; } = 100;
    public TimeSpan SignInAddressWindow { get; set; } = TimeSpan.FromMinutes(10);
    public int SignInsAtOncePerAddress { get; set; } = 4;

    /// <summary>Sign-ins that may wait for a free core to hash on; beyond, one is answered "busy" at once. 0: four per core.</summary>
    public int SignInHashQueue { get; set; }

    /// <summary>A session ends after this long without a request.</summary>
    public TimeSpan SessionIdleLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>How long the one-time code that opens the top-up page is good for.</summary>
    public TimeSpan TopUpCodeLifetime { get; set; } = TimeSpan.FromSeconds(60);
    public int SignUpsPerHourPerAddress { get; set; } = 30;
    public TimeSpan PageSessionLifetime { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>How long a refereed room's first throw waits for the devices' seeds; a seed not in by then counts as empty.</summary>
    public TimeSpan RoomSeedWait { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a refereed room keeps the seat of a player whose connection dropped during the match.</summary>
    public TimeSpan SeatHold { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a seat of an online match has for each throw and each move before the server plays it.</summary>
    public TimeSpan TurnTime { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Whether refereed matches are written step by step to the match log, so a restarted server plays them on. Off
    /// only to measure what the log costs: then nothing survives a restart.
    /// </summary>
    public bool KeepMatchLog { get; set; } = true;

    /// <summary>
    /// The file of the key that seals the seeds of matches in play; empty for match-log.key in the data folder. Every
    /// node of a cluster names the same key (one file, or copies of it), so a match rebuilt on another node opens them.
    /// </summary>
    public string MatchLogKeyFile { get; set; } = "";

    /// <summary>
    /// Other servers share this store and take requests for the same matches against the computer (always so for a
    /// node of a cluster): such a match is not rebuilt at start but from its log where it is next asked for, and a
    /// copy that finds another server took its step rebuilds from the log.
    /// </summary>
    public bool SharedComputerMatches { get; set; }

    /// <summary>Today's recommendation for PBKDF2-HMAC-SHA512; a lower setting is refused rather than obeyed.</summary>
    public const int MinPasswordIterations = 210_000;

    public static WalletSettings From(IConfiguration configuration)
    {
        var settings = new WalletSettings();
        try
        {
            configuration.GetSection(Section).Bind(settings);
        }
        catch (InvalidOperationException ex)
        {
            throw new SettingsException($"A {Section} setting has the wrong form: {ex.Message}");
        }
        // Every node of a cluster shares the store, and a device's requests may come to any of them.
        // Only the id is read here: the cluster's own settings are checked, with their own errors, where the node starts.
        if (!string.IsNullOrEmpty(configuration[Cluster.ClusterSettings.Section + ":" + nameof(Cluster.ClusterSettings.Id)])) settings.SharedComputerMatches = true;
        settings.Validate();
        return settings;
    }

    void Validate()
    {
        Require(AdminUserId > 0, nameof(AdminUserId), "must be a positive id");
        Require(Members.IsValidText(AdminName, 100) && AdminName.Trim().Length > 0, nameof(AdminName), "must be a name of at most 100 characters");
        Require(Members.IsValidEmail(AdminEmail), nameof(AdminEmail), "must be an e-mail address");
        Require(Members.IsValidMobile(AdminMobile), nameof(AdminMobile), "must be a phone number");
        Require(AdminUserName.Length is > 0 and <= 32 && !AdminUserName.Any(char.IsWhiteSpace) && !IsDemoName(AdminUserName),
            nameof(AdminUserName), "must be one word of at most 32 characters that does not begin with \"demo\"");
        Require(ReferralCodeForm().IsMatch(DefaultReferralCode), nameof(DefaultReferralCode), "must be four capital letters and four digits, like LUDO0001");
        // The game treats any stored user name that begins with "demo" as its demo profile.
        Require(UserNamePrefix.Length is > 0 and <= 8 && UserNamePrefix.All(char.IsAsciiLetterOrDigit) && !IsDemoName(UserNamePrefix),
            nameof(UserNamePrefix), "must be 1 to 8 letters or digits that do not begin with \"demo\"");
        // Given names are the prefix and six digits; the admin's must never be one of them.
        Require(!(AdminUserName.StartsWith(UserNamePrefix, StringComparison.Ordinal) && AdminUserName[UserNamePrefix.Length..].All(char.IsAsciiDigit)),
            nameof(AdminUserName), $"must not look like the names given to members ({UserNamePrefix} and digits)");
        Require(CurrentAppVersion >= 0, nameof(CurrentAppVersion), "must not be negative");
        Require(MinimumStake > 0, nameof(MinimumStake), "must be positive");
        Require(WinnerSharePercent is > 0 and <= 100, nameof(WinnerSharePercent), "must be 1 to 100");
        Require(StakeSettlementWindow > TimeSpan.Zero, nameof(StakeSettlementWindow), "must be positive");
        Require(MaxTopUp > 0, nameof(MaxTopUp), "must be positive");
        Require(PasswordIterations >= MinPasswordIterations, nameof(PasswordIterations), $"must be at least {MinPasswordIterations}");
        Require(SignInFreeFailures >= 0, nameof(SignInFreeFailures), "must not be negative");
        Require(SignInMaxDelay > TimeSpan.Zero, nameof(SignInMaxDelay), "must be positive");
        Require(SignInFailuresPerAddress > 0, nameof(SignInFailuresPerAddress), "must be positive");
        Require(SignInAddressWindow > TimeSpan.Zero, nameof(SignInAddressWindow), "must be positive");
        Require(SignInsAtOncePerAddress > 0, nameof(SignInsAtOncePerAddress), "must be positive");
        Require(SignInHashQueue >= 0, nameof(SignInHashQueue), "must not be negative");
        Require(SessionIdleLifetime > TimeSpan.Zero, nameof(SessionIdleLifetime), "must be positive");
        Require(TopUpCodeLifetime > TimeSpan.Zero, nameof(TopUpCodeLifetime), "must be positive");
        Require(SignUpsPerHourPerAddress > 0, nameof(SignUpsPerHourPerAddress), "must be positive");
        Require(RoomSeedWait > TimeSpan.Zero, nameof(RoomSeedWait), "must be positive");
        Require(SeatHold > TimeSpan.Zero, nameof(SeatHold), "must be positive");
        Require(TurnTime > TimeSpan.Zero, nameof(TurnTime), "must be positive");
        Require(PageSessionLifetime > TimeSpan.Zero, nameof(PageSessionLifetime), "must be positive");
    }

    static bool IsDemoName(string name) => name.StartsWith("demo", StringComparison.OrdinalIgnoreCase);

    static void Require(bool ok, string key, string rule)
    {
        if (!ok) throw new SettingsException($"{Section}:{key} {rule}.");
    }

    [GeneratedRegex("^[A-Z]{4}[0-9]{4}$")]
    internal static partial Regex ReferralCodeForm();
}

/// <summary>A setting that cannot be used; the message names the key and is one line.</summary>
public sealed class SettingsException(string message) : Exception(message);
