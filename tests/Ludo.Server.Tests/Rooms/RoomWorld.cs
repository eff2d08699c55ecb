using System.Diagnostics;
using Ludo.Contracts.Rooms;
using Ludo.Engine.Platform.Network;
using Ludo.TestSupport;
using Ludo.Net;
using Ludo.Server.Hosting;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Rooms;

/// <summary>
/// Devices that meet on one room server: the real one on loopback over SignalR ("signalr"), or the in-memory
/// one that headless game tests use ("memory"). The same tests run on both, so the two cannot drift apart.
/// </summary>
public sealed class RoomWorld : IAsyncDisposable
{
    public static readonly string[] Kinds = ["signalr", "memory"];
    public static readonly TheoryData<string> Servers = new(Kinds);

    readonly List<Device> _devices = [];
    readonly RunningServer? _server;
    readonly InMemoryRoomServer? _memory;
    readonly string? _folder;
    readonly IReadOnlyDictionary<string, string?>? _settings;

    RoomWorld(RunningServer? server, InMemoryRoomServer? memory, string? folder, LogCapture log, IReadOnlyDictionary<string, string?>? settings = null) =>
        (_server, _memory, _folder, Log, _settings) = (server, memory, folder, log, settings);

    public LogCapture Log { get; }

    /// <param name="store">where the real server keeps its wallet: on PostgreSQL, a new database of its own</param>
    public static async Task<RoomWorld> StartAsync(string kind, IReadOnlyDictionary<string, string?>? settings = null, Store store = Store.Sqlite)
    {
        var log = new LogCapture();
        if (kind == "memory") return new RoomWorld(null, new InMemoryRoomServer(), null, log);
        var folder = Directory.CreateTempSubdirectory("ludo-rooms-test-").FullName;
        if (store == Store.Postgres)
            settings = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>())
            {
                [WalletServer.PostgresSetting] = await Ludo.TestSupport.Postgres.TestPostgres.CreateDatabaseAsync("rooms"),
            };
        var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = folder,
            ConfigureLogging = l => l.AddProvider(log),
            Settings = settings ?? new Dictionary<string, string?>(),
        });
        return new RoomWorld(server, null, folder, log, settings);
    }

    public string ServerAddress => _server!.BaseUrl;

    public RunningServer Server => _server!;

    public string DataDirectory => _folder!;

    /// <summary>The real server's settings, its store's among them.</summary>
    public IReadOnlyDictionary<string, string?>? Settings => _settings;

    /// <summary>Activates the member of a device made by <see cref="DeviceAsync"/> and adds funds (real server only).</summary>
    public async Task FundAsync(string nick, long amount)
    {
        using var wallet = await Ludo.Server.Wallet.WalletOperator.OpenAsync(_folder!, _settings);
        await wallet.ActivateAsync(nick);
        if (amount > 0) await wallet.FundAsync(nick, amount);
    }

    /// <summary>Cuts every device off, as a server going down would (in memory only).</summary>
    public void DropAll() => _memory!.DropAll();

    /// <summary>A device; on the real server it connects in the session of a member whose user name is the nick name.</summary>
    public async Task<Device> DeviceAsync(string nick)
    {
        var device = new Device(runtime => _memory != null ? new InMemoryNetwork(runtime, _memory) : new SignalRNetwork(runtime, _server!.BaseUrl), nick);
        if (_server != null) device.Network.AccessToken = await SessionsFor.MemberAsync(_folder!, nick, _settings);
        _devices.Add(device);
        return device;
    }

    /// <summary>A device connected to the server.</summary>
    public async Task<Device> ConnectedAsync(string nick)
    {
        var device = await DeviceAsync(nick);
        Assert.True(device.Network.ConnectUsingSettings());
        await Until(() => device.HasHeard("connected"));
        device.Forget();
        return device;
    }

    /// <summary>Devices in one new room: the first creates it, the others join in order.</summary>
    public async Task<Device[]> RoomAsync(string room, byte maxPlayers, params string[] nicks)
    {
        var devices = new List<Device>();
        foreach (var nick in nicks)
        {
            var d = await ConnectedAsync(nick);
            if (devices.Count == 0) d.Network.CreateRoom(room, new RoomOptions(maxPlayers));
            else d.Network.JoinRoom(room);
            await Until(() => d.Network.InRoom && devices.All(o => o.Network.PlayerList.Count == devices.Count + 1));
            devices.Add(d);
        }
        foreach (var d in devices) d.Forget();
        return [.. devices];
    }

    /// <summary>Runs frames on every device until the condition holds; fails after 10 s of real time.</summary>
    public async Task Until(Func<bool> condition, string? what = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var d in _devices) d.Step();
            if (condition()) return;
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("Timed out waiting" + (what is null ? "" : " for " + what));
            await Task.Delay(2);
        }
    }

    /// <summary>
    /// Runs frames on every device until the condition holds, for as long as the devices keep hearing something new:
    /// a whole match takes what it takes on a loaded machine, and fails only once nothing has come for
    /// <paramref name="stall"/> (10 s by default), with every device's last lines.
    /// </summary>
    public async Task WhileProgressing(Func<bool> condition, string what, TimeSpan? stall = null)
    {
        var limit = stall ?? TimeSpan.FromSeconds(10);
        var quiet = Stopwatch.StartNew();
        int heard = _devices.Sum(d => d.Heard.Count);
        while (true)
        {
            foreach (var d in _devices) d.Step();
            if (condition()) return;
            int now = _devices.Sum(d => d.Heard.Count);
            if (now != heard) (heard, quiet) = (now, Stopwatch.StartNew());
            if (quiet.Elapsed > limit)
                Assert.Fail($"No progress towards {what} for {limit.TotalSeconds} s; the devices' last lines:\n"
                    + string.Join("\n", _devices.Select(d => d.Network.NickName + ": " + string.Join(" | ", d.Heard.TakeLast(6)))));
            await Task.Delay(2);
        }
    }

    /// <summary>Runs frames for a while, long enough for anything still on its way over loopback to arrive.</summary>
    public async Task Settle()
    {
        for (int i = 0; i < 20; i++)
        {
            foreach (var d in _devices) d.Step();
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var d in _devices)
        {
            Assert.Empty(d.OffThread);
            d.Network.Disconnect();
        }
        if (_server != null) await _server.DisposeAsync();
        if (_folder != null) Directory.Delete(_folder, recursive: true);
    }
}
