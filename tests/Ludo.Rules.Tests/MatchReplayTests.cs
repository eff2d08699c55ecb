namespace Ludo.Rules.Tests;

public class MatchReplayTests
{
    /// <summary>
    /// A match played honestly from its seeds: every throw drawn within the bounds of the moment, every move the
    /// computer's choice; the seat given leaves after the given number of steps.
    /// </summary>
    static MatchRecord Honest(MatchMode mode, Colour[] colours, int seed, int leaver = -1, int leaveAfter = 0)
    {
        var random = new Random(seed);
        string serverSeed = Convert.ToHexStringLower(Enumerable.Range(0, 32).Select(_ => (byte)random.Next(256)).ToArray());
        var deviceSeeds = colours.Select(_ => Convert.ToHexStringLower(Enumerable.Range(0, 16).Select(_ => (byte)random.Next(256)).ToArray())).ToArray();
        var state = MatchState.Start(mode, colours);
        var steps = new List<MatchStep>();
        int throws = 0;
        while (!state.IsOver)
        {
            if (steps.Count == leaveAfter && leaver >= 0)
            {
                state = Rules.Depart(state, leaver);
                steps.Add(MatchStep.Left(leaver));
                continue;
            }
            if (state.Face == null)
            {
                int face = VerifiableDice.Face(serverSeed, deviceSeeds, throws, DiceBounds.For(state));
                int cycle = DiceBounds.NeedsCycleLength(state) ? VerifiableDice.CycleLength(serverSeed, deviceSeeds, throws) : 0;
                steps.Add(MatchStep.Thrown(state.Turn, face, cycle));
                state = Rules.Throw(state, face, cycle).State;
                throws++;
                continue;
            }
            var move = ComputerChoice.Choose(state)!.Value;
            steps.Add(MatchStep.Moved(move));
            state = Rules.Apply(state, move).State;
        }
        return new MatchRecord
        {
            Mode = mode,
            Seats = colours.Select(c => new RecordSeat(c, c.ToString())).ToList(),
            Commitment = VerifiableDice.Commitment(serverSeed),
            ServerSeed = serverSeed,
            DeviceSeeds = deviceSeeds,
            Steps = steps,
            Winner = state.Winner,
        };
    }

    public static TheoryData<MatchMode, Colour[], int, int, int> Matches => new()
    {
        { MatchMode.Online, [Colour.Red, Colour.Blue], 1, -1, 0 },
        { MatchMode.Online, [Colour.Red, Colour.Green, Colour.Blue, Colour.Yellow], 2, -1, 0 },
        { MatchMode.Online, [Colour.Red, Colour.Green, Colour.Blue], 3, 1, 40 },
        { MatchMode.Computer, [Colour.Red, Colour.Blue], 4, -1, 0 },
        { MatchMode.Computer, [Colour.Red, Colour.Green, Colour.Blue, Colour.Yellow], 5, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void AnHonestMatchReplaysToItsWinner(MatchMode mode, Colour[] colours, int seed, int leaver, int leaveAfter)
    {
        var record = Honest(mode, colours, seed, leaver, leaveAfter);
        var outcome = MatchReplay.Verify(record);
        Assert.True(outcome.Passed, outcome.Fault);
        Assert.NotNull(outcome.State.Winner);
        Assert.Equal(record.Steps.Count, outcome.Steps);
    }

    [Fact]
    public void EveryKindOfForgeryIsFoundAtItsStep()
    {
        var record = Honest(MatchMode.Online, [Colour.Red, Colour.Blue], 6);
        int firstThrow = 0, firstMove = record.Steps.ToList().FindIndex(s => s.Kind == StepKind.Move);
        var throwStep = record.Steps[firstThrow];
        var moveStep = record.Steps[firstMove];
        var forged = new (string What, MatchRecord Record, string Fault)[]
        {
            ("a face", With(record, firstThrow, throwStep with { Value = throwStep.Value % 6 + 1 }), "step 0: throw 0 shows"),
            ("a thrower", With(record, firstThrow, throwStep with { Seat = 1 }), "step 0: seat 1 threw while seat 0"),
            ("a piece", With(record, firstMove, moveStep with { Value = 4 }), $"step {firstMove}: move of seat {moveStep.Seat} piece 4"),
            ("the winner", record with { Winner = 1 - record.Winner }, "the replay ends with winner"),
            ("the seed", record with { ServerSeed = VerifiableDice.NewSeed() }, "does not open the commitment"),
            ("no seed", record with { ServerSeed = null }, "not revealed"),
        };
        foreach (var (what, tampered, fault) in forged)
        {
            var outcome = MatchReplay.Verify(tampered);
            Assert.False(outcome.Passed, what);
            Assert.Contains(fault, outcome.Fault);
        }
    }

    [Fact]
    public void AComputerMatchsCycleLengthsAreChecked()
    {
        var record = Honest(MatchMode.Computer, [Colour.Red, Colour.Blue], 7);
        int opening = record.Steps.ToList().FindIndex(s => s.Cycle != 0);
        var step = record.Steps[opening];
        var outcome = MatchReplay.Verify(With(record, opening, step with { Cycle = step.Cycle == 4 ? 7 : 4 }));
        Assert.Contains("starts a cycle of", outcome.Fault);
    }

    static MatchRecord With(MatchRecord record, int index, MatchStep step)
    {
        var steps = record.Steps.ToList();
        steps[index] = step;
        return record with { Steps = steps };
    }
}
