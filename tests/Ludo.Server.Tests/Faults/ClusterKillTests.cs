namespace Ludo.Server.Tests.Faults;

/// <summary>
/// Two server programs as one cluster on one PostgreSQL; a staked room whose devices are on both nodes; the node
/// holding the room is killed (SIGKILL) in the middle of the match and not started again. The room comes back on the
/// other node from its match log, the devices of the dead node reconnect there and take their held seats back, and the
/// match ends with every device agreeing with the ledger's record, step by step, settled once, the books balanced.
/// </summary>
[Collection(FaultCollection.Name)]
public sealed class ClusterKillTests
{
    [Fact]
    public async Task AStakedMatchEndsOnTheOtherNodeWhenItsNodeIsKilled()
    {
        await using var world = await ClusterWorld.StartAsync(nodes: 2, members: 4);
        // Seats 0 and 2 on node 0, 1 and 3 on node 1: whichever node takes the room, two of its devices are on the other.
        var bots = await world.RoomAsync("across", [0, 1, 0, 1]);
        await FaultWorld.Until(() => bots.Min(b => b.Steps) > 20, "the match under way");
        int host = await world.HostOfAsync("across");
        var (dead, alive) = (world.Cluster.Nodes[host].Server, world.Cluster.Nodes[1 - host].Server);
        var moved = bots.Where(b => b.Proxy.TargetPort == dead.Port).ToArray();
        var stayed = bots.Except(moved).ToArray();
        Assert.False(bots[0].Model.IsOver);

        // Their next connection goes to the node that lives, as the room client moves down its list of nodes.
        foreach (var b in moved) b.Proxy.TargetPort = alive.Port;
        int stepsAtKill = bots.Max(b => b.Steps);
        await world.Cluster.KillAsync(host);

        await world.AssertDecidedAsync("across", bots);
        Assert.Equal(2, moved.Length);
        Assert.All(moved, b => Assert.NotEmpty(b.ReturnTimes));
        // The moved devices asked before the dead node was found dead, while the room could not be reached: their
        // return waited for the room to come back rather than be refused and asked again after a pause.
        Assert.All(bots, b => Assert.Equal(0, b.ReturnsRefused));
        // The devices that never lost their connection played on too, on the room that came back.
        Assert.All(stayed, b => Assert.True(b.Steps > stepsAtKill, $"{b.Nick} stopped at step {b.Steps}"));
        Assert.All(bots, b => Assert.False(b.Out, $"{b.Nick} lost its seat"));
        await world.AssertBooksAsync();
    }
}
