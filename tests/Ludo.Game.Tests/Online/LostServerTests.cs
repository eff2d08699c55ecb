using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Ludo.Contracts.Rooms;
using Ludo.Engine;
using Ludo.Engine.Platform.Network;
using Ludo.Net;
using Ludo.Server.Hosting;

namespace Ludo.Game.Tests.Online;

/// <summary>
/// The room client over the real server, through a loopback relay that can go silent the way a vanished network
/// does: nothing closes, nothing arrives. A quiet but live server must keep the device; a silent one must not.
/// </summary>
public sealed class LostServerTests : IAsyncLifetime
{
    RunningServer _server = null!;
    string _data = "";

    public async Task InitializeAsync()
    {
        _data = Path.Combine(Path.GetTempPath(), "ludo-lost-" + Guid.NewGuid().ToString("N"));
        _server = await ServerHost.StartAsync(new ServerOptions { DataDirectory = _data, ConfigureLogging = _ => { } });
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    sealed class Listener : INetworkCallbacks
    {
        public string? Lost;
        public void OnDisconnected(string cause) => Lost = cause;
    }

    static bool StepUntil(Runtime runtime, Func<bool> until, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed > limit) return false;
            runtime.Step(0.01f);
            Thread.Sleep(10);
        }
        return true;
    }

    [Fact]
    public async Task AQuietServerKeepsTheDeviceAndASilentNetworkIsToldWithinSeconds()
    {
        using var op = await Ludo.Server.Wallet.WalletOperator.OpenAsync(_data);
        var ann = await op.AddMemberAsync("Ann", "5550100", "ann@example.com");
        using var relay = new SilenceableRelay(new Uri(_server.BaseUrl).Port);
        var runtime = new Runtime();
        var network = new SignalRNetwork(runtime, $"http://127.0.0.1:{relay.Port}") { AccessToken = await op.StartSessionAsync(ann.UserId) };
        var listener = new Listener();
        network.AddCallbackTarget(listener);
        network.ConnectUsingSettings();
        Assert.True(StepUntil(runtime, () => network.State == NetworkState.ConnectedToMaster, TimeSpan.FromSeconds(20)));
        network.NickName = ann.UserName;
        network.CreateRoom("quiet", new RoomOptions(2));
        Assert.True(StepUntil(runtime, () => network.InRoom, TimeSpan.FromSeconds(20)));

        // Longer than the device's patience, with nothing to tell: the server is still there.
        StepUntil(runtime, () => listener.Lost != null, SignalRNetwork.ServerTimeout + TimeSpan.FromSeconds(3));
        Assert.Null(listener.Lost);

        relay.GoSilent();
        var silent = Stopwatch.StartNew();
        Assert.True(StepUntil(runtime, () => listener.Lost != null, TimeSpan.FromSeconds(20)), "the silence was never noticed");
        Assert.InRange(silent.Elapsed, TimeSpan.Zero, SignalRNetwork.ServerTimeout + TimeSpan.FromSeconds(3));
        Assert.False(network.InRoom);
    }

    /// <summary>Forwards loopback connections to the server until told to go silent; then it swallows every byte and closes nothing.</summary>
    sealed class SilenceableRelay : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource _stop = new();
        readonly List<TcpClient> _open = [];
        volatile bool _silent;

        public SilenceableRelay(int serverPort)
        {
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = Accept(serverPort);
        }

        public int Port { get; }

        public void GoSilent() => _silent = true;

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
                    if (n == 0) return;
                    if (!_silent) await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
                }
            }
            catch (Exception) { }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_open) foreach (var c in _open) c.Dispose();
        }
    }
}
