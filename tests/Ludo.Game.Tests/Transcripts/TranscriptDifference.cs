/*
 * Compares two transcripts level by level, set-up line, steps, captures, then winner, and words
 * only the first level at which they part. The winners are reported without being compared, so two
 * equal transcripts get a text too.
 */
using Ludo.Rules;

namespace Ludo.Game.Tests.Transcripts;

/// <summary>Where two transcripts of one set-up part: the first step that differs, with a few steps around it.</summary>
public static class TranscriptDifference
{
    public static string Describe(MatchTranscript expected, MatchTranscript actual)
    {
        string header = Header(expected), now = Header(actual);
        if (header != now) return $"{header}: the match now starts otherwise: {now}";
        int n = Math.Min(expected.Steps.Count, actual.Steps.Count);
        // Falls back to n when the shared steps agree: with 5 steps against 7, at is 5, the first
        // step only the longer list has.
        int at = Enumerable.Range(0, n).FirstOrDefault(i => expected.Steps[i] != actual.Steps[i], n);
        if (at == n && expected.Steps.Count == actual.Steps.Count)
        {
            return !expected.Captures.SequenceEqual(actual.Captures)
                ? $"{header}: the captures differ: [{string.Join(" ", expected.Captures)}] and [{string.Join(" ", actual.Captures)}]"
                : $"{header}: winner {Seat(expected.Winner)}, now {Seat(actual.Winner)}";
        }
        return $"{header}: step {at} of {expected.Steps.Count} differs (now {actual.Steps.Count} steps)\n"
            + $"  expected ... {Around(expected.Steps, at)}\n  actual   ... {Around(actual.Steps, at)}";
    }

    static string Header(MatchTranscript match) => Transcript.Write([match with { Steps = [], Captures = [] }]).Split('\n')[0];

    /// <summary>
    /// At 10 this shows steps 6 to 13 with "&gt;" on step 10; a list that ends before step 10 shows
    /// no mark.
    /// </summary>
    static string Around(IReadOnlyList<MatchStep> steps, int at) =>
        string.Join(" ", steps.Skip(Math.Max(0, at - 4)).Take(8).Select((s, i) => (Math.Max(0, at - 4) + i == at ? ">" : "") + Transcript.Token(s)));

    static string Seat(int? seat) => seat?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-";
}
