/*
 * Plays whole matches by the rules, then checks that MatchReplay accepts their records and names
 * the fault when a record is altered. Honest produces a record that passes; With and Insert copy
 * it with one step replaced or added, so a forged step is a single edit on an otherwise good
 * match. The forgery tests send the whole record through MatchReplay.Verify and look for a piece
 * of the fault text. The step tests instead call MatchReplay.Apply on one position read by Parse
 * and hold the result against Rules. Each match is played from a fixed number, so a failure can be
 * repeated.
 */
namespace Ludo.Rules.Tests;

public class MatchReplayTests
{
    /// <summary>
    /// A match played honestly from its seeds: every throw drawn within the bounds of the moment, every move the
    /// computer's choice; the seat given leaves after the given number of steps.
    /// </summary>
    static MatchRecord Honest(MatchMode mode, Colour[] colours, int seed, int leaver = -1, int leaveAfter = 0)
    {
        // One generator supplies the server's 32 bytes first and then 16 bytes for each seat, so
        // the same number and the same colours give the same seeds. Changing the order or the
        // number of draws here changes every match in these tests.
        var random = new Random(seed);
        string serverSeed = Convert.ToHexStringLower(Enumerable.Range(0, 32).Select(_ => (byte)random.Next(256)).ToArray());
        // The outer ToArray fixes the device seeds once. Left as a lazy sequence, they would be
        // drawn afresh at each enumeration, and the throws would not match the seeds put in the
        // record.
        var deviceSeeds = colours.Select(_ => Convert.ToHexStringLower(Enumerable.Range(0, 16).Select(_ => (byte)random.Next(256)).ToArray())).ToArray();
        var state = MatchState.Start(mode, colours);
        var steps = new List<MatchStep>();
        int throws = 0;
        while (!state.IsOver)
        {
            // The leave goes in when exactly leaveAfter steps are recorded: with 40 it becomes
            // step 40, the count is then 41, and the condition cannot hold again. Throws and moves
            // both count, and the check comes before the face is looked at, so a player can leave
            // with a throw still waiting. A match decided sooner has no leave, and the test for a
            // seat of 0 or more keeps the default 0 from matching at the start.
            if (steps.Count == leaveAfter && leaver >= 0)
            {
                state = Rules.Depart(state, leaver);
                steps.Add(MatchStep.Left(leaver));
                continue;
            }
            if (state.Face == null)
            {
                // The bounds and the cycle are worked out from the state before the throw, which
                // is what a replay has in hand when it reaches this step. The draw is numbered by
                // throws, not by steps: moves and leaves must not advance it.
                int face = VerifiableDice.Face(serverSeed, deviceSeeds, throws, DiceBounds.For(state));
                int cycle = DiceBounds.NeedsCycleLength(state) ? VerifiableDice.CycleLength(serverSeed, deviceSeeds, throws) : 0;
                // Recorded before the rules are applied, because a throw with no legal move passes
                // the turn at once and state.Turn would then name the next seat. A cycle of 0 says
                // that no cycle starts here.
                steps.Add(MatchStep.Thrown(state.Turn, face, cycle));
                state = Rules.Throw(state, face, cycle).State;
                throws++;
                continue;
            }
            // A face still waiting after Rules.Throw means that there is a move to make, so the
            // choice is expected to be present. A throw that can move nothing leaves no face
            // behind and never gets here.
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

    /// <summary>
    /// Mode, seats, seed, leaver and the number of steps before the leave; a leaver of -1 means
    /// that everyone stays. The third row takes seat 1 out of three after 40 steps, so two players
    /// remain to finish the match.
    /// </summary>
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
        // Passing alone does not prove that the match was finished, since an undecided record that
        // claims no winner passes too. The winner and the step count together show that the replay
        // went through to the end.
        Assert.NotNull(outcome.State.Winner);
        Assert.Equal(record.Steps.Count, outcome.Steps);
    }

    /// <summary>
    /// Each row is well formed but untrue, so it has to be caught by comparing it with the seeds,
    /// the turn or the replayed result.
    /// </summary>
    [Fact]
    public void EveryKindOfForgeryIsFoundAtItsStep()
    {
        var record = Honest(MatchMode.Online, [Colour.Red, Colour.Blue], 6);
        // A match opens with no face waiting, so step 0 is a throw. The first move has to be
        // searched for, because opening throws that move nothing pass the turn without one.
        int firstThrow = 0, firstMove = record.Steps.ToList().FindIndex(s => s.Kind == StepKind.Move);
        var throwStep = record.Steps[firstThrow];
        var moveStep = record.Steps[firstMove];
        // The forged face is value % 6 + 1, which differs from the real one and stays within 1 to
        // 6: 3 becomes 4 and 6 becomes 1. The fault is then about the draw and not about the
        // range. With two seats, 1 - Winner names the other seat.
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

    /// <summary>
    /// A cycle length that is allowed but was not drawn must be refused.
    /// </summary>
    [Fact]
    public void AComputerMatchsCycleLengthsAreChecked()
    {
        var record = Honest(MatchMode.Computer, [Colour.Red, Colour.Blue], 7);
        // The match played from this seed must contain a throw that opens a cycle. Otherwise the
        // index is -1 and the next line fails.
        int opening = record.Steps.ToList().FindIndex(s => s.Cycle != 0);
        var step = record.Steps[opening];
        // Both 4 and 7 lie within the permitted lengths, so swapping to whichever one the step
        // does not hold gets past the range check and leaves only the comparison with the seeds to
        // find it.
        var outcome = MatchReplay.Verify(With(record, opening, step with { Cycle = step.Cycle == 4 ? 7 : 4 }));
        Assert.Contains("starts a cycle of", outcome.Fault);
    }

    /// <summary>
    /// Seats, pieces, faces and kinds outside their ranges, and steps out of order, must come back
    /// as a fault. An exception from Verify would fail the test before its asserts.
    /// </summary>
    [Fact]
    public void EveryMalformedStepIsAFaultAtItsIndexNeverAnException()
    {
        var online = Honest(MatchMode.Online, [Colour.Red, Colour.Blue], 8);
        var four = Honest(MatchMode.Online, [Colour.Red, Colour.Green, Colour.Blue, Colour.Yellow], 9);
        var computer = Honest(MatchMode.Computer, [Colour.Red, Colour.Blue], 10);
        var steps = online.Steps.ToList();
        int move = steps.FindIndex(s => s.Kind == StepKind.Move);
        int waited = move - 1;   // the throw whose face the first move used
        int opening = computer.Steps.ToList().FindIndex(s => s.Cycle != 0);
        // A computer match's throw that opens no cycle, used to show that a length is refused
        // there even though 4 is a valid length elsewhere.
        int plainComputerThrow = computer.Steps.ToList().FindIndex(s => s.Kind == StepKind.Throw && s.Cycle == 0);
        int end = steps.Count;
        // Each row gives the altered record, the index of the step to be refused and part of its
        // fault. Inserting at the index end appends after the deciding step. The double leave uses
        // four seats, because with two the first leave would decide the match; both leaves go in
        // at 0, so the first is accepted and the second fails at step 1.
        var forged = new (string What, MatchRecord Record, int Step, string Fault)[]
        {
            ("a thrower before the first seat", With(online, 0, steps[0] with { Seat = -1 }), 0, "no seat -1"),
            ("a thrower past the last seat", With(online, 0, steps[0] with { Seat = 2 }), 0, "no seat 2"),
            ("a mover past the last seat", With(online, move, steps[move] with { Seat = 2 }), move, "no seat 2"),
            ("a leaver past the last seat", Insert(online, 0, MatchStep.Left(2)), 0, "no seat 2"),
            ("a leaver before the first seat", Insert(online, 0, MatchStep.Left(-1)), 0, "no seat -1"),
            ("piece 4", With(online, move, steps[move] with { Value = 4 }), move, "piece 4 is not legal: NoSuchPiece"),
            ("piece -1", With(online, move, steps[move] with { Value = -1 }), move, "piece -1 is not legal: NoSuchPiece"),
            ("a face of 7", With(online, 0, steps[0] with { Value = 7 }), 0, "a throw of 7 where the die shows 1 to 6"),
            ("a face of 0", With(online, 0, steps[0] with { Value = 0 }), 0, "a throw of 0 where the die shows 1 to 6"),
            ("a cycle online", With(online, 0, steps[0] with { Cycle = 5 }), 0, "a cycle length of 5 where no cycle starts"),
            ("a cycle inside a cycle", With(computer, plainComputerThrow, computer.Steps[plainComputerThrow] with { Cycle = 4 }), plainComputerThrow, "where no cycle starts"),
            ("an opening without its length", With(computer, opening, computer.Steps[opening] with { Cycle = 0 }), opening, "has a length from 4 to 7, not 0"),
            ("an opening too long", With(computer, opening, computer.Steps[opening] with { Cycle = 8 }), opening, "has a length from 4 to 7, not 8"),
            ("an unknown kind", With(online, 0, steps[0] with { Kind = (StepKind)7 }), 0, "a step of an unknown kind"),
            ("a second throw for one face", Insert(online, move, steps[waited]), move, "a throw while a face waited for its move"),
            ("a move before any throw", Insert(online, 0, MatchStep.Moved(new Move(0, 0))), 0, "is not legal: NoThrow"),
            ("a throw after the end", Insert(online, end, MatchStep.Thrown(online.Winner!.Value, 1)), end, "a throw after the match was decided"),
            ("a leave after the end", Insert(online, end, MatchStep.Left(1 - online.Winner!.Value)), end, "a leave after the match was decided"),
            ("a seat leaving twice", Insert(Insert(four, 0, MatchStep.Left(2)), 0, MatchStep.Left(2)), 1, "seat 2 left twice"),
        };
        foreach (var (what, record, step, fault) in forged)
        {
            var outcome = MatchReplay.Verify(record);
            Assert.False(outcome.Passed, what);
            // On a fault, Steps counts the steps accepted before it, which equals the index of the
            // refused step.
            Assert.Equal(step, outcome.Steps);
            Assert.StartsWith($"step {step}: ", outcome.Fault);
            Assert.Contains(fault, outcome.Fault);
        }
    }

    /// <summary>
    /// Faults in the record outside its steps: seats, first turn, commitment and device seeds. Null
    /// lists are included, and they too must give a fault instead of an exception.
    /// </summary>
    [Fact]
    public void ARecordWhoseSeatsCannotStartAMatchIsAFault()
    {
        var record = Honest(MatchMode.Online, [Colour.Red, Colour.Blue], 11);
        var forged = new (string What, MatchRecord Record, string Fault)[]
        {
            ("one seat", record with { Seats = record.Seats.Take(1).ToList() }, "two to four seats"),
            ("no seats", record with { Seats = null! }, "two to four seats"),
            ("a colour twice", record with { Seats = [record.Seats[0], record.Seats[0]] }, "its own colour"),
            ("a colour that is none", record with { Seats = [record.Seats[0], new RecordSeat((Colour)9, "x")] }, "one of the four colours"),
            ("a first turn past the last seat", record with { FirstTurn = 2 }, "no seat 2 to throw first"),
            ("three against the computer", record with { Mode = MatchMode.Computer, Seats = [.. record.Seats, new RecordSeat(Colour.Green, "g")] }, "two or four seats"),
            ("no commitment", record with { Commitment = null! }, "does not open the commitment"),
            ("no device seeds", record with { DeviceSeeds = null! }, "the seeds draw"),
        };
        foreach (var (what, tampered, fault) in forged)
        {
            var outcome = MatchReplay.Verify(tampered);
            Assert.False(outcome.Passed, what);
            Assert.Contains(fault, outcome.Fault);
        }
        // Missing lists read as empty: no steps replay to no winner.
        Assert.Equal("the replay ends with winner none, the record says 0", MatchReplay.Verify(record with { Steps = null!, Winner = 0 }).Fault);
        // With no steps the match is undecided, and a record that claims no winner agrees with
        // that, so it passes.
        Assert.True(MatchReplay.Verify(record with { Steps = [], Winner = null }).Passed);
    }

    /// <summary>
    /// Counts run from 0, not yet brought out, to 57, home. Red at 2 with a face of 3 reaches 5,
    /// the cell where Blue stands at its own 31, so Blue goes back to 0 and Red throws again; with
    /// a 4 Red lands on 6 and the turn passes. A six or a piece brought home also earns a throw,
    /// unless that piece wins the match. A leaver's waiting face is dropped, while another seat's
    /// is kept.
    /// </summary>
    public static TheoryData<string, MatchStep, string, int, bool, bool, bool, int?> Steps => new()
    {
        // position, step, then what it did: captured seat (-1 for none), piece home, another throw, turn passed, winner
        { "Red=0,0,0,0 Blue=0,0,0,0 face=-", MatchStep.Thrown(0, 3), "Red=0,0,0,0 Blue=0,0,0,0 turn=1 face=-", -1, false, false, true, null },
        { "Red=10,0,0,0 Blue=0,0,0,0 face=-", MatchStep.Thrown(0, 3), "Red=10,0,0,0 Blue=0,0,0,0 turn=0 face=3", -1, false, false, false, null },
        { "Red=2,0,0,0 Blue=31,0,0,0 face=3", MatchStep.Moved(new Move(0, 0)), "Red=5,0,0,0 Blue=0,0,0,0 turn=0 face=-", 1, false, true, false, null },
        { "Red=2,0,0,0 Blue=31,0,0,0 face=4", MatchStep.Moved(new Move(0, 0)), "Red=6,0,0,0 Blue=31,0,0,0 turn=1 face=-", -1, false, false, true, null },
        { "Red=2,0,0,0 Blue=31,0,0,0 face=6", MatchStep.Moved(new Move(0, 0)), "Red=8,0,0,0 Blue=31,0,0,0 turn=0 face=-", -1, false, true, false, null },
        { "Red=55,57,57,57 Blue=0,0,0,0 face=2", MatchStep.Moved(new Move(0, 0)), "Red=57,57,57,57 Blue=0,0,0,0 turn=0 face=-", -1, true, false, false, 0 },
        { "Red=55,0,0,0 Blue=0,0,0,0 face=2", MatchStep.Moved(new Move(0, 0)), "Red=57,0,0,0 Blue=0,0,0,0 turn=0 face=-", -1, true, true, false, null },
        { "Red=0,0,0,0 Green=0,0,0,0 Blue=0,0,0,0 face=4", MatchStep.Left(0), "Red=0,0,0,0 Green=0,0,0,0 Blue=0,0,0,0 turn=1 face=-", -1, false, false, true, null },
        { "Red=0,0,0,0 Green=0,0,0,0 Blue=0,0,0,0 face=4", MatchStep.Left(1), "Red=0,0,0,0 Green=0,0,0,0 Blue=0,0,0,0 turn=0 face=4", -1, false, false, false, null },
        { "Red=0,0,0,0 Blue=0,0,0,0 face=4", MatchStep.Left(0), "Red=0,0,0,0 Blue=0,0,0,0 turn=0 face=-", -1, false, false, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void AStepDoesWhatTheRulesDo(string before, MatchStep step, string after, int captured, bool home, bool again, bool passed, int? winner)
    {
        var state = Parse(before);
        var result = MatchReplay.Apply(state, step);
        Assert.True(result.Applied, result.Fault);
        // The expected text carries no mark for a seat that has left, so the departure itself is
        // covered by the comparison with Rules at the end.
        Assert.Equal(after, Position.Counts(result.State) + $" turn={result.State.Turn} face={result.State.Face?.ToString() ?? "-"}");
        // The table names only the captured seat; the captured piece is expected to be piece 0,
        // the one that the rows place on the track.
        Assert.Equal((captured < 0 ? null : new Move(captured, 0), home, again, passed, winner),
            (result.Captured, result.PieceHome, result.AnotherThrow, result.TurnPassed, result.State.Winner));
        // The same step goes straight to the rules, so that the replay cannot drift from them in a
        // field that the text above does not show.
        var byRules = step.Kind switch
        {
            StepKind.Throw => Rules.Throw(state, step.Value).State,
            StepKind.Move => Rules.Apply(state, new Move(step.Seat, step.Value)).State,
            _ => Rules.Depart(state, step.Seat),
        };
        Assert.Equal(byRules, result.State);
    }

    [Fact]
    public void ARefusedStepLeavesTheStateAsItWas()
    {
        var state = Parse("Red=50,57,0,0 Blue=31,0,0,0 face=1");
        // In turn: a piece already home, a throw while a face waits, a seat that does not exist,
        // and a move by seat 1 during seat 0's turn.
        foreach (var step in new[] { MatchStep.Moved(new Move(0, 1)), MatchStep.Thrown(0, 1), MatchStep.Left(5), MatchStep.Moved(new Move(1, 0)) })
        {
            var result = MatchReplay.Apply(state, step);
            Assert.False(result.Applied, step.ToString());
            // The very same object must come back, not merely an equal one.
            Assert.Same(state, result.State);
            Assert.Equal((null, false, false, false), (result.Captured, result.PieceHome, result.AnotherThrow, result.TurnPassed));
        }
    }

    /// <summary>A position followed by "face=n" or "face=-" for the face waiting on seat 0.</summary>
    static MatchState Parse(string text)
    {
        // The text must contain " face=", which is six characters long. "Red=2,0,0,0 Blue=31,0,0,0
        // face=3" splits into the position before it and "3" after it; without that part the index
        // is -1 and the slice fails.
        int at = text.LastIndexOf(" face=", StringComparison.Ordinal);
        string face = text[(at + 6)..];
        return Position.Of(text[..at], face: face == "-" ? null : int.Parse(face, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Works on a copy of the list, so the source record can serve many rows. Steps from the index
    /// on shift by one, and an index equal to the count appends.
    /// </summary>
    static MatchRecord Insert(MatchRecord record, int index, MatchStep step)
    {
        var steps = record.Steps.ToList();
        steps.Insert(index, step);
        return record with { Steps = steps };
    }

    /// <summary>
    /// Replaces one step in a copy and leaves the source record alone. The index must exist, so a
    /// search that found nothing, giving -1, fails here instead of producing an unaltered record.
    /// </summary>
    static MatchRecord With(MatchRecord record, int index, MatchStep step)
    {
        var steps = record.Steps.ToList();
        steps[index] = step;
        return record with { Steps = steps };
    }
}
