using System.Globalization;
using System.Text;
using Ludo.Rules;

namespace Ludo.Game.Tests.Transcripts;

/// <summary>A piece sent back to its start spot by the move just before it in the steps.</summary>
/// <param name="AfterStep">the index in <see cref="MatchTranscript.Steps"/> of the move that captured it</param>
public readonly record struct Capture(int AfterStep, int Seat, int Piece);

/// <summary>
/// How a match was set up, as key=value pairs in the order written. The keys the modes use:
/// <list type="bullet">
/// <item>colours: the seats' colours in seat order; first: the seat that threw first (the dice seed decided it).</item>
/// <item>dice: the seed of the device's platform random source (its dice when no server referees).</item>
/// <item>autoplay: the seed of the bot (GameBoot.StartAutoplay), which plays every seat the device's player may
/// play; think: its think time in seconds; speed: the pieces' hurried speed; dt: the frame step of the host.</item>
/// <item>colour (refereed computer): the user's colour chosen in the menu, which seats the computer's colours.</item>
/// <item>server: the server's secret seed; device: the user's device's own dice seed (refereed computer).</item>
/// <item>online: chosen, each device's colour chosen in its lobby in the order the devices joined (the server's
/// seat order); devices, each device's own dice seed; autoplay, each device's bot seed, which also seeds that
/// device's platform random source; leaver, "seat:moment:k", the seat whose player leaves on their own turn once
/// they have thrown k times, at the moment "face" (their next face shows, before a piece is chosen for it) or
/// "throw" (before they throw again).</item>
/// </list>
/// </summary>
public sealed record MatchSetup(string Mode, IReadOnlyList<KeyValuePair<string, string>> Values)
{
    public string this[string key] => Values.First(v => v.Key == key).Value;

    public string? Find(string key) => Values.Where(v => v.Key == key).Select(v => v.Value).FirstOrDefault();

    public int Int(string key) => int.Parse(this[key], CultureInfo.InvariantCulture);

    public IReadOnlyList<string> Colours => this["colours"].Split(',');
}

/// <summary>One whole match: its set-up, every step in the order played, the captures, and the winner (none if undecided).</summary>
public sealed record MatchTranscript(MatchSetup Setup, IReadOnlyList<MatchStep> Steps, IReadOnlyList<Capture> Captures, int? Winner)
{
    public override string ToString() => Transcript.Write([this]);
}

/// <summary>
/// Reads and writes transcripts of whole matches, one file per mode, one match a block:
/// <code>
/// match pass-4 colours=Red,Blue,Yellow,Green dice=1000 autoplay=21389 think=0 speed=1000 dt=1/30 first=2
///   t2:6 m2:0 t2:3 m2:0 t3:6/5 m3:1 x2:0 ...
/// winner 3
/// </code>
/// The header names the mode and gives the set-up as key=value pairs (see <see cref="MatchSetup"/>). The steps follow on
/// indented lines, separated by spaces: "t&lt;seat&gt;:&lt;face&gt;" a throw, with "/&lt;length&gt;" where the throw opens
/// a six cycle of the user's die against the computer; "m&lt;seat&gt;:&lt;piece&gt;" a move of the seat's piece (0 to 3 in
/// the seat's piece order); "x&lt;seat&gt;:&lt;piece&gt;" the piece the move before it captured; "l&lt;seat&gt;" the seat's
/// player left. Seats are numbered in the order of the colours. "winner &lt;seat&gt;" ("winner -" when undecided)
/// closes the block. Blank lines and lines starting with "#" are skipped.
/// </summary>
public static class Transcript
{
    const int TokensPerLine = 24;

    public static string Write(IEnumerable<MatchTranscript> matches)
    {
        var text = new StringBuilder();
        foreach (var match in matches)
        {
            text.Append("match ").Append(match.Setup.Mode);
            foreach (var (key, value) in match.Setup.Values) text.Append(' ').Append(key).Append('=').Append(value);
            text.Append('\n');
            var tokens = Tokens(match).ToList();
            for (int i = 0; i < tokens.Count; i += TokensPerLine)
                text.Append("  ").AppendJoin(' ', tokens.Skip(i).Take(TokensPerLine)).Append('\n');
            text.Append("winner ").Append(match.Winner is int w ? Int(w) : "-").Append("\n\n");
        }
        return text.ToString();
    }

    static IEnumerable<string> Tokens(MatchTranscript match)
    {
        var captures = match.Captures.ToLookup(c => c.AfterStep);
        for (int i = 0; i < match.Steps.Count; i++)
        {
            yield return Token(match.Steps[i]);
            foreach (var capture in captures[i]) yield return $"x{Int(capture.Seat)}:{Int(capture.Piece)}";
        }
    }

    /// <summary>A step as the steps' lines write it.</summary>
    public static string Token(MatchStep step) => step.Kind switch
    {
        StepKind.Throw => $"t{Int(step.Seat)}:{Int(step.Value)}" + (step.Cycle > 0 ? "/" + Int(step.Cycle) : ""),
        StepKind.Move => $"m{Int(step.Seat)}:{Int(step.Value)}",
        _ => $"l{Int(step.Seat)}",
    };

    /// <exception cref="FormatException">naming the line that does not read.</exception>
    public static IReadOnlyList<MatchTranscript> Read(string text)
    {
        var matches = new List<MatchTranscript>();
        MatchSetup? setup = null;
        var steps = new List<MatchStep>();
        var captures = new List<Capture>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            try
            {
                if (line.StartsWith("match ", StringComparison.Ordinal))
                {
                    if (setup != null) throw new FormatException("the match before has no winner line");
                    setup = Header(line);
                }
                else if (setup == null) throw new FormatException("a line outside a match");
                else if (line.StartsWith("winner ", StringComparison.Ordinal))
                {
                    string w = line["winner ".Length..].Trim();
                    matches.Add(new MatchTranscript(setup, steps, captures, w == "-" ? null : Number(w)));
                    (setup, steps, captures) = (null, [], []);
                }
                else if (line.StartsWith(' '))
                {
                    foreach (string token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Token(token, steps, captures);
                }
                else throw new FormatException("not a header, steps or winner line");
            }
            catch (FormatException e)
            {
                throw new FormatException($"line {n + 1}: {e.Message}: {line}", e);
            }
        }
        if (setup != null) throw new FormatException($"line {lines.Length}: the last match has no winner line");
        return matches;
    }

    static MatchSetup Header(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException("a match without a mode");
        var values = parts.Skip(2).Select(p =>
        {
            int eq = p.IndexOf('=');
            if (eq <= 0) throw new FormatException($"\"{p}\" is not key=value");
            return new KeyValuePair<string, string>(p[..eq], p[(eq + 1)..]);
        }).ToList();
        return new MatchSetup(parts[1], values);
    }

    static void Token(string token, List<MatchStep> steps, List<Capture> captures)
    {
        char kind = token[0];
        if (kind == 'l')
        {
            steps.Add(MatchStep.Left(Number(token[1..])));
            return;
        }
        int colon = token.IndexOf(':');
        if (colon < 2) throw new FormatException($"\"{token}\" is not a step");
        int seat = Number(token[1..colon]);
        string rest = token[(colon + 1)..];
        switch (kind)
        {
            case 't':
                int slash = rest.IndexOf('/');
                steps.Add(slash < 0 ? MatchStep.Thrown(seat, Number(rest)) : MatchStep.Thrown(seat, Number(rest[..slash]), Number(rest[(slash + 1)..])));
                break;
            case 'm':
                steps.Add(MatchStep.Moved(new Move(seat, Number(rest))));
                break;
            case 'x':
                if (steps.Count == 0 || steps[^1].Kind != StepKind.Move) throw new FormatException($"\"{token}\" follows no move");
                captures.Add(new Capture(steps.Count - 1, seat, Number(rest)));
                break;
            default:
                throw new FormatException($"\"{token}\" is not a step");
        }
    }

    static int Number(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : throw new FormatException($"\"{text}\" is not a number");

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The folder of the transcripts beside the test assembly.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Transcripts");

    public static IReadOnlyList<MatchTranscript> ReadFile(string mode) => Read(File.ReadAllText(Path.Combine(Folder, mode + ".txt")));
}
