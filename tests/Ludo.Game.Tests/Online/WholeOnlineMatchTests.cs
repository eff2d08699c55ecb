using System.Globalization;
using Ludo.Game.Tests.Online.Devices;
using Ludo.Server.Hosting;
using Ludo.Server.Wallet;
using Ludo.TestSupport.Faults;

namespace Ludo.Game.Tests.Online;

/// <summary>Whole online matches: every device a load context of its own, through the real room server on loopback.</summary>
public sealed class WholeOnlineMatchTests : IAsyncLifetime
{
    RunningServer _server = null!;
    string _data = "";

    public async Task InitializeAsync()
    {
        _data = Path.Combine(Path.GetTempPath(), "ludo-rooms-" + Guid.NewGuid().ToString("N"));
        _server = await ServerHost.StartAsync(new ServerOptions { DataDirectory = _data, ConfigureLogging = _ => { } });
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static void StepAll(IReadOnlyList<dynamic> devices, Func<bool> until, double realSeconds, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException(what + ": " + string.Join(" || ", devices.Select(d => (string)d.State())));
            foreach (var d in devices) d.Step();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Steps every device until the condition holds, however long a busy machine makes that take, and fails as soon
    /// as no board has played a throw or a move for a minute of game time and a few seconds of the wall clock (game
    /// time runs far ahead while the devices wait for the loopback, so it alone would take a slow loopback for a stall).
    /// </summary>
    static void PlayUntil(IReadOnlyList<dynamic> devices, Func<bool> until, string what)
    {
        string progress = "";
        double since = 0;
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            foreach (var d in devices) d.Step();
            string now = string.Join("|", devices.Select(d => (string)d.Progress));
            double time = devices[0].Time;
            if (now != progress)
            {
                (progress, since) = (now, time);
                quiet.Restart();
            }
            else if (time - since > 60 && quiet.Elapsed.TotalSeconds > 3)
            {
                throw new TimeoutException($"{what}: no throw or move for {time - since:F0} s of game time: " + string.Join(" || ", devices.Select(d => (string)d.State())));
            }
            Thread.Yield();
        }
    }

    [Theory]
    [InlineData(2, 31)]
    [InlineData(4, 32)]
    public async Task EveryDeviceEndsWithTheSameMatchAndTheServerPaysOnlyItsWinnerWhateverOneDeviceForges(int players, int seed)
    {
        string[] colours = ["Red", "Green", "Blue", "Yellow"];
        using var op = await WalletOperator.OpenAsync(_data);
        var members = new List<WalletOperator.NewMember>();
        for (int i = 0; i < players; i++) members.Add(await op.AddMemberAsync("P" + i, "555000" + i, $"p{i}@example.com", funds: 500, activate: true));
        var devices = new List<dynamic>();
        for (int i = 0; i < players; i++)
        {
            var d = new DeviceContext("device " + i).NewDriver();
            d.Start(_server.BaseUrl, members[i].UserName, members[i].UserId, colours[(i * 3) % 4], seed * 10 + i, await op.StartSessionAsync(members[i].UserId));
            devices.Add(d);
        }
        StepAll(devices, () => devices.All(d => (bool)d.Connected), 20, "connect");
        devices[0].CreateRoom(players);
        StepAll(devices, () => ((string)devices[0].RoomCode).Length == 8, 20, "create");
        string code = devices[0].RoomCode;
        for (int i = 1; i < players; i++)
        {
            devices[i].JoinRoom(code);
            int expected = i + 1;
            StepAll(devices, () => (int)devices[0].PlayersInRoom == expected, 20, "join");
        }
        devices[0].StartMatch();
        StepAll(devices, () => devices.All(d => (string)d.Scene == "Ludo 1"), 20, "start");
        // The second device also sends a forged six for itself and a piece that does not exist, at every face it shows.
        var forger = devices[1];
        int forgedAt = -1, forged = 0;
        PlayUntil(devices, () =>
        {
            if ((int)forger.FacesShown != forgedAt && !(bool)forger.GameOver)
            {
                forgedAt = (int)forger.FacesShown;
                forger.Forge();
                forged++;
            }
            return devices.All(d => (bool)d.GameOver && ((string)d.DiceCheck).Length > 0);
        }, "play to a winner");
        Assert.All(devices, d => Assert.Equal("Dice check passed", (string)d.DiceCheck));
        // Each device's proof, written on its own seats and colours, is the server's match and checks out offline.
        for (int i = 0; i < players; i++)
        {
            string proof = devices[i].SaveProof(Path.Combine(_data, "device " + i));
            Assert.True(proof.Length > 0, $"device {i} offers no proof");
            var output = new StringWriter();
            Assert.True(await ServerCommandLine.RunAsync(["match", "verify", "--file", proof], output, new StringWriter()) == 0, $"device {i}: {output}");
        }
        Assert.True(forged > 20, $"{forged} forgeries");
        // Every piece that does not exist is refused (and so is the forger's own die asking after a six it forged).
        Assert.True((int)forger.LogLinesWith("The referee refused: ") >= forged / 2);

        var summaries = devices.Select(d => (string)d.Summary()).ToList();
        Assert.All(summaries, s => Assert.Equal(summaries[0], s));
        Assert.Matches(@"\|winner=LD\d+$", summaries[0]);

        StepAll(devices, () => devices.All(d => (int)d.SettlementsInFlight == 0), 20, "settle");
        // The server settles the pot itself as it decides the match; its write may still be on its way.
        decimal pot = 50m * players;
        Dictionary<int, decimal> balances = [];
        for (var watch = System.Diagnostics.Stopwatch.StartNew(); watch.Elapsed.TotalSeconds < 30; await Task.Delay(20))
        {
            balances = (await op.ListAsync()).ToDictionary(m => m.UserId, m => decimal.Parse(m.Balance, CultureInfo.InvariantCulture));
            if (members.Sum(m => balances[m.UserId]) == 450m * players + pot * 0.75m) break;
        }
        for (int i = 0; i < players; i++)
            Assert.Equal((bool)devices[i].WonHere ? 450m + pot * 0.75m : 450m, balances[members[i].UserId]);
        Assert.Single(devices, d => (bool)d.WonHere);
    }

    /// <summary>
    /// A device whose connection is cut again and again mid-match gets back to its seat each time, and the match ends
    /// the same on both boards, every face checked. Nothing here waits for the turn timer: a return takes well under a
    /// second, and a request lost with the connection is sent again.
    /// </summary>
    [Fact]
    public async Task ADeviceCutOffMidMatchGetsBackToItsSeatEachTimeAndBothBoardsEndAlike()
    {
        using var op = await WalletOperator.OpenAsync(_data);
        var members = new List<WalletOperator.NewMember>();
        for (int i = 0; i < 2; i++) members.Add(await op.AddMemberAsync("C" + i, "555010" + i, $"c{i}@example.com", funds: 500, activate: true));
        await using var proxy = FaultProxy.Start(new Uri(_server.BaseUrl).Port);
        var devices = new List<dynamic>();
        for (int i = 0; i < 2; i++)
        {
            var d = new DeviceContext("cut device " + i).NewDriver();
            d.Start(i == 1 ? $"http://127.0.0.1:{proxy.Port}" : _server.BaseUrl, members[i].UserName, members[i].UserId, i == 0 ? "Red" : "Blue", 70 + i,
                await op.StartSessionAsync(members[i].UserId));
            devices.Add(d);
        }
        StepAll(devices, () => devices.All(d => (bool)d.Connected), 20, "connect");
        devices[0].CreateRoom(2);
        StepAll(devices, () => ((string)devices[0].RoomCode).Length == 8, 20, "create");
        devices[1].JoinRoom((string)devices[0].RoomCode);
        StepAll(devices, () => (int)devices[0].PlayersInRoom == 2, 20, "join");
        devices[0].StartMatch();
        StepAll(devices, () => devices.All(d => (string)d.Scene == "Ludo 1"), 20, "start");

        var cut = devices[1];
        int cuts = 0, returns = 0;
        while (cuts < 3)
        {
            int at = (int)cut.FacesShown + 5;
            StepAll(devices, () => (int)cut.FacesShown >= at || devices.All(d => (bool)d.GameOver), 120, "play");
            if (devices.All(d => (bool)d.GameOver)) break;
            proxy.ToAll(LinkFault.Drop);
            cuts++;
            // A cut as the match is decided has no seat to go back to.
            StepAll(devices, () => (int)cut.LogLinesWith("Back in room") >= cuts || devices.All(d => (bool)d.GameOver), 60, "return " + cuts);
            // Counted as they happen: the device's log keeps only its latest lines, and a long match pushes these out.
            if ((int)cut.LogLinesWith("Back in room") >= cuts) returns++;
        }
        StepAll(devices, () => devices.All(d => (bool)d.GameOver && ((string)d.DiceCheck).Length > 0), 300, "play to a winner");

        Assert.True(returns >= 2, $"{cuts} cuts, {returns} returns");
        Assert.Equal((string)devices[0].Summary(), (string)cut.Summary());
        Assert.All(devices, d => Assert.Equal("Dice check passed", (string)d.DiceCheck));
        // The device that never dropped proves the whole match; the cut one offers a proof only if it missed no step.
        for (int i = 0; i < devices.Count; i++)
        {
            string proof = devices[i].SaveProof(Path.Combine(_data, "cut match device " + i));
            if (i != 1) Assert.True(proof.Length > 0, $"device {i} offers no proof");
            if (proof.Length == 0) continue;
            var output = new StringWriter();
            Assert.True(await ServerCommandLine.RunAsync(["match", "verify", "--file", proof], output, new StringWriter()) == 0, $"device {i}: {output}");
        }
    }
}
