namespace Ludo.Game.Menu;

/// <summary>The stored preference keys, the only values scenes hand to each other.</summary>
public static class PrefKeys
{
    public const string UserName = "UserName";
    public const string Password = "Password";

    /// <summary>The session of the last sign-in, kept in protected storage like the password.</summary>
    public const string SessionToken = "SessionToken";
    public const string BoardSelection = "boardselection";
}
