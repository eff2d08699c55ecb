using System.Net;
using System.Net.Sockets;

namespace Ludo.Game.Tests.Online.Devices;

/// <summary>
/// Forwards loopback connections to the server. It can go silent, as a vanished network does (every byte swallowed,
/// nothing closed), or cut every connection open now, as a dropped one does; new connections go through again.
/// </summary>
public sealed class LoopbackRelay : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly List<TcpClient> _open = [];
    volatile bool _silent;

    public LoopbackRelay(int serverPort)
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Accept(serverPort);
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}";

    public void GoSilent() => _silent = true;

    public void Cut()
    {
        lock (_open)
        {
            foreach (var c in _open) c.Client.Close(0);
            _open.Clear();
        }
    }

    async Task Accept(int serverPort)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient device;
            try { device = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            var server = new TcpClient();
            await server.ConnectAsync(IPAddress.Loopback, serverPort);
            lock (_open) _open.AddRange([device, server]);
            _ = Pump(device.GetStream(), server.GetStream());
            _ = Pump(server.GetStream(), device.GetStream());
        }
    }

    async Task Pump(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                int n = await from.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                if (!_silent) await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception) { }
        // One side gone: the other goes too, unless the relay is playing a silent network.
        if (!_silent) to.Socket.Close(0);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open) foreach (var c in _open) c.Dispose();
    }
}
