/*
 * Covers two ways a room drives its devices, on each server kind: remote procedures sent to the
 * master client or to everyone, and the master's scene carried to devices that have
 * synchronisation on. What each device heard, or which scene it has active, is the evidence.
 */
using Ludo.Contracts.Rooms;
using Ludo.Engine.Platform.Network;

namespace Ludo.Server.Tests.Rooms;

public sealed class RemoteProcedureAndSceneTests
{
    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task ProceduresReachTheMasterClientAloneOrEveryone(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        var room = await world.RoomAsync("12345678", 3, "alice", "bob", "carol");

        room[2].Network.Rpc("RPC_LoadedGameScene", RpcTarget.MasterClient);
        room[1].Network.Rpc("RPC_LoadedGameScene", RpcTarget.MasterClient);
        room[0].Network.Rpc("RPC_CreatePlayer", RpcTarget.All);
        // The master's count of 3 is its own call to all plus one each from bob and carol; the
        // others hear just the call to all.
        await world.Until(() => room.All(d => d.HasHeard("rpc RPC_CreatePlayer from 1")) && room[0].Heard.Count == 3);

        // Different senders have no order between them.
        Assert.Equal(["rpc RPC_CreatePlayer from 1", "rpc RPC_LoadedGameScene from 2", "rpc RPC_LoadedGameScene from 3"], room[0].Heard.Order(StringComparer.Ordinal));
        Assert.Equal(["rpc RPC_CreatePlayer from 1"], room[1].Heard);
        Assert.Equal(["rpc RPC_CreatePlayer from 1"], room[2].Heard);
    }

    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task TheMastersSceneIsLoadedWhereSynchronisationIsOnAndByLaterJoiners(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        var (alice, bob, carol) = await world.RoomAsync("12345678", 4, "alice", "bob", "carol") is var r ? (r[0], r[1], r[2]) : default;
        // Carol's flag stays unset, making her the control: she must still have no scene at the
        // end.
        alice.Network.AutomaticallySyncScene = bob.Network.AutomaticallySyncScene = true;

        alice.Network.LoadLevel("Ludo 1");
        await world.Until(() => bob.Runtime.Scenes.ActiveScene == "Ludo 1");
        Assert.Equal("Ludo 1", alice.Runtime.Scenes.ActiveScene);

        var dave = await world.ConnectedAsync("dave");
        dave.Network.AutomaticallySyncScene = true;
        dave.Network.JoinRoom("12345678");
        if (server == "signalr")
        {
            // The real server referees every room: the master's scene started the match, and its seats are taken.
            await world.Until(() => dave.HeardStarting("join failed").Any());
            Assert.StartsWith($"join failed {RoomFailures.RoomClosed} ", dave.HeardStarting("join failed").Single(), StringComparison.Ordinal);
        }
        else await world.Until(() => dave.Runtime.Scenes.ActiveScene == "Ludo 1");
        // Settling gives a wrong load time to show: one reaching carol, or a second one on bob
        // caused by dave's attempt to join.
        await world.Settle();
        Assert.Null(carol.Runtime.Scenes.ActiveScene);
        Assert.Equal(1, bob.Runtime.Scenes.LoadCount);
    }
}
