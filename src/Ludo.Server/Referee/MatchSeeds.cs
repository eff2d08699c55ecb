namespace Ludo.Server.Referee;

/// <summary>The server's secret seed for a match by its key (a computer match's user name, a room's name); null draws a fresh one.</summary>
internal sealed record MatchSeeds(Func<string, string?> For);
