using System.Globalization;
using Ludo.Rules;
using Ludo.Server.Hosting;
using Ludo.Server.Referee;
using Ludo.Server.Wallet;
using Ludo.TestSupport.Faults;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Tests.Faults;

/// <summary>
/// The standalone server program on a fresh data folder, with funded members, and staked rooms of
/// <see cref="ReturningBot"/> devices, each behind a proxy of its own. At the end it checks the books: every
/// match settled once, money in equal to balances + the house + open stakes, and the kept figures equal to the ledger.
/// </summary>
sealed class FaultWorld : IAsyncDisposable
{
    public const int Stake = 50;
    public const long Funds = 500;

    readonly List<FaultProxy> _proxies = [];
    readonly List<ReturningBot> _bots = [];
    readonly Queue<(int Id, string Nick, string Token)> _members;

    readonly IAsyncDisposable _servers;

    FaultWorld(string data, IAsyncDisposable servers, int port, List<(int, string, string)> members) =>
        (Data, _servers, Port, _members) = (data, servers, port, new(members));

    public string Data { get; }

    /// <summary>The server program, in a world of one.</summary>
    public ServerProcess Server => _servers as ServerProcess ?? throw new InvalidOperationException("This world's servers are not one program.");

    /// <summary>The servers the world was started on, as the test started them.</summary>
    public TServers Servers<TServers>() => (TServers)_servers;

    /// <summary>The port each new device's proxy connects to; a device's own proxy can be moved with its <see cref="FaultProxy.TargetPort"/>.</summary>
    public int Port { get; set; }

    /// <summary>
    /// Settings for every test: a hold and a turn time long enough for a delayed device, short enough for a test.
    /// </summary>
    public static readonly Dictionary<string, string> Quick = new()
    {
        ["Wallet:SeatHold"] = "00:00:20",
        ["Wallet:TurnTime"] = "00:00:05",
        ["Wallet:RoomSeedWait"] = "00:00:05",
    };

    public static Task<FaultWorld> StartAsync(int members, Dictionary<string, string>? settings = null) =>
        StartAsync(members, settings, (data, merged) => ServerProcess.StartAsync(data, merged), server => server.Port);

    /// <summary>The same world on servers of the test's own (the nodes of a cluster), started on the prepared data folder.</summary>
    public static async Task<FaultWorld> StartAsync<TServers>(int members, Dictionary<string, string>? settings,
        Func<string, IReadOnlyDictionary<string, string>, Task<TServers>> start, Func<TServers, int> port) where TServers : IAsyncDisposable
    {
        var data = Directory.CreateTempSubdirectory("ludo-faults-").FullName;
        var made = new List<(int, string, string)>();
        using (var wallet = await WalletOperator.OpenAsync(data))
        {
            for (int i = 0; i < members; i++)
            {
                var m = await wallet.AddMemberAsync($"Player {i}", "5550100", $"p{i}@example.com", Funds, activate: true);
                made.Add((m.UserId, m.UserName, await wallet.StartSessionAsync(m.UserId)));
            }
        }
        var merged = new Dictionary<string, string>(Quick);
        foreach (var (k, v) in settings ?? []) merged[k] = v;
        var servers = await start(data, merged);
        return new FaultWorld(data, servers, port(servers), made);
    }

    /// <summary>A new device for the next member, behind a proxy of its own, connected.</summary>
    async Task<ReturningBot> DeviceAsync(int seat, Colour[] colours, int port)
    {
        var (_, nick, token) = _members.Dequeue();
        var proxy = FaultProxy.Start(port);
        _proxies.Add(proxy);
        var bot = new ReturningBot(nick, token, seat, colours, proxy);
        _bots.Add(bot);
        await bot.ConnectAsync();
        return bot;
    }

    /// <summary>A device started again for a seat's member (another program, the same member), behind the seat's proxy.</summary>
    public async Task<ReturningBot> DeviceAgainAsync(ReturningBot seat, string token)
    {
        var bot = new ReturningBot(seat.Nick, token, seat.Seat, [.. seat.Model.Seats.Select(s => s.Colour)], seat.Proxy);
        _bots.Add(bot);
        await bot.ConnectAsync();
        return bot;
    }

    public string TokenOf(string nick) => _tokens[nick];

    /// <summary>The next member no device has taken: its user name and session.</summary>
    public (string Nick, string Token) NextMember()
    {
        var (_, nick, token) = _members.Dequeue();
        return (nick, token);
    }

    /// <summary>A settled match's record and winner by its id.</summary>
    public Task<(MatchRecord Record, int? WinnerMember)> RecordAsync(long id)
    {
        using var db = Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT record, winner_member_id FROM matches WHERE id = @id";
        c.Parameters.AddWithValue("@id", id);
        using var r = c.ExecuteReader();
        Assert.True(r.Read(), $"no match {id}");
        return Task.FromResult((MatchRecordJson.Read(r.GetString(0)), r.IsDBNull(1) ? (int?)null : r.GetInt32(1)));
    }

    readonly Dictionary<string, string> _tokens = [];

    /// <summary>
    /// A staked room of <paramref name="players"/> devices, its match started and every seed in; each device connects
    /// to <see cref="Port"/>, or to the port <paramref name="portOfSeat"/> gives its seat.
    /// </summary>
    public async Task<ReturningBot[]> RoomAsync(string name, int players, Func<int, int>? portOfSeat = null)
    {
        Colour[] colours = players == 2 ? [Colour.Red, Colour.Blue] : Board.Clockwise[..players].ToArray();
        var bots = new ReturningBot[players];
        for (int seat = 0; seat < players; seat++)
        {
            var (_, nick, token) = _members.Peek();
            _tokens[nick] = token;
            bots[seat] = await DeviceAsync(seat, colours, portOfSeat?.Invoke(seat) ?? Port);
            bots[seat].Acts = false;
            await bots[seat].EnterAsync(name, (byte)players, Stake);
        }
        await bots[0].Client.LoadSceneAsync("Ludo 1");
        await Until(() => bots.All(b => b.HeardOf(Ludo.Contracts.Rooms.MatchEventCodes.Seed).Any(s => !s.Contains('#'))), "the seeds of " + name);
        foreach (var b in bots)
        {
            b.Acts = true;
            b.Wake();
        }
        return bots;
    }

    public static async Task Until(Func<bool> condition, string what, TimeSpan? within = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > (within ?? TimeSpan.FromSeconds(45))) throw new TimeoutException("Waited in vain for " + what);
            await Task.Delay(10);
        }
    }

    /// <summary>Every device still seated has the result, and they and the server's settled record agree on the whole match.</summary>
    public async Task AssertDecidedAsync(string room, IReadOnlyList<ReturningBot> seated, TimeSpan? within = null)
    {
        string result = await MatchChecks.ResultAsync(room, seated, within ?? TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(20));
        var (record, winnerMember) = await SettledAsync(room);
        MatchChecks.Agree(record, result, seated);
        Assert.NotNull(winnerMember);
    }

    /// <summary>The one settlement of the room's match: its record and winner, once every stake of the room points at it.</summary>
    public async Task<(MatchRecord Record, int? WinnerMember)> SettledAsync(string room)
    {
        await Until(() => Scalar<long>("SELECT COUNT(*) FROM stakes WHERE remarks = @r AND match_id IS NULL", ("@r", "Room " + room)) == 0,
            "the settlement of " + room, TimeSpan.FromSeconds(20));
        Assert.Equal(1L, Scalar<long>("SELECT COUNT(DISTINCT match_id) FROM stakes WHERE remarks = @r", ("@r", "Room " + room)));
        return await RecordAsync(Scalar<long>("SELECT match_id FROM stakes WHERE remarks = @r LIMIT 1", ("@r", "Room " + room)));
    }

    /// <summary>
    /// Money in (top-ups and the operator's funds) equals every balance plus the house's total plus the stakes still
    /// open, each match is settled once (no stake in two, none paid twice), and `wallet check` finds no difference.
    /// </summary>
    public async Task AssertBooksAsync()
    {
        MatchChecks.Balanced(sql => Scalar<long>(sql));
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ServerCommandLine.RunAsync(["wallet", "check", "--data", Data], output, error);
        Assert.True(code == 0, output + error.ToString());
        Assert.EndsWith("differences=0", output.ToString().Trim(), StringComparison.Ordinal);
    }

    SqliteConnection Open()
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(Data, WalletDatabase.FileName), Pooling = false }.ToString());
        db.Open();
        return db;
    }

    public T Scalar<T>(string sql, params (string Name, object Value)[] args)
    {
        using var db = Open();
        using var c = db.CreateCommand();
        c.CommandText = sql;
        foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v);
        return (T)Convert.ChangeType(c.ExecuteScalar()!, typeof(T), CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var b in _bots) await b.DisposeAsync();
        foreach (var p in _proxies) await p.DisposeAsync();
        await _servers.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
