using System.Buffers.Text;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Ludo.Bench;

/// <summary>
/// One load-generating player: the room hub's JSON protocol over a bare WebSocket, the very messages the game's
/// SignalR client sends and reads, without that client's per-message machinery. Thousands of these fit in a few
/// processes, so what the rooms benchmark measures is the server. It creates or joins one room, raises throws
/// "n#nick" when told to, and times each throw until its own copy comes back.
/// </summary>
sealed class RoomsWireClient : IAsyncDisposable
{
    const byte RecordSeparator = 0x1e;
    static readonly byte[] Handshake = Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e");

    readonly ClientWebSocket _socket = new();
    readonly string _nick;
    readonly long[] _sentAt;
    readonly List<double> _latencies = [];
    byte[] _buffer = new byte[16 * 1024];
    int _filled;
    int _actor;
    Task _receiving = Task.CompletedTask;
    ValueTask _lastSend;

    RoomsWireClient(string nick, int maxThrows) => (_nick, _sentAt) = (nick, new long[maxThrows]);

    /// <summary>Latencies in milliseconds of the counted throws that came back; read once the run is over.</summary>
    public IReadOnlyList<double> Latencies => _latencies;

    public long Counted { get; private set; }

    public static async Task<RoomsWireClient> JoinAsync(Uri hub, string room, string nick, bool create, byte maxPlayers, int maxThrows)
    {
        var client = new RoomsWireClient(nick, maxThrows);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await client._socket.ConnectAsync(hub, timeout.Token);
        await client._socket.SendAsync(Handshake, WebSocketMessageType.Text, true, timeout.Token);
        using (var answer = JsonDocument.Parse(await client.NextRecordAsync(timeout.Token)))
            if (answer.RootElement.TryGetProperty("error", out var error)) throw new InvalidOperationException(error.GetString());

        string call = create
            ? $"{{\"type\":1,\"invocationId\":\"1\",\"target\":\"CreateRoom\",\"arguments\":[{Quote(room)},{{\"maxPlayers\":{maxPlayers},\"isOpen\":true,\"isVisible\":true}},{Quote(nick)}]}}"
            : $"{{\"type\":1,\"invocationId\":\"1\",\"target\":\"JoinRoom\",\"arguments\":[{Quote(room)},{Quote(nick)}]}}";
        await client._socket.SendAsync(Encoding.UTF8.GetBytes(call + "\u001e"), WebSocketMessageType.Text, true, timeout.Token);

        // The answer and the room's first view come in either order; both are needed before throwing.
        bool answered = false;
        while (!answered || client._actor == 0)
        {
            using var record = JsonDocument.Parse(await client.NextRecordAsync(timeout.Token));
            var root = record.RootElement;
            int type = root.GetProperty("type").GetInt32();
            if (type == 3 && root.GetProperty("invocationId").GetString() == "1")
            {
                if (root.TryGetProperty("error", out var error)) throw new InvalidOperationException(error.GetString());
                var result = root.GetProperty("result");
                if (result.GetProperty("code").GetInt32() != 0) throw new InvalidOperationException(result.GetProperty("message").GetString());
                answered = true;
            }
            else if (type == 1 && root.GetProperty("target").GetString() == "JoinedRoom")
                client._actor = root.GetProperty("arguments")[0].GetProperty("localActorNumber").GetInt32();
        }
        client._receiving = client.ReceiveLoopAsync();
        return client;
    }

    /// <summary>Raises throw <paramref name="n"/> unless the last one is still being written; false when it had to wait.</summary>
    public bool TryThrow(int n, bool counted)
    {
        if (!_lastSend.IsCompleted) return false;
        if (counted)
        {
            Volatile.Write(ref _sentAt[n], Stopwatch.GetTimestamp());
            Counted++;
        }
        var text = Encoding.UTF8.GetBytes($"{{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[0,\"{n}#{_nick}\"]}}\u001e");
        _lastSend = _socket.SendAsync(text.AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None);
        return true;
    }

    async Task ReceiveLoopAsync()
    {
        try
        {
            while (true)
            {
                if (_filled == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
                var got = await _socket.ReceiveAsync(_buffer.AsMemory(_filled), CancellationToken.None);
                if (got.MessageType == WebSocketMessageType.Close) return;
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
            // The run is over, or the server went away: what came back is what is counted.
        }
    }

    /// <summary>Only the client's own throws matter: {"type":1,"target":"Event","arguments":[room,sender,code,"n#nick"]}.</summary>
    void OnRecord(ReadOnlySpan<byte> record, long now)
    {
        var reader = new Utf8JsonReader(record);
        bool isEvent = false;
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
            if (reader.ValueTextEquals("target"u8))
            {
                reader.Read();
                if (!reader.ValueTextEquals("Event"u8)) return;
                isEvent = true;
            }
            else if (reader.ValueTextEquals("arguments"u8) && isEvent)
            {
                reader.Read(); // [
                reader.Read(); // room
                reader.Read();
                if (reader.GetInt32() != _actor) return;
                reader.Read(); // code
                reader.Read();
                var data = reader.ValueSpan;
                int hash = data.IndexOf((byte)'#');
                if (hash <= 0 || !Utf8Parser.TryParse(data[..hash], out int n, out _) || (uint)n >= (uint)_sentAt.Length) return;
                long at = Interlocked.Exchange(ref _sentAt[n], 0);
                if (at != 0) _latencies.Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
                return;
            }
            else reader.Skip();
        }
    }

    /// <summary>The next whole record during the join, before the receive loop owns the socket.</summary>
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
        try
        {
            await _lastSend;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            await _receiving.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or TimeoutException)
        {
        }
        _socket.Dispose();
    }
}
