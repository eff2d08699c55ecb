namespace Ludo.Rules;

public enum MatchMode
{
    /// <summary>Two to four people on one device.</summary>
    PassAndPlay,

    /// <summary>The user on seat 0, the computer on every other seat.</summary>
    Computer,

    /// <summary>One player per device.</summary>
    Online,
}
