using System.Collections.Concurrent;
using System.Text.Json;
using Ludo.Contracts.Rooms;
using Ludo.Server.Tests.Faults;
using Ludo.TestSupport;
using Xunit.Abstractions;

namespace Ludo.Server.Tests.Cluster.Rooms;

/// <summary>
/// Rooms on a cluster of two nodes in this process: devices connected to either node play in one room wherever it
/// lives, the lobby lists every node's rooms, and a room whose node dies comes back on the other from its match log.
/// </summary>
[Collection(FaultCollection.Name)]
public sealed class ClusterRoomTests(ITestOutputHelper output)
{
    const string Code = "40000001";

    static Task<FaultWorld> WorldAsync(int members, Dictionary<string, string>? settings = null) =>
        FaultWorld.StartAsync(members, settings, (data, merged) => ClusterNodes.StartAsync(data, merged), nodes => nodes.PortOf(0));

    [Fact]
    public async Task AStakedMatchAcrossNodesGoesOnWhenTheNodeHoldingItsRoomDies()
    {
        await using var world = await WorldAsync(4);
        var nodes = world.Servers<ClusterNodes>();
        // The creator's node holds the room; its devices sit on both nodes.
        var bots = await world.RoomAsync(Code, 4, seat => nodes.PortOf(seat % 2 == 0 ? 1 : 0));
        Assert.Contains($"Room {Code} created by", nodes.Logs[1].Text, StringComparison.Ordinal);
        Assert.DoesNotContain($"Room {Code} created by", nodes.Logs[0].Text, StringComparison.Ordinal);

        await FaultWorld.Until(() => bots.Min(b => b.Steps) > 20, "the match under way");
        await nodes.KillAsync(1);
        // The dead node's devices find the other one, as a client with a list of nodes does.
        foreach (var bot in bots) bot.Proxy.TargetPort = nodes.PortOf(0);

        await world.AssertDecidedAsync(Code, bots, TimeSpan.FromSeconds(90));
        // Every device came back to its held seat, those on the surviving node too: the room they were in was gone.
        Assert.All(bots, b => Assert.NotEmpty(b.ReturnTimes));
        output.WriteLine($"from the drop to the board back: {string.Join(", ", bots.Select(b => $"{b.ReturnTimes[0].TotalSeconds:0.00} s"))}");
        Assert.Contains($"Room {Code} is back with its match", nodes.Logs[0].Text, StringComparison.Ordinal);
        await world.AssertBooksAsync();
    }

    /// <summary>
    /// Nobody comes back to a room whose node died: the other node wakes it from the log all the same, its holds run
    /// out, and with no one left to win the match ends for nothing, every stake given back.
    /// </summary>
    [Fact]
    public async Task ARoomNobodyComesBackToAfterItsNodeDiedIsWokenAndGivesEveryStakeBack()
    {
        await using var world = await WorldAsync(2, new() { ["Wallet:SeatHold"] = "00:00:03", ["Wallet:TurnTime"] = "00:00:01" });
        var nodes = world.Servers<ClusterNodes>();
        var bots = await world.RoomAsync(Code, 2, _ => nodes.PortOf(1));
        await FaultWorld.Until(() => bots.Min(b => b.Steps) > 6, "a few steps");
        foreach (var bot in bots) bot.Returns = false;
        await nodes.KillAsync(1);

        // The stakes are given back first, then the log is closed.
        await FaultWorld.Until(() => world.Scalar<long>("SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL") == 0
            && world.Scalar<long>("SELECT COUNT(*) FROM live_matches WHERE ended = 0") == 0, "every stake given back and the log closed", TimeSpan.FromSeconds(30));
        Assert.Contains($"Room {Code} is back with its match", nodes.Logs[0].Text, StringComparison.Ordinal);
        Assert.Equal(0L, world.Scalar<long>("SELECT COUNT(*) FROM matches"));
        await world.AssertBooksAsync();
    }

    [Fact]
    public async Task ADeviceStartedAgainOnTheOtherNodeFindsItsHeldSeatThere()
    {
        await using var world = await WorldAsync(2);
        var nodes = world.Servers<ClusterNodes>();
        var bots = await world.RoomAsync(Code, 2);
        var (other, victim) = (bots[0], bots[1]);
        await FaultWorld.Until(() => victim.Steps > 10, "a few steps");
        victim.Crash();
        await FaultWorld.Until(() => other.HeardOf(MatchEventCodes.Held).Any(), "the seat held");

        // The member's program starts again and reaches the node the room is not on.
        victim.Proxy.TargetPort = nodes.PortOf(1);
        var again = await world.DeviceAgainAsync(victim, world.TokenOf(victim.Nick));
        var resumed = again.Resumed;
        Assert.Equal(Code, await again.FindAndReturnAsync());
        await resumed.WaitAsync(TimeSpan.FromSeconds(30));

        await world.AssertDecidedAsync(Code, [other, again]);
        Assert.Contains("#" + victim.Nick, other.HeardOf(MatchEventCodes.Returned));
        Assert.Contains($"Room {Code} created by", nodes.Logs[0].Text, StringComparison.Ordinal);
        await world.AssertBooksAsync();
    }

    [Fact]
    public async Task ARoomMadeOnOneNodeIsListedAndJoinableOnTheOther()
    {
        await using var world = await WorldAsync(2);
        var nodes = world.Servers<ClusterNodes>();
        var (alice, aliceToken) = world.NextMember();
        var (bob, bobToken) = world.NextMember();
        var heard = new ConcurrentQueue<string>();
        await using var onA = await RoomsWireClient.ConnectAsync(nodes.HubOf(0), alice, aliceToken, (_, _, _) => { });
        await using var onB = await RoomsWireClient.ConnectAsync(nodes.HubOf(1), bob, bobToken, (_, _, _) => { });
        var lists = new ConcurrentQueue<JsonElement>();
        onB.OnMessage = (target, args) =>
        {
            if (target == "RoomList") lists.Enqueue(args[0].Clone());
        };
        onA.OnMessage = (target, args) => heard.Enqueue(target);
        await onB.CallAsync("JoinLobby", "");

        var created = await onA.CallAsync("CreateRoom", $"\"{Code}\",{{\"maxPlayers\":4,\"isOpen\":true,\"isVisible\":true,\"stake\":0}},\"{alice}\"");
        Assert.Equal(0, created.GetProperty("code").GetInt32());
        await FaultWorld.Until(() => lists.Any(l => l.EnumerateArray().Any(r => r.GetProperty("name").GetString() == Code && r.GetProperty("playerCount").GetInt32() == 1)),
            "the room in the other node's lobby", TimeSpan.FromSeconds(10));

        await onB.EnterAsync(Code, create: false, maxPlayers: 4, stake: 0);
        using (var snapshot = JsonDocument.Parse(onB.Snapshot!))
            Assert.Equal([alice, bob], snapshot.RootElement.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("nickName").GetString()));
        await FaultWorld.Until(() => heard.Contains("PlayerEntered"), "the creator hearing the joiner");
        // A name taken on one node is taken on every node.
        var again = await onB.CallAsync("CreateRoom", $"\"{Code}\",{{\"maxPlayers\":4,\"isOpen\":true,\"isVisible\":true,\"stake\":0}},\"{bob}\"");
        Assert.NotEqual(0, again.GetProperty("code").GetInt32());
    }

    /// <summary>A member seated in a room through one node cannot take a seat in another through the other node, until they leave.</summary>
    [Fact]
    public async Task AMemberSitsInOneRoomWhicheverNodeTheirConnectionsAreOn()
    {
        await using var world = await WorldAsync(1);
        var nodes = world.Servers<ClusterNodes>();
        var (ann, token) = world.NextMember();
        await using var onA = await RoomsWireClient.ConnectAsync(nodes.HubOf(0), ann, token, (_, _, _) => { });
        await using var onB = await RoomsWireClient.ConnectAsync(nodes.HubOf(1), ann, token, (_, _, _) => { });
        await onA.EnterAsync(Code, create: true, maxPlayers: 4, stake: 0);

        var elsewhere = await onB.CallAsync("CreateRoom", $"\"40000002\",{{\"maxPlayers\":4,\"isOpen\":true,\"isVisible\":false,\"stake\":0}},\"{ann}\"");
        Assert.Equal(RoomFailures.AlreadyInRoom, elsewhere.GetProperty("code").GetInt32());

        await onA.LeaveAsync();
        await onB.EnterAsync("40000002", create: true, maxPlayers: 4, stake: 0);
    }
}
