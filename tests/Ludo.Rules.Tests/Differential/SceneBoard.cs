using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Game.Match;
using Ludo.Game.Shell;
using Ludo.Game.Scenes;

namespace Ludo.Rules.Tests.Differential;

/// <summary>The board scene's paths in the model's terms, read in a load context of its own.</summary>
public sealed class SceneBoard
{
    /// <summary>Each colour's 57 cells, numbered by first appearance over the colours in value order, with * on star cells.</summary>
    public string Paths()
    {
        var host = new HeadlessHost(new PlatformServices { Preferences = new MemoryPreferences(), Log = new NullLog() });
        GameBoot.Register(host.Runtime);
        GameBoot.EnsurePlayers(host.Platform.Preferences);
        host.Load(SceneNames.Board);
        var paths = GameManager.manager!.ludoBoards[0].playerPieces[0].pathParent!;
        var ids = new Dictionary<PathPoint, int>(ReferenceEqualityComparer.Instance);
        return BoardText.Describe(Enum.GetValues<PlayerPiecesName>().Select(c => paths.PathOf(c)
            .Select(cell => (Id: ids.TryGetValue(cell, out int id) ? id : ids[cell] = ids.Count, Star: cell.isStar)).ToList()).ToList());
    }
}

public static class BoardText
{
    public static string Describe(IReadOnlyList<List<(int Id, bool Star)>> paths) =>
        string.Join("\n", paths.Select((path, colour) => (Colour)colour + ": " + string.Join(" ", path.Select(c => c.Id + (c.Star ? "*" : "")))));

    /// <summary>The model's board described the same way.</summary>
    public static string OfModel()
    {
        var ids = new Dictionary<int, int>();
        return Describe(Enum.GetValues<Colour>().Select(c => Board.Path(c)
            .Select(cell => (Id: ids.TryGetValue(cell, out int id) ? id : ids[cell] = ids.Count, Star: Board.IsStar(cell))).ToList()).ToList());
    }
}
