using Ludo.Engine.Platform;

namespace Ludo.Game.Shell;

/// <summary>The game's settings by name, with the defaults the game ships with; the host fills them from its configuration.</summary>
public static class GameSettings
{
    /// <summary>
    /// The wallet service, or a cluster's nodes separated by commas: requests go to one of them and move to the next
    /// when it cannot be reached (see <see cref="Account.APIManager"/>).
    /// </summary>
    public const string WalletBaseUrl = "Wallet:BaseUrl";
    public const string DemoEmail = "Wallet:DemoEmail";
    public const string DemoPassword = "Wallet:DemoPassword";
    public const string DefaultReferralCode = "Wallet:DefaultReferralCode";
    public const string OutboxFolder = "Wallet:OutboxFolder";
    public const string StorePageUrl = "Store:PageUrl";
    public const string SplashSeconds = "Splash:Seconds";
    public const string RoomSize = "Rooms:Size";
    /// <summary>
    /// A room server apart from the wallet's, or the nodes of a cluster separated by commas ("http://a:5080,
    /// http://b:5080"): the game starts on one of them and moves to the next when its node cannot be reached or
    /// drops. Empty for the rooms of the wallet's server program.
    /// </summary>
    public const string RoomServerUrl = "Rooms:ServerUrl";
    /// <summary>"standard" or "colour-blind": the players' colours until the player chooses in the menu.</summary>
    public const string Palette = "Display:Palette";

    static readonly Dictionary<string, string> Defaults = new()
    {
        [WalletBaseUrl] = "http://127.0.0.1:5080",
        [DemoEmail] = "demo@ludo.example",
        [DemoPassword] = "0000",
        [DefaultReferralCode] = "LUDO0001",
        [OutboxFolder] = "",
        [StorePageUrl] = "https://ludo.example/download",
        [SplashSeconds] = "0",
        [RoomSize] = "2",
        [RoomServerUrl] = "",
        [Palette] = "standard",
    };

    public static string Get(PlatformServices platform, string key) =>
        platform.Settings.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : Defaults.GetValueOrDefault(key, "");
}
