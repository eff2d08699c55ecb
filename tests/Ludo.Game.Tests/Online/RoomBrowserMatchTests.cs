/*
 * Starts a real room server for each test case and plays two device drivers against it, from
 * creating a room to loading the match. The drivers are held as dynamic, so their members are
 * bound at run time and a renamed one fails only when the test runs. Nothing on a device moves
 * until StepAll or a plain loop calls Step, so each action is followed by a wait for the state it
 * should produce. The wallet operator works on the server's data directory and supplies the
 * members and sessions the drivers sign in with.
 */
using Ludo.Game.Tests.Online.Devices;
using Ludo.Server.Hosting;
using Ludo.Server.Wallet;

namespace Ludo.Game.Tests.Online;

/// <summary>Two devices meeting through the room browser, each a load context of its own, over the real room server.</summary>
public sealed class RoomBrowserMatchTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    RunningServer _server = null!;
    string _data = "";
    /// <summary>
    /// Filled by each test before its first wait, so the devices are disconnected even when that
    /// wait times out.
    /// </summary>
    readonly List<dynamic> _devices = [];

    public async Task InitializeAsync()
    {
        // xUnit builds a new instance per case, and the random folder name lets each case add the
        // same two members without meeting those of another.
        _data = Path.Combine(Path.GetTempPath(), "ludo-browser-" + Guid.NewGuid().ToString("N"));
        _server = await ServerHost.StartAsync(new ServerOptions { DataDirectory = _data, ConfigureLogging = _ => { } });
    }

    public async Task DisposeAsync()
    {
        // Devices leave before the server stops, and the folder goes last, once the server has
        // stopped using it. A folder that still can't be deleted is left behind rather than
        // failing the test.
        foreach (var d in _devices) d.Disconnect();
        await _server.StopAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Steps the devices in turn until the condition holds. The condition is tested first, so one
    /// that is already true costs no step. The limit is in real seconds, while the devices' Time is
    /// virtual; on a timeout the message gives each device's scene, countdown text and time.
    /// </summary>
    static void StepAll(IReadOnlyList<dynamic> devices, Func<bool> until, double realSeconds, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException(what + ": " + string.Join(" || ", devices.Select(d => $"{d.Scene} '{d.CountdownText}' t={d.Time:F1}")));
            foreach (var d in devices) d.Step();
            // Gives other threads of this process, the server's among them, a chance to run
            // between rounds.
            Thread.Yield();
        }
    }

    /// <summary>
    /// Size 2 is filled by the two devices and size 4 stays half full, yet both must start. The
    /// third row reaches the browser from a lobby connection instead of opening it directly.
    /// </summary>
    [Theory]
    [InlineData("2", false)]
    [InlineData("4", false)]
    [InlineData("2", true)]
    public async Task A_room_joined_from_the_list_counts_down_once_and_both_devices_load_the_match_once(string size, bool throughTheLobby)
    {
        using var op = await WalletOperator.OpenAsync(_data);
        var ann = await op.AddMemberAsync("Ann", "5550001", "ann@example.com", funds: 500, activate: true);
        var bo = await op.AddMemberAsync("Bo", "5550002", "bo@example.com", funds: 500, activate: true);
        var creator = new DeviceContext("creator").NewDriver();
        var joiner = new DeviceContext("joiner").NewDriver();
        var devices = new List<dynamic> { creator, joiner };
        _devices.AddRange(devices);
        if (throughTheLobby)
        {
            creator.Start(_server.BaseUrl, ann.UserName, ann.UserId, "Red", 11, await op.StartSessionAsync(ann.UserId));
            joiner.Start(_server.BaseUrl, bo.UserName, bo.UserId, "Blue", 12, await op.StartSessionAsync(bo.UserId));
            StepAll(devices, () => (bool)creator.Connected && (bool)joiner.Connected, 20, "connect");
            creator.Browse();
            joiner.Browse();
            // No condition is awaited here: ten fixed rounds let both Browse calls act before the
            // connection is checked below.
            for (int i = 0; i < 10; i++) foreach (var d in devices) d.Step();
        }
        else
        {
            creator.StartBrowser(_server.BaseUrl, ann.UserName, ann.UserId, "Red", 11, await op.StartSessionAsync(ann.UserId));
            joiner.StartBrowser(_server.BaseUrl, bo.UserName, bo.UserId, "Blue", 12, await op.StartSessionAsync(bo.UserId));
        }
        StepAll(devices, () => (bool)creator.NetworkConnected && (bool)joiner.NetworkConnected, 20, "connect");

        creator.BrowserCreate("Friday", size);
        // A room made in the browser has its typed name as its code, so the wait can compare with
        // "Friday".
        StepAll(devices, () => (string)creator.RoomCode == "Friday", 20, "create");
        joiner.BrowserShowRooms();
        StepAll(devices, () => (int)joiner.ListedRooms == 1, 20, "list");
        // Counted before the join: the virtual clocks run on while the join travels, and the countdown may end meanwhile.
        int creatorLoads = creator.LoadCount, joinerLoads = joiner.LoadCount;
        joiner.BrowserJoinFirst();
        StepAll(devices, () => (int)creator.PlayersInRoom == 2 && (int)joiner.PlayersInRoom == 2, 20, "join");

        // Only the creator's screen counts the seconds: the joiner is told who starts the match, never a count of its own.
        var creatorTexts = new HashSet<string>();
        var joinerTexts = new HashSet<string>();
        // The condition also samples: it runs before every round and keeps each different text
        // shown while a device is still in "Rooms". The sets fold repeats, so a text shown for
        // many frames counts once.
        StepAll(devices, () =>
        {
            if ((string)creator.Scene == "Rooms") creatorTexts.Add((string)creator.CountdownText);
            if ((string)joiner.Scene == "Rooms") joinerTexts.Add((string)joiner.CountdownText);
            return (string)creator.Scene == "Ludo 1" && (string)joiner.Scene == "Ludo 1";
        }, 30, "start");
        // Leaves time for a wrongful second load to happen before the loads are compared.
        for (int i = 0; i < 120; i++) foreach (var d in devices) d.Step();

        Assert.Contains(creatorTexts, t => t.StartsWith("Starting in ", StringComparison.Ordinal));
        // The label may be sampled while still empty; without that entry exactly one text must
        // remain.
        joinerTexts.Remove("");
        Assert.Equal(size == "2" ? $"Waiting for {ann.UserName} to start the match" : $"2 of 4 players: {ann.UserName} starts the match",
            Assert.Single(joinerTexts));
        Assert.Equal(creatorLoads + 1, (int)creator.LoadCount);
        Assert.Equal(joinerLoads + 1, (int)joiner.LoadCount);
        // The countdown is told about once a second, not every frame.
        foreach (var d in devices) Assert.InRange((int)d.LogLinesWith("Display time to the players"), 1, 30);
    }

    /// <summary>
    /// Here the creator uses the lobby and makes a room with a code, while the joiner finds it in
    /// the browser. Nothing may start until StartMatch is called.
    /// </summary>
    [Fact]
    public async Task A_code_room_joined_from_the_list_waits_for_its_creator_and_then_loads_once()
    {
        using var op = await WalletOperator.OpenAsync(_data);
        var ann = await op.AddMemberAsync("Ann", "5550001", "ann@example.com", funds: 500, activate: true);
        var bo = await op.AddMemberAsync("Bo", "5550002", "bo@example.com", funds: 500, activate: true);
        var creator = new DeviceContext("creator").NewDriver();
        var joiner = new DeviceContext("joiner").NewDriver();
        var devices = new List<dynamic> { creator, joiner };
        _devices.AddRange(devices);
        creator.Start(_server.BaseUrl, ann.UserName, ann.UserId, "Red", 21, await op.StartSessionAsync(ann.UserId));
        joiner.StartBrowser(_server.BaseUrl, bo.UserName, bo.UserId, "Blue", 22, await op.StartSessionAsync(bo.UserId));
        StepAll(devices, () => (bool)creator.Connected && (bool)joiner.NetworkConnected, 20, "connect");
        creator.CreateRoom(2);
        // The code isn't known beforehand, so the wait goes by its length of eight characters.
        StepAll(devices, () => ((string)creator.RoomCode).Length == 8, 20, "create");
        joiner.BrowserShowRooms();
        StepAll(devices, () => (int)joiner.ListedRooms == 1, 20, "list");
        int joinerLoads = joiner.LoadCount;
        joiner.BrowserJoinFirst();
        StepAll(devices, () => (int)creator.PlayersInRoom == 2 && (int)joiner.PlayersInRoom == 2, 20, "join");

        // The creator starts by hand: the joiner says whom it waits for from the first moment, and past its countdown.
        Assert.Equal($"Waiting for {ann.UserName} to start the match", (string)joiner.CountdownText);
        // Thirty virtual seconds on the joiner's clock; the 30 passed to StepAll is a separate
        // limit in real time.
        double until = (double)joiner.Time + 30;
        StepAll(devices, () => (double)joiner.Time > until, 30, "wait");
        Assert.Equal("Rooms", (string)joiner.Scene);
        Assert.Equal($"Waiting for {ann.UserName} to start the match", (string)joiner.CountdownText);
        Assert.InRange((int)joiner.LogLinesWith("Display time to the players"), 1, 30);

        creator.StartMatch();
        StepAll(devices, () => (string)creator.Scene == "Ludo 1" && (string)joiner.Scene == "Ludo 1", 30, "start");
        for (int i = 0; i < 120; i++) foreach (var d in devices) d.Step();
        // Compared with the count taken before joining, so neither the long wait nor the start may
        // add an extra load.
        Assert.Equal(joinerLoads + 1, (int)joiner.LoadCount);
    }
}
