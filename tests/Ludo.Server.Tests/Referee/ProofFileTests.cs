/*
 * Exercises the "match verify --file" command from start to finish on proof files written to a
 * temporary folder. One seeded match is played once and kept as a MatchProof; Tampered derives an
 * altered copy from it and returns the JSON. Verify saves that text, runs the command line
 * in-process and hands back the exit code with both outputs. The tests then check that the
 * untouched proof passes, that each alteration is reported with its own fault, and that unreadable
 * files or wrong arguments are refused.
 */
using System.Text.Json;
using Ludo.Contracts.Referee;
using Ludo.Rules;
using Ludo.Server.Hosting;
using Ludo.Server.Referee;

namespace Ludo.Server.Tests.Referee;

/// <summary>"match verify --file": a player's proof checked offline, and every kind of tampering caught.</summary>
public sealed class ProofFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder and the
    /// fixed file name inside it cannot clash.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "ludo-proofs-" + Guid.NewGuid().ToString("N"));

    public ProofFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Clean-up is best effort: a file still held open must not fail a test that has passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A match against the computer on four seats played to its end by the referee, written down as it goes: each throw
    /// with its number and the bounds the rules gave it, as the result panel saves it. Seeded, so every run is alike.
    /// </summary>
    static MatchProof PlayedProof()
    {
        Colour[] colours = [Colour.Red, Colour.Green, Colour.Yellow, Colour.Blue];
        var seats = colours.Select((c, i) => new RecordSeat(c, i == 0 ? "Ann" : "Computer " + i)).ToList();
        // Both the server seed and the device seed are fixed, which makes the dice the same on
        // each run. Against the computer only seat 0 offers a device seed, hence [0].
        var referee = new MatchReferee(MatchMode.Computer, seats, 0, [0], "521fa0cc66186d3e2f69e584206dc0fabb2b7f700f382113a8e6c7a0a895e9e7");
        Assert.True(referee.OfferSeed("Ann", "a1b2c3d4e5f60718293a4b5c6d7e8f90"));
        var steps = new List<ProofStep>();
        int throws = 0;
        for (int guard = 0; !referee.IsOver && guard < 10_000; guard++)
        {
            // The state is taken before the claim, because the bounds and the chosen move depend
            // on the position the player faced, not on the one that follows.
            var state = referee.State;
            string name = seats[state.Turn].Name;
            if (state.Face == null)
            {
                var range = DiceBounds.For(state);
                // Throws are numbered from 0 across all seats, and moves do not use up a number. A
                // cycle of 0 is written as null, so only throws that carry a cycle show one.
                var step = referee.Throw(name).Step;
                steps.Add(new ProofStep
                {
                    Kind = "throw", Seat = step.Seat, Throw = throws++, Face = step.Value, Lowest = range.Lowest, Highest = range.Highest,
                    Cycle = step.Cycle == 0 ? null : step.Cycle,
                });
            }
            else
            {
                var move = ComputerChoice.Choose(state)!.Value;
                Assert.True(referee.Move(name, move.Piece).Accepted);
                steps.Add(new ProofStep { Kind = "move", Seat = move.Seat, Piece = move.Piece });
            }
        }
        // The record is read after the last step because the server seed is revealed only once the
        // match is over.
        var record = referee.Record();
        return new MatchProof
        {
            Mode = "Computer",
            Seats = seats.Select((s, i) => new ProofSeat { Colour = s.Colour.ToString(), Name = s.Name, DeviceSeed = record.DeviceSeeds[i] }).ToList(),
            Commitment = record.Commitment,
            ServerSeed = record.ServerSeed!,
            Steps = steps,
            Winner = record.Winner,
        };
    }

    /// <summary>
    /// Shared by all the tests in this class. Alterations are made on copies, so one case cannot
    /// spoil another.
    /// </summary>
    static readonly MatchProof Played = PlayedProof();

    /// <summary>
    /// Gives -1 when no throw fits. WithStep then fails on the index, so a case cannot pass by
    /// altering nothing.
    /// </summary>
    static int FirstThrow(MatchProof p, Func<ProofStep, bool> where) => p.Steps.ToList().FindIndex(s => s.Kind == "throw" && where(s));

    /// <summary>
    /// Copies the list before replacing the step; changing it in place would alter the shared
    /// proof.
    /// </summary>
    static MatchProof WithStep(MatchProof p, int index, Func<ProofStep, ProofStep> change)
    {
        var steps = p.Steps.ToList();
        steps[index] = change(steps[index]);
        return p with { Steps = steps };
    }

    /// <summary>The ways a proof is tampered with, by name.</summary>
    static string Tampered(string how)
    {
        // Each alteration is aimed at one check. "a face" swaps in the other bound, so the value
        // stays within its limits and only the seeds can expose it. "a cycle" always changes the
        // number: 7 becomes 4, and any other goes up by one. The piece and the winner wrap at 4,
        // so 3 becomes 0 and still names a real piece or seat.
        var p = Played;
        var proof = how switch
        {
            "none" => p,
            "a face" => WithStep(p, FirstThrow(p, s => s.Lowest != s.Highest), s => s with { Face = s.Face == s.Lowest ? s.Highest : s.Lowest }),
            "a face and its bounds" => WithStep(p, FirstThrow(p, s => s.Highest == 5), s => s with { Face = 6, Highest = 6 }),
            "the bounds only" => WithStep(p, FirstThrow(p, s => s.Lowest == 4 && s.Face > 4), s => s with { Lowest = 1 }),
            "a throw's number" => WithStep(p, FirstThrow(p, s => s.Throw == 3), s => s with { Throw = 4 }),
            "a cycle" => WithStep(p, FirstThrow(p, s => s.Cycle != null), s => s with { Cycle = s.Cycle == 7 ? 4 : s.Cycle + 1 }),
            "the server seed" => p with { ServerSeed = "00" + p.ServerSeed[2..] },
            "a device seed" => p with { Seats = [p.Seats[0] with { DeviceSeed = "b1b2c3d4e5f60718293a4b5c6d7e8f90" }, .. p.Seats.Skip(1)] },
            "a move" => WithStep(p, p.Steps.ToList().FindLastIndex(s => s.Kind == "move"), s => s with { Piece = (s.Piece + 1) % 4 }),
            "the winner" => p with { Winner = (p.Winner + 1) % 4 },
            "a step cut" => p with { Steps = p.Steps.Take(p.Steps.Count - 1).ToList() },
            "the mode" => p with { Mode = "PassAndPlay" },
            _ => throw new ArgumentException(how),
        };
        return MatchProofJson.Write(proof);
    }

    async Task<(int Code, string Out, string Err)> Verify(string json)
    {
        string path = Path.Combine(_folder, "proof.json");
        await File.WriteAllTextAsync(path, json);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ServerCommandLine.RunAsync(["match", "verify", "--file", path], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("a face", "shows")]
    [InlineData("a face and its bounds", "where the die shows 1 to 5")]
    [InlineData("the bounds only", "gives the bounds 1 to 6, the rules give 4 to 6")]
    [InlineData("a throw's number", "is throw 3 of the match, the proof numbers it 4")]
    [InlineData("a cycle", "starts a cycle of")]
    [InlineData("the server seed", "the revealed seed does not open the commitment")]
    [InlineData("a device seed", "the seeds draw")]
    [InlineData("a move", "is not legal")]
    [InlineData("the winner", "the replay ends with winner")]
    [InlineData("a step cut", "the replay ends with winner none")]
    [InlineData("the mode", "is not refereed")]
    public async Task ATamperedProofDoesNotVerify(string how, string fault)
    {
        var (code, output, error) = await Verify(Tampered(how));
        // A proof that fails is a normal answer of the command: exit code 1, the reason on
        // standard output and nothing on the error output.
        Assert.Equal((1, ""), (code, error));
        Assert.Contains("does not verify: ", output);
        Assert.Contains(fault, output);
        // The leading space matters, since a successful run ends its last line with " verified".
        Assert.DoesNotContain(" verified", output);
    }

    [Fact]
    public async Task TheProofAsPlayedVerifiesAndSaysWhatItChecked()
    {
        var (code, output, error) = await Verify(Tampered("none"));
        // Passing the output as the message shows the reported fault if the proof fails.
        Assert.True(code == 0, output + error);
        var lines = output.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("proof of a match against the computer: 4 seats, ", lines[0]);
        Assert.StartsWith("commitment: ", lines[1]);
        Assert.StartsWith("faces: all ", lines[2]);
        Assert.StartsWith("replay: ", lines[3]);
        Assert.StartsWith($"winner: seat {Played.Winner} ", lines[4]);
        Assert.EndsWith(" verified", lines[5]);
        // The file is one step a line, and reads back as written.
        string json = MatchProofJson.Write(Played);
        Assert.Contains("\n    {\"kind\":\"throw\",\"seat\":0,\"throw\":0,", json);
        Assert.Equal(json, MatchProofJson.Write(MatchProofJson.Read(json)));
    }

    /// <summary>
    /// The colour "0" is listed because .NET enum parsing also accepts numbers, so a plain parse
    /// would let it through. The last case is well-formed but has no seats, so it is refused only
    /// when the match is set up.
    /// </summary>
    [Theory]
    [InlineData("not json", "is not a match proof")]
    [InlineData("{\"version\":2}", "is not a match proof: A proof of version 2")]
    [InlineData("{\"version\":1,\"mode\":\"Online\",\"seats\":[{\"colour\":\"Purple\"}]}", "a seat of colour \"Purple\"")]
    [InlineData("{\"version\":1,\"mode\":\"Online\",\"seats\":[{\"colour\":\"0\"}]}", "a seat of colour \"0\"")]
    [InlineData("{\"version\":1,\"mode\":\"Online\",\"seats\":[],\"steps\":[{\"kind\":\"throw\",\"seat\":0}]}", "step 0 is not a throw with its face")]
    [InlineData("{\"version\":1,\"mode\":\"Online\",\"seats\":[]}", "cannot start a match")]
    public async Task AFileThatIsNoProofIsRefusedWithItsReason(string json, string fault)
    {
        var (code, output, _) = await Verify(json);
        Assert.Equal(1, code);
        Assert.Contains(fault, output);
    }

    /// <summary>
    /// Wrong usage gives 2, both for no arguments and for an id together with a file. A well-formed
    /// command whose file does not exist gives 1.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "7", "--file", "x.json" }, 2)]
    [InlineData(new[] { "--file", "no such file.json" }, 1)]
    public async Task TheCommandTakesAnIdOrAFile(string[] args, int expected)
    {
        var error = new StringWriter();
        // Names ending in .json are moved into the empty test folder, so the outcome does not
        // depend on the working directory.
        int code = await ServerCommandLine.RunAsync(["match", "verify", .. args.Select(a => a == "x.json" || a.EndsWith(".json") ? Path.Combine(_folder, a) : a)], new StringWriter(), error);
        Assert.Equal(expected, code);
        // Here the message goes to the error output, unlike the verdict on a proof that was read.
        Assert.NotEqual("", error.ToString());
    }
}
