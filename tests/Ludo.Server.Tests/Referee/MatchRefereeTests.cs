/*
 * Drives a match referee through whole games and checks what it accepts, refuses and records. A
 * referee first needs its device seeds, then takes claims by player name: a throw when no face
 * waits, a move when one does, a leave at any point before the end. Seeded builds a referee that
 * is ready to throw, and PlayUntil plays it on to the situation a test needs. Finished records are
 * then replayed by MatchReplay, which has to reach the same outcome from the record alone.
 */
using Ludo.Rules;
using Ludo.Server.Referee;

namespace Ludo.Server.Tests.Referee;

public sealed class MatchRefereeTests
{
    static readonly RecordSeat[] Four = [new(Colour.Red, "Ann"), new(Colour.Green, "Bob"), new(Colour.Blue, "Cid"), new(Colour.Yellow, "Dee")];

    /// <summary>
    /// The last constructor argument lists the seats that owe a device seed. Online that is every
    /// seat, so two seats give [0, 1]; in the other modes only seat 0 offers one. Each offer must
    /// be accepted, or the later throws would be refused with SeedsMissing.
    /// </summary>
    static MatchReferee Seeded(RecordSeat[] seats, MatchMode mode = MatchMode.Online)
    {
        var referee = new MatchReferee(mode, seats, 0, mode == MatchMode.Online ? Enumerable.Range(0, seats.Length).ToArray() : [0]);
        foreach (var seat in mode == MatchMode.Online ? seats : seats[..1])
            Assert.True(referee.OfferSeed(seat.Name, VerifiableDice.NewSeed()[..32]));
        return referee;
    }

    /// <summary>Plays on with the computer's choice for every seat until the condition holds or the match ends.</summary>
    static void PlayUntil(MatchReferee referee, Func<MatchReferee, bool> stop)
    {
        // The condition is tested before each claim, so the referee is left in the very state that
        // met it. The cap of 10,000 claims keeps a match that never ends from hanging the run.
        for (int guard = 0; guard < 10_000 && !referee.IsOver && !stop(referee); guard++)
        {
            string name = referee.Seats[referee.State.Turn].Name;
            // A waiting face means the seat owes a move, otherwise it owes a throw. Unwrapping the
            // choice relies on a waiting face having at least one legal move.
            var verdict = referee.State.Face == null
                ? referee.Throw(name)
                : referee.Move(name, ComputerChoice.Choose(referee.State)!.Value.Piece);
            Assert.True(verdict.Accepted, verdict.Refused.ToString());
        }
    }

    [Fact]
    public void ClaimsAreCheckedSenderFirstThenTurnThenTheMatchThenTheRules()
    {
        // Only Ann's first seed counts here: a second offer, a stranger's offer and malformed text
        // are all turned down. Bob's seed is therefore still owed, and even the seat on turn
        // cannot throw.
        var waiting = new MatchReferee(MatchMode.Online, Four[..2], 0, [0, 1]);
        Assert.True(waiting.OfferSeed("Ann", "00112233445566778899aabbccddeeff"));
        Assert.False(waiting.OfferSeed("Ann", "ffeeddccbbaa99887766554433221100"));
        Assert.False(waiting.OfferSeed("Eve", "ffeeddccbbaa99887766554433221100"));
        Assert.False(waiting.OfferSeed("Bob", "not hex at all, not a seed"));
        Assert.Equal(Refusal.SeedsMissing, waiting.Throw("Ann").Refused);

        var referee = Seeded(Four[..2]);
        // Play until a face waits on a seat with a piece in its yard and one out.
        PlayUntil(referee, r => r.State.Face is int f && f != 6 &&
            Enumerable.Range(0, 4).Any(p => r.State.Count(r.State.Turn, p) == 0) && Enumerable.Range(0, 4).Any(p => r.State.Count(r.State.Turn, p) > 0));
        // This snapshot is compared again after each refused claim, so it must be taken before the
        // table runs.
        var state = referee.State;
        // With two seats, 1 - Turn is the other one: 0 gives 1 and 1 gives 0.
        string onTurn = referee.Seats[state.Turn].Name, other = referee.Seats[1 - state.Turn].Name;
        int yardPiece = Enumerable.Range(0, 4).First(p => state.Count(state.Turn, p) == 0);
        var table = new (string What, Func<Verdict> Claim, Refusal Expected)[]
        {
            ("a stranger throws", () => referee.Throw("Eve"), Refusal.UnknownSender),
            ("a stranger moves", () => referee.Move("Eve", 0), Refusal.UnknownSender),
            ("the other seat throws", () => referee.Throw(other), Refusal.NotOnTurn),
            ("the other seat moves", () => referee.Move(other, 0), Refusal.NotOnTurn),
            ("a second throw", () => referee.Throw(onTurn), Refusal.FaceWaiting),
            ("no such piece", () => referee.Move(onTurn, 4), Refusal.NoSuchPiece),
            ("out of the yard without a six", () => referee.Move(onTurn, yardPiece), Refusal.CannotMove),
        };
        // Each claim runs against the same position, which works only because a refusal changes
        // nothing.
        foreach (var (what, claim, expected) in table)
        {
            Assert.Equal(expected, claim().Refused);
            Assert.Equal(state, referee.State);
        }
        int steps = referee.Record().Steps.Count;
        Assert.True(referee.Move(onTurn, ComputerChoice.Choose(state)!.Value.Piece).Accepted);
        Assert.Equal(steps + 1, referee.Record().Steps.Count);
        // The turn may stay with the same seat after a move, so NoThrow is checked only when it
        // has passed on and no face waits yet.
        if (referee.State.Face == null && referee.State.Turn != state.Turn)
            Assert.Equal(Refusal.NoThrow, referee.Move(referee.Seats[referee.State.Turn].Name, 0).Refused);

        PlayUntil(referee, _ => false);
        // The finished match still has a seat on turn. The other seat hears NotOnTurn instead of
        // MatchOver, which shows that the turn is checked before the end of the match.
        Assert.Equal(Refusal.NotOnTurn, referee.Throw(referee.Seats[1 - referee.State.Turn].Name).Refused);
        Assert.Equal(Refusal.MatchOver, referee.Throw(referee.Seats[referee.State.Turn].Name).Refused);
    }

    [Theory]
    [InlineData(MatchMode.Online, 2)]
    [InlineData(MatchMode.Online, 4)]
    [InlineData(MatchMode.Computer, 2)]
    [InlineData(MatchMode.Computer, 4)]
    public void AWholeMatchRecordReplaysAndSurvivesItsStoredForm(MatchMode mode, int seats)
    {
        var referee = Seeded(Four[..seats], mode);
        // The server seed stays out of the record while the match runs; only the commitment is
        // known. Once the match is over the revealed seed must hash to that same commitment.
        Assert.Null(referee.Record().ServerSeed);
        PlayUntil(referee, _ => false);
        Assert.True(referee.IsOver);
        var record = MatchRecordJson.Read(MatchRecordJson.Write(referee.Record()));
        Assert.Equal(referee.Commitment, VerifiableDice.Commitment(record.ServerSeed!));
        var replay = MatchReplay.Verify(record);
        Assert.True(replay.Passed, replay.Fault);
        Assert.Equal(referee.State, replay.State);
    }

    [Fact]
    public void TheSeatOnTurnLeavingPassesTheTurnAndTheLastSeatInPlayWins()
    {
        var referee = Seeded(Four);
        // Bob is seat 1 and has a face waiting. His leaving must drop that face as well as pass
        // the turn to seat 2, or Cid would inherit a throw he never made.
        PlayUntil(referee, r => r.State.Face != null && r.State.Turn == 1);
        Assert.True(referee.Leave("Bob"));
        Assert.False(referee.Leave("Bob"));
        Assert.Equal(2, referee.State.Turn);
        Assert.Null(referee.State.Face);
        // A departed player is still a known sender, so the refusal is about the turn.
        Assert.Equal(Refusal.NotOnTurn, referee.Move("Bob", 0).Refused);

        Assert.True(referee.Leave("Ann"));
        Assert.False(referee.IsOver);
        // With seats 0, 1 and 3 gone, seat 2 is the last in play and wins.
        Assert.True(referee.Leave("Dee"));
        Assert.Equal(2, referee.State.Winner);
        // After the end a leave changes nothing and is not recorded: the record still replays.
        int steps = referee.Record().Steps.Count;
        Assert.False(referee.Leave("Cid"));
        Assert.Equal(steps, referee.Record().Steps.Count);
        Assert.False(referee.State.Seats[2].Departed);
        var replay = MatchReplay.Verify(referee.Record());
        Assert.True(replay.Passed, replay.Fault);
    }

    [Fact]
    public void APlayerWhoLeavesBeforeSendingASeedDoesNotHoldUpTheDice()
    {
        var referee = new MatchReferee(MatchMode.Online, Four[..3], 0, [0, 1, 2]);
        Assert.True(referee.OfferSeed("Ann", "00112233445566778899aabbccddeeff"));
        Assert.True(referee.OfferSeed("Cid", "00112233445566778899aabbccddee00"));
        Assert.False(referee.SeedsComplete);
        referee.Leave("Bob");
        Assert.True(referee.SeedsComplete);
        // Bob's missing seed becomes an empty string in his own place, so the list still lines up
        // with the seats.
        Assert.Equal(["00112233445566778899aabbccddeeff", "", "00112233445566778899aabbccddee00"], referee.DeviceSeeds);
        Assert.True(referee.Throw("Ann").Accepted);
    }
}
