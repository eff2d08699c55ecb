using System.Globalization;
using Ludo.Contracts.Rooms;
using Ludo.Rules;
using Ludo.Server.Referee;
using Ludo.Server.Rooms;
using Ludo.Server.Wallet;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Referee;

/// <summary>A room's match on its own, on a clock the test moves: what it tells the room, and which seats it lets go.</summary>
sealed class ClockedMatch
{
    public readonly FakeTimeProvider Time = new(DateTimeOffset.UtcNow);
    public readonly List<(Audience To, byte Code, string Data)> Spoken = [];
    public readonly List<string> Released = [];
    public readonly RecordingLog Log = new();
    public readonly RefereedRoomMatch Match;
    public readonly string[] Names;

    /// <param name="firstFace">a face Ann's first throw must show, found by trying server seeds until one gives it</param>
    public ClockedMatch(int seats, TimeSpan? seatHold = null, int? firstFace = null)
    {
        Names = new[] { "Ann", "Bob", "Cid", "Dee" }[..seats];
        var settings = new WalletSettings { SeatHold = seatHold ?? TimeSpan.FromSeconds(60) };
        string[] seeds = [.. Names.Select((_, i) => new string((char)('a' + i), 32))];
        // The server's seeds are drawn from a counter, so every run plays the same match.
        int draw = 0;
        string serverSeed;
        do serverSeed = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(draw++)));
        while (firstFace is int face && VerifiableDice.Face(serverSeed, seeds, 0, DiceBounds.AnyFace) != face);
        Match = new RefereedRoomMatch("13572468", [.. Names.Select((n, i) => new RoomSeat(n, i + 1, null))],
            new MatchSettler(null!, NullLogger<MatchSettler>.Instance), new RoomReplies(), speak =>
            {
                var replies = new RoomReplies();
                speak(replies);
                Spoken.AddRange(replies.Events);
                Released.AddRange(replies.Released);
            }, Time, settings, Log, serverSeed);
        for (int i = 0; i < seats; i++) Event(Names[i], MatchEventCodes.Seed, seeds[i] + "#" + Names[i]);
    }

    public MatchState State => Match.Referee.State;

    public string OnTurn => Names[State.Turn];

    /// <summary>An event from a device; what the room hears of it is also in <see cref="Spoken"/>.</summary>
    public RoomReplies Event(string nick, byte code, string data)
    {
        var replies = new RoomReplies();
        Match.Event(nick, code, data, replies);
        Spoken.AddRange(replies.Events);
        return replies;
    }

    /// <summary>The seat on turn throws or makes the computer's move itself.</summary>
    public void Act() => Event(OnTurn, State.Face is null ? MatchEventCodes.Dice : MatchEventCodes.Move,
        State.Face is null ? "?#" + OnTurn : ComputerChoice.Choose(State)!.Value.Piece.ToString(CultureInfo.InvariantCulture) + "#" + OnTurn);

    /// <summary>How many turns in a row each time-out of this seat told the room it had missed.</summary>
    public List<int> Missed(string nick) => [.. Spoken.Where(e => e.Code == MatchEventCodes.TimedOut && e.Data.EndsWith("#" + nick, StringComparison.Ordinal))
        .Select(e => int.Parse(e.Data.Split('#')[0], CultureInfo.InvariantCulture))];
}

public sealed class TurnClockTests
{
    /// <summary>
    /// Bob acts, Ann lets her time run out: the server throws and moves for her as any step, every time-out told first
    /// with her missed turns in a row (a throw and a move of one turn count once). Her own move puts the count back to
    /// none, and the third missed turn in a row puts her out, which ends a match of two. A held seat's turns are played
    /// alike but counted as none, and the seat stays.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASeatThatLetsItsTimeRunOutIsPlayedForAndOutAfterThreeMissedTurns(bool held)
    {
        // Ann's first throw is a six, so her first missed turn has a throw and a move to time out.
        var m = new ClockedMatch(2, seatHold: TimeSpan.FromHours(1), firstFace: 6);
        Assert.Equal((Audience.All, MatchEventCodes.Clock, "15000#Ann"), m.Spoken[^1]);
        if (held) Assert.True(m.Match.Hold("Ann", new RoomReplies()));
        bool actedOnce = false;
        for (int guard = 0; guard < 2000 && !m.State.IsOver && m.Released.Count == 0 && m.Missed("Ann").Count < 40; guard++)
        {
            if (m.OnTurn == "Bob") m.Act();
            // Ann acts herself once, when she has missed two turns in a row.
            else if (!held && !actedOnce && m.Missed("Ann").LastOrDefault() == 2)
            {
                m.Act();
                actedOnce = true;
            }
            else m.Time.Advance(TimeSpan.FromSeconds(15));
        }

        var missed = m.Missed("Ann");
        var timed = m.Log.Last.Entries.Where(e => e.Seat == 0 && e.Timed).ToList();
        // Every time-out is followed by the server's own step for Ann, told as any other.
        for (int i = 0; i < m.Spoken.Count - 1; i++)
            if (m.Spoken[i].Code == MatchEventCodes.TimedOut && !m.State.IsOver)
                Assert.True(m.Spoken[i + 1] is { Code: MatchEventCodes.Dice or MatchEventCodes.Move } next && next.Data.EndsWith("#Ann", StringComparison.Ordinal) || m.Released.Count > 0);
        if (held)
        {
            Assert.True(missed.Count >= 40);
            Assert.All(missed, n => Assert.Equal(0, n));
            Assert.Empty(m.Released);
            Assert.True(m.State.IsInPlay(0));
            Assert.DoesNotContain(timed, e => e.Missed);
            return;
        }
        Assert.True(actedOnce);
        Assert.Equal([1, 1], missed[..2]);
        Assert.Equal([1, 2, 1, 2, 3], missed.Where((n, i) => i == 0 || n != missed[i - 1]));
        Assert.Equal(["Ann"], m.Released);
        Assert.True(m.State.Seats[0].Departed);
        Assert.Equal(1, m.State.Winner);
        Assert.Equal(5, timed.Count(e => e.Missed));
        Assert.Equal(StepKind.Leave, timed[^1].Step.Kind);
        Assert.Equal(MatchEventCodes.Result, m.Spoken[^1].Code);
    }

    /// <summary>
    /// A request sent again under its sequence number is answered to its sender as the first time and applies
    /// nothing; an older one gets the server's state; a refusal is sent again as it was; a request without a number
    /// is taken as before.
    /// </summary>
    [Fact]
    public void ARequestSentAgainIsAnsweredAsTheFirstAndAppliesNothing()
    {
        var m = new ClockedMatch(2, firstFace: 6);
        var thrown = m.Event("Ann", MatchEventCodes.Dice, "?1#Ann");
        Assert.Equal([MatchEventCodes.Dice, MatchEventCodes.Clock], thrown.Events.Select(e => e.Code));
        var moved = m.Event("Ann", MatchEventCodes.Move, "0.2#Ann");
        Assert.Equal([(Audience.All, MatchEventCodes.Move, "0#Ann"), (Audience.All, MatchEventCodes.Clock, "15000#Ann")], moved.Events);
        var refused = m.Event("Bob", MatchEventCodes.Dice, "?7#Bob");
        Assert.Equal([MatchEventCodes.Refused, MatchEventCodes.State], refused.Events.Select(e => e.Code));
        int steps = m.Match.Referee.Steps.Count;
        var state = m.State;

        var sentAgain = new[] { ("Ann", MatchEventCodes.Move, "0.2#Ann", moved), ("Bob", MatchEventCodes.Dice, "?7#Bob", refused) };
        foreach (var (nick, code, data, first) in sentAgain)
            Assert.Equal(first.Events.Select(e => (Audience.Sender, e.Code, e.Data)), m.Event(nick, code, data).Events);
        foreach (var (nick, code, data) in new[] { ("Ann", MatchEventCodes.Dice, "?1#Ann"), ("Bob", MatchEventCodes.Dice, "?3#Bob") })
            Assert.Equal([(Audience.Sender, MatchEventCodes.Refused, "That request was answered already."), (Audience.Sender, MatchEventCodes.State,
                    m.Event(nick, code, data).Events[1].Data)],
                m.Event(nick, code, data).Events);
        Assert.Equal(steps, m.Match.Referee.Steps.Count);
        Assert.Equal(state, m.State);

        Assert.Equal(MatchEventCodes.Dice, m.Event("Ann", MatchEventCodes.Dice, "?#Ann").Events[0].Code);
        Assert.Equal([1, 2, 0], m.Log.Last.Entries.Where(e => e.Kind == LogEntryKind.Step).Select(e => e.Sequence));
    }
}
