using System.Diagnostics;
using System.Runtime.CompilerServices;
using Ludo.Game.Tests.Support;
using Xunit.Abstractions;

namespace Ludo.Game.Tests.Transcripts;

/// <summary>A recording run, not a test: skipped unless LUDO_RECORD_TRANSCRIPTS=1 is set.</summary>
public sealed class RecordFactAttribute : FactAttribute
{
    public const string Variable = "LUDO_RECORD_TRANSCRIPTS";

    public RecordFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") Skip = $"records the transcripts; set {Variable}=1 to run it";
    }
}

/// <summary>
/// Records the transcripts of the matches the game plays on one device, twice over, and writes a mode's file
/// beside this source only when both runs told every match alike. Run it with
/// <c>LUDO_RECORD_TRANSCRIPTS=1 dotnet test tests/Ludo.Game.Tests --filter Category=Record</c>, and
/// LUDO_RECORD_MODES=pass-2,... for some modes only. The refereed modes' files need the server's and every device's
/// seed fixed, which this game does not offer; they were recorded by a build that does (the branch
/// transcripts-recording), and here the rules check them and their dice.
/// </summary>
[Collection(ClassWideInstances.Name)]
[Trait("Category", "Record")]
public sealed class TranscriptRecorder(ITestOutputHelper output)
{
    /// <summary>The modes played on one device: whether against the computer, the seats, the first seed, how many matches.</summary>
    public static readonly (bool Computer, int Players, int FirstSeed, int Matches)[] LocalModes =
    [
        (false, 2, 1000, 40),
        (false, 3, 2000, 40),
        (false, 4, 3000, 40),
        (true, 2, 4000, 40),
        (true, 4, 5000, 40),
    ];

    [RecordFact]
    public void RecordTheLocalModes()
    {
        var faults = new List<string>();
        foreach (var (computer, players, firstSeed, matches) in LocalModes)
        {
            var setups = Enumerable.Range(firstSeed, matches).Select(seed => LocalMatch.Setup(computer, players, seed)).ToList();
            if (!Wanted(setups[0].Mode)) continue;
            var watch = Stopwatch.StartNew();
            var first = setups.Select(LocalMatch.Play).ToList();
            double once = watch.Elapsed.TotalSeconds;
            var second = setups.Select(LocalMatch.Play).ToList();
            string mode = setups[0].Mode;
            Check(mode, first, second, faults);
            output.WriteLine($"{mode}: {matches} matches, {first.Sum(m => m.Steps.Count)} steps, {once:F1} s a run, twice in {watch.Elapsed.TotalSeconds:F1} s");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Writes the mode's file when the second run told every match as the first did, and says where they part otherwise.</summary>
    internal static void Check(string mode, IReadOnlyList<MatchTranscript> first, IReadOnlyList<MatchTranscript> second, List<string> faults)
    {
        var apart = first.Zip(second).Where(p => p.First.ToString() != p.Second.ToString()).Select(p => TranscriptDifference.Describe(p.First, p.Second)).ToList();
        var undecided = first.Where(m => m.Winner == null).Select(m => $"{mode}: undecided: {m.Setup.Find("dice")}").ToList();
        faults.AddRange(apart.Select(a => $"{mode}: not the same twice: {a}"));
        faults.AddRange(undecided);
        if (apart.Count == 0 && undecided.Count == 0) File.WriteAllText(Path.Combine(SourceFolder(), mode + ".txt"), Transcript.Write(first));
    }

    /// <summary>The modes to record: all, or those LUDO_RECORD_MODES names (comma-separated).</summary>
    internal static bool Wanted(string mode) =>
        Environment.GetEnvironmentVariable("LUDO_RECORD_MODES") is not { Length: > 0 } modes || modes.Split(',').Contains(mode);

    static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
