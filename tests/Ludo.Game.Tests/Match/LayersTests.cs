using System.Text.RegularExpressions;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// The game's folders as layers, each naming only those below it: the match and the shell's small parts at the
/// bottom; what plays or draws a match (the computer, the art, the tools) on the match alone; then the account, the
/// online play, the menus, and the scenes that build and boot it all. A reference is a using, a qualified name, or a
/// sibling namespace's name before a dot, in code (comments are skipped).
/// </summary>
public sealed class LayersTests
{
    /// <summary>Each folder is its namespace's last part.</summary>
    static readonly string[] Folders = ["Account", "Ai", "Art", "Match", "Menu", "Online", "Scenes", "Shell", "Tools"];

    static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.slnx"))) return Path.Combine(dir.FullName, "src", "Ludo.Game");
        throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Every other folder of the game that a folder's code names, with the first file and line that does.</summary>
    static Dictionary<string, string> ReferencesOf(string folder)
    {
        var found = new Dictionary<string, string>();
        foreach (var file in Directory.GetFiles(Path.Combine(GameFolder(), folder), "*.cs", SearchOption.AllDirectories))
            foreach (var line in File.ReadLines(file))
            {
                var code = line.Trim();
                if (code.StartsWith("//", StringComparison.Ordinal)) continue;
                foreach (var other in Folders.Where(f => f != folder && !found.ContainsKey(f)))
                {
                    string name = other;
                    if (Regex.IsMatch(code, $@"Ludo\.Game\.{name}\b") || Regex.IsMatch(code, $@"(?<![\w.]){name}\.[A-Z]"))
                        found[other] = Path.GetFileName(file) + ": " + code;
                }
            }
        return found;
    }

    [Theory]
    [InlineData("Match", "")]
    [InlineData("Shell", "")]
    [InlineData("Ai", "Match")]
    [InlineData("Art", "Match")]
    [InlineData("Tools", "Match")]
    [InlineData("Account", "Match,Shell")]
    [InlineData("Online", "Match,Shell,Account")]
    [InlineData("Menu", "Match,Shell,Account,Online")]
    public void AFolderNamesOnlyTheLayersBelowIt(string folder, string allowed)
    {
        var permitted = allowed.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var forbidden = ReferencesOf(folder).Where(r => !permitted.Contains(r.Key)).Select(r => r.Key + " (" + r.Value + ")").ToList();
        Assert.True(forbidden.Count == 0, folder + "/ names " + string.Join("; ", forbidden));
    }
}
