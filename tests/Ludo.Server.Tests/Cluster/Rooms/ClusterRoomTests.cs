using System.Collections.Concurrent;
using System.Text.Json;
using Ludo.Server.Tests.Faults;
using Ludo.TestSupport;

namespace Ludo.Server.Tests.Cluster.Rooms;

/// <summary>
/// Rooms on a cluster of two nodes in this process: devices connected to either node play in one room wherever it
/// lives, the lobby lists every node's rooms, and a room whose node dies comes back on the other from its match log.
/// </summary>
[Collection(FaultCollection.Name)]
public sealed class ClusterRoomTests
{
    const string Code = "40000001";

    static Task<FaultWorld> WorldAsync(int members) =>
        FaultWorld.StartAsync(members, null, (data, settings) => ClusterNodes.StartAsync(data, settings), nodes => nodes.PortOf(0));

    [Fact]
    public async Task AStakedMatchAcrossNodesGoesOnWhenTheNodeHoldingItsRoomDies()
    {
        await using var world = await WorldAsync(4);
        var nodes = world.Servers<ClusterNodes>();
        // The creator's node holds the room; its devices sit on both nodes.
        ReturningBot[] bots;
        try { bots = await world.RoomAsync(Code, 4, seat => nodes.PortOf(seat % 2 == 0 ? 1 : 0)); }
        catch { File.WriteAllText("/tmp/grains-node0.log", nodes.Logs[0].Text); File.WriteAllText("/tmp/grains-node1.log", nodes.Logs[1].Text); throw; }
        Assert.Contains($"Room {Code} created by", nodes.Logs[1].Text, StringComparison.Ordinal);
        Assert.DoesNotContain($"Room {Code} created by", nodes.Logs[0].Text, StringComparison.Ordinal);

        await FaultWorld.Until(() => bots.Min(b => b.Steps) > 20, "the match under way");
        await nodes.KillAsync(1);
        // The dead node's devices find the other one, as a client with a list of nodes does.
        foreach (var bot in bots) bot.Proxy.TargetPort = nodes.PortOf(0);

        await world.AssertDecidedAsync(Code, bots, TimeSpan.FromSeconds(90));
        // Every device came back to its held seat, those on the surviving node too: the room they were in was gone.
        Assert.All(bots, b => Assert.NotEmpty(b.ReturnTimes));
        Assert.Contains($"Room {Code} is back with its match", nodes.Logs[0].Text, StringComparison.Ordinal);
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
}
