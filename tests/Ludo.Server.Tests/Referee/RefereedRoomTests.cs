/*
 * Plays refereed matches and checks what the devices hear against what the wallet's database holds
 * afterwards. The tests over the wire start a RoomWorld, seat bots with RefereedTable, play until
 * the result is revealed and wait for Settled before they read balances or the record, because the
 * money is booked apart from the events. The timing and refusal tests build a RefereedRoomMatch
 * directly, hand it events and read the RoomReplies, with a faked clock that moves when the test
 * advances it. Tests share no state: each starts its own world or match, and the virtual Store
 * picks the database for those that need one.
 */
using System.Globalization;
using Ludo.Engine.Platform.Network;
using Ludo.Contracts.Rooms;
using Ludo.Rules;
using Ludo.Server.Referee;
using Ludo.Server.Rooms;
using Ludo.Server.Tests.Rooms;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Referee;

public class RefereedRoomTests
{
    /// <summary>The wallet's store these tests run on; the class below runs them all again on PostgreSQL.</summary>
    protected virtual Store Store => Store.Sqlite;

    /// <summary>
    /// The order matters: tests take the first two, three or four names, and a name's index is its
    /// seat. Ann therefore sits at device 0, whose events RefereedTable's model follows.
    /// </summary>
    static readonly string[] Names = ["Ann", "Bob", "Cid", "Dee"];

    /// <summary>
    /// Reads the database directly with the world's own settings, so a check doesn't depend on what
    /// the server says about itself.
    /// </summary>
    static long Scalar(RoomWorld world, string sql) => Money.Scalar(world.DataDirectory, sql, world.Settings);

    /// <summary>
    /// In cents: a member funded with 500 and not yet staked reads 50,000.
    /// </summary>
    static long Balance(RoomWorld world, string nick) => Scalar(world, $"SELECT balance_cents FROM members WHERE user_name = '{nick}'");

    /// <summary>
    /// Holds only where every member was given RefereedTable.Funds: two members must add up to 2 ×
    /// 500 × 100 = 100,000 cents, wherever the match has moved them.
    /// </summary>
    static void AssertMoneyIsAllThere(RoomWorld world, int members) => Money.AssertAllThere(world.DataDirectory, members * RefereedTable.Funds * 100, world.Settings);

    /// <summary>
    /// Waits for exactly one row, so a match settled twice into two rows would not pass the wait
    /// either.
    /// </summary>
    static async Task Settled(RoomWorld world) =>
        await world.Until(() => Scalar(world, "SELECT COUNT(*) FROM matches") == 1, "the settlement");

    /// <summary>
    /// Bob is both a player and the forger. Before each bot request he sends events the server must
    /// refuse, and the test then compares his refusals, the other devices' events, the dice, the
    /// balances and the stored record with an honest match.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public async Task AForgerChangesNothingAndTheServersMatchIsPaidOnce(int players)
    {
        await using var world = await RoomWorld.StartAsync("signalr", store: Store);
        var table = await RefereedTable.SeatAsync(world, Names[..players]);
        var forger = table.Of("Bob");
        // The count of forgeries sent is compared with the refusals heard, so each RaiseEvent in
        // Forge must add to it. The -1 lets the first pass through, as a heard count is never
        // negative.
        int forged = 0, lastStep = -1;
        string? lastMove = null;
        void Forge()
        {
            // The model must be up to date first, since whether an event is a forgery depends on
            // whose turn it is and whether a face waits.
            table.Read();
            // Once per step of the model, which follows device 0; the bot's next request goes after the forgeries.
            int step = table.Devices[0].Heard.Count;
            // The polling loop calls Forge far more often than the match moves; without this guard
            // each poll would add forgeries and the refusals would never catch up. Refusals go to
            // Bob alone, so they don't lengthen device 0's list and set off another round.
            if (step == lastStep || table.Model.IsOver) return;
            lastStep = step;
            var model = table.Model;
            if (table.OnTurn != "Bob")
            {
                // Out of turn, both a throw and a move in his own name are wrong. Dice travel
                // counted from zero, so "5#Bob" claims a six.
                forger.Network.RaiseEvent(MatchEventCodes.Dice, "5#Bob");
                forger.Network.RaiseEvent(MatchEventCodes.Move, "0#Bob");
                forged += 2;
                // Sends again the move chosen at Bob's last turn, which was right then and comes
                // too late now.
                if (lastMove != null)
                {
                    forger.Network.RaiseEvent(MatchEventCodes.Move, lastMove);
                    forged++;
                }
            }
            else if (model.Face is int face)
            {
                // On his turn with a face waiting, piece 7 doesn't exist (pieces are 0 to 3) and a
                // second throw isn't due. When no face waits, neither branch runs, because a throw
                // would then be a lawful request.
                forger.Network.RaiseEvent(MatchEventCodes.Move, "7#Bob");
                forger.Network.RaiseEvent(MatchEventCodes.Dice, "5#Bob");
                forged += 2;
                int seat = model.Turn;
                // The default is -1 because 0 is a real piece: with piece 0 stuck the result is 0,
                // and with all four able to move it is -1 and no such forgery is sent.
                var stuck = Enumerable.Range(0, 4).FirstOrDefault(p => !Rules.Rules.CanMove(model, seat, p, face), -1);
                if (stuck >= 0)
                {
                    forger.Network.RaiseEvent(MatchEventCodes.Move, stuck.ToString(CultureInfo.InvariantCulture) + "#Bob");
                    forged++;
                }
                // ComputerChoice is what Play uses too, so this is the very move the bot sends
                // next, kept to be repeated once the turn has passed.
                lastMove = ComputerChoice.Choose(model)!.Value.Piece.ToString(CultureInfo.InvariantCulture) + "#Bob";
            }
        }
        int Refused() => forger.Heard.Count(h => h.StartsWith("event 5 ", StringComparison.Ordinal));
        await world.WhileProgressing(() =>
        {
            // Were the bot to go on sooner, a forged throw could arrive after its move with a six,
            // when Bob may throw again, and be a lawful request instead of a forgery.
            Forge();
            // The forger's connection is not the bot's: its forgeries are answered before the bot goes on.
            if (Refused() == forged) table.Play();
            return table.Revealed != null;
        }, "the match's result");
        await Settled(world);
        await world.Settle();
        // Equality works both ways: a forgery let through leaves too few refusals, and an honest
        // request refused leaves too many.
        Assert.Equal(forged, Refused());

        // Guards against an empty pass: without it, a match in which hardly anything was forged
        // would satisfy the checks around it.
        Assert.True(forged > 20, $"only {forged} forgeries were tried");
        // A refusal is the sender's business alone, so no other device may hear one.
        foreach (var d in table.Devices.Where(d => d != forger)) Assert.DoesNotContain(d.Heard, h => h.StartsWith("event 5 ", StringComparison.Ordinal));
        var heard = RefereedTable.MatchEvents(table.Devices[0]);
        foreach (var d in table.Devices) Assert.Equal(heard, RefereedTable.MatchEvents(d));
        // Null means that no throw was false, given the commitment made at the start, the server
        // seed revealed at the end and the devices' seeds.
        Assert.Null(VerifiableDice.FirstFalseThrow(table.Commitment!, table.Revealed!, table.Seeds!, table.Throws));
        Assert.Equal(table.Nicks[table.Model.Winner!.Value], table.WinnerNick);

        // With four players the pot is 4 × 50 × 100 = 20,000 cents and the winner's share 15,000,
        // so the winner ends at 45,000 + 15,000 = 60,000 and each loser at 45,000.
        long pot = players * RefereedTable.Stake * 100L;
        foreach (var nick in table.Nicks)
            Assert.Equal((RefereedTable.Funds - RefereedTable.Stake) * 100 + (nick == table.WinnerNick ? pot * 75 / 100 : 0), Balance(world, nick));
        // The members' balances alone fall short by the quarter of the pot the winner doesn't get,
        // so this passes only if that quarter is on the books as well.
        AssertMoneyIsAllThere(world, players);
        // The forger then claims the pot's share and stakes outside the match: refused, and no book moves.
        var forgerToken = await Ludo.Server.Tests.Support.SessionsFor.MemberAsync(world.DataDirectory, "Bob", world.Settings);
        long bobs = Balance(world, "Bob");
        // The base address must end in exactly one slash: relative addresses replace whatever
        // follows the last slash.
        using (var http = new HttpClient { BaseAddress = new Uri(world.ServerAddress.TrimEnd('/') + "/") })
        {
            long bobId = Scalar(world, "SELECT id FROM members WHERE user_name = 'Bob'");
            // The first claim is the winner's share in whole units: for two players 10,000 × 75 /
            // 10,000 = 75. The second asks for a tiny win for user 1, the third tries to open a
            // stake.
            foreach (var forgery in new[] { $"WinLudoMatch?USER_ID={bobId}&INCOME_AMOUNT={pot * 75 / 10_000}", "WinLudoMatch?USER_ID=1&INCOME_AMOUNT=0.01",
                $"StartLudoMatchNew?USER_ID={bobId}&BORAD_AMOUNT=50&EXTRA_REMAKRKS=x" })
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, forgery);
                request.Headers.Authorization = new("Bearer", forgerToken);
                using var answer = await http.SendAsync(request);
                // The refusal is read from the body, which must be a bare "0"; the HTTP status
                // isn't looked at.
                Assert.Equal("0", await answer.Content.ReadAsStringAsync());
            }
        }
        Assert.Equal(bobs, Balance(world, "Bob"));
        AssertMoneyIsAllThere(world, players);
        // Stored with its settlement, the record replays to the same winner.
        var record = Ludo.Server.Referee.MatchRecordJson.Read(Scalar(world, "SELECT id FROM matches") > 0
            ? ReadRecord(world) : "");
        Assert.True(MatchReplay.Verify(record).Passed);
    }

    /// <summary>
    /// Call it after Settled, when the table holds its one row.
    /// </summary>
    static string ReadRecord(RoomWorld world) => (string)Money.Query(world.DataDirectory, "SELECT record FROM matches", world.Settings)!;

    /// <summary>
    /// Table size, who leaves, and the moment. Ann's row is special: the model follows her device,
    /// so that case ends once her departure is seen.
    /// </summary>
    public static TheoryData<int, string, string> Leavers => new()
    {
        { 2, "Bob", "face waits" },
        { 2, "Ann", "other's turn" },
        { 3, "Bob", "face waits" },
        { 3, "Cid", "after a six" },
        { 4, "Bob", "after a six" },
        { 4, "Cid", "face waits" },
        { 4, "Dee", "other's turn" },
    };

    /// <summary>
    /// Plays to the chosen moment, lets one player leave, then has the rest finish. The model must
    /// be told of the departure by hand, as Read takes in only match events.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leavers))]
    public async Task ALeaversStakeStaysInThePotAndTheOthersPlayOn(int players, string leaver, string when)
    {
        await using var world = await RoomWorld.StartAsync("signalr", store: Store);
        var table = await RefereedTable.SeatAsync(world, Names[..players]);
        int seat = Array.IndexOf(table.Nicks, leaver);
        await table.PlayUntil(() =>
        {
            var m = table.Model;
            // For Cid at a table of three the seat is 2, so "after a six" waits for LastMove (2,
            // 6) with no face waiting. The last arm serves "other's turn" and wants more than ten
            // throws, so that the match is well under way.
            return when switch
            {
                "face waits" => m.Turn == seat && m.Face != null,
                // its piece moved with a six, so the seat throws again: on the devices its piece is still walking
                "after a six" => m.Turn == seat && m.Face == null && table.LastMove == (seat, 6),
                _ => m.Turn != seat && m.Face != null && table.Throws.Count > 10,
            };
        }, "the moment to leave");
        // PlayUntil also stops when the result is in, so this makes sure the moment came and the
        // match didn't simply end first.
        Assert.Null(table.Revealed);
        table.Of(leaver).Network.LeaveRoom();
        var watcher = table.Devices.First(d => d != table.Of(leaver));
        int seen = watcher.Heard.Count;
        await world.Until(() => watcher.Heard.Skip(seen).Any(h => h.StartsWith("player left", StringComparison.Ordinal)), "the departure");
        // What device 0 has heard goes into the model before the seat is taken out; Read asserts
        // that each sender is on turn, which a seat skipped too early would upset.
        table.Read();
        table.Departed(leaver);
        if (players > 2) Assert.NotEqual(seat, table.Model.Turn);
        // The model follows device 0; with device 0 gone, the others' events still come in one order.
        if (leaver == "Ann") return;
        // The condition is never true, so only the revealed result ends the wait.
        await table.PlayUntil(() => false, "the winner");
        await Settled(world);

        Assert.NotEqual(leaver, table.WinnerNick);
        Assert.Equal(table.Nicks[table.Model.Winner!.Value], table.WinnerNick);
        // The leaver is down the whole stake, at 45,000 cents. The winner gets 75 of every 100
        // cents staked, the leaver's included: with three players 45,000 + 3 × 50 × 75 = 56,250.
        Assert.Equal((RefereedTable.Funds - RefereedTable.Stake) * 100, Balance(world, leaver));
        Assert.Equal((RefereedTable.Funds - RefereedTable.Stake) * 100 + players * RefereedTable.Stake * 75L, Balance(world, table.WinnerNick!));
        AssertMoneyIsAllThere(world, players);
    }

    /// <summary>
    /// A device that never sends its seed holds the first throw up only for the seed wait: then the room is told the
    /// seeds that came (the missing one empty), the throw asked for meanwhile is drawn from them, once, and the seed
    /// that comes late is refused.
    /// </summary>
    [Fact]
    public void TheFirstThrowWaitsForAMissingSeedOnlyUntilTheSeedWaitIsOver()
    {
        // Timers fire only inside Advance, so the wait can be tried just before and just at its
        // end without real time passing.
        var time = new FakeTimeProvider();
        var spoken = new List<(Audience To, byte Code, string Data)>();
        // The match uses this to speak when no event is being answered, as when a timer fires. It
        // is run at once and its events are kept in the order spoken.
        RoomLater later = speak =>
        {
            var replies = new RoomReplies();
            speak(replies);
            spoken.AddRange(replies.Events);
        };
        var seats = Names[..3].Select((n, i) => new RoomSeat(n, i + 1, new SeatStake(i + 1, RefereedTable.Stake))).ToList();
        // Device seeds are cut to 32 characters, the length RefereedTable's devices send: 16 bytes
        // as hex.
        string serverSeed = VerifiableDice.NewSeed(), ann = VerifiableDice.NewSeed()[..32], cid = VerifiableDice.NewSeed()[..32];
        // No settlement is reached here: the match does not end.
        var match = new RefereedRoomMatch("13572468", seats, new MatchSettler(null!, NullLogger<MatchSettler>.Instance), new RoomReplies(),
            later, time, new Ludo.Server.Wallet.WalletSettings(), new NoMatchLog(), serverSeed);
        match.Event("Ann", MatchEventCodes.Seed, ann + "#Ann", new RoomReplies());
        match.Event("Cid", MatchEventCodes.Seed, cid + "#Cid", new RoomReplies());
        var asked = new RoomReplies();
        match.Event("Ann", MatchEventCodes.Dice, "?#Ann", asked);
        // Ann's throw is neither drawn nor refused: it is kept until the seeds are settled.
        Assert.Empty(asked.Events);

        // With the default settings the wait is over at ten seconds: nothing may be said at 9.9,
        // and the last tenth brings it all.
        time.Advance(TimeSpan.FromSeconds(9.9));
        Assert.Empty(spoken);
        time.Advance(TimeSpan.FromSeconds(0.1));
        // The missing seed keeps its place as an empty string, since the order of the seats is
        // part of what the face is drawn from. The 0 is the index of the match's first throw.
        int face = VerifiableDice.Face(serverSeed, [ann, "", cid], 0, DiceBounds.AnyFace);
        // The throw leaves a seat to act, whose clock starts.
        string next = Names[match.Referee.State.Turn];
        // The seeds must come before the throw drawn from them. Whose clock starts depends on the
        // random face, so the name is read from the referee and not fixed.
        Assert.Equal([(Audience.All, MatchEventCodes.Seed, $"{ann},,{cid}"), (Audience.All, MatchEventCodes.Dice, $"{face - 1}#Ann"),
            (Audience.All, MatchEventCodes.Clock, $"15000#{next}")], spoken);

        var late = new RoomReplies();
        match.Event("Bob", MatchEventCodes.Seed, VerifiableDice.NewSeed()[..32] + "#Bob", late);
        Assert.Equal(MatchEventCodes.Refused, Assert.Single(late.Events).Code);
        // Taking Bob's seed now would change the seeds after a face was drawn from them, and that
        // throw would no longer check out.
        Assert.Equal([ann, "", cid], match.Referee.DeviceSeeds);
        // Turn clocks may well speak during this minute, so only the number of seed events is
        // checked: the wait must not run out twice.
        time.Advance(TimeSpan.FromMinutes(1));
        Assert.Single(spoken, e => e.Code == MatchEventCodes.Seed);
    }

    /// <summary>
    /// A hold's timer keeps its own clock, and the wall clock it is due by may be a little behind when it fires: the
    /// seat is still let go once the hold is over, never held for good.
    /// </summary>
    [Fact]
    public void AHoldWhoseTimerFiresBeforeTheWallClockIsDueStillRunsOut()
    {
        var time = new LaggingClock();
        var spoken = new List<(Audience To, byte Code, string Data)>();
        var released = new List<string>();
        RoomLater later = speak =>
        {
            var replies = new RoomReplies();
            speak(replies);
            spoken.AddRange(replies.Events);
            released.AddRange(replies.Released);
        };
        var seats = Names[..2].Select((n, i) => new RoomSeat(n, i + 1, new SeatStake(i + 1, RefereedTable.Stake))).ToList();
        // The turn time is far longer than the hold, so no turn clock runs out during the test.
        var settings = new Ludo.Server.Wallet.WalletSettings { SeatHold = TimeSpan.FromSeconds(3), TurnTime = TimeSpan.FromMinutes(5) };
        var match = new RefereedRoomMatch("13572468", seats, new MatchSettler(null!, NullLogger<MatchSettler>.Instance), new RoomReplies(),
            later, time, settings, new NoMatchLog(), VerifiableDice.NewSeed());
        // With both seeds in, no seed wait is left running beside the hold.
        foreach (var n in Names[..2]) match.Event(n, MatchEventCodes.Seed, VerifiableDice.NewSeed()[..32] + "#" + n, new RoomReplies());
        Assert.True(match.Hold("Bob", new RoomReplies()));

        // The system's time service sets the wall clock back a little while the hold runs.
        time.Behind = TimeSpan.FromMilliseconds(2);
        // The timer fires at three seconds while the wall clock shows only 2.998, so the hold
        // isn't over yet. The match has to wait for the rest; dropping the timer here would hold
        // the seat for good.
        time.Advance(TimeSpan.FromSeconds(3));
        Assert.Empty(released);
        // The wall clock now reaches the full three seconds, and Bob must be let go exactly once.
        time.Advance(TimeSpan.FromMilliseconds(2));
        Assert.Equal(["Bob"], released);
    }

    /// <summary>Timers as the fake has them; a wall clock that may be set behind them.</summary>
    sealed class LaggingClock : TimeProvider
    {
        readonly FakeTimeProvider _timers = new();

        public TimeSpan Behind { get; set; }

        public void Advance(TimeSpan by) => _timers.Advance(by);

        /// <summary>
        /// Only the reading of the time lags; timers still count the fake's own time, and that gap
        /// is what the test needs.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => _timers.GetUtcNow() - Behind;

        /// <summary>
        /// Must go to the fake: the base class would make a real system timer, which Advance
        /// doesn't move.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            _timers.CreateTimer(callback, state, dueTime, period);
    }

    /// <summary>Over the wire: every device hears the seeds without the silent one's, and every face of the match checks out.</summary>
    [Fact]
    public async Task AMatchWithASilentSeedPlaysOnAndItsDiceCheckOut()
    {
        // This world runs in real time, so the seed wait is cut to half a second to keep the test
        // short.
        await using var world = await RoomWorld.StartAsync("signalr", new Dictionary<string, string?> { ["Wallet:RoomSeedWait"] = "00:00:00.500" }, Store);
        var table = await RefereedTable.SeatAsync(world, Names[..3], silent: "Bob");
        // Bob is seat 1, and his seed is empty, not left out, so Ann's and Cid's stay at 0 and 2.
        Assert.Equal("", table.Seeds![1]);
        Assert.All(new[] { 0, 2 }, s => Assert.True(VerifiableDice.IsSeed(table.Seeds[s])));
        await table.PlayUntil(() => false, "the winner");
        await Settled(world);
        var heard = RefereedTable.MatchEvents(table.Devices[0]);
        foreach (var d in table.Devices) Assert.Equal(heard, RefereedTable.MatchEvents(d));
        Assert.Null(VerifiableDice.FirstFalseThrow(table.Commitment!, table.Revealed!, table.Seeds, table.Throws));
    }

    /// <summary>A match of three seats in memory, its seeds sent by all but <paramref name="holdBack"/>; what the room is told goes to <paramref name="spoken"/>.</summary>
    static RefereedRoomMatch SeededMatch(List<(Audience To, byte Code, string Data)> spoken, string? holdBack, out string serverSeed, out string[] seeds)
    {
        var seats = Names[..3].Select((n, i) => new RoomSeat(n, i + 1, new SeatStake(i + 1, RefereedTable.Stake))).ToList();
        serverSeed = VerifiableDice.NewSeed();
        // Holds the held-back player's seed too, so that the caller can send it later.
        seeds = [.. Names[..3].Select(_ => VerifiableDice.NewSeed()[..32])];
        // Whatever the match says outside an event is thrown away, and the clock is never
        // advanced, so no timer fires: callers see only direct answers to events.
        var match = new RefereedRoomMatch("13572468", seats, new MatchSettler(null!, NullLogger<MatchSettler>.Instance), new RoomReplies(),
            speak => speak(new RoomReplies()), new FakeTimeProvider(), new Ludo.Server.Wallet.WalletSettings(), new NoMatchLog(), serverSeed);
        for (int i = 0; i < 3; i++)
        {
            // With a null holdBack no name matches and all three seeds are sent.
            if (Names[i] == holdBack) continue;
            var replies = new RoomReplies();
            match.Event(Names[i], MatchEventCodes.Seed, seeds[i] + "#" + Names[i], replies);
            spoken.AddRange(replies.Events);
        }
        return match;
    }

    /// <summary>
    /// The counterpart to the seed wait running out: here the last seed itself ends the wait, with
    /// no time passing.
    /// </summary>
    [Fact]
    public void TheLastSeedReleasesTheThrowAskedForBeforeIt()
    {
        var spoken = new List<(Audience To, byte Code, string Data)>();
        var match = SeededMatch(spoken, holdBack: "Bob", out var serverSeed, out var seeds);
        var asked = new RoomReplies();
        match.Event("Ann", MatchEventCodes.Dice, "?#Ann", asked);
        Assert.Empty(asked.Events);

        var last = new RoomReplies();
        match.Event("Bob", MatchEventCodes.Seed, seeds[1] + "#Bob", last);
        int face = VerifiableDice.Face(serverSeed, seeds, 0, DiceBounds.AnyFace);
        // All three events come in answer to Bob's seed, yet the throw bears Ann's name, as she
        // asked for it.
        Assert.Equal([(Audience.All, MatchEventCodes.Seed, string.Join(",", seeds)), (Audience.All, MatchEventCodes.Dice, $"{face - 1}#Ann"),
            (Audience.All, MatchEventCodes.Clock, $"15000#{Names[match.Referee.State.Turn]}")], last.Events);
    }

    /// <summary>A refused throw or move is followed, to its sender alone, by the server's state and step count, so a device that went astray takes it.</summary>
    [Fact]
    public void ARefusalIsFollowedByTheServersState()
    {
        var spoken = new List<(Audience To, byte Code, string Data)>();
        var match = SeededMatch(spoken, holdBack: null, out _, out _);
        var outOfTurn = new RoomReplies();
        match.Event("Cid", MatchEventCodes.Dice, "?#Cid", outOfTurn);
        // Taken before Ann's throw, which moves the referee on to another state.
        var atStart = match.Referee.State;
        var thrown = new RoomReplies();
        match.Event("Ann", MatchEventCodes.Dice, "?#Ann", thrown);
        var noPiece = new RoomReplies();
        // Refused whatever the die showed: if a face waits there is no piece 7, and if the turn
        // has passed Ann is out of turn.
        match.Event("Ann", MatchEventCodes.Move, "7#Ann", noPiece);

        // Refused requests don't count as steps: 0 after Cid's early throw, 1 after Ann's good
        // throw and bad move.
        foreach (var (replies, steps, server) in new[] { (outOfTurn, 0, atStart), (noPiece, 1, match.Referee.State) })
        {
            Assert.Equal([Audience.Sender, Audience.Sender], replies.Events.Select(e => e.To));
            Assert.Equal([MatchEventCodes.Refused, MatchEventCodes.State], replies.Events.Select(e => e.Code));
            var state = System.Text.Json.JsonSerializer.Deserialize(replies.Events[1].Data, Ludo.Contracts.Referee.RefereeJson.Default.RefereeState)!;
            Assert.Equal(steps, state.StepCount);
            Assert.Equal(server.Turn, state.State.Turn);
            Assert.Equal(server.Face, state.State.Face);
            Assert.Equal(server.Counts, state.State.Counts);
        }
    }

    /// <summary>A room without a stake is refereed alike: the server's dice, a record kept, and no money moved.</summary>
    [Fact]
    public async Task AnUnstakedRoomIsRefereedAndMovesNoMoney()
    {
        await using var world = await RoomWorld.StartAsync("signalr", store: Store);
        var table = await RefereedTable.SeatAsync(world, Names[..2], silent: null, stake: 0);
        await table.PlayUntil(() => false, "the winner");
        await Settled(world);
        Assert.Null(VerifiableDice.FirstFalseThrow(table.Commitment!, table.Revealed!, table.Seeds!, table.Throws));
        Assert.True(MatchReplay.Verify(MatchRecordJson.Read(ReadRecord(world))).Passed);
        Assert.Equal(0L, Scalar(world, "SELECT COUNT(*) FROM stakes"));
        Assert.Equal(0L, Scalar(world, "SELECT COUNT(*) FROM house_entries"));
        // Entries with the reason 'operator' are left out of the count; any other reason would
        // mean that the match had booked something.
        Assert.Equal(0L, Scalar(world, "SELECT COUNT(*) FROM ledger WHERE reason <> 'operator'"));
        Assert.All(table.Nicks, nick => Assert.Equal(RefereedTable.Funds * 100, Balance(world, nick)));
    }

    /// <summary>
    /// The directory seats a room's players only on the room's one stake; seats that disagree anyway (different
    /// amounts, a staked seat beside an unstaked one) get their stakes back and the match is refereed for nothing.
    /// </summary>
    [Theory]
    [InlineData(50, 70)]
    [InlineData(50, 0)]
    public async Task SeatsOfDifferentStakesAreGivenBackAndPlayForNothing(int first, int second)
    {
        // Goes to the referee directly, because seats that disagree can't be had through the
        // directory.
        await using var world = await RoomWorld.StartAsync("signalr", store: Store);
        var services = world.Server.Services;
        var referee = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<IRoomReferee>(services);
        var seats = new List<RoomSeat>();
        foreach (var (nick, amount) in new[] { ("Ann", first), ("Bob", second) })
        {
            // The device comes first, so that the member exists before it is funded and its id
            // looked up.
            await world.DeviceAsync(nick);
            await world.FundAsync(nick, RefereedTable.Funds);
            int member = (int)Scalar(world, $"SELECT id FROM members WHERE user_name = '{nick}'");
            // An amount of 0 takes no stake and leaves the seat's stake null. In the 50 and 0 case
            // just one stake is there to be given back.
            var stake = amount > 0 ? referee.TakeStake(member, amount, "13572468") : null;
            seats.Add(new RoomSeat(nick, member, stake));
        }
        var replies = new RoomReplies();
        Assert.IsType<RefereedRoomMatch>(referee.StartMatch("13572468", seats, replies, speak => { }));
        // The commitment is the one thing said: the match starts as usual although the stakes go
        // back.
        Assert.Equal(MatchEventCodes.Commitment, Assert.Single(replies.Events).Code);
        // The refund isn't finished when StartMatch returns, so the balances are read only after
        // no stake is left open.
        await world.Until(() => Scalar(world, "SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL") == 0, "the stakes given back");
        Assert.All(seats, s => Assert.Equal(RefereedTable.Funds * 100, Balance(world, s.NickName)));
        Assert.Equal(0L, Scalar(world, "SELECT COUNT(*) FROM house_entries"));
    }

    [Fact]
    public async Task SeatsThatAreNotGivenAndRoomsLeftBeforeTheMatchTakeNothing()
    {
        await using var world = await RoomWorld.StartAsync("signalr", store: Store);
        // Cid's 30 can't cover the smallest stake of 50; the others have 500, or 50,000 cents.
        var ann = await Funded(world, "Ann", 500);
        var bob = await Funded(world, "Bob", 500);
        var cid = await Funded(world, "Cid", 30);
        var dee = await Funded(world, "Dee", 500);

        cid.Network.CreateRoom("11111111", new RoomOptions(2, Stake: 50));
        await world.Until(() => cid.HeardStarting("create failed").Any());
        Assert.Equal($"create failed {RoomFailures.StakeRefused} Please recharge your account", cid.HeardStarting("create failed").Single());
        // Ann could pay this one, so it is the minimum that refuses her and not her balance.
        ann.Network.CreateRoom("11111111", new RoomOptions(2, Stake: 40));
        await world.Until(() => ann.HeardStarting("create failed").Any());
        Assert.Equal($"create failed {RoomFailures.StakeRefused} Board amount minimum 50 or greater", ann.HeardStarting("create failed").Single());

        ann.Network.CreateRoom("22222222", new RoomOptions(2, Stake: 50));
        await world.Until(() => ann.Network.InRoom);
        bob.Network.JoinRoom("22222222");
        await world.Until(() => bob.Network.InRoom);
        // Dee fails twice for different reasons: the first room has both its seats taken, and the
        // second was never created.
        dee.Network.JoinRoom("22222222");
        dee.Network.JoinRoom("99999999");
        await world.Until(() => dee.HeardStarting("join failed").Count() == 2);
        // Neither failed join may keep Dee's money, while Ann is already down 5,000 cents: the
        // stake is taken on seating, not at the start of the match.
        Assert.Equal(50_000, Balance(world, "Dee"));
        Assert.Equal(45_000, Balance(world, "Ann"));

        // Backing out before the match gives the stake back, and so does a connection lost then.
        bob.Network.LeaveRoom();
        await world.Until(() => Balance(world, "Bob") == 50_000, "Bob's refund");
        // Bob's leaving freed the seat, so the join that failed before now succeeds.
        dee.Network.JoinRoom("22222222");
        await world.Until(() => dee.Network.InRoom);
        dee.Network.Disconnect();
        await world.Until(() => Balance(world, "Dee") == 50_000, "Dee's refund");
        ann.Network.LeaveRoom();
        await world.Until(() => Balance(world, "Ann") == 50_000, "Ann's refund");
        // No stake may stay open and the house may earn nothing from a match that never began.
        Assert.Equal(0L, Scalar(world, "SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL"));
        Assert.Equal(0L, Scalar(world, "SELECT COUNT(*) FROM house_entries"));
    }

    /// <summary>
    /// The member is funded before connecting, so the money is there by the time the device asks
    /// for a room.
    /// </summary>
    static async Task<Device> Funded(RoomWorld world, string nick, long funds)
    {
        var d = await world.DeviceAsync(nick);
        await world.FundAsync(nick, funds);
        Assert.True(d.Network.ConnectUsingSettings());
        await world.Until(() => d.HasHeard("connected"));
        return d;
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class RefereedRoomTestsOnPostgres : RefereedRoomTests
{
    /// <summary>
    /// xUnit runs inherited tests for this class too, so this override alone repeats them. Those
    /// that build their match in memory don't use the store and simply run again.
    /// </summary>
    protected override Store Store => Store.Postgres;
}
