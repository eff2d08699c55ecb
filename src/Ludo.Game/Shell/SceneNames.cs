namespace Ludo.Game.Shell;

/// <summary>The scenes by the names they are registered and loaded under.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Menu = "Menu";
    public const string Lobby = "Lobby";
    public const string Board = "Ludo 1";
    public const string RoomBrowser = "Rooms";
}
