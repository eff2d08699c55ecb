/*
 * Checks how a device's network connection ends, and what the device and those left in the room
 * hear of it. The theories run once for each server RoomWorld lists, with devices that record
 * their callbacks as text in Heard, so a test compares whole lists and an extra or misplaced
 * callback fails it. Callbacks come only while frames are stepped, which is why tests wait through
 * Until or step the device themselves. The last two tests need no room world: one dials a port
 * where nothing answers, the other uses a runtime with no room server.
 */
using Ludo.Contracts.Rooms;
using Ludo.Engine.Platform.Network;

namespace Ludo.Server.Tests.Rooms;

public sealed class ConnectionTests
{
    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task ADisconnectingPlayerIsGoneForTheOthersAndTheMasterMovesOn(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        // The pattern matches any value, so it only names the list in order to split it; the
        // default branch is not taken.
        var (alice, bob, carol) = await world.RoomAsync("12345678", 3, "alice", "bob", "carol") is var r ? (r[0], r[1], r[2]) : default;

        // Carol's leaving is waited for before alice goes, which fixes the order of what bob
        // hears. Alice's leaving brings him two more callbacks, the departure and the new master,
        // so his count goes from 1 to 3.
        carol.Network.Disconnect();
        await world.Until(() => carol.HasHeard("disconnected") && bob.Heard.Count == 1);
        alice.Network.Disconnect();
        await world.Until(() => alice.HasHeard("disconnected") && bob.Heard.Count == 3);

        // Carol hears only her own end, and nothing of alice, who left after her.
        Assert.Equal(["left", "disconnected"], carol.Heard);
        Assert.Equal(NetworkState.Disconnected, carol.Network.State);
        Assert.Equal(["player left 3 carol", "player left 1 alice", "master 2 bob"], bob.Heard);
        Assert.Equal([(2, "bob")], bob.Network.PlayerList.Select(p => (p.ActorNumber, p.NickName)));
    }

    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task CallbacksArriveOnlyInsideTheDevicesFrame(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        var room = await world.RoomAsync("12345678", 2, "alice", "bob");
        // One event and one remote call, so alice must end up with exactly two callbacks once
        // frames run.
        room[1].Network.RaiseEvent(0, "2#bob");
        room[1].Network.Rpc("RPC_CreatePlayer", RpcTarget.All);

        // Give the messages time to arrive without running a frame: nothing may be heard yet.
        await Task.Delay(300);
        Assert.Empty(room[0].Heard);
        await world.Until(() => room[0].Heard.Count == 2);
        // RoomWorld checks on disposal that every callback came on the stepping thread.
        Assert.All(room, d => Assert.Empty(d.OffThread));
    }

    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task NickNamesStayPutWhileInARoom(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        var alice = (await world.RoomAsync("12345678", 2, "alice"))[0];
        // The assignment is ignored without an error, and the event raised next still goes out
        // from actor 1.
        alice.Network.NickName = "bob";
        Assert.Equal("alice", alice.Network.NickName);
        alice.Network.RaiseEvent(0, "1#alice");
        await world.Until(() => alice.HasHeard("event 0 1#alice from 1"));
    }

    [Fact]
    public async Task AServerDroppingEveryoneLeavesEachDeviceDisconnected()
    {
        await using var world = await RoomWorld.StartAsync("memory");
        var room = await world.RoomAsync("12345678", 2, "alice", "bob");
        world.DropAll();
        await world.Until(() => room.All(d => d.HasHeard("disconnected")));
        // Neither device hears that the other left, since both lose the server itself.
        Assert.All(room, d => Assert.Equal(["left", "disconnected"], d.Heard));
        Assert.All(room, d => Assert.False(d.Network.InRoom));
    }

    [Fact]
    public async Task AnUnreachableServerIsReportedAsADisconnect()
    {
        // Port 1 on loopback: nothing listens there.
        var device = new Device(runtime => new Ludo.Net.SignalRNetwork(runtime, "http://127.0.0.1:1"), "alice");
        // True means only that an attempt has begun; a second call while it is under way is
        // refused.
        Assert.True(device.Network.ConnectUsingSettings());
        Assert.False(device.Network.ConnectUsingSettings());
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The failure is delivered by a step, so the device is stepped by hand. If ten seconds
        // pass without it, the loop ends and the check below fails.
        while (!device.HasHeard("disconnected") && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            device.Step();
            await Task.Delay(5);
        }
        Assert.Equal(["disconnected"], device.Heard);
        // The refusal is returned at once, while the callback with its reason is read after one
        // more step.
        Assert.False(device.Network.JoinRoom("12345678"));
        device.Step();
        Assert.Equal($"join failed {RoomFailures.NotConnected} Not connected to the room server.", device.Heard[^1]);
    }

    [Fact]
    public void WithoutARoomServerEveryRequestIsRefusedAtOnce()
    {
        // A runtime built without any setup gets the offline network. Its requests return false
        // with no frame run, and the reason is found in the log.
        var runtime = new Ludo.Engine.Runtime();
        var network = runtime.Platform.Network;
        Assert.IsType<OfflineNetwork>(network);
        Assert.False(network.ConnectUsingSettings());
        Assert.False(network.CreateRoom("12345678", new RoomOptions(2)));
        Assert.False(network.RaiseEvent(0, "1#alice"));
        Assert.Equal(NetworkState.Disconnected, network.State);
        Assert.Contains(((Ludo.Engine.Platform.MemoryLog)runtime.Platform.Log).Lines, l => l.Contains("No room server"));
    }
}
