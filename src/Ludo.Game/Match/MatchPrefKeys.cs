namespace Ludo.Game.Match;

/// <summary>The stored keys of the next match's set-up: its mode, the online colour, and the seats of a local match.</summary>
public static class MatchPrefKeys
{
    public const string IsMultiplayer = "isMultiplayer";
    public const string IsComputer = "isComputer";
    public const string SelectedColor = "SelectedColor";
    public const string Data = "data";
}
