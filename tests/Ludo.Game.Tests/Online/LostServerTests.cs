/*
 * Runs the SignalR room client against a server started in-process on a temporary data directory,
 * with a fault proxy between the two. The test opens a session through that same directory,
 * connects, creates a room, idles past the client's timeout, then stalls the link and times how
 * long the loss takes to be reported. The runtime is stepped by hand while real time passes,
 * because the timeout being tested is measured in real time.
 */
using System.Diagnostics;
using Ludo.Contracts.Rooms;
using Ludo.Engine;
using Ludo.Engine.Platform.Network;
using Ludo.Net;
using Ludo.Server.Hosting;
using Ludo.TestSupport.Faults;

namespace Ludo.Game.Tests.Online;

/// <summary>
/// The room client over the real server, through a loopback proxy that can go silent the way a vanished network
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
        // Deleted only after the server has stopped using it; a directory that still cannot be
        // removed is left behind rather than failing the test.
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    sealed class Listener : INetworkCallbacks
    {
        /// <summary>
        /// Null until a disconnect is reported, so the waits below use it as their condition.
        /// </summary>
        public string? Lost;
        public void OnDisconnected(string cause) => Lost = cause;
    }

    /// <summary>
    /// Checks the condition before the limit, so one that already holds succeeds at once; false
    /// means the time ran out. Each 0.01 s step is paired with a 10 ms sleep to keep runtime time
    /// near real time.
    /// </summary>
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
        await using var proxy = FaultProxy.Start(new Uri(_server.BaseUrl).Port);
        var runtime = new Runtime();
        var network = new SignalRNetwork(runtime, $"http://127.0.0.1:{proxy.Port}") { AccessToken = await op.StartSessionAsync(ann.UserId) };
        var listener = new Listener();
        network.AddCallbackTarget(listener);
        network.ConnectUsingSettings();
        Assert.True(StepUntil(runtime, () => network.State == NetworkState.ConnectedToMaster, TimeSpan.FromSeconds(20)));
        network.NickName = ann.UserName;
        network.CreateRoom("quiet", new RoomOptions(2));
        Assert.True(StepUntil(runtime, () => network.InRoom, TimeSpan.FromSeconds(20)));

        // Longer than the device's patience, with nothing to tell: the server is still there.
        StepUntil(runtime, () => listener.Lost != null, SignalRNetwork.ServerTimeout + TimeSpan.FromSeconds(3));
        // The wait's result is ignored because running to its limit is the expected outcome; a
        // loss would end it early and show here.
        Assert.Null(listener.Lost);

        proxy.ToAll(LinkFault.Stall);
        var silent = Stopwatch.StartNew();
        Assert.True(StepUntil(runtime, () => listener.Lost != null, TimeSpan.FromSeconds(20)), "the silence was never noticed");
        // The 20 s above only stops a hang; this is the real bound.
        Assert.InRange(silent.Elapsed, TimeSpan.Zero, SignalRNetwork.ServerTimeout + TimeSpan.FromSeconds(3));
        Assert.False(network.InRoom);
    }
}
