/*
 * Checks who is master client and what that grants, on each server kind: the role passes on when
 * the master leaves, a non-master's attempts to close, hide or load for the room change nothing
 * for others, and an emptied room is gone. Rooms come from RoomAsync, which seats devices in order
 * and clears what they heard, so the exact lists hold only what each test caused.
 */
using Ludo.Contracts.Rooms;
using Ludo.Engine.Platform.Network;

namespace Ludo.Server.Tests.Rooms;

public sealed class MasterClientTests
{
    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task AMasterWhoLeavesHandsTheRoomToTheLongestPresentPlayer(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        // The pattern always matches; it only names the array so that it can be split in one
        // expression.
        var (alice, bob, carol) = await world.RoomAsync("12345678", 3, "alice", "bob", "carol") is var r ? (r[0], r[1], r[2]) : default;

        Assert.True(alice.Network.LeaveRoom());
        await world.Until(() => alice.HasHeard("connected") && bob.Heard.Count == 2 && carol.Heard.Count == 2);

        Assert.Equal(["left", "connected"], alice.Heard);
        Assert.Equal(NetworkState.ConnectedToMaster, alice.Network.State);
        Assert.Empty(alice.Network.PlayerList);
        foreach (var d in new[] { bob, carol })
        {
            Assert.Equal(["player left 1 alice", "master 2 bob"], d.Heard);
            // Join numbers are kept, not closed up: with 1 gone, 2 and 3 remain and the lowest is
            // master.
            Assert.Equal([2, 3], d.Network.PlayerList.Select(p => p.ActorNumber));
        }
        Assert.True(bob.Network.IsMasterClient);

        // The new master's powers are real: closing the room keeps the old master out.
        Assert.True(bob.Network.SetRoomOpen(false));
        // Carol seeing the room closed proves the server applied it before alice tries to return.
        await world.Until(() => carol.Network.CurrentRoom!.IsOpen == false);
        alice.Network.JoinRoom("12345678");
        await world.Until(() => alice.HeardStarting("join failed").Any());
        Assert.Contains("join failed 7 Room 12345678 is closed.", alice.Heard);
    }

    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task OnlyTheMasterClientClosesHidesOrLoadsForTheRoom(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        var room = await world.RoomAsync("12345678", 3, "alice", "bob");
        var bob = room[1];
        // Synchronisation is on for both, so alice's empty scene below cannot be put down to her
        // flag.
        bob.Network.AutomaticallySyncScene = room[0].Network.AutomaticallySyncScene = true;

        Assert.False(bob.Network.SetRoomOpen(false));
        Assert.False(bob.Network.SetRoomVisible(false));
        bob.Network.LoadLevel("Ludo 1");
        await world.Settle();

        Assert.True(room[0].Network.CurrentRoom!.IsOpen);
        Assert.Null(room[0].Runtime.Scenes.ActiveScene);
        Assert.Equal("Ludo 1", bob.Runtime.Scenes.ActiveScene);
    }

    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task TheLastPlayerLeavingEndsTheRoom(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        var alice = (await world.RoomAsync("12345678", 2, "alice"))[0];
        alice.Network.LeaveRoom();
        // Alice must be out before bob tries, or he could still find the room.
        await world.Until(() => alice.HasHeard("connected"));
        var bob = await world.ConnectedAsync("bob");
        bob.Network.JoinRoom("12345678");
        await world.Until(() => bob.Heard.Count > 0);
        Assert.Equal([$"join failed {RoomFailures.RoomNotFound} There is no room named 12345678."], bob.Heard);
    }
}
