using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Ludo.TestSupport;

/// <summary>
/// One bot player: the room hub's JSON protocol over a bare WebSocket, the very messages the game's SignalR client
/// sends and reads, without that client's per-message machinery. Thousands of these fit in a few processes, so what
/// the rooms benchmark measures is the server; the fault tests' devices are these too. It connects in a member's
/// session, enters rooms, raises events, asks for a held seat back, and hands every event it receives to its owner
/// with the moment it arrived. It does not reconnect by itself: its owner sees <see cref="Closed"/> and decides.
/// </summary>
public sealed class RoomsWireClient : IAsyncDisposable
{
    const byte RecordSeparator = 0x1e;
    static readonly byte[] Handshake = Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e");

    readonly ClientWebSocket _socket = new();
    readonly SemaphoreSlim _sending = new(1, 1);
    readonly ConcurrentDictionary<string, TaskCompletionSource<JsonElement>> _calls = new();
    readonly Action<byte, string, long> _onEvent;
    TaskCompletionSource<int>? _joined;
    byte[] _buffer = new byte[16 * 1024];
    int _filled;
    long _nextCall;
    Task _receiving = Task.CompletedTask;
    volatile bool _disposing;

    RoomsWireClient(string nick, Action<byte, string, long> onEvent) => (Nick, _onEvent) = (nick, onEvent);

    public string Nick { get; }

    /// <summary>The last room snapshot the server sent this connection (the JoinedRoom record's first argument), as JSON.</summary>
    public string? Snapshot { get; private set; }

    /// <summary>Every message from the server other than an event (JoinedRoom, PlayerLeft, ...), with its arguments, on the receiving thread.</summary>
    public Action<string, JsonElement>? OnMessage { get; set; }

    /// <summary>How <see cref="CloseReason"/> starts when the owner's handler threw on what came.</summary>
    public const string ReceiverFailed = "receiver failed: ";

    /// <summary>Why the connection ended: what the server said as it closed it (its hub's close message), or how the socket ended.</summary>
    public string? CloseReason { get; private set; }

    /// <summary>Done when the connection is over: closed by the server, dropped, or disposed here.</summary>
    public Task Closed => _receiving;

    /// <summary>True when the connection ended without this client closing it.</summary>
    public bool Lost => _receiving.IsCompleted && !_disposing;

    /// <summary>Connects in the member's session; every event this client receives goes to <paramref name="onEvent"/> with its arrival timestamp.</summary>
    public static async Task<RoomsWireClient> ConnectAsync(Uri hub, string nick, string sessionToken, Action<byte, string, long> onEvent,
        TimeSpan? connectWithin = null)
    {
        var client = new RoomsWireClient(nick, onEvent);
        using var timeout = new CancellationTokenSource(connectWithin ?? TimeSpan.FromSeconds(30));
        try
        {
            await client._socket.ConnectAsync(new Uri(hub + "?access_token=" + Uri.EscapeDataString(sessionToken)), timeout.Token);
            await client._socket.SendAsync(Handshake, WebSocketMessageType.Text, true, timeout.Token);
            using (var answer = JsonDocument.Parse(await client.NextRecordAsync(timeout.Token)))
                if (answer.RootElement.TryGetProperty("error", out var error)) throw new InvalidOperationException(error.GetString());
        }
        catch
        {
            client._socket.Dispose();
            throw;
        }
        client._receiving = client.ReceiveLoopAsync();
        return client;
    }

    /// <summary>Creates (with its stake) or joins a room; done once the server seated this player.</summary>
    public async Task EnterAsync(string room, bool create, byte maxPlayers, int stake)
    {
        _joined = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var result = create
            ? await CallAsync("CreateRoom", $"{Quote(room)},{{\"maxPlayers\":{maxPlayers},\"isOpen\":true,\"isVisible\":false,\"stake\":{stake}}},{Quote(Nick)}")
            : await CallAsync("JoinRoom", $"{Quote(room)},{Quote(Nick)}");
        if (result.GetProperty("code").GetInt32() is not 0 and var code) throw new RoomRefusal((short)code, $"{Nick} in {room}: {result.GetProperty("message").GetString()}");
        await _joined.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    public Task LeaveAsync() => CallAsync("LeaveRoom", "");

    public Task LoadSceneAsync(string scene) => CallAsync("LoadScene", Quote(scene));

    /// <summary>The room in which this member's seat is held: code 0 with the room's name, or the refusal.</summary>
    public async Task<(int Code, string Message)> FindHeldSeatAsync() => Answer(await CallAsync("FindHeldSeat", ""));

    /// <summary>
    /// Takes the member's held seat in the room back. On code 0 the server has sent the room's snapshot (awaited here)
    /// and then the match's Resume event, which reaches the owner as any event does.
    /// </summary>
    public async Task<(int Code, string Message)> ReturnToRoomAsync(string room)
    {
        _joined = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var answer = Answer(await CallAsync("ReturnToRoom", Quote(room)));
        if (answer.Code == 0) await _joined.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return answer;
    }

    static (int Code, string Message) Answer(JsonElement result) => (result.GetProperty("code").GetInt32(), result.GetProperty("message").GetString() ?? "");

    /// <summary>Ends the connection at once without a close message, as a device that crashes or loses its network.</summary>
    public void Abort()
    {
        _disposing = true;
        _socket.Abort();
    }

    /// <summary>An event to the room, without waiting for anything but its write.</summary>
    public Task RaiseAsync(byte code, string data) =>
        SendAsync($"{{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[{code},{Quote(data)}]}}\u001e");

    public async Task<JsonElement> CallAsync(string target, string arguments)
    {
        string id = Interlocked.Increment(ref _nextCall).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var done = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        _calls[id] = done;
        await SendAsync($"{{\"type\":1,\"invocationId\":\"{id}\",\"target\":\"{target}\",\"arguments\":[{arguments}]}}\u001e");
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    async Task SendAsync(string record)
    {
        var bytes = Encoding.UTF8.GetBytes(record);
        await _sending.WaitAsync();
        try
        {
            await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            _sending.Release();
        }
    }

    async Task ReceiveLoopAsync()
    {
        try
        {
            while (true)
            {
                if (_filled == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
                var got = await _socket.ReceiveAsync(_buffer.AsMemory(_filled), CancellationToken.None);
                if (got.MessageType == WebSocketMessageType.Close)
                {
                    CloseReason ??= $"socket closed ({_socket.CloseStatus}: {_socket.CloseStatusDescription})";
                    return;
                }
                long now = Stopwatch.GetTimestamp();
                _filled += got.Count;
                int start = 0, end;
                while ((end = Array.IndexOf(_buffer, RecordSeparator, start, _filled - start)) >= 0)
                {
                    OnRecord(_buffer.AsSpan(start, end - start), now);
                    start = end + 1;
                }
                _buffer.AsSpan(start, _filled - start).CopyTo(_buffer);
                _filled -= start;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The run is over, or the server went away.
            CloseReason ??= "lost: " + e.Message;
        }
        catch (Exception e)
        {
            // The owner's handler failed on what came: the connection is over for this client, the server's side still open.
            CloseReason ??= ReceiverFailed + e.GetType().Name + ": " + e.Message;
            throw;
        }
        foreach (var call in _calls.Values) call.TrySetException(new WebSocketException("The connection is closed."));
        _joined?.TrySetException(new WebSocketException("The connection is closed."));
    }

    /// <summary>Events go to the owner; call completions to their callers; the room's first view tells that the seat is taken.</summary>
    void OnRecord(ReadOnlySpan<byte> record, long now)
    {
        // The busy kind, {"type":1,"target":"Event","arguments":[room,sender,code,"text"]}, is read in place.
        if (TryReadEvent(record, out byte code, out string? data))
        {
            _onEvent(code, data!, now);
            return;
        }
        using var doc = JsonDocument.Parse(record.ToArray());
        var root = doc.RootElement;
        int type = root.GetProperty("type").GetInt32();
        if (type == 3)
        {
            if (_calls.TryRemove(root.GetProperty("invocationId").GetString()!, out var call))
            {
                if (root.TryGetProperty("error", out var error)) call.TrySetException(new InvalidOperationException(error.GetString()));
                else call.TrySetResult(root.TryGetProperty("result", out var result) ? result.Clone() : default);
            }
            return;
        }
        if (type == 7) CloseReason = root.TryGetProperty("error", out var why) ? why.GetString() : "";
        if (type != 1) return;
        string target = root.GetProperty("target").GetString()!;
        var args = root.GetProperty("arguments");
        if (target == "Event") _onEvent((byte)args[2].GetInt32(), args[3].GetString()!, now);
        else if (target == "JoinedRoom")
        {
            Snapshot = args[0].GetRawText();
            _joined?.TrySetResult(args[0].GetProperty("localActorNumber").GetInt32());
        }
        OnMessage?.Invoke(target, args);
    }

    static bool TryReadEvent(ReadOnlySpan<byte> record, out byte code, out string? data)
    {
        (code, data) = (0, null);
        var reader = new Utf8JsonReader(record);
        bool isEvent = false;
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
            if (reader.ValueTextEquals("target"u8))
            {
                reader.Read();
                if (!reader.ValueTextEquals("Event"u8)) return false;
                isEvent = true;
            }
            else if (reader.ValueTextEquals("arguments"u8) && isEvent)
            {
                reader.Read(); // [
                reader.Read(); // room
                reader.Read(); // sender
                reader.Read();
                code = (byte)reader.GetInt32();
                reader.Read();
                data = reader.GetString();
                return data != null;
            }
            else if (reader.ValueTextEquals("type"u8))
            {
                reader.Read();
                if (reader.GetInt32() != 1) return false;
            }
            else reader.Skip();
        }
        return false;
    }

    /// <summary>The next whole record during the handshake, before the receive loop owns the socket.</summary>
    async Task<byte[]> NextRecordAsync(CancellationToken ct)
    {
        while (true)
        {
            int end = Array.IndexOf(_buffer, RecordSeparator, 0, _filled);
            if (end >= 0)
            {
                var record = _buffer[..end];
                _buffer.AsSpan(end + 1, _filled - end - 1).CopyTo(_buffer);
                _filled -= end + 1;
                return record;
            }
            if (_filled == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
            var got = await _socket.ReceiveAsync(_buffer.AsMemory(_filled), ct);
            if (got.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException($"the server closed the connection: {_socket.CloseStatusDescription}");
            _filled += got.Count;
        }
    }

    static string Quote(string text) => JsonSerializer.Serialize(text);

    public async ValueTask DisposeAsync()
    {
        _disposing = true;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            await _receiving.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or TimeoutException or ObjectDisposedException)
        {
        }
        _socket.Dispose();
    }
}

/// <summary>The server's refusal of a room request, with its code (one of the room failures).</summary>
public sealed class RoomRefusal(short code, string message) : InvalidOperationException(message)
{
    public short Code { get; } = code;
}
