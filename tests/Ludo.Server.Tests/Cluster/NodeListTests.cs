using System.Diagnostics;
using Ludo.Net;
using Ludo.Server.Hosting;
using Ludo.Server.Tests.Rooms;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Cluster;

/// <summary>
/// The game's room client given several nodes' addresses, over SignalR to real servers on one data folder: it
/// reaches the node that is up whichever it starts on, and when its node goes, its next connection goes to the other.
/// </summary>
public sealed class NodeListTests : IAsyncLifetime
{
    readonly string _data = Directory.CreateTempSubdirectory("ludo-node-list-").FullName;

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        Directory.Delete(_data, recursive: true);
        return Task.CompletedTask;
    }

    Task<RunningServer> StartAsync(string urls) =>
        ServerHost.StartAsync(new ServerOptions { Urls = urls, DataDirectory = _data, ConfigureLogging = _ => { } });

    [Fact]
    public async Task TheClientPassesOverANodeThatIsDownAndMovesOnWhenItsNodeGoes()
    {
        // B runs once to take a port, and is down when the device first connects.
        var b = await StartAsync("http://127.0.0.1:0");
        var bUrl = b.BaseUrl;
        await b.StopAsync();
        await using var a = await StartAsync("http://127.0.0.1:0");
        var device = new Device(runtime => new SignalRNetwork(runtime, $" {a.BaseUrl}/, {bUrl} ,"), "alice");
        device.Network.AccessToken = await SessionsFor.MemberAsync(_data, "alice");
        var network = (SignalRNetwork)device.Network;

        Assert.True(network.ConnectUsingSettings());
        await Until(device, () => device.HasHeard("connected"));
        Assert.Equal(0, network.Node);
        Assert.Equal(["connected"], device.Heard);

        await a.StopAsync();
        await Until(device, () => device.HasHeard("disconnected"));
        Assert.Equal(1, network.Node);
        await using var bAgain = await RestartAsync(bUrl);
        device.Forget();
        Assert.True(network.ConnectUsingSettings());
        await Until(device, () => device.HasHeard("connected"));
        Assert.True(network.JoinLobby());
        await Until(device, () => device.HasHeard("lobby"));
        network.Disconnect();
        await Until(device, () => device.HasHeard("disconnected"));
    }

    [Theory]
    [InlineData("http://a:5080", new[] { "http://a:5080/rooms" })]
    [InlineData(" http://a:5080/ ,https://b/, ", new[] { "http://a:5080/rooms", "https://b/rooms" })]
    [InlineData("http://a:5080,ftp://b", null)]
    [InlineData("http://a:5080,b:5080", null)]
    [InlineData(" , ", null)]
    public void AListOfNodesIsCommaSeparatedHttpAddresses(string setting, string[]? hubs)
    {
        if (hubs is null) Assert.Throws<ArgumentException>(() => SignalRNetwork.HubAddresses(setting));
        else Assert.Equal(hubs, SignalRNetwork.HubAddresses(setting).Select(u => u.ToString()));
    }

    /// <summary>The port was B's a moment ago; the system may hold it briefly, or another program take it meanwhile.</summary>
    async Task<RunningServer> RestartAsync(string url)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return await StartAsync(url);
            }
            catch (IOException) when (clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                await Task.Delay(100);
            }
        }
    }

    static async Task Until(Device device, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "waited in vain; heard: " + string.Join(", ", device.Heard));
            device.Step();
            await Task.Delay(5);
        }
    }
}
