using System.Diagnostics;
using Ludo.Contracts.Rooms;
using Ludo.Net;
using Ludo.Server.Hosting;
using Ludo.Server.Referee;
using Ludo.Server.Rooms;
using Ludo.Server.Tests.Referee;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Ludo.TestSupport;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Rooms;

/// <summary>
/// A refereeing room server on a clock the test moves, with its match log in memory: the real one on loopback
/// ("signalr", whose rooms may take stakes) or the in-memory one ("memory", unstaked rooms only). Its clients are
/// <see cref="Bare"/> connections of members named as their nick names.
/// </summary>
sealed class HeldWorld : IAsyncDisposable
{
    public const string Room = "24681357";

    readonly InMemoryRoomServer? _memory;
    readonly List<Bare> _clients = [];
    readonly bool _keepFolder;
    RunningServer? _server;

    HeldWorld(FakeTimeProvider time, RecordingLog log, RunningServer? server, InMemoryRoomServer? memory, string? folder, bool keepFolder) =>
        (Time, Log, _server, _memory, Folder, _keepFolder) = (time, log, server, memory, folder, keepFolder);

    public FakeTimeProvider Time { get; }
    public RecordingLog Log { get; }
    public string? Folder { get; }
    public RunningServer Server => _server!;

    /// <param name="folder">the real server's data folder, to start again on one that an earlier server left</param>
    public static async Task<HeldWorld> StartAsync(string kind, RecordingLog? log = null, IReadOnlyDictionary<string, string?>? settings = null,
        string? folder = null, FakeTimeProvider? time = null, bool stopsOnFailedWrite = false)
    {
        time ??= new FakeTimeProvider(DateTimeOffset.UtcNow);
        log ??= new RecordingLog();
        settings ??= new Dictionary<string, string?>();
        if (kind == "memory")
        {
            var wallet = WalletSettings.From(new ConfigurationBuilder().AddInMemoryCollection(settings).Build());
            // No ledger: in memory a room plays for nothing, and its settlement only logs that it could not be written.
            var referee = new RoomReferee(null!, new MatchSettler(null!, NullLogger<MatchSettler>.Instance), wallet, time, NullLogger<RoomReferee>.Instance, null, log);
            var memory = new InMemoryRoomServer(referee: referee, stopsOnFailedWrite: stopsOnFailedWrite) { Sessions = token => (token, MemberId(token)) };
            return new HeldWorld(time, log, null, memory, null, false);
        }
        bool keep = folder != null;
        folder ??= Directory.CreateTempSubdirectory("ludo-held-test-").FullName;
        var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = folder,
            Settings = settings,
            TimeProvider = time,
            ConfigureLogging = l => l.AddProvider(new LogCapture()),
            ConfigureServices = s => s.AddSingleton<IMatchLog>(log),
        });
        return new HeldWorld(time, log, server, null, folder, keep);
    }

    /// <summary>Members in memory are numbered by their names.</summary>
    static int MemberId(string nick) => 100 + Array.IndexOf(["Ann", "Bob", "Cid", "Dee"], nick);

    public RoomDirectory Rooms => _memory?.Rooms ?? _server!.Services.GetRequiredService<RoomDirectory>();

    /// <summary>A new connection of the member named <paramref name="nick"/>, funded on the real server.</summary>
    public async Task<Bare> ConnectAsync(string nick, long funds = 500)
    {
        Bare bare;
        if (_memory != null)
        {
            bare = new Bare(nick);
            var (id, hub) = _memory.Connect(bare, nick, _ => bare.Closed());
            bare.Open(hub, () =>
            {
                _memory.Disconnect(id);
                return Task.CompletedTask;
            });
        }
        else
        {
            string token = await SessionsFor.MemberAsync(Folder!, nick);
            using (var wallet = await WalletOperator.OpenAsync(Folder!))
            {
                await wallet.ActivateAsync(nick);
                if (funds > 0) await wallet.FundAsync(nick, funds);
            }
            bare = new Bare(nick);
            var connection = new HubConnectionBuilder()
                .WithUrl(_server!.BaseUrl.TrimEnd('/') + SignalRNetwork.HubPath, o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
                .AddJsonProtocol(o => o.PayloadSerializerOptions.TypeInfoResolverChain.Insert(0, RoomJson.Default))
                .Build();
            RoomHubProxy.Listen(connection, bare);
            connection.Closed += _ =>
            {
                bare.Closed();
                return Task.CompletedTask;
            };
            await connection.StartAsync();
            bare.Open(new RoomHubProxy(connection), () => connection.DisposeAsync().AsTask());
        }
        _clients.Add(bare);
        return bare;
    }

    /// <summary>Members seated in one room of their number, its match started by the first and every seed in.</summary>
    public async Task<Bare[]> MatchAsync(int stake, params string[] nicks)
    {
        var seated = new List<Bare>();
        foreach (var nick in nicks)
        {
            var bare = await ConnectAsync(nick);
            var answer = seated.Count == 0
                ? await bare.Hub.CreateRoom(Room, new RoomOptions((byte)nicks.Length, Stake: stake), nick)
                : await bare.Hub.JoinRoom(Room, nick);
            Assert.True(answer.Succeeded, answer.Message);
            seated.Add(bare);
        }
        await Until(() => seated[0].Heard.Count(h => h.StartsWith("entered", StringComparison.Ordinal)) == nicks.Length - 1, "the room full");
        await seated[0].Hub.LoadScene(RoomRestorer.BoardScene);
        await Until(() => seated.All(b => b.Data(MatchEventCodes.Commitment).Any()), "the commitment");
        foreach (var bare in seated) await bare.Hub.RaiseEvent(MatchEventCodes.Seed, Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()) + "#" + bare.Nick);
        await Until(() => seated.All(b => b.Data(MatchEventCodes.Seed).Any()), "the seeds");
        return [.. seated];
    }

    /// <summary>
    /// The seat on turn asks for its throw or sends the computer's choice, with its next sequence number, and the
    /// test waits until the server has taken it. Seats in <paramref name="idle"/> do nothing: false then.
    /// </summary>
    public async Task<bool> PlayOnce(IReadOnlyList<Bare> seats, params string[] idle)
    {
        var state = Log.State;
        if (state.IsOver) return false;
        var bare = seats.Single(b => b.Nick == Log.Last.Match.Seats[state.Turn].Name);
        if (idle.Contains(bare.Nick)) return false;
        int steps = Log.Steps;
        string request = state.Face is null
            ? $"?{bare.NextSequence()}#{bare.Nick}"
            : $"{Ludo.Rules.ComputerChoice.Choose(state)!.Value.Piece}.{bare.NextSequence()}#{bare.Nick}";
        await bare.Hub.RaiseEvent(state.Face is null ? MatchEventCodes.Dice : MatchEventCodes.Move, request);
        await Until(() => Log.Steps > steps, "the server taking " + request);
        return true;
    }

    /// <summary>Waits for the condition in real time; fails after 10 s.</summary>
    public static async Task Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("Timed out waiting for " + what);
            await Task.Delay(5);
        }
    }

    /// <summary>Stops the server as a crash would leave its data: the log and the data folder stay.</summary>
    public async Task StopServerAsync()
    {
        foreach (var c in _clients) await c.CloseAsync();
        _clients.Clear();
        await _server!.DisposeAsync();
        _server = null;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) await c.CloseAsync();
        if (_server != null) await _server.DisposeAsync();
        if (Folder != null && !_keepFolder) Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>A device reduced to the wire: the hub's calls, and a line for every message the server sent it.</summary>
sealed class Bare(string nick) : IRoomClient
{
    readonly object _gate = new();
    readonly List<string> _heard = [];
    Func<Task> _close = () => Task.CompletedTask;
    int _sequence;

    public string Nick { get; } = nick;
    public IRoomHub Hub { get; private set; } = null!;

    public string[] Heard
    {
        get
        {
            lock (_gate) return [.. _heard];
        }
    }

    public bool IsClosed => Heard.Contains("closed");

    /// <summary>The data of every event of this code heard, in order.</summary>
    public IEnumerable<string> Data(byte code) => Heard.Where(h => h.StartsWith($"event {code} ", StringComparison.Ordinal)).Select(h => h[$"event {code} ".Length..]);

    public int NextSequence() => ++_sequence;

    /// <summary>The last sequence number this member's seat sent, as the server has it.</summary>
    public int Sequence => _sequence;

    public void ContinueFrom(int sequence) => _sequence = sequence;

    public void Open(IRoomHub hub, Func<Task> close) => (Hub, _close) = (hub, close);

    public async Task CloseAsync()
    {
        var close = _close;
        _close = () => Task.CompletedTask;
        await close();
    }

    public void Closed() => Hear("closed");

    void Hear(string line)
    {
        lock (_gate) _heard.Add(line);
    }

    public Task RoomList(RoomInfo[] rooms) => Task.CompletedTask;

    public Task JoinedRoom(RoomSnapshot room, bool created)
    {
        Hear($"joined {room.LocalActorNumber} {string.Join(",", room.Players.Select(p => $"{p.ActorNumber}:{p.NickName}"))} {room.Scene}");
        return Task.CompletedTask;
    }

    public Task PlayerEntered(long roomId, PlayerEntry player)
    {
        Hear($"entered {player.ActorNumber} {player.NickName}");
        return Task.CompletedTask;
    }

    public Task PlayerLeft(long roomId, int actorNumber, int masterActorNumber)
    {
        Hear($"left {actorNumber} master {masterActorNumber}");
        return Task.CompletedTask;
    }

    public Task RoomFlags(long roomId, bool isOpen, bool isVisible) => Task.CompletedTask;

    public Task SceneLoaded(long roomId, string scene)
    {
        Hear($"scene {scene}");
        return Task.CompletedTask;
    }

    public Task Event(long roomId, int senderActorNumber, byte code, string data)
    {
        Hear($"event {code} {data}");
        return Task.CompletedTask;
    }

    public Task Rpc(long roomId, int senderActorNumber, string method)
    {
        Hear($"rpc {method}");
        return Task.CompletedTask;
    }
}

/// <summary>The real server's books, read straight from its store: the file in a data folder, or the database its settings name.</summary>
static class Money
{
    public static object? Query(string folder, string sql, IReadOnlyDictionary<string, string?>? settings = null)
    {
        using var db = WalletServer.OpenDatabase(folder, settings);
        using var c = WalletServer.Command(db, sql);
        return c.ExecuteScalar();
    }

    public static long Scalar(string folder, string sql, IReadOnlyDictionary<string, string?>? settings = null) =>
        Convert.ToInt64(Query(folder, sql, settings) is { } value and not DBNull ? value : 0L, System.Globalization.CultureInfo.InvariantCulture);

    public static long Scalar(HeldWorld world, string sql) => Scalar(world.Folder!, sql);

    public static long Balance(string folder, string nick) => Scalar(folder, $"SELECT balance_cents FROM members WHERE user_name = '{nick}'");

    public static long Balance(HeldWorld world, string nick) => Balance(world.Folder!, nick);

    /// <summary>Every cent put in is in a balance, in the house's entries, or in a stake still open.</summary>
    public static void AssertAllThere(string folder, long putIn, IReadOnlyDictionary<string, string?>? settings = null) =>
        Assert.Equal(putIn,
            Scalar(folder, "SELECT SUM(balance_cents) FROM members", settings) + Scalar(folder, "SELECT COALESCE(SUM(amount_cents), 0) FROM house_entries", settings)
            + Scalar(folder, "SELECT COALESCE(SUM(amount_cents), 0) FROM stakes WHERE settled_ms IS NULL", settings));

    public static void AssertAllThere(HeldWorld world, int members) => AssertAllThere(world.Folder!, members * 500_00L);
}
