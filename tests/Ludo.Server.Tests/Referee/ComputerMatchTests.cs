using System.Globalization;
using System.Text.Json;
using Ludo.Contracts.Referee;
using Ludo.Contracts.Wallet;
using Ludo.Rules;
using Ludo.Server.Referee;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Referee;

public class ComputerMatchTests
{
    /// <summary>The wallet's store these tests run on; the class below runs them all again on PostgreSQL.</summary>
    protected virtual Store Store => Store.Sqlite;

    const string DeviceSeed = "00112233445566778899aabbccddeeff";
    private protected static readonly Colour[] TwoSeats = [Colour.Red, Colour.Blue];
    static readonly Colour[] FourSeats = [Colour.Red, Colour.Green, Colour.Blue, Colour.Yellow];

    /// <summary>
    /// A device against the server's referee: it sends the user's taps (the user plays by the computer's rules too,
    /// so a test can find a seed for the result it wants) and follows the server's steps in a model of its own.
    /// </summary>
    private protected sealed class Device(Func<RefereedStep, Task<RefereedStepAnswer>> send, long matchId, Colour[] colours, string commitment = "")
    {
        public readonly string Commitment = commitment;
        public MatchState Model = MatchState.Start(MatchMode.Computer, colours);
        public int Steps;
        public readonly long MatchId = matchId;

        public RefereedStep Next() => Model.Face == null
            ? new RefereedStep(MatchId, Steps, RefereedActionKind.Throw, Seed: Steps == 0 ? DeviceSeed : null)
            : new RefereedStep(MatchId, Steps, RefereedActionKind.Move, ComputerChoice.Choose(Model)!.Value.Piece);

        /// <summary>Sends the user's next tap and takes the server's steps, each checked by the rules, into the model.</summary>
        public async Task<RefereedStepAnswer> Tap(RefereedStep? tap = null)
        {
            tap ??= Next();
            var answer = await send(tap);
            Assert.True(answer.Refusal is null, answer.Refusal);
            Assert.Equal(Steps, answer.First);
            foreach (var step in answer.Steps!)
            {
                Model = step.Kind switch
                {
                    (int)StepKind.Throw => Rules.Rules.Throw(Model, step.Value, step.Cycle).State,
                    (int)StepKind.Move => Rules.Rules.Apply(Model, new Move(step.Seat, step.Value)).State,
                    _ => throw new InvalidOperationException("a step of kind " + step.Kind),
                };
                Steps++;
            }
            // The server stops where the user is to act again, or the match is decided.
            Assert.True(Model.IsOver || Model.Turn == 0, Model.ToString());
            Assert.Equal(Model, FromRecord(answer.State!, colours));
            return answer;
        }
    }

    static MatchState FromRecord(StateRecord state, Colour[] colours) => MatchState.Start(MatchMode.Computer, colours) with
    {
        Seats = [.. colours.Select((c, s) => new Seat(c, state.Departed.Contains(s)))],
        Counts = [.. state.Counts],
        Turn = state.Turn,
        SixCount = state.SixCount,
        Face = state.Face,
        SixCountdown = state.SixCountdown,
        Winner = state.Winner,
    };

    const int FourSeatWin = 51_996;

    static string SeedNumber(int n) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(n)));

    /// <summary>
    /// The first server seed from number <paramref name="from"/> on under which the user, playing the computer's
    /// rules with <see cref="DeviceSeed"/>, wins or loses. A user's win against three computers is rare, so the
    /// tests start from a number found once.
    /// </summary>
    static string SeedWhere(Colour[] colours, bool userWins, int from = 0) =>
        FirstSeed(colours, states => (states.Last().Winner == 0) == userWins, from);

    /// <summary>The first server seed from number <paramref name="from"/> on whose match, every state of it in turn, <paramref name="fits"/>.</summary>
    static string FirstSeed(Colour[] colours, Func<IEnumerable<MatchState>, bool> fits, int from = 0)
    {
        for (int n = from; ; n++)
        {
            string seed = SeedNumber(n);
            if (fits(Play(seed, colours))) return seed;
        }
    }

    /// <summary>Every state of the match the server's <paramref name="seed"/> and <see cref="DeviceSeed"/> make, the user playing the computer's rules.</summary>
    static IEnumerable<MatchState> Play(string seed, Colour[] colours)
    {
        string[] seeds = [DeviceSeed, .. colours.Skip(1).Select(_ => "")];
        var state = MatchState.Start(MatchMode.Computer, colours);
        for (int t = 0; !state.IsOver; t++)
        {
            int face = VerifiableDice.Face(seed, seeds, t, DiceBounds.For(state));
            int cycle = DiceBounds.NeedsCycleLength(state) ? VerifiableDice.CycleLength(seed, seeds, t) : 0;
            state = Rules.Rules.Throw(state, face, cycle).State;
            yield return state;
            while (!state.IsOver && state.Face != null)
            {
                state = Rules.Rules.Apply(state, ComputerChoice.Choose(state)!.Value).State;
                yield return state;
            }
        }
    }

    static ComputerMatches MatchesWithSeed(WalletServer server, string seed, TimeProvider? time = null, TimeSpan? window = null) => new(
        server.Running.Services.GetRequiredService<MatchLedger>(), server.Running.Services.GetRequiredService<MatchSettler>(),
        new WalletSettings { StakeSettlementWindow = window ?? TimeSpan.FromDays(1) }, time ?? TimeProvider.System, () => seed);

    private protected static StartRefereedMatch Start(Colour[] colours, int stake = 50, string request = "start-0001") =>
        new(stake, [.. colours.Select(c => c.ToString())], "computer", request);

    private protected static Task<RefereedStepAnswer> PostStep(WalletServer server, int userId, RefereedStep step) =>
        server.PostAsAsync(userId, "RefereedStep", step, RefereeJson.Default.RefereedStep, RefereeJson.Default.RefereedStepAnswer);

    private protected static Task<RefereedMatchEnded> PostEnd(WalletServer server, int userId, EndRefereedMatch end) =>
        server.PostAsAsync(userId, "EndRefereedMatch", end, RefereeJson.Default.EndRefereedMatch, RefereeJson.Default.RefereedMatchEnded);

    private protected static async Task<Device> StartOverHttp(WalletServer server, int userId, Colour[] colours, string request = "start-0001")
    {
        var started = await server.PostAsAsync(userId, "StartRefereedMatch", Start(colours, request: request),
            RefereeJson.Default.StartRefereedMatch, RefereeJson.Default.RefereedMatchStarted);
        Assert.Equal((int)StakeResult.Accepted, started.Code);
        return new Device(step => PostStep(server, userId, step), started.MatchId, colours, started.Commitment);
    }

    private protected static async Task Until(Func<bool> done, string what)
    {
        for (var clock = System.Diagnostics.Stopwatch.StartNew(); !done(); await Task.Delay(10))
            Assert.True(clock.Elapsed.TotalSeconds < 30, what);
    }

    /// <summary>
    /// Whole matches, won and lost, of two and four seats: the device sends only the user's taps, the server plays the
    /// computer and settles the decided match by itself. The winner gets 75 per cent of a pot of every seat's stake;
    /// the house books what was staked less what was paid, so every book adds up to what was put in, and a forged
    /// credit or unrefereed stake afterwards changes nothing.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0)]
    [InlineData(2, false, 0)]
    [InlineData(4, true, FourSeatWin)]
    [InlineData(4, false, 0)]
    public async Task WholeMatchesAreSettledByTheServersOwnStateAndEveryBookAddsUp(int seats, bool userWins, int from)
    {
        var colours = seats == 2 ? TwoSeats : FourSeats;
        string seed = SeedWhere(colours, userWins, from);
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 500, activate: true);
        var matches = MatchesWithSeed(server, seed);
        var started = await matches.StartAsync(member.UserId, member.UserName, Start(colours));
        var device = new Device(step => matches.StepAsync(member.UserId, step), started.MatchId, colours);
        Assert.Equal(ComputerMatches.NotDecided, (await matches.EndAsync(member.UserId, new(started.MatchId, Leave: false))).Refusal);

        (RefereedStep Tap, RefereedStepAnswer Answer) last = default;
        while (!device.Model.IsOver)
        {
            var tap = device.Next();
            var answer = await device.Tap(tap);
            last = (tap, answer);
            // A retry of a tap whose answer was lost is answered as the first time, and applies nothing twice.
            if (device.Steps % 5 == 0)
                Assert.Equal(JsonSerializer.Serialize(answer, RefereeJson.Default.RefereedStepAnswer),
                    JsonSerializer.Serialize(await matches.StepAsync(member.UserId, tap), RefereeJson.Default.RefereedStepAnswer));
        }
        Assert.Equal(userWins ? 0 : null, device.Model.Winner == 0 ? 0 : (int?)null);

        // No end request is needed for the money: the server settled when its own state was decided.
        decimal expected = userWins ? 450 + 50m * seats * 0.75m : 450;
        await Until(() => server.Scalar<long>("SELECT COUNT(*) FROM matches") == 1, "the decided match is settled");
        Assert.Equal(expected, await server.BalanceAsync(member.UserId));
        Assert.Equal(userWins ? 5_000L - 5_000L * seats * 75 / 100 : 5_000L, server.Scalar<long>("SELECT SUM(amount_cents) FROM house_entries"));
        MatchSettlementTests.AssertMoneyIsAllThere(server, 50_000);

        var end = await matches.EndAsync(member.UserId, new(started.MatchId, Leave: false));
        Assert.Equal(seed, end.ServerSeed);
        Assert.True(VerifiableDice.Opens(started.Commitment, end.ServerSeed!));
        Assert.Equal(server.Scalar<long>("SELECT MAX(id) FROM matches"), end.RecordId);
        Assert.Equal(end, await matches.EndAsync(member.UserId, new(started.MatchId, Leave: true)));
        // Settled, the match answers a retry of its last tap and nothing more.
        Assert.Equal(JsonSerializer.Serialize(last.Answer, RefereeJson.Default.RefereedStepAnswer),
            JsonSerializer.Serialize(await matches.StepAsync(member.UserId, last.Tap!), RefereeJson.Default.RefereedStepAnswer));
        Assert.Equal(ComputerMatches.NoSuchMatch, (await matches.StepAsync(member.UserId, new RefereedStep(started.MatchId, device.Steps, RefereedActionKind.Throw))).Refusal);

        // What a device claims reaches no book.
        Assert.Equal("0", await server.CreditAsync(member.UserId, 75));
        Assert.Equal("0", await server.CreditAsync(1, 0.01m, caller: member.UserId));
        Assert.Equal("0", await server.GetAsAsync(member.UserId, "StartLudoMatchNew", ("USER_ID", WalletServer.Int(member.UserId)), ("BORAD_AMOUNT", "50"), ("EXTRA_REMAKRKS", "x")));
        Assert.Equal(expected, await server.BalanceAsync(member.UserId));
        MatchSettlementTests.AssertMoneyIsAllThere(server, 50_000);
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL"));
    }

    [Fact]
    public async Task AStartTriedAgainUnderItsRequestIdTakesOneStakeAndOpensOneMatch()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 500, activate: true);

        var answers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => server.PostAsAsync(member.UserId, "StartRefereedMatch", Start(TwoSeats),
            RefereeJson.Default.StartRefereedMatch, RefereeJson.Default.RefereedMatchStarted)));

        Assert.Equal((int)StakeResult.Accepted, answers[0].Code);
        Assert.All(answers, a => Assert.Equal(answers[0], a));
        Assert.Equal(450m, await server.BalanceAsync(member.UserId));
        Assert.Equal((int)StakeResult.Failed, (await server.PostAsAsync(member.UserId, "StartRefereedMatch", Start(TwoSeats, request: "bad id"),
            RefereeJson.Default.StartRefereedMatch, RefereeJson.Default.RefereedMatchStarted)).Code);
    }

    /// <summary>
    /// A match's stake and the begin of its log are one transaction: a start whose log the store refuses takes no
    /// stake, no ledger entry and no request id, and a start the store takes leaves the stake naming its open log.
    /// </summary>
    [Fact]
    public async Task AStartWhoseLogCannotBeWrittenTakesNothing()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 500, activate: true);
        using (var db = server.OpenDatabase())
            WalletServer.Command(db, Store == Store.Postgres
                ? """
                  CREATE FUNCTION refuse_logs() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'the disk is full'; END $$;
                  CREATE TRIGGER refuse_logs BEFORE INSERT ON live_matches FOR EACH ROW EXECUTE FUNCTION refuse_logs();
                  """
                : "CREATE TRIGGER refuse_logs BEFORE INSERT ON live_matches BEGIN SELECT RAISE(ABORT, 'the disk is full'); END;").ExecuteNonQuery();

        Assert.Equal("0", await server.StakeAsync(member.UserId, 50, requestId: "start-0003"));
        Assert.Equal(500m, await server.BalanceAsync(member.UserId));
        Assert.Equal(0L, server.Scalar<long>("SELECT (SELECT COUNT(*) FROM stakes) + (SELECT COUNT(*) FROM requests) + (SELECT COUNT(*) FROM ledger WHERE reason = 'stake')"));

        using (var db = server.OpenDatabase()) WalletServer.Command(db, "DROP TRIGGER refuse_logs" + (Store == Store.Postgres ? " ON live_matches" : "")).ExecuteNonQuery();
        Assert.Equal("1", await server.StakeAsync(member.UserId, 50, requestId: "start-0004"));
        Assert.Equal(450m, await server.BalanceAsync(member.UserId));
        Assert.Equal(1L, server.Scalar<long>("SELECT COUNT(*) FROM stakes s JOIN live_matches l ON l.key = s.match_key WHERE l.ended = 0"));
    }

    /// <summary>A colour list the rules cannot seat is refused before the stake is taken.</summary>
    [Theory]
    [InlineData("Red,Red")]
    [InlineData("Red,Purple")]
    [InlineData("red,Blue")]
    [InlineData("1,Blue")]
    [InlineData("Red,Blue,Green")]
    [InlineData("Red")]
    public async Task AColourListThatSeatsNobodyTakesNoStake(string colours)
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 500, activate: true);
        var started = await server.PostAsAsync(member.UserId, "StartRefereedMatch", new StartRefereedMatch(50, colours.Split(','), "computer", "start-0002"),
            RefereeJson.Default.StartRefereedMatch, RefereeJson.Default.RefereedMatchStarted);
        Assert.Equal(new RefereedMatchStarted((int)StakeResult.Failed), started);
        Assert.Equal(500m, await server.BalanceAsync(member.UserId));
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM stakes"));
    }

    /// <summary>
    /// Forged and out-of-step requests over HTTP: each is refused with the server's state, applies nothing (the
    /// device's next honest tap goes on from the same place), and no book moves. Another member can neither step
    /// nor end the match.
    /// </summary>
    [Fact]
    public async Task ForgedStepsAndEndsAreRefusedAndChangeNothing()
    {
        // Under some seeds the user never brings a piece out before losing, so the server's seed is one whose match
        // comes to the moment the forgeries need.
        string seed = FirstSeed(TwoSeats, states => states.Any(ForgeryMoment));
        await using var server = await WalletServer.StartOnAsync(Store, matchSeeds: _ => seed);
        var member = await server.AddMemberAsync(funds: 1000, activate: true);
        var other = await server.AddMemberAsync(funds: 100, activate: true);
        var device = await StartOverHttp(server, member.UserId, TwoSeats);
        Assert.Equal("The dice are waiting for every player's seed.",
            (await PostStep(server, member.UserId, new RefereedStep(device.MatchId, 0, RefereedActionKind.Throw))).Refusal);
        // Until a face of the user's waits with a piece in the yard that it cannot bring out.
        while (!ForgeryMoment(device.Model))
        {
            await device.Tap();
            Assert.False(device.Model.IsOver, "no moment to forge in came: " + device.Steps + " " + device.Model);
        }
        int inYard = Enumerable.Range(0, 4).First(p => device.Model.Count(0, p) == 0);
        var forged = new (string What, int UserId, RefereedStep Step, string Refusal)[]
        {
            ("a piece that does not exist", member.UserId, new(device.MatchId, device.Steps, RefereedActionKind.Move, 7), "There is no such piece."),
            ("out of the yard without a six", member.UserId, new(device.MatchId, device.Steps, RefereedActionKind.Move, inYard), "That piece cannot move with this face."),
            ("a throw with a face waiting", member.UserId, new(device.MatchId, device.Steps, RefereedActionKind.Throw), "Your face waits for a move."),
            ("a step count ahead of the server's", member.UserId, new(device.MatchId, device.Steps + 3, RefereedActionKind.Throw), $"the server has {device.Steps} steps of this match"),
            ("an action of no kind", member.UserId, new(device.MatchId, device.Steps, (RefereedActionKind)9), "an action the server does not know"),
            ("another member's tap", other.UserId, device.Next(), ComputerMatches.NoSuchMatch),
        };
        foreach (var (what, userId, step, refusal) in forged)
        {
            var answer = await PostStep(server, userId, step);
            Assert.True(answer.Refusal == refusal, $"{what}: {answer.Refusal}");
            if (userId == member.UserId) Assert.Equal(device.Model, FromRecord(answer.State!, TwoSeats));
        }
        Assert.Equal(ComputerMatches.NoSuchMatch, (await PostEnd(server, other.UserId, new(device.MatchId, Leave: true))).Refusal);
        using (var garbage = new HttpRequestMessage(HttpMethod.Post, server.Url("RefereedStep")) { Content = new StringContent("{\"matchId\":", System.Text.Encoding.UTF8, "application/json") })
        {
            garbage.Headers.Authorization = new("Bearer", await server.SessionAsync(member.UserId));
            using var response = await server.Http.SendAsync(garbage);
            Assert.Contains("unreadable request", await response.Content.ReadAsStringAsync());
        }
        // Without the member's session nothing is even read.
        using (var unsigned = new HttpRequestMessage(HttpMethod.Post, server.Url("RefereedStep"))
        {
            Content = new StringContent(JsonSerializer.Serialize(device.Next(), RefereeJson.Default.RefereedStep), System.Text.Encoding.UTF8, "application/json"),
        })
        {
            using var response = await server.Http.SendAsync(unsigned);
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal("no session", JsonSerializer.Deserialize(await response.Content.ReadAsStringAsync(), RefereeJson.Default.RefereedStepAnswer)!.Refusal);
        }
        MatchSettlementTests.AssertMoneyIsAllThere(server, 110_000);
        Assert.Equal(1L, server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL"));

        // The match goes on from where it was, and leaving it loses the stake to the house and reveals the seed.
        await device.Tap();
        var left = await PostEnd(server, member.UserId, new(device.MatchId, Leave: true));
        Assert.Null(left.Refusal);
        var record = await server.Running.Services.GetRequiredService<MatchLedger>().FindAsync(left.RecordId);
        var replayed = MatchRecordJson.Read(record!.Record);
        Assert.True(VerifiableDice.Opens(device.Commitment, left.ServerSeed!), "a leaver is told the seed its match's dice came from");
        Assert.Equal(left.ServerSeed, replayed.ServerSeed);
        Assert.True(MatchReplay.Verify(replayed).Passed, MatchReplay.Verify(replayed).Fault);
        Assert.Equal(950m, await server.BalanceAsync(member.UserId));
        Assert.Equal(5_000L, server.Scalar<long>("SELECT SUM(amount_cents) FROM house_entries"));
        // Once settled the match answers no step, and a retried end is answered as the first.
        Assert.Equal(ComputerMatches.NoSuchMatch, (await PostStep(server, member.UserId, device.Next())).Refusal);
        Assert.Equal(left, await PostEnd(server, member.UserId, new(device.MatchId, Leave: true)));
        Assert.Equal(ComputerMatches.NoSuchMatch, (await PostEnd(server, other.UserId, new(device.MatchId, Leave: true))).Refusal);
        MatchSettlementTests.AssertMoneyIsAllThere(server, 110_000);
    }

    static bool ForgeryMoment(MatchState state) =>
        state.Turn == 0 && state.Face is int f && f != 6 && Enumerable.Range(0, 4).Any(p => state.Count(0, p) == 0);

    /// <summary>The hourly sweep settles as lost only the matches nobody has heard of for the settlement window.</summary>
    [Fact]
    public async Task TheSweepSettlesTheMatchesLeftAloneAndNotTheLiveOnes()
    {
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-05-01T12:00:00Z", CultureInfo.InvariantCulture));
        await using var server = await WalletServer.StartOnAsync(Store, time: time);
        var member = await server.AddMemberAsync(funds: 500, activate: true);
        // A window shorter than the server's own, so its sweep of stakes a day old stays out of the way.
        var window = TimeSpan.FromHours(2);
        var matches = MatchesWithSeed(server, SeedWhere(TwoSeats, userWins: false), time, window);
        var abandoned = await matches.StartAsync(member.UserId, member.UserName, Start(TwoSeats, request: "start-old1"));
        var live = await matches.StartAsync(member.UserId, member.UserName, Start(TwoSeats, request: "start-new1"));
        var device = new Device(step => matches.StepAsync(member.UserId, step), live.MatchId, TwoSeats);
        time.Advance(window - TimeSpan.FromMinutes(1));
        await device.Tap();
        time.Advance(TimeSpan.FromMinutes(2));

        Assert.Equal(1, await matches.LapseAsync());
        Assert.Equal(ComputerMatches.NoSuchMatch, (await matches.StepAsync(member.UserId, new RefereedStep(abandoned.MatchId, 0, RefereedActionKind.Throw, Seed: DeviceSeed))).Refusal);
        await device.Tap();
        Assert.Equal(1, matches.Live);
        Assert.Equal(1L, server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL"));
        MatchSettlementTests.AssertMoneyIsAllThere(server, 50_000);
    }

    /// <summary>
    /// A match in play survives a restart: the server rebuilds it from its log, so the device's next tap is
    /// answered, and a tap whose answer was lost with the server (its computer steps never written) is answered
    /// as the first time, as is its start. The dice's seed is nowhere in the file in the clear while the match plays.
    /// The match settles once, leaves the log, and after another restart answers no step while a retried end still
    /// gets its seed, and a retried start opens no second match.
    /// </summary>
    [Fact]
    public async Task AMatchInPlayGoesOnAfterARestartAndSettlesOnce()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 500, activate: true);
        var device = await StartOverHttp(server, member.UserId, TwoSeats);
        string key = ComputerMatches.LogKey(device.MatchId);

        // Until a tap is answered with the computer's steps behind the user's own.
        RefereedStep tap;
        RefereedStepAnswer answer;
        MatchState model;
        int known;
        do
        {
            (model, known, tap) = (device.Model, device.Steps, device.Next());
            answer = await device.Tap(tap);
            Assert.False(device.Model.IsOver, "the match ended before the computer played a turn");
        }
        while (known < 4 || answer.Steps!.Count < 3);
        var files = new List<byte[]>();
        await server.RestartAsync(whileStopped: () =>
        {
            foreach (var file in Directory.GetFiles(server.DataDirectory, WalletDatabase.FileName + "*")) files.Add(File.ReadAllBytes(file));
            // As if the server died after writing the user's step and before the computer's: entry 0 is the seed.
            using var db = server.OpenDatabase();
            if (Store == Store.Postgres)
                using (var row = WalletServer.Command(db, "SELECT seats || encode(server_seed, 'escape') FROM live_matches WHERE key = @k", ("@k", key)))
                    files.Add(System.Text.Encoding.Latin1.GetBytes((string)row.ExecuteScalar()!));
            using var cut = WalletServer.Command(db, Store == Store.Postgres
                    ? "DELETE FROM match_entries WHERE id IN (SELECT id FROM match_entries WHERE match_key = @k ORDER BY id OFFSET @o + 2)"
                    : "DELETE FROM match_entries WHERE id IN (SELECT id FROM match_entries WHERE match_key = @k ORDER BY id LIMIT -1 OFFSET @o + 2)",
                ("@k", key), ("@o", known));
            Assert.Equal(answer.Steps!.Count - 1, cut.ExecuteNonQuery());
        });

        // The start, its answer lost with the server, is answered again with the same match and takes no second stake.
        Assert.Equal(new RefereedMatchStarted((int)StakeResult.Accepted, device.MatchId, device.Commitment), await server.PostAsAsync(member.UserId,
            "StartRefereedMatch", Start(TwoSeats), RefereeJson.Default.StartRefereedMatch, RefereeJson.Default.RefereedMatchStarted));
        Assert.Equal(450m, await server.BalanceAsync(member.UserId));
        (device.Model, device.Steps) = (model, known);
        Assert.Equal(JsonSerializer.Serialize(answer, RefereeJson.Default.RefereedStepAnswer),
            JsonSerializer.Serialize(await device.Tap(tap), RefereeJson.Default.RefereedStepAnswer));
        while (!device.Model.IsOver) await device.Tap();

        await Until(() => server.Scalar<long>("SELECT COUNT(*) FROM matches") == 1, "the decided match is settled");
        var end = await PostEnd(server, member.UserId, new(device.MatchId, Leave: false));
        Assert.True(VerifiableDice.Opens(device.Commitment, end.ServerSeed!));
        foreach (var bytes in files)
        {
            Assert.DoesNotContain(end.ServerSeed!, System.Text.Encoding.ASCII.GetString(bytes), StringComparison.OrdinalIgnoreCase);
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Convert.FromHexString(end.ServerSeed!)));
        }
        Assert.Equal(end.RecordId, server.Scalar<long>("SELECT match_id FROM live_matches WHERE key = @k", ("@k", key)));

        await server.RestartAsync();
        Assert.Equal(0, server.Running.Services.GetRequiredService<ComputerMatches>().Live);
        Assert.Equal(ComputerMatches.NoSuchMatch, (await PostStep(server, member.UserId, device.Next())).Refusal);
        Assert.Equal(end, await PostEnd(server, member.UserId, new(device.MatchId, Leave: true)));
        Assert.Equal((int)StakeResult.Failed, (await server.PostAsAsync(member.UserId, "StartRefereedMatch", Start(TwoSeats),
            RefereeJson.Default.StartRefereedMatch, RefereeJson.Default.RefereedMatchStarted)).Code);
        Assert.Equal(1L, server.Scalar<long>("SELECT COUNT(*) FROM matches"));
        MatchSettlementTests.AssertMoneyIsAllThere(server, 50_000);
    }

    /// <summary>
    /// A refused start is answered alike while its device may retry it, and then forgotten: a flood of refused starts
    /// with fresh ids leaves nothing behind, and the same id tried later is a new request.
    /// </summary>
    [Fact]
    public async Task ARefusedStartIsForgottenAfterAMinute()
    {
        var time = new FakeTimeProvider(DateTimeOffset.Parse("2026-05-01T12:00:00Z", CultureInfo.InvariantCulture));
        await using var server = await WalletServer.StartOnAsync(Store, time: time);
        var member = await server.AddMemberAsync(funds: 20, activate: true);
        var matches = server.Running.Services.GetRequiredService<ComputerMatches>();
        for (int i = 0; i < 500; i++)
            Assert.Equal((int)StakeResult.NotEnoughMoney, (await matches.StartAsync(member.UserId, member.UserName, Start(TwoSeats, request: $"refused-{i}"))).Code);
        Assert.Equal(500, matches.RememberedStarts);

        using (var wallet = await WalletOperator.OpenAsync(server.DataDirectory, server.Settings, time)) await wallet.FundAsync(member.UserName, 100);
        time.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal((int)StakeResult.NotEnoughMoney, (await matches.StartAsync(member.UserId, member.UserName, Start(TwoSeats, request: "refused-0"))).Code);
        time.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(0, matches.RememberedStarts);
        Assert.Equal((int)StakeResult.Accepted, (await matches.StartAsync(member.UserId, member.UserName, Start(TwoSeats, request: "refused-0"))).Code);
        Assert.Equal(70m, await server.BalanceAsync(member.UserId));
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class ComputerMatchTestsOnPostgres : ComputerMatchTests
{
    protected override Store Store => Store.Postgres;

    /// <summary>
    /// Two servers on one database, as two nodes of a cluster, neither of which rebuilds computer matches at start. A
    /// match started on one plays to its settlement with its taps sent to each in turn, so every tap finds a copy
    /// that is behind the log or none at all; one tap goes to both at once, as a retry sent to the other node while
    /// the first still works on it, and both answer it alike. The log holds each step once throughout, the match is
    /// paid once, and both servers give its end.
    /// </summary>
    [Fact]
    public async Task AComputerMatchPlaysOnThroughEitherOfTwoServersAndIsPaidOnce()
    {
        var database = await Ludo.TestSupport.Postgres.TestPostgres.CreateDatabaseAsync("computernodes");
        var keyFolder = Directory.CreateTempSubdirectory("ludo-key-").FullName;
        try
        {
            Dictionary<string, string?> Node() => new()
            {
                [WalletServer.PostgresSetting] = database,
                ["Wallet:MatchLogKeyFile"] = Path.Combine(keyFolder, "match-log.key"),
                ["Wallet:SharedComputerMatches"] = "true",
            };
            await using var first = await WalletServer.StartOnAsync(Store.Postgres, Node());
            await using var second = await WalletServer.StartOnAsync(Store.Postgres, Node());
            WalletServer[] nodes = [first, second];
            var member = await first.AddMemberAsync(funds: 500, activate: true);
            var started = await first.PostAsAsync(member.UserId, "StartRefereedMatch", Start(TwoSeats),
                RefereeJson.Default.StartRefereedMatch, RefereeJson.Default.RefereedMatchStarted);
            Assert.Equal((int)StakeResult.Accepted, started.Code);
            // Another member naming the match on a server that does not hold it finds none, and nothing is rebuilt for them.
            var stranger = await first.AddMemberAsync(funds: 0, activate: true);
            Assert.Equal(ComputerMatches.NoSuchMatch, (await PostStep(second, stranger.UserId, new RefereedStep(started.MatchId, 0, RefereedActionKind.Throw))).Refusal);
            Assert.Equal(ComputerMatches.NoSuchMatch, (await PostEnd(second, stranger.UserId, new(started.MatchId, Leave: true))).Refusal);
            Assert.Equal(0, second.Running.Services.GetRequiredService<ComputerMatches>().Live);
            // The start retried on the other node is the same match.
            Assert.Equal(started, await second.PostAsAsync(member.UserId, "StartRefereedMatch", Start(TwoSeats),
                RefereeJson.Default.StartRefereedMatch, RefereeJson.Default.RefereedMatchStarted));
            string key = ComputerMatches.LogKey(started.MatchId);

            int taps = 0;
            var device = new Device(step => PostStep(nodes[++taps % 2], member.UserId, step), started.MatchId, TwoSeats, started.Commitment);
            while (!device.Model.IsOver)
            {
                if (taps == 5)
                {
                    var tap = device.Next();
                    var both = await Task.WhenAll(nodes.Select(n => PostStep(n, member.UserId, tap)));
                    Assert.Equal(JsonSerializer.Serialize(both[0], RefereeJson.Default.RefereedStepAnswer), JsonSerializer.Serialize(both[1], RefereeJson.Default.RefereedStepAnswer));
                    Assert.Null(both[0].Refusal);
                }
                await device.Tap();
                // Every step in the log once, behind the device's seed; none of a copy left behind.
                if (!device.Model.IsOver)
                    Assert.Equal(1L + device.Steps, first.Scalar<long>("SELECT COUNT(*) FROM match_entries WHERE match_key = @k", ("@k", key)));
            }
            Assert.True(taps > 6, "the match was over too soon to move between the servers");

            await Until(() => first.Scalar<long>("SELECT COUNT(*) FROM matches") == 1, "the decided match is settled");
            var ends = await Task.WhenAll(nodes.Select(n => PostEnd(n, member.UserId, new(started.MatchId, Leave: false))));
            Assert.Equal(ends[0], ends[1]);
            Assert.True(VerifiableDice.Opens(started.Commitment, ends[0].ServerSeed!));
            Assert.Equal(1L, first.Scalar<long>("SELECT COUNT(*) FROM matches"));
            Assert.Equal(device.Model.Winner == 0 ? 525m : 450m, await second.BalanceAsync(member.UserId));
            Assert.Equal(0L, first.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL"));
            MatchSettlementTests.AssertMoneyIsAllThere(first, 50_000);
            Assert.Equal(ComputerMatches.NoSuchMatch, (await PostStep(second, member.UserId, device.Next())).Refusal);
        }
        finally
        {
            Directory.Delete(keyFolder, recursive: true);
        }
    }

    /// <summary>
    /// Servers sharing the store rebuild no computer match at start: a restarted one holds none, and the match its
    /// device goes on with is rebuilt from the log when asked for; one process rebuilds it at start, as before.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task OnlyOneProcessRebuildsComputerMatchesAtStart(bool shared)
    {
        await using var server = await WalletServer.StartOnAsync(Store, new() { ["Wallet:SharedComputerMatches"] = shared ? "true" : "false" });
        var member = await server.AddMemberAsync(funds: 500, activate: true);
        var device = await StartOverHttp(server, member.UserId, TwoSeats);
        await device.Tap();

        await server.RestartAsync();
        var matches = server.Running.Services.GetRequiredService<ComputerMatches>();
        Assert.Equal(shared ? 0 : 1, matches.Live);
        await device.Tap();
        Assert.Equal(1, matches.Live);
    }
}
