/*
 * Speaks the JSON hub protocol by hand to a room server started anew for each test on a temporary
 * folder. A test opens a socket with a member's session token, must complete the protocol
 * handshake before its first call, sends records through SendFramesAsync and reads the answers
 * through NextRecordAsync. That reader cuts the incoming text at the record separator and keeps
 * the remainder in _received for its next call. The buffer belongs to the test instance, not to a
 * socket, so within one test only one socket may be read through it; the flood test therefore
 * reads its second socket with a loop of its own.
 */
using Ludo.Server.Tests.Support;
using System.Net.WebSockets;
using System.Text;
using Ludo.Server.Hosting;

namespace Ludo.Server.Tests.Rooms;

/// <summary>
/// The room server's hub protocol as bytes on a bare WebSocket: what a device that is not our SignalR client may
/// send, and that records are found whatever the WebSocket framing.
/// </summary>
public sealed class WireTests : IAsyncLifetime
{
    /// <summary>
    /// Ends a record in SignalR's JSON protocol. The server finds records by this character alone,
    /// so text sent without it stays an unfinished record.
    /// </summary>
    const char Rs = '\u001e';
    string _folder = "";
    RunningServer _server = null!;
    /// <summary>
    /// Alice's session, made by the first OpenAsync that is given no token and reused by later ones
    /// in the same test.
    /// </summary>
    string? _token;

    public async Task InitializeAsync()
    {
        _folder = Directory.CreateTempSubdirectory("ludo-wire-test-").FullName;
        // The flood below outpaces what a connection may send; here only the reader's side is under test.
        _server = await ServerHost.StartAsync(new ServerOptions { DataDirectory = _folder, Settings = new Dictionary<string, string?> { ["Limits:RoomCallsPerSecond"] = "1000000" } });
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it works in the folder that the next line deletes.
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task RecordsSplitAcrossFramesOrSharingOneAreEachAnswered()
    {
        using var socket = await OpenAsync();
        // The cut falls inside the word "json", so neither frame can be parsed alone. The answer
        // "{}" is the protocol's sign of an accepted handshake.
        await SendFramesAsync(socket, "{\"protocol\":\"js", "on\",\"version\":1}" + Rs);
        Assert.Equal("{}", await NextRecordAsync(socket));

        // Two calls in one frame, the second cut in half by the frame's end.
        await SendFramesAsync(socket,
            "{\"type\":1,\"invocationId\":\"1\",\"target\":\"CreateRoom\",\"arguments\":[\"12345678\",{\"maxPlayers\":2},\"alice\"]}" + Rs +
            "{\"type\":1,\"target\":\"RaiseEvent\",\"argu",
            "ments\":[0,\"3#alice\"]}" + Rs);
        // Three records answer two calls. CreateRoom yields the JoinedRoom event and then its
        // completion; RaiseEvent carries no invocationId, so it gets no completion and shows only
        // as the event echoed to its sender.
        var records = new[] { await NextRecordAsync(socket), await NextRecordAsync(socket), await NextRecordAsync(socket) };
        Assert.StartsWith("{\"type\":1,\"target\":\"JoinedRoom\"", records[0]);
        Assert.StartsWith("{\"type\":3,\"invocationId\":\"1\",\"result\":{\"code\":0", records[1]);
        Assert.Equal("{\"type\":1,\"target\":\"Event\",\"arguments\":[1,1,0,\"3#alice\"]}", records[2]);
    }

    [Theory]
    [InlineData("{\"protocol\":\"messagepack\",\"version\":1}", "The protocol 'messagepack' is not supported.")]
    [InlineData("not json", "The handshake request is not valid.")]
    public async Task AHandshakeTheServerCannotServeIsRefused(string handshake, string error)
    {
        using var socket = await OpenAsync();
        await SendFramesAsync(socket, handshake + Rs);
        Assert.Equal(error, Error(await NextRecordAsync(socket)));
        // Null means the server closed the socket after naming the error, so a refused handshake
        // cannot be retried on the same connection.
        Assert.Null(await NextRecordAsync(socket));
    }

    /// <summary>
    /// The rows are a call with too few arguments, one with a value that does not fit (300, where
    /// other tests send 0) and one to a method the hub does not have. All carry id 7, so the answer
    /// can be matched to the call.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":1,\"invocationId\":\"7\",\"target\":\"JoinRoom\",\"arguments\":[\"12345678\"]}", "Failed to invoke 'JoinRoom' due to an error on the server. The arguments do not match.")]
    [InlineData("{\"type\":1,\"invocationId\":\"7\",\"target\":\"RaiseEvent\",\"arguments\":[300,\"x\"]}", "Failed to invoke 'RaiseEvent' due to an error on the server. The arguments do not match.")]
    [InlineData("{\"type\":1,\"invocationId\":\"7\",\"target\":\"DropTables\",\"arguments\":[]}", "Unknown hub method 'DropTables'.")]
    public async Task ACallThatDoesNotFitIsAnsweredWithAnErrorAndTheConnectionLives(string call, string error)
    {
        using var socket = await OpenAsync();
        await HandshakeAsync(socket);
        await SendFramesAsync(socket, call + Rs);
        var answer = await NextRecordAsync(socket);
        Assert.StartsWith("{\"type\":3,\"invocationId\":\"7\",", answer);
        Assert.Equal(error, Error(answer));

        // A second call on the same socket proves that the connection survived. Alice is in no
        // room here, and LeaveRoom still completes, with neither result nor error.
        await SendFramesAsync(socket, "{\"type\":1,\"invocationId\":\"10\",\"target\":\"LeaveRoom\",\"arguments\":[]}" + Rs);
        Assert.Equal("{\"type\":3,\"invocationId\":\"10\"}", await NextRecordAsync(socket));
    }

    [Theory]
    [InlineData("[1,2,3]")]
    [InlineData("{\"type\":")]
    [InlineData("oversized")]
    public async Task ARecordThatBreaksTheProtocolClosesTheConnection(string record)
    {
        using var socket = await OpenAsync();
        await HandshakeAsync(socket);
        // An attribute argument must be a constant, so the row holds a marker word that is swapped
        // here for 9000 characters.
        if (record == "oversized") record = new string('x', 9000);
        await SendFramesAsync(socket, record + Rs);
        var close = await NextRecordAsync(socket);
        // Type 7 is SignalR's close message. Only its beginning is compared, because the error
        // text may differ between the rows.
        Assert.StartsWith("{\"type\":7,\"error\":", close);
        Assert.Null(await NextRecordAsync(socket));
    }

    [Fact]
    public async Task ADeviceThatStopsReadingIsCutOffAndLeavesItsRoom()
    {
        using var alice = await OpenAsync();
        await HandshakeAsync(alice);
        await SendFramesAsync(alice, "{\"type\":1,\"invocationId\":\"1\",\"target\":\"CreateRoom\",\"arguments\":[\"12345678\",{\"maxPlayers\":2},\"alice\"]}" + Rs);
        // The room must stand before bob asks to join it.
        while (await NextRecordAsync(alice) is { } record && !record.Contains("\"invocationId\":\"1\"")) { }
        using var bob = await OpenAsync(await SessionsFor.MemberAsync(_folder, "bob"));
        // Bob's answers are left for the reading task below. Taking them through NextRecordAsync
        // would mix them with what is left of alice's in the shared buffer.
        await SendFramesAsync(bob, "{\"protocol\":\"json\",\"version\":1}" + Rs,
            "{\"type\":1,\"target\":\"JoinRoom\",\"arguments\":[\"12345678\",\"bob\"]}" + Rs);

        // Bob reads everything and floods the room; alice reads nothing from here on, but keeps saying she is there.
        // Bob is sent his own events back, so he floods no faster than he reads, or he would be cut off himself.
        var heard = new StringBuilder();
        // The reading task adds to recordsHeard while the flood loop reads it, hence Interlocked
        // on both sides; eventsSent is touched by the flood loop alone.
        long recordsHeard = 0, eventsSent = 0;
        // Continuations run elsewhere, so completing this from the reading task cannot pull the
        // flood loop onto that task and stop the reading.
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var reading = Task.Run(async () =>
        {
            var buffer = new byte[64 * 1024];
            while (!stop.IsCancellationRequested && !heard.ToString().Contains("\"target\":\"PlayerLeft\""))
            {
                var got = await bob.ReceiveAsync(buffer, stop.Token);
                // Counts separators, and so records, without decoding. The handshake answer and
                // other messages count too, so the number runs slightly ahead of the echoed
                // events.
                Interlocked.Add(ref recordsHeard, buffer.AsSpan(0, got.Count).Count((byte)0x1e));
                heard.Append(Encoding.UTF8.GetString(buffer, 0, got.Count));
                if (heard.ToString().Contains("\"target\":\"JoinedRoom\"")) joined.TrySetResult();
                // Only the tail is kept, so memory stays bounded, while a name cut between two
                // receives is whole again after the second.
                if (heard.Length > 4096) heard.Remove(0, heard.Length - 4096);
            }
        });
        // Events sent before the join is done are dropped, never echoed.
        await joined.Task.WaitAsync(stop.Token);
        var text = new string('x', 1000);
        string flood = string.Concat(Enumerable.Repeat("{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[0,\"" + text + "\"]}" + Rs, 4));
        while (!reading.IsCompleted && !stop.IsCancellationRequested)
        {
            // Lets about 64 events be under way. With 64 sent and none heard, another four go out;
            // at 68 the loop waits until four records have come back.
            if (eventsSent - Interlocked.Read(ref recordsHeard) > 64)
            {
                await Task.Delay(1);
                continue;
            }
            await SendFramesAsync(bob, flood);
            eventsSent += 4;
            try
            {
                // A ping keeps alice from looking silent, so that her unread data is what gets her
                // cut off. The state can change between this check and the send, which is why the
                // exception is caught as well.
                if (alice.State == WebSocketState.Open) await SendFramesAsync(alice, "{\"type\":6}" + Rs);
            }
            catch (WebSocketException)
            {
                // Cut off by the server: what this test waits for.
            }
        }
        // Rethrows whatever ended the reading task, so running out of the thirty seconds during a
        // receive fails the test here.
        await reading;

        Assert.Contains("\"target\":\"PlayerLeft\"", heard.ToString());
    }

    /// <summary>
    /// Works for handshake refusals and call completions alike, as both carry "error" at the top
    /// level; a record without it throws and fails the test.
    /// </summary>
    static string? Error(string? record) => System.Text.Json.JsonDocument.Parse(record!).RootElement.GetProperty("error").GetString();

    async Task<ClientWebSocket> OpenAsync(string? token = null)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + (token ?? (_token ??= await SessionsFor.MemberAsync(_folder, "alice"))));
        await socket.ConnectAsync(new Uri(_server.BaseUrl.Replace("http://", "ws://").TrimEnd('/') + "/rooms"), Timeout());
        return socket;
    }

    async Task HandshakeAsync(ClientWebSocket socket)
    {
        await SendFramesAsync(socket, "{\"protocol\":\"json\",\"version\":1}" + Rs);
        Assert.Equal("{}", await NextRecordAsync(socket));
    }

    /// <summary>Sends the parts as frames of one WebSocket message.</summary>
    static async Task SendFramesAsync(ClientWebSocket socket, params string[] parts)
    {
        // Only the last part ends the message, so two parts travel as two frames of one message.
        for (int i = 0; i < parts.Length; i++)
            await socket.SendAsync(Encoding.UTF8.GetBytes(parts[i]), WebSocketMessageType.Text, endOfMessage: i == parts.Length - 1, Timeout());
    }

    /// <summary>
    /// Text received but not yet returned. One receive may bring several records or half of one, so
    /// the remainder must outlive the call.
    /// </summary>
    readonly StringBuilder _received = new();

    /// <summary>The next record from the server, or null once it has closed the connection.</summary>
    async Task<string?> NextRecordAsync(ClientWebSocket socket)
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var text = _received.ToString();
            int end = text.IndexOf(Rs);
            if (end >= 0)
            {
                // Drops the record together with its separator; the text after it waits for the
                // next call.
                _received.Remove(0, end + 1);
                var record = text[..end];
                // Pings may come at any time; they say nothing.
                if (record == "{\"type\":6}") continue;
                return record;
            }
            var got = await socket.ReceiveAsync(buffer, Timeout());
            if (got.MessageType == WebSocketMessageType.Close) return null;
            _received.Append(Encoding.UTF8.GetString(buffer, 0, got.Count));
        }
    }

    /// <summary>
    /// Every send, receive and connect gets ten seconds of its own, so a server that stays silent
    /// fails the test instead of hanging it.
    /// </summary>
    static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token;
}
