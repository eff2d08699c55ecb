/*
 * Reads the fenced vectors block of docs/dice.md and replays it against VerifiableDice. Lines()
 * cuts the block into fields, and the first field sorts each line: a seed line names a seed, a
 * commitment line feeds the commitment test, and any other line counts as a draw. Draws and
 * commitments refer to seeds by name, so both tests look the texts up through Seeds(). The
 * document is read again on each call, and no state is kept between tests.
 */
using System.Globalization;

namespace Ludo.Rules.Tests;

/// <summary>
/// docs/dice.md tells players how to draw every face again; its test vectors are drawn here with the code the server
/// uses, so the page cannot drift from the dice.
/// </summary>
public sealed class DiceDocumentTests
{
    const string Fence = "```dice-vectors";

    static string Document()
    {
        // Climbs from the test's output folder until a folder holds Ludo.slnx, so the test does
        // not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.slnx"))) return File.ReadAllText(Path.Combine(dir.FullName, "docs", "dice.md"));
        throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The lines of the vectors block, without blank lines and comments.</summary>
    static List<string[]> Lines()
    {
        var text = Document();
        int start = text.IndexOf(Fence, StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/dice.md has no " + Fence + " block");
        // Moves past the rest of the fence line, so the search for the closing fence cannot match
        // the opening one.
        start = text.IndexOf('\n', start) + 1;
        int end = text.IndexOf("```", start, StringComparison.Ordinal);
        return text[start..end].Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
    }

    /// <summary>
    /// A seed name given twice makes ToDictionary throw.
    /// </summary>
    static Dictionary<string, string> Seeds() => Lines().Where(l => l[0] == "seed").ToDictionary(l => l[1], l => l[2]);

    /// <summary>
    /// Fields are joined again with single spaces, which lets the test split on one space without
    /// empty fields.
    /// </summary>
    public static TheoryData<string> Draws() => [.. Lines().Where(l => l[0] is not ("seed" or "commitment")).Select(l => string.Join(' ', l))];

    public static TheoryData<string, string> Commitments()
    {
        var data = new TheoryData<string, string>();
        foreach (var l in Lines().Where(l => l[0] == "commitment")) data.Add(l[1], l[2]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Draws))]
    public void EachVectorIsWhatTheDiceDraw(string line)
    {
        var seeds = Seeds();
        var f = line.Split(' ');
        Assert.True(f.Length >= 7, "a vector has server, devices, purpose, throw, lowest, highest and value: " + line);
        string server = seeds[f[0]];
        // An empty name stays in the list as an empty text, so "a,,b" gives three entries and
        // later devices keep their positions.
        string[] devices = f[1].Split(',').Select(name => name.Length == 0 ? "" : seeds[name]).ToArray();
        int n = Int(f[3]), lowest = Int(f[4]), highest = Int(f[5]), value = Int(f[6]);
        int drawn = f[2] switch
        {
            "face" => VerifiableDice.Face(server, devices, n, new FaceRange(lowest, highest)),
            "cycle" => VerifiableDice.CycleLength(server, devices, n),
            _ => throw new InvalidOperationException("an unknown purpose: " + line),
        };
        // CycleLength takes no bounds, so the ones printed in the document are compared with the
        // constants here.
        if (f[2] == "cycle") Assert.Equal((DiceBounds.ShortestCycle, DiceBounds.LongestCycle), (lowest, highest));
        Assert.Equal(value, drawn);
    }

    [Theory]
    [MemberData(nameof(Commitments))]
    public void EachCommitmentIsTheSeedsSha256(string seed, string commitment)
    {
        Assert.Equal(commitment, VerifiableDice.Commitment(Seeds()[seed]));
        Assert.True(VerifiableDice.Opens(commitment, Seeds()[seed]));
    }

    /// <summary>
    /// NumberStyles.None accepts digits only: a sign or a space makes the parse throw.
    /// </summary>
    static int Int(string text) => int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
}
