/*
 * Starts the real server on loopback over a fresh folder and presses on its limits with raw hub
 * connections, bare TCP sockets and one stock SignalR client. The nested Bounded owns the folder
 * and the running server, and it makes members and sessions by opening the wallet's store in that
 * same folder beside the server. A test usually shortens the limits it needs through settings,
 * provokes the refusal or the cut-off, and then checks that a well-behaved connection is still
 * served. Waits are bounded, mostly at ten seconds, so a server that fails to act fails the test
 * instead of hanging it.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Ludo.Server.Hosting;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Rooms;

/// <summary>
/// What no client can do to the server: keep acting after its session ended, open connections without end, stall
/// before it speaks, flood its room, or take the process down with connections that never say a word.
/// </summary>
public sealed class BoundsTests
{
    /// <summary>
    /// The arguments of a CreateRoom call as raw JSON: room name, options and nick. The stake of 50
    /// is well within the 1000 alice is given, so lack of funds cannot be what stops the call.
    /// </summary>
    const string StakedRoom = "\"staked\",{\"maxPlayers\":2,\"stake\":50},\"alice\"";

    /// <summary>
    /// The three cases end the session by an HTTP request, by a change made in the store, and by
    /// time passing. The checks after the switch are the same for all of them.
    /// </summary>
    [Theory]
    [InlineData("sign-out")]
    [InlineData("reset from another process")]
    [InlineData("idle")]
    public async Task ARoomConnectionEndsWithItsSessionAndStakesNothingAfter(string how)
    {
        // The server runs on this clock, so the idle case can jump past the session's lifetime
        // without waiting.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await Bounded.StartAsync(time: time);
        var token = await server.MemberAsync("alice", funds: 1000);
        using var alice = await RawHub.OpenAsync(server.Url, token);
        // Read before the session ends and compared as text at the end, so a stake taken at any
        // point between would show.
        var balance = await server.BalanceAsync("alice");

        switch (how)
        {
            case "sign-out":
                using (var http = new HttpClient())
                {
                    http.DefaultRequestHeaders.Authorization = new("Bearer", token);
                    Assert.Equal("1", await http.GetStringAsync(server.Url + "/SignOut"));
                }
                // The connection is closed before the sign-out's answer: a stake asked for at once is not taken.
                await alice.CallAsync("1", "CreateRoom", StakedRoom);
                break;
            case "reset from another process":
                // The operator's own store on the same file: this server hears of it only from the file.
                using (var elsewhere = await WalletOperator.OpenAsync(server.Folder)) await elsewhere.ResetAsync("alice");
                break;
            case "idle":
                // One minute past the default lifetime. The server is started without settings of
                // its own, so reading the default here keeps the test in step if it changes.
                time.Advance(new WalletSettings().SessionIdleLifetime + TimeSpan.FromMinutes(1));
                break;
        }

        // What still reaches alice must include the notice that the session ended, but no record
        // with invocation id 1, which would be the answer to CreateRoom. Only the sign-out case
        // sends that call.
        var rest = await alice.RestAsync(TimeSpan.FromSeconds(10));
        Assert.DoesNotContain(rest, r => r.Contains("\"invocationId\":\"1\"", StringComparison.Ordinal));
        Assert.Contains(rest, r => r.Contains("The session has ended.", StringComparison.Ordinal));

        // Closing the connection is not enough: the old token must also fail to open a new one,
        // with 401.
        var refused = await Assert.ThrowsAsync<RawHub.RefusedException>(() => RawHub.OpenAsync(server.Url, token));
        Assert.Equal(401, refused.Status);
        Assert.Equal(balance, await server.BalanceAsync("alice"));
    }

    [Fact]
    public async Task AMembersFifthRoomConnectionIsRefusedUntilOneCloses()
    {
        // No settings are given, so the limit of four is the server's default; changing that
        // default means changing the loop below.
        await using var server = await Bounded.StartAsync();
        var token = await server.MemberAsync("alice");
        var open = new List<RawHub>();
        for (int i = 0; i < 4; i++) open.Add(await RawHub.OpenAsync(server.Url, token));
        // Another session of the same member counts too.
        var other = await server.SessionAsync("alice");

        // The refused attempt uses the token of a second session, which shows that connections are
        // counted by member and not by token. The status is 429, unlike the 401 of an ended
        // session.
        var refused = await Assert.ThrowsAsync<RawHub.RefusedException>(() => RawHub.OpenAsync(server.Url, other));
        Assert.Equal(429, refused.Status);
        // Another member is not held back by alice's connections.
        using var bob = await RawHub.OpenAsync(server.Url, await server.MemberAsync("bob"));

        await open[0].Socket.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, null, default);
        open[0].Dispose();
        // The server may take a moment to count the closed connection out. Until then opening
        // throws, and Eventually tries again.
        await Eventually(async () =>
        {
            using var fifth = await RawHub.OpenAsync(server.Url, other);
        });
        foreach (var hub in open) hub.Dispose();
    }

    [Theory]
    [InlineData("request headers one line at a time")]
    [InlineData("a hub handshake that never ends")]
    [InlineData("a connection that never sends a byte")]
    public async Task AClientThatDoesNotFinishInTimeIsLetGo(string how)
    {
        // Both limits are cut to one second, far below the ten seconds the checks below allow for
        // the server to let go.
        await using var server = await Bounded.StartAsync(new() { ["Limits:RequestHeadersTimeout"] = "00:00:01", ["Limits:HandshakeTimeout"] = "00:00:01" });
        var token = await server.MemberAsync("alice");
        // A device that did its handshake stays, quiet as it is.
        using var quiet = await RawHub.OpenAsync(server.Url, token);
        if (how.StartsWith("a hub handshake", StringComparison.Ordinal))
        {
            using var slow = await RawHub.OpenAsync(server.Url, token, handshake: false);
            // The message is left unfinished both as JSON and as a WebSocket message (the end flag
            // is false), so the handshake has begun but cannot complete.
            await slow.Socket.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":"), System.Net.WebSockets.WebSocketMessageType.Text, false, default);
            Assert.Null(await slow.NextAsync(TimeSpan.FromSeconds(10)));
        }
        else
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(server.Address.Host, server.Address.Port);
            var stream = tcp.GetStream();
            // Eight lines sent 400 ms apart take about 3.2 s, past the one-second limit, and none
            // is the blank line that would end the headers. The silent case sends no lines and
            // goes straight to reading.
            var lines = how.StartsWith("request headers", StringComparison.Ordinal)
                ? new[] { "GET /rooms HTTP/1.1\r\n", "Host: x\r\n", "X-1: a\r\n", "X-2: b\r\n", "X-3: c\r\n", "X-4: d\r\n", "X-5: e\r\n", "X-6: f\r\n" }
                : [];
            // Closed, with nothing said or with "Request Timeout".
            var said = await ReadAfterAsync(stream, lines, TimeSpan.FromMilliseconds(400));
            Assert.True(said.Length == 0 || said.StartsWith("HTTP/1.1 408", StringComparison.Ordinal), said);
        }
        // The quiet connection has by now outlived the same limits, and an answer to its call
        // proves they do not apply once the handshake is done.
        await quiet.CallAsync("1", "JoinLobby", "");
        Assert.NotNull(await quiet.UntilAsync("\"invocationId\":\"1\""));
    }

    /// <summary>Sends the lines one by one with a pause between, then reads until the server closes: what it said before (fails after 10 s).</summary>
    static async Task<string> ReadAfterAsync(NetworkStream stream, string[] lines, TimeSpan pause)
    {
        var read = new byte[1024];
        var said = new StringBuilder();
        // The read starts before the first line is written, so an answer or a close that comes
        // between lines is noticed and stops the sending.
        var reading = stream.ReadAsync(read).AsTask();
        try
        {
            foreach (var line in lines)
            {
                if (reading.IsCompleted) break;
                await stream.WriteAsync(Encoding.ASCII.GetBytes(line));
                // Waits out the pause, or less if the server answers or closes first.
                await Task.WhenAny(reading, Task.Delay(pause));
            }
            int got;
            // The first pass awaits the read begun above, and a read of zero bytes is the server's
            // close. The ten seconds run anew for each read; a timeout is not an IOException, so
            // it leaves the method and fails the test.
            while ((got = await reading.WaitAsync(TimeSpan.FromSeconds(10))) > 0)
            {
                said.Append(Encoding.ASCII.GetString(read, 0, got));
                reading = stream.ReadAsync(read).AsTask();
            }
        }
        catch (IOException)
        {
            // Reset rather than closed.
        }
        // After a reset this is whatever had arrived, possibly nothing, which the caller accepts
        // as a close.
        return said.ToString();
    }

    [Fact]
    public async Task AFlooderIsSlowedThenCutWhileAnotherRoomPlaysOn()
    {
        await using var server = await Bounded.StartAsync(new()
        {
            ["Limits:RoomCallsPerSecond"] = "20",
            ["Limits:RoomCallBurst"] = "20",
            ["Limits:RoomFloodCutOff"] = "00:00:02",
        });
        var (bob, carol) = await server.RoomAsync("flooded", "bob", "carol");
        var (alice, dave) = await server.RoomAsync("quiet", "alice", "dave");

        // Started before the flood and read after both background tasks have ended, so the
        // allowance computed from it covers the whole time bob was sending.
        var clock = Stopwatch.StartNew();
        long sent = 0;
        var flooding = Task.Run(async () =>
        {
            try
            {
                // Only an exception ends this loop, which is how the cut-off shows on the sending
                // side.
                while (true)
                {
                    await bob.RaiseAsync(0, "1#bob");
                    sent++;
                }
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or IOException)
            {
                // Cut off.
            }
        });
        // Carol hears bob's events no faster than his pace allows.
        int heardFromBob = 0;
        // Carol's loop ends when she hears that a player left, which follows from bob being cut
        // off. The plain counter is safe to read below because this task is awaited first.
        var carolHears = Task.Run(async () =>
        {
            while (await carol.NextAsync() is { } record)
                if (record.Contains("1#bob", StringComparison.Ordinal)) heardFromBob++;
                else if (record.Contains("\"target\":\"PlayerLeft\"", StringComparison.Ordinal)) return;
        });

        // The other room goes on, each of alice's events reaching dave, while bob floods.
        for (int i = 0; i < 10; i++)
        {
            await alice.RaiseAsync(0, $"{i}#alice");
            Assert.NotNull(await dave.UntilAsync($"\"{i}#alice\""));
            await Task.Delay(100);
        }

        var bobsEnd = await bob.RestAsync(TimeSpan.FromSeconds(10));
        await flooding.WaitAsync(TimeSpan.FromSeconds(10));
        await carolHears.WaitAsync(TimeSpan.FromSeconds(10));
        var flooded = clock.Elapsed.TotalSeconds;
        Assert.Contains(bobsEnd, r => r.Contains("more messages than the server accepts", StringComparison.Ordinal));
        // At least the burst of 20 must get through, and at most the burst plus 20 a second plus 5
        // to spare. A flood of 3 seconds allows 20 + 60 + 5 = 85.
        Assert.InRange(heardFromBob, 20, 20 + 20 * flooded + 5);
        // Bob must have sent more than was passed on, or the pace was never put to the test.
        Assert.True(sent > heardFromBob, $"bob sent {sent}, carol heard {heardFromBob}");
    }

    [Fact]
    [Trait("Category", "Slow")]
    public async Task AStockClientWithItsDefaultKeepAliveStaysConnected()
    {
        await using var server = await Bounded.StartAsync();
        var token = await server.MemberAsync("alice");
        await using var connection = new HubConnectionBuilder()
            .WithUrl(server.Url + "/rooms", o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
            .Build();
        // Pins the interval the wait below relies on: 40 seconds hold two keep-alives, at about 15
        // and 30.
        Assert.Equal(TimeSpan.FromSeconds(15), connection.KeepAliveInterval);
        Exception? closed = null;
        // A close without an error passes null, so an exception is put in its place and either
        // kind of close is seen below.
        connection.Closed += e => { closed = e ?? new Exception("closed"); return Task.CompletedTask; };
        await connection.StartAsync();

        await Task.Delay(TimeSpan.FromSeconds(40));

        Assert.Null(closed);
        Assert.Equal(HubConnectionState.Connected, connection.State);
        await connection.InvokeAsync("JoinLobby");
    }

    [Fact]
    public async Task ManySilentConnectionsLeaveTheServerServing()
    {
        // With 400 connections against a limit of 100, both ways of being closed occur: refusal
        // past the limit, and the two-second wait for headers.
        await using var server = await Bounded.StartAsync(new() { ["Limits:MaxConnections"] = "100", ["Limits:RequestHeadersTimeout"] = "00:00:02" });
        var (alice, bob) = await server.RoomAsync("playing", "alice", "bob");

        var silent = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 400; i++)
            {
                var tcp = new TcpClient();
                // Listed before it connects, so the finally block disposes it even if connecting
                // fails.
                silent.Add(tcp);
                await tcp.ConnectAsync(server.Address.Host, server.Address.Port);
            }
            // The room connections, already in, go on.
            await alice.RaiseAsync(0, "1#alice");
            Assert.NotNull(await bob.UntilAsync("\"1#alice\""));

            // Every silent connection is closed: those past the limit at once, the others when their time is up.
            var buffer = new byte[16];
            foreach (var tcp in silent)
            {
                try
                {
                    // Zero bytes means the server closed the connection; any data, or ten seconds
                    // without an end, fails the test.
                    Assert.Equal(0, await tcp.GetStream().ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(10)));
                }
                catch (IOException)
                {
                    // Reset rather than closed: refused past the limit.
                }
            }
            // With the silent connections gone, a new connection must be let in and answered.
            using var http = new HttpClient();
            Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(server.Url + "/GetCurrentApplicationVersion")).StatusCode);
        }
        finally
        {
            foreach (var tcp in silent) tcp.Dispose();
        }
    }

    /// <summary>
    /// Repeats the attempt every 100 ms while it throws. Once ten seconds have passed the filter no
    /// longer matches, so the last attempt's own exception reaches the test. An attempt that hangs
    /// is not interrupted.
    /// </summary>
    static async Task Eventually(Func<Task> attempt)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                await attempt();
                return;
            }
            catch (Exception) when (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>The real server on loopback over a fresh folder, with members made in it and their raw room connections.</summary>
    sealed class Bounded : IAsyncDisposable
    {
        /// <summary>
        /// Holds the connections opened by RoomAsync, which are disposed here; those a test opens
        /// itself are its own to dispose.
        /// </summary>
        readonly List<RawHub> _seated = [];
        RunningServer _server = null!;

        public string Folder { get; } = Directory.CreateTempSubdirectory("ludo-bounds-test-").FullName;
        public string Url => _server.BaseUrl;
        public Uri Address => _server.BaseAddress;

        /// <summary>
        /// Without settings the server keeps its default limits, and without a clock it runs on the
        /// system's.
        /// </summary>
        public static async Task<Bounded> StartAsync(Dictionary<string, string?>? settings = null, TimeProvider? time = null)
        {
            var bounded = new Bounded();
            bounded._server = await ServerHost.StartAsync(new ServerOptions
            {
                DataDirectory = bounded.Folder,
                Settings = settings ?? [],
                TimeProvider = time ?? TimeProvider.System,
                ConfigureLogging = _ => { },
            });
            return bounded;
        }

        /// <summary>An active member with funds and a session.</summary>
        public async Task<string> MemberAsync(string nick, long funds = 0)
        {
            var token = await SessionsFor.MemberAsync(Folder, nick);
            using var wallet = await WalletOperator.OpenAsync(Folder);
            await wallet.ActivateAsync(nick);
            if (funds > 0) await wallet.FundAsync(nick, funds);
            return token;
        }

        /// <summary>
        /// Starts a further session for a member who must already exist, since Single throws when
        /// no one has the nick.
        /// </summary>
        public async Task<string> SessionAsync(string nick)
        {
            using var wallet = await WalletOperator.OpenAsync(Folder);
            return await wallet.StartSessionAsync((await wallet.ListAsync()).Single(m => m.UserName == nick).UserId);
        }

        public async Task<string> BalanceAsync(string nick)
        {
            using var wallet = await WalletOperator.OpenAsync(Folder);
            return (await wallet.ListAsync()).Single(m => m.UserName == nick).Balance;
        }

        /// <summary>Two members' connections seated in a new room without a stake, the first its creator.</summary>
        public async Task<(RawHub, RawHub)> RoomAsync(string room, string first, string second)
        {
            // Each step waits for its answer: the room must exist before the second member joins,
            // and the creator must have heard of the newcomer before the pair is handed out, so a
            // test can send events at once.
            var a = await RawHub.OpenAsync(Url, await MemberAsync(first));
            await a.CallAsync("1", "CreateRoom", $"\"{room}\",{{\"maxPlayers\":2}},\"{first}\"");
            Assert.Contains("\"code\":0", await a.UntilAsync("\"invocationId\":\"1\""));
            var b = await RawHub.OpenAsync(Url, await MemberAsync(second));
            await b.CallAsync("1", "JoinRoom", $"\"{room}\",\"{second}\"");
            Assert.Contains("\"code\":0", await b.UntilAsync("\"invocationId\":\"1\""));
            Assert.NotNull(await a.UntilAsync("\"target\":\"PlayerEntered\""));
            _seated.AddRange([a, b]);
            return (a, b);
        }

        /// <summary>
        /// The order matters: the server must stop using the folder first, and the pooled SQLite
        /// connections must be cleared because they can keep the database file open and block the
        /// delete.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            foreach (var hub in _seated) hub.Dispose();
            await _server.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(Folder, recursive: true);
        }
    }
}
