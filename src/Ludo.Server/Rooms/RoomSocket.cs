using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Contracts.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Rooms;

/// <summary>
/// One device's WebSocket. Its calls are read and run against the rooms one at a time, in the order sent, at no more
/// than the pace its limits allow; what the rooms send it is written in the order handed over, records queued while
/// a write is on its way going out together, a bounded batch at a time, in buffers that go back to the pool.
/// </summary>
internal sealed class RoomSocket(string id, WebSocket socket, IRoomDirectory rooms, ILogger log, RoomSocket.Pace pace, long sessionId = 0)
{
    /// <summary>An event is a short text; a record far larger is not from a device of ours.</summary>
    public const int MaxRecordLength = 8 * 1024;

    /// <summary>What may wait behind a write still on its way; a device that stops reading is cut off past it.</summary>
    public const int MaxQueuedBytes = 1024 * 1024;

    /// <summary>
    /// Queued records go out together up to this size. Larger writes would hold a buffer of their size per slow
    /// device, in this process's pools and the transport's, long after the device is gone.
    /// </summary>
    const int BatchBytes = 32 * 1024;

    /// <summary>A queue that once held more records than this is let go when it empties, not kept at its peak.</summary>
    const int KeptQueueLength = 256;

    readonly object _gate = new();
    Queue<byte[]>? _queued;
    int _queuedBytes, _queuedPeak;
    bool _writing, _closed;
    Task _writes = Task.CompletedTask;
    long _lastHeard = Environment.TickCount64;
    volatile bool _shaken;
    int _sessionEnded;

    public string Id { get; } = id;

    /// <summary>The session whose token opened the connection; the connection ends with it.</summary>
    public long SessionId { get; } = sessionId;

    public long OpenedAt { get; } = Environment.TickCount64;

    public long LastHeard => Volatile.Read(ref _lastHeard);

    /// <summary>The hub handshake is done: the device speaks the protocol.</summary>
    public bool Shaken => _shaken;

    /// <summary>Starts a record on its way, or queues it behind the one being written; never waits.</summary>
    public void Send(byte[] record)
    {
        bool cutOff = false;
        lock (_gate)
        {
            if (_closed) return;
            if (_writing)
            {
                _queuedBytes += record.Length;
                if (_queuedBytes <= MaxQueuedBytes)
                {
                    var queued = _queued ??= new Queue<byte[]>();
                    queued.Enqueue(record);
                    if (queued.Count > _queuedPeak) _queuedPeak = queued.Count;
                    return;
                }
                _closed = cutOff = true;
                _queued = null;
            }
            else _writing = true;
        }
        if (cutOff)
        {
            // It has not read what it was sent for a long while: its reader ends the connection and its seat.
            log.LogInformation("Room connection {Connection} cut off: it stopped reading", Id);
            socket.Abort();
            return;
        }
        // The chain runs until the queue is empty; the close waits for it. A chain that ended at once may already
        // have been followed by another, which is then the one to keep.
        var writes = WriteFrom(record);
        if (!writes.IsCompleted)
            lock (_gate) _writes = writes;
    }

    async Task WriteFrom(byte[] record)
    {
        ReadOnlyMemory<byte> next = record;
        byte[]? batch = null;
        try
        {
            while (true)
            {
                await socket.SendAsync(next, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
                if (batch != null) ArrayPool<byte>.Shared.Return(batch);
                batch = null;
                lock (_gate)
                {
                    if (_closed || _queued is not { Count: > 0 } queued)
                    {
                        _writing = false;
                        return;
                    }
                    next = TakeBatch(queued, out batch);
                    if (queued.Count == 0 && _queuedPeak > KeptQueueLength) (_queued, _queuedPeak) = (null, 0);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            // The device went away; its reader ends the connection.
            lock (_gate)
            {
                _closed = true;
                _writing = false;
                _queued = null;
            }
            socket.Abort();
        }
        finally
        {
            if (batch != null) ArrayPool<byte>.Shared.Return(batch);
        }
    }

    /// <summary>The next records off the queue as one message of at most <see cref="BatchBytes"/> (or one larger record alone).</summary>
    ReadOnlyMemory<byte> TakeBatch(Queue<byte[]> queued, out byte[]? batch)
    {
        batch = null;
        var first = queued.Dequeue();
        _queuedBytes -= first.Length;
        if (queued.Count == 0 || first.Length + queued.Peek().Length > BatchBytes) return first;
        batch = ArrayPool<byte>.Shared.Rent(BatchBytes);
        first.CopyTo(batch, 0);
        int length = first.Length;
        while (queued.TryPeek(out var r) && length + r.Length <= BatchBytes)
        {
            queued.Dequeue();
            r.CopyTo(batch, length);
            length += r.Length;
            _queuedBytes -= r.Length;
        }
        return batch.AsMemory(0, length);
    }

    /// <summary>Reads the handshake and then the device's calls until it closes, goes quiet, breaks the protocol or floods.</summary>
    public async Task RunAsync(CancellationToken aborted)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(4096);
        int filled = 0;
        string? closeError = null;
        try
        {
            while (closeError is null)
            {
                if (filled == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, filled).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var got = await socket.ReceiveAsync(buffer.AsMemory(filled), aborted).ConfigureAwait(false);
                if (got.MessageType == WebSocketMessageType.Close) break;
                Volatile.Write(ref _lastHeard, Environment.TickCount64);
                filled += got.Count;

                int start = 0, end;
                while (closeError is null && (end = buffer.AsSpan(start, filled - start).IndexOf(HubWire.RecordSeparator)) >= 0)
                {
                    // Nothing more is done for a connection whose session has ended.
                    if (Volatile.Read(ref _sessionEnded) != 0) return;
                    if (_shaken)
                    {
                        // A device of ours sends a few records a second; a flooder waits for its turn, which also
                        // stops reading its socket, and is cut off once it keeps it up.
                        long wait = pace.Take(Environment.TickCount64);
                        if (wait < 0)
                        {
                            closeError = "The connection sent more messages than the server accepts.";
                            break;
                        }
                        if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait), aborted).ConfigureAwait(false);
                        if (Volatile.Read(ref _sessionEnded) != 0) return;
                        closeError = Handle(buffer.AsSpan(start, end));
                        // A seat that waits for its stake is answered before this device's next call is read.
                        if (_pending is { } pending)
                        {
                            _pending = null;
                            await pending.ConfigureAwait(false);
                        }
                    }
                    else
                    {
                        closeError = HubWire.HandshakeError(buffer.AsSpan(start, end));
                        if (closeError is null) Send(HubWire.HandshakeAccepted);
                        else
                        {
                            Send(HubWire.HandshakeRefused(closeError));
                            return;
                        }
                        _shaken = true;
                    }
                    start += end + 1;
                }
                buffer.AsSpan(start, filled - start).CopyTo(buffer);
                filled -= start;
                if (filled > MaxRecordLength) closeError = "A message was larger than the server accepts.";
            }
            if (closeError is { Length: > 0 })
            {
                log.LogInformation("Room connection {Connection} closed: {Reason}", Id, closeError);
                Send(HubWire.CloseRecord(closeError));
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            // Gone without a goodbye, or the server is stopping.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            rooms.Disconnect(Id);
            await CloseAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Ends the connection from this side (a device that went quiet, a server that stops).</summary>
    public void Abandon(string reason)
    {
        Send(HubWire.CloseRecord(reason));
        _ = AbandonAsync();
    }

    /// <summary>The connection's session has ended: no call of it is run from now on, and it is closed.</summary>
    public void EndSession()
    {
        if (Interlocked.Exchange(ref _sessionEnded, 1) != 0) return;
        log.LogInformation("Room connection {Connection} closed: its session has ended", Id);
        Abandon("The session has ended. Sign in again.");
    }

    /// <summary>A connection that never finished its handshake is dropped without a word of the protocol it did not speak.</summary>
    public void Drop()
    {
        log.LogInformation("Room connection {Connection} closed: no handshake in time", Id);
        socket.Abort();
    }

    async Task AbandonAsync()
    {
        await CloseAsync().ConfigureAwait(false);
        // A device that went quiet may not answer the close either; then its reader is cut off.
        await Task.Delay(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        if (socket.State != WebSocketState.Closed) socket.Abort();
    }

    async Task CloseAsync()
    {
        // Whatever is still queued goes first, briefly; the close frame follows it.
        Task writes;
        lock (_gate) writes = _writes;
        await Task.WhenAny(writes, Task.Delay(500)).ConfigureAwait(false);
        lock (_gate)
        {
            _closed = true;
            _queued = null;
        }
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            socket.Abort();
        }
    }

    /// <summary>
    /// The pace of one connection's records: a bucket of <c>burst</c> tokens refilled at <c>perSecond</c>. A record
    /// that finds the bucket empty waits for its token; a connection that has found it empty for
    /// <c>cutOff</c> without a break is flooding.
    /// </summary>
    internal sealed class Pace(double perSecond, int burst, TimeSpan cutOff)
    {
        double _tokens = burst;
        long _at = Environment.TickCount64;
        long _slowedSince = -1;

        /// <summary>How many milliseconds the next record waits (0: none), or -1 to cut the connection off.</summary>
        public long Take(long now)
        {
            _tokens = Math.Min(burst, _tokens + (now - _at) * perSecond / 1000);
            _at = now;
            if (_tokens >= 1)
            {
                _tokens -= 1;
                _slowedSince = -1;
                return 0;
            }
            if (_slowedSince < 0) _slowedSince = now;
            else if (now - _slowedSince > cutOff.TotalMilliseconds) return -1;
            _tokens -= 1;
            return (long)Math.Ceiling(-_tokens * 1000 / perSecond);
        }
    }

    /// <summary>One record after the handshake; the text to close with when it breaks the protocol.</summary>
    string? Handle(ReadOnlySpan<byte> record)
    {
        if (!HubWire.TryRead(record, out var message)) return "A message could not be read.";
        switch (message.Type)
        {
            case HubWire.Invocation:
                _pending = Invoke(message);
                return null;
            case HubWire.Close:
                return ""; // the device says goodbye

            default:
                // Pings only say the device is there; other kinds are not used by the game.
                return null;
        }
    }

    /// <summary>A hub method run against the rooms, its arguments read in order: a <c>Task    /// <summary>A hub method run against the rooms: its result, if it has one, read from its arguments in order.</summary>lt;RoomAnswer    /// <summary>A hub method run against the rooms: its result, if it has one, read from its arguments in order.</summary>gt;</c> for one with an answer.</summary>
    delegate Task HubCall(IRoomDirectory rooms, string connection, ref Arguments args);

    /// <summary>
    /// The hub's methods by their <see cref="IRoomHub"/> names: renaming a method of the interface breaks this table
    /// at compile time, and a test checks that every method of the interface is in it.
    /// </summary>
    static readonly Dictionary<string, HubCall> Calls = new()
    {
        [nameof(IRoomHub.RaiseEvent)] = static (IRoomDirectory rooms, string id, ref Arguments args) =>
        {
            byte code = args.Next<byte>();
            string? data = args.Next<string?>();
            args.End();
            return rooms.RaiseEvent(id, code, data);
        },
        [nameof(IRoomHub.Rpc)] = static (IRoomDirectory rooms, string id, ref Arguments args) =>
        {
            string? method = args.Next<string?>();
            var to = args.Next<RpcTarget>();
            args.End();
            return rooms.Rpc(id, method, to);
        },
        [nameof(IRoomHub.CreateRoom)] = static (IRoomDirectory rooms, string id, ref Arguments args) =>
        {
            var (name, options, nick) = (args.Next<string?>(), args.Next<RoomOptions?>(), args.Next<string?>());
            args.End();
            return rooms.CreateAsync(id, name, options, nick);
        },
        [nameof(IRoomHub.JoinRoom)] = static (IRoomDirectory rooms, string id, ref Arguments args) =>
        {
            var (name, nick) = (args.Next<string?>(), args.Next<string?>());
            args.End();
            return rooms.JoinAsync(id, name, nick);
        },
        [nameof(IRoomHub.JoinOrCreateRoom)] = static (IRoomDirectory rooms, string id, ref Arguments args) =>
        {
            var (name, options, nick) = (args.Next<string?>(), args.Next<RoomOptions?>(), args.Next<string?>());
            args.End();
            return rooms.JoinOrCreateAsync(id, name, options, nick);
        },
        [nameof(IRoomHub.LeaveRoom)] = static (IRoomDirectory rooms, string id, ref Arguments args) => { args.End(); return rooms.Leave(id); },
        [nameof(IRoomHub.JoinLobby)] = static (IRoomDirectory rooms, string id, ref Arguments args) => { args.End(); return rooms.JoinLobby(id); },
        [nameof(IRoomHub.LeaveLobby)] = static (IRoomDirectory rooms, string id, ref Arguments args) => { args.End(); return rooms.LeaveLobby(id); },
        [nameof(IRoomHub.SetRoomOpen)] = static (IRoomDirectory rooms, string id, ref Arguments args) =>
        {
            var open = args.Next<bool>();
            args.End();
            return rooms.SetOpen(id, open);
        },
        [nameof(IRoomHub.SetRoomVisible)] = static (IRoomDirectory rooms, string id, ref Arguments args) =>
        {
            var visible = args.Next<bool>();
            args.End();
            return rooms.SetVisible(id, visible);
        },
        [nameof(IRoomHub.FindHeldSeat)] = static (IRoomDirectory rooms, string id, ref Arguments args) => { args.End(); return rooms.FindHeldSeat(id); },
        [nameof(IRoomHub.ReturnToRoom)] = static (IRoomDirectory rooms, string id, ref Arguments args) =>
        {
            var name = args.Next<string?>();
            args.End();
            return rooms.ReturnTo(id, name);
        },
        [nameof(IRoomHub.LoadScene)] = static (IRoomDirectory rooms, string id, ref Arguments args) =>
        {
            var scene = args.Next<string?>();
            args.End();
            return rooms.LoadScene(id, scene);
        },
    };

    static readonly Dictionary<string, HubCall>.AlternateLookup<ReadOnlySpan<char>> CallsByName = Calls.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The names of the hub methods this transport runs.</summary>
    internal static IReadOnlyCollection<string> DispatchedMethods => Calls.Keys;

    /// <summary>The longest method name looked up; a longer target names no method of ours.</summary>
    const int LongestTarget = 64;

    static HubCall? Find(ReadOnlySpan<byte> target)
    {
        if (target.Length > LongestTarget) return null;
        Span<char> name = stackalloc char[LongestTarget];
        if (!Encoding.UTF8.TryGetChars(target, name, out int length)) return null;
        return CallsByName.TryGetValue(name[..length], out var call) ? call : null;
    }

    /// <summary>The answer of a call still being worked out (a seat waiting for its stake), awaited before the next record.</summary>
    Task? _pending;

    /// <summary>
    /// Runs a call and answers it; a call still being worked out (a seat waiting for its stake, a room elsewhere in
    /// the cluster) is answered when it is done, and returned so the next record waits for it.
    /// </summary>
    Task? Invoke(HubWire.Message call)
    {
        Task? work = null;
        string? error = null;
        try
        {
            var args = new Arguments(call.Arguments);
            if (Find(call.Target) is { } run) work = run(rooms, Id, ref args);
            else error = $"Unknown hub method '{Encoding.UTF8.GetString(call.Target)}'.";
        }
        catch (JsonException)
        {
            error = $"Failed to invoke '{Encoding.UTF8.GetString(call.Target)}' due to an error on the server. The arguments do not match.";
        }
        if (work is Task<RoomAnswer> answer)
        {
            if (!answer.IsCompletedSuccessfully) return AnswerLater(call.InvocationId, answer);
            Answer(call.InvocationId, answer.GetAwaiter().GetResult(), true, null);
            return null;
        }
        if (work is { IsCompleted: false }) return AnswerLater(call.InvocationId, work);
        Answer(call.InvocationId, null, false, work is { IsFaulted: true } ? Failed(work.Exception) : error);
        return null;
    }

    async Task AnswerLater(string? invocation, Task work)
    {
        string? error = null;
        try
        {
            await work.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            error = Failed(e);
        }
        Answer(invocation, null, false, error);
    }

    string Failed(Exception? e)
    {
        log.LogWarning("Room connection {Connection}: a call failed: {Error}", Id, e?.GetBaseException().Message);
        return "The server could not carry out the call.";
    }

    async Task AnswerLater(string? invocation, Task<RoomAnswer> answer)
    {
        RoomAnswer result;
        try
        {
            result = await answer.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.LogError(e, "Room connection {Connection}: a seat could not be given", Id);
            result = new RoomAnswer(RoomFailures.ServerError, "The server could not seat you; nothing was taken.");
        }
        Answer(invocation, result, true, null);
    }

    void Answer(string? invocation, object? result, bool hasResult, string? error)
    {
        if (invocation is not null) Send(HubWire.CompletionRecord(invocation, result, hasResult, error));
        else if (error != null) log.LogDebug("Room connection {Connection}: {Error}", Id, error);
    }

    /// <summary>A call's arguments in order, each read as the hub method's parameter type.</summary>
    ref struct Arguments
    {
        Utf8JsonReader _reader;

        public Arguments(ReadOnlySpan<byte> array)
        {
            _reader = new Utf8JsonReader(array, new JsonReaderOptions { MaxDepth = 16 });
            if (array.IsEmpty) return;
            _reader.Read();
        }

        public T Next<T>()
        {
            if (!_reader.Read() || _reader.TokenType == JsonTokenType.EndArray) throw new JsonException("Too few arguments.");
            return JsonSerializer.Deserialize(ref _reader, HubWire.Info<T>())!;
        }

        public void End()
        {
            if (_reader.BytesConsumed > 0 && (!_reader.Read() || _reader.TokenType != JsonTokenType.EndArray)) throw new JsonException("Too many arguments.");
        }
    }
}
