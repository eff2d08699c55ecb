using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Ludo.Contracts.Rooms;
using Ludo.Server.Cluster.Rooms;
using Ludo.Server.Tests.Faults;
using Ludo.TestSupport;

namespace Ludo.Server.Tests.Cluster.Rooms;

/// <summary>
/// What crosses nodes keeps its order: the pushes of every room of one node to another share calls, and each device
/// still hears each room's messages in the order they were sent, each once; a connection's calls to its room, most of
/// them sent one way, are taken in the order the device made them, whatever order they arrive in.
/// </summary>
[Collection(FaultCollection.Name)]
public sealed class ClusterOrderTests
{
    const byte Relayed = 40;

    [Fact]
    public async Task RoomsOnBothNodesSendingAtOnceReachEveryDeviceInOrderAndOnce()
    {
        const int rooms = 6, players = 4, events = 150;
        await using var world = await FaultWorld.StartAsync(rooms * players, null, (data, merged) => ClusterNodes.StartAsync(data, merged), nodes => nodes.PortOf(0));
        var nodes = world.Servers<ClusterNodes>();
        var heard = Enumerable.Range(0, rooms * players).Select(_ => new ConcurrentQueue<string>()).ToArray();
        var devices = new RoomsWireClient[rooms * players];
        try
        {
            for (int r = 0; r < rooms; r++)
                for (int s = 0; s < players; s++)
                {
                    // The creator's node holds the room, so half the rooms are on each node; each room has devices on both.
                    int i = r * players + s;
                    var (nick, token) = world.NextMember();
                    devices[i] = await RoomsWireClient.ConnectAsync(nodes.HubOf((r + s) % 2), nick, token, (code, data, _) =>
                    {
                        if (code == Relayed) heard[i].Enqueue(data);
                    });
                    await devices[i].EnterAsync("5000000" + r.ToString(CultureInfo.InvariantCulture), create: s == 0, players, 0);
                }

            await Task.WhenAll(devices.Select((device, i) => Task.Run(async () =>
            {
                for (int k = 0; k < events; k++) await device.RaiseAsync(Relayed, $"{i % players}.{k}");
            })));
            await FaultWorld.Until(() => heard.All(h => h.Count >= players * events), "every event at every device", TimeSpan.FromSeconds(30));

            for (int i = 0; i < heard.Length; i++)
            {
                var bySender = heard[i].Select(d => d.Split('.')).GroupBy(d => d[0]).ToDictionary(g => g.Key, g => g.Select(d => int.Parse(d[1], CultureInfo.InvariantCulture)).ToArray());
                Assert.Equal(players, bySender.Count);
                Assert.All(bySender.Values, sent => Assert.Equal(Enumerable.Range(0, events), sent));
            }
            Assert.All(nodes.Logs, log => Assert.DoesNotContain("went missing", log.Text, StringComparison.Ordinal));
        }
        finally
        {
            foreach (var device in devices.OfType<RoomsWireClient>()) await device.DisposeAsync();
        }
    }

    /// <summary>A node as the room reaches it, standing in for a node's connections: every push it is sent, in arrival order.</summary>
    sealed class Pushes : IRoomNode
    {
        public readonly ConcurrentQueue<RoomPush> Heard = new();

        public Task Push(RoomPush[] pushes)
        {
            foreach (var push in pushes) Heard.Enqueue(push);
            return Task.CompletedTask;
        }

        public Task Lobby(long version, Listing[] rooms) => Task.CompletedTask;

        /// <summary>The data of every relayed event heard, in order.</summary>
        public string[] Events() => [.. Heard.Where(p => p.Record != null).Select(p => Encoding.UTF8.GetString(p.Record!))
            .Where(r => r.Contains("\"Event\"", StringComparison.Ordinal)).Select(r => r.Split('"')[^2])];
    }

    [Fact]
    public async Task ARoomTakesAConnectionsCallsInTheirOrderAndDropsTheConnectionWhenOneNeverComes()
    {
        await using var world = await FaultWorld.StartAsync(0, null, (data, merged) => ClusterNodes.StartAsync(data, merged), nodes => nodes.PortOf(0));
        var grains = world.Servers<ClusterNodes>().GrainsOf(0);
        var node = new Pushes();
        var observer = grains.CreateObjectReference<IRoomNode>(node);
        var room = grains.GetGrain<IRoomGrain>("60000001");
        var entered = await room.Enter(new Caller("elsewhere", "c1", "ann", 0), observer, EntryKind.Create, new EntryOptions(4, true, true, 0), "ann");
        Assert.Equal(0, entered.Answer.Code);
        const string ann = "elsewhere/c1";

        // Calls 1 to 5 arrive as 3, 1, 1 again, 2, then an answering call numbered 5 before 4: it is not made yet.
        await room.RaiseEvent(ann, 3, Relayed, "c");
        await room.RaiseEvent(ann, 1, Relayed, "a");
        await room.RaiseEvent(ann, 1, Relayed, "a");
        await room.RaiseEvent(ann, 2, Relayed, "b");
        Assert.False(await room.SetOpen(ann, 5, false));
        await room.Rpc(ann, 4, "Dice", RpcTarget.All);
        // One way and answering calls may pass each other too: asked again until the one before it came, as a node does.
        while (!await room.SetOpen(ann, 5, false)) await Task.Delay(1);
        await room.RaiseEvent(ann, 6, Relayed, "e");
        await FaultWorld.Until(() => node.Events().Length == 4, "four events pushed");
        Assert.Equal(["a", "b", "c", "e"], node.Events());
        Assert.Contains(node.Heard, p => p.Record != null && Encoding.UTF8.GetString(p.Record).Contains("\"Rpc\"", StringComparison.Ordinal));
        Assert.Contains(node.Heard, p => p.Record != null && Encoding.UTF8.GetString(p.Record).Contains("\"RoomFlags\"", StringComparison.Ordinal));
        Assert.Equal(node.Heard.Select(p => p.Sequence), Enumerable.Range(1, node.Heard.Count).Select(i => (long)i));

        // Call 7 never comes: 8 waits a while, then the connection is dropped to start over, and 8 is never made.
        await room.RaiseEvent(ann, 8, Relayed, "h");
        await FaultWorld.Until(() => node.Heard.Any(p => p.DropReason != null), "the connection dropped", TimeSpan.FromSeconds(10));
        Assert.Equal(["c1"], node.Heard.Single(p => p.DropReason != null).Connections);
        Assert.DoesNotContain("h", node.Events());
    }
}
