/*
 * Pins the text format by reading and writing literal transcripts, with no match played. One test
 * checks the parsed values and a write-read-write round trip; the other feeds malformed texts and
 * checks the line number and reason in the error. The reader checks form only, so the steps here
 * need not be legal play.
 */
using Ludo.Rules;

namespace Ludo.Game.Tests.Transcripts;

public sealed class TranscriptFormatTests
{
    /// <summary>
    /// The closing quotes' indentation is stripped from each line, which leaves the step lines the
    /// leading spaces the reader knows them by.
    /// </summary>
    const string TwoMatches = """
        # a comment
        match online-3-leaver colours=Red,Blue,Green server=ab12 devices=c1,c2,c3 leaver=2:own-face:3 first=1
          t1:6 m1:0 t1:4 m1:0 x2:3
          t2:3/5 l2 t0:2
        winner 0

        match pass-2 colours=Red,Blue dice=7 first=0
        winner -

        """;

    [Fact]
    public void EveryKindOfStepReadsAsWrittenAndWritesBackTheSame()
    {
        var matches = Transcript.Read(TwoMatches);

        Assert.Equal(2, matches.Count);
        var first = matches[0];
        Assert.Equal("online-3-leaver", first.Setup.Mode);
        Assert.Equal(["Red", "Blue", "Green"], first.Setup.Colours);
        Assert.Equal(("2:own-face:3", 1), (first.Setup["leaver"], first.Setup.Int("first")));
        Assert.Equal(
            [MatchStep.Thrown(1, 6), MatchStep.Moved(new Move(1, 0)), MatchStep.Thrown(1, 4), MatchStep.Moved(new Move(1, 0)),
             MatchStep.Thrown(2, 3, 5), MatchStep.Left(2), MatchStep.Thrown(0, 2)],
            first.Steps);
        // The capture token adds no step: x2:3 follows the fourth step, so it is stored as index
        // 3, seat 2, piece 3.
        Assert.Equal([new Capture(3, 2, 3)], first.Captures);
        Assert.Equal(0, first.Winner);
        Assert.Equal((null, 0), (matches[1].Winner, matches[1].Steps.Count));

        // Compared with its own rewrite and not with the literal, since writing drops the comment
        // and joins the steps on one line.
        string written = Transcript.Write(matches);
        Assert.Equal(written, Transcript.Write(Transcript.Read(written)));
        Assert.Equal(matches.Select(m => m.Setup.Values), Transcript.Read(written).Select(m => m.Setup.Values));
    }

    [Theory]
    [InlineData("match pass-2 colours=Red,Blue\n  t0:6 m0:0\n", "line 3", "no winner line")]
    [InlineData("  t0:6\nwinner 0\n", "line 1", "outside a match")]
    [InlineData("match pass-2 colours\nwinner 0\n", "line 1", "key=value")]
    [InlineData("match pass-2\n  t0:6 x1:2\nwinner 0\n", "line 2", "follows no move")]
    [InlineData("match pass-2\n  t0:six\nwinner 0\n", "line 2", "not a number")]
    [InlineData("match pass-2\n  q0:1\nwinner 0\n", "line 2", "not a step")]
    [InlineData("match pass-2\n  t0:-1\nwinner 0\n", "line 2", "not a number")]
    [InlineData("match pass-2\nwinner one\n", "line 2", "not a number")]
    [InlineData("match pass-2\nmatch pass-3\nwinner 0\n", "line 2", "no winner line")]
    [InlineData("match pass-2\nsteps\nwinner 0\n", "line 2", "not a header")]
    public void AMalformedFileIsRefusedNamingTheLine(string text, string line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => Transcript.Read(text));
        Assert.StartsWith(line + ":", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
