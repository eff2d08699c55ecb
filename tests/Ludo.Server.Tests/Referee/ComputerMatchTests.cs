using System.Globalization;
using Ludo.Rules;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Referee;

public sealed class ComputerMatchTests
{
    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A match against the computer over HTTP, the test's model following the server's faces.</summary>
    sealed class Table(WalletServer server, WalletOperator member, string id, string commitment, Colour[] colours)
    {
        public MatchState Model = MatchState.Start(MatchMode.Computer, colours);
        public readonly List<int> Pending = [];
        public int Throws;
        public readonly string Id = id, Commitment = commitment;

        public async Task<string> Throw(string? seed = null)
        {
            var query = new List<(string, string)> { ("USER_ID", Int(member.UserId)), ("MATCH_ID", Id), ("THROW", Int(Throws)), ("MOVES", string.Join(',', Pending)) };
            if (seed != null) query.Add(("SEED", seed));
            return await server.GetAsAsync(member.UserId, "RefereedThrow", [.. query]);
        }

        /// <summary>Takes the server's face into the model and picks the moves that follow (the computer's choice for every seat).</summary>
        public void Took(string answer)
        {
            TookFace(answer);
            Play();
        }

        public void TookFace(string answer)
        {
            var parts = answer.Split('#');
            Assert.True(parts[0] == "1", answer);
            Assert.Equal(Model.Turn, int.Parse(parts[3], CultureInfo.InvariantCulture));
            Model = Rules.Rules.Throw(Model, int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture)).State;
            Throws++;
            Pending.Clear();
        }

        public void Play()
        {
            while (!Model.IsOver && Model.Face != null)
            {
                var move = ComputerChoice.Choose(Model)!.Value;
                Pending.Add(move.Piece);
                Model = Rules.Rules.Apply(Model, move).State;
            }
        }

        public Task<string> End(bool leave = false) => server.GetAsAsync(member.UserId, "EndRefereedMatch",
            ("USER_ID", Int(member.UserId)), ("MATCH_ID", Id), ("MOVES", string.Join(',', Pending)), ("LEAVE", leave ? "1" : "0"));
    }

    sealed record WalletOperator(int UserId);

    static async Task<Table> StartAsync(WalletServer server, int userId, params Colour[] colours)
    {
        var answer = await server.GetAsAsync(userId, "StartRefereedMatch", ("USER_ID", Int(userId)), ("BORAD_AMOUNT", "50"),
            ("COLOURS", string.Join(',', colours)), ("EXTRA_REMAKRKS", "computer"));
        var parts = answer.Split('#');
        Assert.True(parts[0] == "1", answer);
        return new Table(server, new WalletOperator(userId), parts[1], parts[2], colours);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public async Task TheComputersWinPaysTheHouseTheStakeAndAClaimedWinPaysNothing(int seats)
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 500, activate: true);
        Colour[] colours = seats == 2 ? [Colour.Red, Colour.Blue] : [Colour.Red, Colour.Green, Colour.Blue, Colour.Yellow];
        var table = await StartAsync(server, member.UserId, colours);
        Assert.Equal("0#the match is not decided", await table.End());
        table.Took(await table.Throw(Convert.ToHexStringLower(Guid.NewGuid().ToByteArray())));
        while (!table.Model.IsOver)
        {
            var answer = await table.Throw();
            // A retry of a throw whose answer was lost gets the same face, and draws nothing more.
            if (table.Throws % 7 == 0) Assert.Equal(answer, await table.Throw());
            table.Took(answer);
        }
        // The end reveals the seed the server committed to, and a retry of it settles nothing more.
        var end = await table.End();
        Assert.StartsWith("1#", end);
        var revealed = end.Split('#');
        Assert.True(VerifiableDice.Opens(table.Commitment, revealed[1]));
        Assert.Equal(server.Scalar<long>("SELECT MAX(id) FROM matches"), long.Parse(revealed[2], CultureInfo.InvariantCulture));
        Assert.Equal(end, await table.End());
        decimal expected = table.Model.Winner == 0 ? 450 + 50m * seats * 0.75m : 450;
        Assert.Equal(expected, await server.BalanceAsync(member.UserId));
        Assert.Equal("0", await server.CreditAsync(member.UserId, 75));
        Assert.Equal(expected, await server.BalanceAsync(member.UserId));
        Assert.Equal(1L, server.Scalar<long>("SELECT COUNT(*) FROM matches"));
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL"));
    }

    /// <summary>
    /// The user's die shows a six rarely, so a win of the user's is rare: the test looks for a seed with one, plays
    /// it through the server's own code, and the win is paid as the server's replay has it.
    /// </summary>
    [Fact]
    public async Task AWinOfTheUsersThatTheServerReplaysIsPaid()
    {
        Colour[] colours = [Colour.Red, Colour.Blue];
        // The computer's seat sends no seed; the seeds are the user's and an empty one.
        const string deviceSeed = "00112233445566778899aabbccddeeff";
        string? winning = null;
        for (int n = 0; winning == null; n++)
        {
            string seed = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(n)));
            var state = MatchState.Start(MatchMode.Computer, colours);
            for (int t = 0; !state.IsOver; t++)
            {
                int face = VerifiableDice.Face(seed, [deviceSeed, ""], t, DiceBounds.For(state));
                int cycle = DiceBounds.NeedsCycleLength(state) ? VerifiableDice.CycleLength(seed, [deviceSeed, ""], t) : 0;
                state = Rules.Rules.Throw(state, face, cycle).State;
                while (!state.IsOver && state.Face != null) state = Rules.Rules.Apply(state, ComputerChoice.Choose(state)!.Value).State;
            }
            if (state.Winner == 0) winning = seed;
        }
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 500, activate: true);
        var services = server.Running.Services;
        var matches = new Ludo.Server.Referee.ComputerMatches(Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Ludo.Server.Wallet.MatchLedger>(services),
            Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Ludo.Server.Referee.MatchSettler>(services),
            new Ludo.Server.Wallet.WalletSettings(), TimeProvider.System, () => winning);
        var started = (await matches.StartAsync(member.UserId, member.UserName, 50, "Red,Blue", "computer")).Split('#');
        long id = long.Parse(started[1], CultureInfo.InvariantCulture);
        var model = MatchState.Start(MatchMode.Computer, colours);
        var pending = new List<int>();
        for (int t = 0; !model.IsOver; t++)
        {
            var answer = matches.Throw(member.UserId, id, t, string.Join(',', pending), t == 0 ? deviceSeed : null).Split('#');
            Assert.Equal("1", answer[0]);
            model = Rules.Rules.Throw(model, int.Parse(answer[1], CultureInfo.InvariantCulture), int.Parse(answer[2], CultureInfo.InvariantCulture)).State;
            pending.Clear();
            while (!model.IsOver && model.Face != null)
            {
                var move = ComputerChoice.Choose(model)!.Value;
                pending.Add(move.Piece);
                model = Rules.Rules.Apply(model, move).State;
            }
        }
        Assert.Equal(0, model.Winner);
        // Without its last moves the server has not seen the win, and pays nothing.
        Assert.Equal("0#the match is not decided", await matches.EndAsync(member.UserId, id, "", leave: false));
        Assert.StartsWith("1#" + winning + "#", await matches.EndAsync(member.UserId, id, string.Join(',', pending), leave: false));
        Assert.Equal(450m + 75m, await server.BalanceAsync(member.UserId));
        Assert.Equal(2_500L, server.Scalar<long>("SELECT SUM(amount_cents) FROM house_entries"));
    }

    [Fact]
    public async Task AStartTriedAgainUnderItsRequestIdTakesOneStakeAndOpensOneMatch()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 500, activate: true);
        (string, string)[] query = [("USER_ID", Int(member.UserId)), ("BORAD_AMOUNT", "50"), ("COLOURS", "Red,Blue"), ("EXTRA_REMAKRKS", "computer"), ("REQUEST_ID", "start-0001")];

        var answers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => server.GetAsAsync(member.UserId, "StartRefereedMatch", query)));

        Assert.StartsWith("1#", answers[0]);
        Assert.All(answers, a => Assert.Equal(answers[0], a));
        Assert.Equal(450m, await server.BalanceAsync(member.UserId));
        Assert.Equal("0", await server.GetAsAsync(member.UserId, "StartRefereedMatch", [.. query[..4], ("REQUEST_ID", "bad id")]));
    }

    [Fact]
    public async Task ForgedMovesAndEndsAreRefusedAndLeavingLosesTheStake()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 1000, activate: true);
        var other = await server.AddMemberAsync(funds: 100, activate: true);
        // Matches until a face of the user's waits with one piece that can use it and one in the yard that cannot.
        Table table;
        for (int tries = 0; ; tries++)
        {
            table = await StartAsync(server, member.UserId, Colour.Red, Colour.Blue);
            if (tries == 0) Assert.Equal("0#The dice are waiting for every player's seed.", await table.Throw());
            string? seed = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());
            bool found = false;
            while (!table.Model.IsOver)
            {
                table.TookFace(await table.Throw(seed));
                seed = null;
                var m = table.Model;
                if (m.Turn == 0 && m.Face is int f && f != 6 && Rules.Rules.LegalMoves(m).Count > 0 && Enumerable.Range(0, 4).Any(p => m.Count(0, p) == 0))
                {
                    found = true;
                    break;
                }
                table.Play();
            }
            if (found) break;
            Assert.True(tries < 10, "no match had the moment to forge in");
            Assert.StartsWith("1#", await table.End());
        }
        int face = table.Model.Face!.Value;

        var forged = new List<(string What, string Moves, string Expected)>
        {
            ("a piece that does not exist", "7", "0#There is no such piece."),
            ("not a number", "x", "0#a move is not a piece number"),
        };
        forged.Add(("out of the yard without a six", Int(Enumerable.Range(0, 4).First(p => table.Model.Count(0, p) == 0)), "0#That piece cannot move with this face."));
        table.Play();
        var saved = table.Pending.ToList();
        foreach (var (what, moves, expected) in forged)
        {
            table.Pending.Clear();
            table.Pending.AddRange(moves.Split(',').Select(m => int.TryParse(m, out int p) ? p : -1));
            string got = moves == "x"
                ? await server.GetAsAsync(member.UserId, "RefereedThrow", ("USER_ID", Int(member.UserId)), ("MATCH_ID", table.Id), ("THROW", Int(table.Throws)), ("MOVES", "x"))
                : await table.Throw();
            Assert.True(got.StartsWith(expected[..Math.Min(expected.Length, 20)], StringComparison.Ordinal), $"{what}: {got}");
        }
        // Another member cannot throw or end this match, and a throw out of step is refused.
        Assert.Equal("0#no such match", await server.GetAsAsync(other.UserId, "RefereedThrow", ("USER_ID", Int(other.UserId)), ("MATCH_ID", table.Id), ("THROW", Int(table.Throws))));
        Assert.StartsWith("0#throw ", await server.GetAsAsync(member.UserId, "RefereedThrow", ("USER_ID", Int(member.UserId)), ("MATCH_ID", table.Id), ("THROW", Int(table.Throws + 3))));
        table.Pending.Clear();
        table.Pending.AddRange(saved);

        decimal before = await server.BalanceAsync(member.UserId);
        long house = server.Scalar<long>("SELECT COALESCE(SUM(amount_cents), 0) FROM house_entries");
        Assert.StartsWith("1#", await table.End(leave: true));
        Assert.Equal(before, await server.BalanceAsync(member.UserId));
        Assert.Equal(house + 5_000L, server.Scalar<long>("SELECT SUM(amount_cents) FROM house_entries"));
        Assert.Equal(0L, server.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL"));
    }
}
