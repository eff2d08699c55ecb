using System.Collections.Concurrent;
using System.Globalization;
using Ludo.Server.Tests.Faults;
using Ludo.TestSupport;

namespace Ludo.Server.Tests.Cluster.Rooms;

/// <summary>
/// What rooms send devices on another node: the pushes of every room of one node to another share calls, and each
/// device still hears each room's messages in the order they were sent, each once.
/// </summary>
[Collection(FaultCollection.Name)]
public sealed class ClusterPushTests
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
}
