using Ludo.Server.Hosting;
using Ludo.Server.Wallet;
using Xunit.Abstractions;

namespace Ludo.Rules.Tests.Differential;

/// <summary>
/// Whole online matches, every device a load context of its own over the real room server on loopback, each
/// device's board watched by its own model; at the end every device's model tells the same match.
/// </summary>
public sealed class OnlineDifferentialTests(ITestOutputHelper output) : IAsyncLifetime
{
    RunningServer _server = null!;
    string _data = "";

    public async Task InitializeAsync()
    {
        _data = Path.Combine(Path.GetTempPath(), "ludo-rules-" + Guid.NewGuid().ToString("N"));
        _server = await ServerHost.StartAsync(new ServerOptions { DataDirectory = _data, ConfigureLogging = _ => { } });
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(2, 16, 100, "")]
    [InlineData(3, 8, 150, "")]
    [InlineData(4, 12, 200, "")]
    [InlineData(2, 4, 300, "another seat throws")]
    [InlineData(4, 8, 400, "another seat throws")]
    public Task EveryDeviceAgreesWithItsModelMoveForMove(int players, int matches, int firstSeed, string oneLeavesWhen) =>
        PlayRooms(players, matches, firstSeed, oneLeavesWhen);

    /// <summary>
    /// A player who leaves once their own face shows, before their device has decided on it: the room's server drops
    /// that throw and passes the turn, and so does every other device, wherever it is in playing the throw out. A
    /// device that goes quiet first has its leave heard only after the others have shown the face in full.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 500, "own face shows")]
    [InlineData(4, 4, 600, "own face shows")]
    [InlineData(3, 4, 700, "own face shows, then goes quiet")]
    [InlineData(4, 4, 800, "own face shows, then goes quiet")]
    public Task LeavingWhileTheOwnFaceShows(int players, int matches, int firstSeed, string oneLeavesWhen) =>
        PlayRooms(players, matches, firstSeed, oneLeavesWhen);

    async Task PlayRooms(int players, int matches, int firstSeed, string oneLeavesWhen)
    {
        using var op = await WalletOperator.OpenAsync(_data);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var rooms = new List<Task<string>>();
        long throws = 0;
        // A few rooms at once, each on its own thread: a device steps as fast as its room's messages allow.
        using var gate = new SemaphoreSlim(Workers.Count / players);
        for (int m = 0; m < matches; m++)
        {
            var members = new List<WalletOperator.NewMember>();
            for (int i = 0; i < players; i++)
                members.Add(await op.AddMemberAsync($"R{firstSeed + m}P{i}", $"55{firstSeed + m:D4}{i}", $"r{firstSeed + m}p{i}@example.com", funds: 500, activate: true));
            var sessions = new List<string>();
            foreach (var member in members) sessions.Add(await op.StartSessionAsync(member.UserId));
            int seed = firstSeed + m;
            rooms.Add(Task.Factory.StartNew(() =>
            {
                gate.Wait();
                try
                {
                    var result = PlayRoom(players, seed, members, sessions, oneLeavesWhen, out long t);
                    Interlocked.Add(ref throws, t);
                    return result;
                }
                finally
                {
                    gate.Release();
                }
            }, TaskCreationOptions.LongRunning));
        }
        var found = (await Task.WhenAll(rooms)).Where(r => r.Length > 0).ToList();
        output.WriteLine($"{matches} online matches of {players}, {throws} throws seen by all devices, in {watch.Elapsed.TotalSeconds:F1} s");
        Assert.True(found.Count == 0, string.Join("\n\n", found));
    }

    string PlayRoom(int players, int seed, List<WalletOperator.NewMember> members, List<string> sessions, string oneLeavesWhen, out long throws)
    {
        string[] colours = ["Red", "Green", "Blue", "Yellow"];
        var random = new Random(seed);
        var contexts = new List<DeviceContext>();
        var devices = new List<dynamic>();
        throws = 0;
        try
        {
            for (int i = 0; i < players; i++)
            {
                var context = new DeviceContext($"room {seed} device {i}");
                contexts.Add(context);
                var d = context.New<OnlineDeviceDriver>();
                d.Start(_server.BaseUrl, members[i].UserName, members[i].UserId, colours[random.Next(4)], seed * 10 + i, $"online of {players} seed {seed}", sessions[i]);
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
            // The last device to join leaves after a seeded number of throws, at the moment asked for.
            if (oneLeavesWhen.Length > 0) devices[^1].LeaveWhen(oneLeavesWhen, (long)random.Next(10, 120));
            PlayUntil(devices, () => devices.All(d => (bool)d.GameOver) || devices.Any(d => ((string)d.Disagreement).Length > 0));

            var disagreement = devices.Select(d => (string)d.Disagreement).FirstOrDefault(s => s.Length > 0);
            if (disagreement != null) return disagreement + "\n" + string.Join("\n", devices.Select((d, i) => $"--- device {i}:\n" + (string)d.LogTail()));
            var summaries = devices.Where(d => !(bool)d.Left).Select(d => (string)d.Summary()).Distinct().ToList();
            throws = devices.Sum(d => (long)d.Throws);
            return summaries.Count == 1 && !summaries[0].EndsWith("winner=", StringComparison.Ordinal)
                ? ""
                : $"online of {players} seed {seed}: the devices' models end differently:\n  " + string.Join("\n  ", summaries);
        }
        catch (TimeoutException e)
        {
            return $"online of {players} seed {seed}: {e.Message}\n" + string.Join("\n", devices.Select((d, i) => $"--- device {i}:\n" + (string)d.LogTail()));
        }
        // A device's host failing on an error inside the game; its type is that device's own copy.
        catch (Exception e) when (e.GetType().Name == nameof(Ludo.Engine.Headless.ComponentErrorException))
        {
            return $"online of {players} seed {seed}: the game failed: {e.InnerException}";
        }
        finally
        {
            foreach (var d in devices) d.Dispose();
            contexts.ForEach(c => c.Unload());
        }
    }

    /// <summary>A board that plays no throw, move or departure for this long in game time has stopped.</summary>
    const double StallGameSeconds = 60;

    /// <summary>
    /// The least wall-clock time a stall is given as well: game time runs far ahead of the wall clock while devices
    /// wait for the loopback, which on a loaded machine can take long enough to pass the game-time bound alone.
    /// </summary>
    const double StallRealSeconds = 3;

    /// <summary>No match of four comes near this many throws on any one device; a match still going past it never ends.</summary>
    const long ThrowLimit = 3000;

    /// <summary>
    /// Steps every device until the match is over. It fails as soon as the match stops, whenever that is: a match
    /// that takes long on a busy machine still passes, and a stall is reported within seconds with every device's
    /// view and last log lines.
    /// </summary>
    static void PlayUntil(IReadOnlyList<dynamic> devices, Func<bool> until)
    {
        long progress = -1;
        double since = 0;
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            foreach (var d in devices) d.Step();
            long now = devices.Sum(d => (long)d.Progress);
            double time = devices[0].GameTime;
            if (now != progress)
            {
                (progress, since) = (now, time);
                quiet.Restart();
            }
            else if (time - since > StallGameSeconds && quiet.Elapsed.TotalSeconds > StallRealSeconds)
            {
                throw new TimeoutException($"play to a winner: no throw, move or departure for {time - since:F0} s of game time: "
                    + string.Join(" || ", devices.Select(d => (string)d.State())));
            }
            if (devices.Any(d => (long)d.Throws > ThrowLimit))
                throw new TimeoutException($"play to a winner: still no winner after {ThrowLimit} throws: " + string.Join(" || ", devices.Select(d => (string)d.State())));
            Thread.Yield();
        }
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
}
