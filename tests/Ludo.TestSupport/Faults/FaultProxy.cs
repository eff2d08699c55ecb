using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using System.Threading.Channels;

namespace Ludo.TestSupport.Faults;

/// <summary>Which way bytes go through a <see cref="FaultProxy"/>: from the device to the server, or back.</summary>
public enum Direction
{
    Up,
    Down,
}

/// <summary>What a link does to itself when a fault is due.</summary>
public enum LinkFault
{
    /// <summary>A reset: both sockets closed at once without the closing handshake, as a pulled cable or a crash does.</summary>
    Drop,

    /// <summary>An orderly close of both sockets: the bytes already passed arrive, nothing more.</summary>
    Cut,

    /// <summary>Nothing more is passed either way while the sockets stay open; <see cref="ProxiedLink.Resume"/> goes on.</summary>
    Stall,
}

/// <summary>
/// A TCP proxy between one device and the server, on a loopback port of its own. Each connection the device opens
/// is a <see cref="ProxiedLink"/> to the server's port, which a test can slow down, stall, cut or drop on command or
/// when a chosen byte pattern is about to pass. What the proxy is told to do to new links (a delay, refusing them)
/// holds for every link the device opens later, so a client that reconnects meets the same network.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentQueue<ProxiedLink> _links = new();
    readonly Task _accepting;
    volatile int _targetPort;
    TaskCompletionSource<ProxiedLink> _next = new(TaskCreationOptions.RunContinuationsAsynchronously);

    FaultProxy(TcpListener listener, int targetPort)
    {
        _listener = listener;
        _targetPort = targetPort;
        _accepting = AcceptLoop();
    }

    /// <summary>The port the device connects to.</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The server's port every new link connects to.</summary>
    public int TargetPort
    {
        get => _targetPort;
        set => _targetPort = value;
    }

    /// <summary>Each way, how long every chunk of bytes of a new link waits before it is passed on.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>New connections are closed at once (a reset), as when the device has no network.</summary>
    public bool Refusing { get; set; }

    /// <summary>Every link so far, oldest first.</summary>
    public IReadOnlyList<ProxiedLink> Links => [.. _links];

    /// <summary>The newest link, if any.</summary>
    public ProxiedLink? Latest => _links.LastOrDefault();

    /// <summary>Listens on a free loopback port (the system picks it, so no other listener can hold it).</summary>
    public static FaultProxy Start(int targetPort)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new FaultProxy(listener, targetPort);
    }

    /// <summary>The next link opened after this call.</summary>
    public Task<ProxiedLink> NextLink()
    {
        lock (_links) return _next.Task;
    }

    /// <summary>Does the fault to every open link.</summary>
    public void ToAll(LinkFault fault)
    {
        foreach (var link in _links) link.Fault(fault);
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket device;
            try
            {
                device = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            if (Refusing)
            {
                ProxiedLink.Reset(device);
                continue;
            }
            _ = OpenAsync(device);
        }
    }

    async Task OpenAsync(Socket device)
    {
        var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        device.NoDelay = true;
        try
        {
            await server.ConnectAsync(new IPEndPoint(IPAddress.Loopback, _targetPort), _stop.Token);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            // No server there (it is down): the device sees its connection refused, as it would without a proxy.
            ProxiedLink.Reset(device);
            server.Dispose();
            return;
        }
        var link = new ProxiedLink(device, server, Delay);
        TaskCompletionSource<ProxiedLink> announced;
        lock (_links)
        {
            _links.Enqueue(link);
            announced = _next;
            _next = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        announced.TrySetResult(link);
        link.Run();
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _accepting;
        foreach (var link in _links) link.Fault(LinkFault.Drop);
    }
}

/// <summary>
/// One proxied connection: two pumps, one each way, each reading chunks as they come and writing them after the
/// link's delay, in order. A fault set on a pattern acts just before the chunk holding the pattern's chosen
/// occurrence is passed on, so the far side never gets that chunk.
/// </summary>
public sealed class ProxiedLink
{
    readonly Socket _device, _server;
    readonly Pump _up, _down;
    readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly object _gate = new();
    volatile bool _stalled;
    TaskCompletionSource _resumed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _closing;

    internal ProxiedLink(Socket device, Socket server, TimeSpan delay)
    {
        (_device, _server, Delay) = (device, server, delay);
        _up = new Pump(this, device, server);
        _down = new Pump(this, server, device);
    }

    /// <summary>How long each chunk waits before it is passed on, each way; may change at any time.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Done when both sockets are closed, by a fault or by either side.</summary>
    public Task Closed => _closed.Task;

    public bool IsClosed => _closed.Task.IsCompleted;

    /// <summary>Bytes passed on each way so far.</summary>
    public long Passed(Direction direction) => (direction == Direction.Up ? _up : _down).Passed;

    /// <summary>Bytes read each way so far, passed on or not (a stalled link still reads).</summary>
    public long Read(Direction direction) => (direction == Direction.Up ? _up : _down).ReadBytes;

    internal void Run()
    {
        _ = _up.RunAsync();
        _ = _down.RunAsync();
    }

    public void Drop() => Fault(LinkFault.Drop);

    public void Cut() => Fault(LinkFault.Cut);

    public void Stall() => Fault(LinkFault.Stall);

    /// <summary>A stalled link passes on what it held and goes on.</summary>
    public void Resume()
    {
        lock (_gate)
        {
            _stalled = false;
            _resumed.TrySetResult();
        }
    }

    public void Fault(LinkFault fault)
    {
        switch (fault)
        {
            case LinkFault.Stall:
                lock (_gate)
                {
                    if (!_stalled) _resumed = new(TaskCreationOptions.RunContinuationsAsynchronously);
                    _stalled = true;
                }
                break;
            case LinkFault.Drop:
                Close(reset: true);
                break;
            case LinkFault.Cut:
                Close(reset: false);
                break;
        }
    }

    /// <summary>
    /// When the <paramref name="occurrence"/>-th match (from 1, counted from now) of <paramref name="pattern"/> is
    /// about to pass in <paramref name="direction"/>, the fault is done instead of passing its chunk. The bytes are
    /// read as Latin-1 text, so the hub protocol's JSON can be matched as it stands; bytes from the device are masked
    /// by the WebSocket framing, so look for its text going <see cref="Direction.Down"/>. Done when the fault was done.
    /// </summary>
    public Task When(Direction direction, Regex pattern, LinkFault fault, int occurrence = 1) =>
        (direction == Direction.Up ? _up : _down).Arm(pattern, occurrence, fault);

    /// <summary>The same for a literal text.</summary>
    public Task When(Direction direction, string text, LinkFault fault, int occurrence = 1) =>
        When(direction, new Regex(Regex.Escape(text), RegexOptions.CultureInvariant), fault, occurrence);

    internal Task WaitWhileStalled()
    {
        lock (_gate) return _stalled ? _resumed.Task : Task.CompletedTask;
    }

    void Close(bool reset)
    {
        if (Interlocked.Exchange(ref _closing, 1) == 1) return;
        if (reset)
        {
            Reset(_device);
            Reset(_server);
        }
        else
        {
            Shut(_device);
            Shut(_server);
        }
        Resume();
        _closed.TrySetResult();
    }

    internal void Ended() => Close(reset: false);

    /// <summary>Closes with a reset: linger on with no time sends RST instead of FIN.</summary>
    internal static void Reset(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    static void Shut(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Close();
    }

    /// <summary>One way of a link: a reader that queues chunks with their time, and a writer that passes them on when due.</summary>
    sealed class Pump(ProxiedLink link, Socket from, Socket to)
    {
        readonly Channel<(byte[] Bytes, long At)> _queue = Channel.CreateUnbounded<(byte[], long)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        // A match may start in one chunk and end in the next; this much of the last chunk is read again with the next.
        const int Overlap = 512;
        readonly object _armGate = new();
        readonly List<Trigger> _triggers = [];
        string _tail = "";
        long _passed, _read;

        public long Passed => Interlocked.Read(ref _passed);
        public long ReadBytes => Interlocked.Read(ref _read);

        sealed class Trigger(Regex pattern, int occurrence, LinkFault fault)
        {
            public Regex Pattern { get; } = pattern;
            public int Left = occurrence;
            public LinkFault Fault { get; } = fault;
            public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        public Task Arm(Regex pattern, int occurrence, LinkFault fault)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(occurrence, 1);
            var trigger = new Trigger(pattern, occurrence, fault);
            lock (_armGate) _triggers.Add(trigger);
            return trigger.Done.Task;
        }

        public async Task RunAsync()
        {
            var writing = WriteLoop();
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    int n = await from.ReceiveAsync(buffer, SocketFlags.None);
                    if (n == 0) break;
                    Interlocked.Add(ref _read, n);
                    _queue.Writer.TryWrite((buffer[..n], System.Diagnostics.Stopwatch.GetTimestamp()));
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            _queue.Writer.TryComplete();
            await writing;
            link.Ended();
        }

        async Task WriteLoop()
        {
            try
            {
                await foreach (var (bytes, at) in _queue.Reader.ReadAllAsync())
                {
                    var due = TimeSpan.FromSeconds((double)at / System.Diagnostics.Stopwatch.Frequency) + link.Delay;
                    var wait = due - TimeSpan.FromSeconds((double)System.Diagnostics.Stopwatch.GetTimestamp() / System.Diagnostics.Stopwatch.Frequency);
                    if (wait > TimeSpan.Zero) await Task.Delay(wait);
                    await link.WaitWhileStalled();
                    if (link.IsClosed) return;
                    if (Fire(bytes) is { } trigger)
                    {
                        link.Fault(trigger.Fault);
                        trigger.Done.TrySetResult();
                        if (trigger.Fault != LinkFault.Stall) return;
                        await link.WaitWhileStalled();
                        if (link.IsClosed) return;
                    }
                    int sent = 0;
                    while (sent < bytes.Length) sent += await to.SendAsync(bytes.AsMemory(sent), SocketFlags.None);
                    Interlocked.Add(ref _passed, bytes.Length);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                link.Ended();
            }
        }

        /// <summary>The trigger whose occurrence this chunk holds, if any; counts the matches that end in this chunk.</summary>
        Trigger? Fire(byte[] bytes)
        {
            lock (_armGate)
            {
                if (_triggers.Count == 0) return null;
                string text = _tail + System.Text.Encoding.Latin1.GetString(bytes);
                Trigger? fired = null;
                foreach (var t in _triggers)
                {
                    foreach (Match m in t.Pattern.Matches(text))
                        if (m.Index + m.Length > _tail.Length && --t.Left == 0)
                        {
                            fired ??= t;
                            break;
                        }
                }
                _tail = text.Length > Overlap ? text[^Overlap..] : text;
                foreach (var t in _triggers.Where(t => t.Left <= 0 && t != fired)) t.Done.TrySetResult();
                _triggers.RemoveAll(t => t.Left <= 0);
                return fired;
            }
        }
    }
}
