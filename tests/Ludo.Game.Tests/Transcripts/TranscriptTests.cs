using System.Diagnostics;
using Ludo.Game.Tests.Support;
using Ludo.Rules;
using Xunit.Abstractions;

namespace Ludo.Game.Tests.Transcripts;

/// <summary>
/// The game plays every recorded match of one device again exactly as it was recorded: the same faces, the same
/// pieces moved, the same captures and the same winner, step for step.
/// </summary>
[Collection(ClassWideInstances.Name)]
public sealed class TranscriptTests(ITestOutputHelper output)
{
    public static TheoryData<string> LocalModes => new(TranscriptRecorder.LocalModes.Select(m => LocalMatch.Setup(m.Computer, m.Players, m.FirstSeed).Mode));

    [Theory]
    [MemberData(nameof(LocalModes))]
    public void TheGamePlaysEveryRecordedMatchAgain(string mode)
    {
        var recorded = Transcript.ReadFile(mode);
        Assert.NotEmpty(recorded);
        var watch = Stopwatch.StartNew();
        var apart = recorded
            .Select(expected => (Expected: expected, Actual: LocalMatch.Play(expected.Setup)))
            .Where(p => p.Expected.ToString() != p.Actual.ToString())
            .Select(p => TranscriptDifference.Describe(p.Expected, p.Actual))
            .ToList();
        output.WriteLine($"{mode}: {recorded.Count} matches, {recorded.Sum(m => m.Steps.Count)} steps, replayed in {watch.Elapsed.TotalSeconds:F2} s");
        Assert.True(apart.Count == 0, $"{apart.Count} of {recorded.Count} matches play differently:\n" + string.Join("\n", apart.Take(5)));
    }

    /// <summary>What the transcripts hold is a sound match by the rules, whatever the game does: legal steps, its captures, a winner.</summary>
    [Theory]
    [MemberData(nameof(LocalModes))]
    public void EveryRecordedMatchIsSoundByTheRules(string mode)
    {
        foreach (var match in Transcript.ReadFile(mode))
        {
            var (captures, winner) = RulesReplay.Play(RulesReplay.Start(match.Setup), match.Steps);
            Assert.Equal(captures, match.Captures);
            Assert.NotNull(match.Winner);
            Assert.Equal(winner, match.Winner);
        }
    }
}
