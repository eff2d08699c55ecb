/*
 * Exercises the relaying of room events between devices, once for each server kind that
 * RoomWorld.Servers supplies. Each test starts its own world, raises events through a device's
 * network and compares the lines the devices recorded. Payloads end in "#" and the sender's nick
 * name, while the trailing "from" number is the sender's actor number. Delivery takes time, so
 * tests wait on a condition before they assert.
 */
using Ludo.Contracts.Rooms;

namespace Ludo.Server.Tests.Rooms;

public sealed class EventRelayTests
{
    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task EventsReachEveryPlayerInTheSendersOrderSenderIncluded(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        var room = await world.RoomAsync("12345678", 3, "alice", "bob", "carol");
        for (int i = 0; i < 30; i++)
        {
            // The payload repeats every six sends, so a dropped or merged duplicate would break
            // the count of 60 or the sequence.
            Assert.True(room[0].Network.RaiseEvent(0, $"{i % 6}#alice"));
            Assert.True(room[1].Network.RaiseEvent(1, $"{i}#bob"));
        }
        await world.Until(() => room.All(d => d.HeardStarting("event").Count() == 60), "60 events on every device");

        var fromAlice = Enumerable.Range(0, 30).Select(i => $"event 0 {i % 6}#alice from 1");
        var fromBob = Enumerable.Range(0, 30).Select(i => $"event 1 {i}#bob from 2");
        foreach (var d in room)
        {
            // Compared one sender at a time, because the interleaving of the two senders' events
            // is not asserted.
            Assert.Equal(fromAlice, d.HeardStarting("event 0"));
            Assert.Equal(fromBob, d.HeardStarting("event 1"));
        }
    }

    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task AnEventThatNamesAnotherSenderIsNotRelayed(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        var room = await world.RoomAsync("12345678", 2, "alice", "bob");
        var bob = room[1];
        // Covers another player's name, an empty name, a prefix, an extra "#", different case and
        // a trailing space: only the exact nick name counts.
        foreach (var spoof in new[] { "5#alice", "5#", "5#bo", "5#bob#", "3#Bob", "5#bob " })
            bob.Network.RaiseEvent(0, spoof);
        bob.Network.RaiseEvent(2, "LD000123");
        // Sent last as a marker: events from one sender arrive in order, so once this is heard, a
        // relayed spoof would already be in the record.
        bob.Network.RaiseEvent(0, "4#bob");
        await world.Until(() => room.All(d => d.HasHeard("event 0 4#bob from 2")));

        // The start event carries a player id and names no sender, so it goes through as it is.
        foreach (var d in room) Assert.Equal(["event 2 LD000123 from 2", "event 0 4#bob from 2"], d.Heard);
    }

    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task APlayerWhoJoinsLaterGetsNoEarlierEvents(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        var room = await world.RoomAsync("12345678", 3, "alice", "bob");
        room[0].Network.RaiseEvent(0, "1#alice");
        // Makes sure the first event has been delivered before carol joins, so that it is truly an
        // earlier one.
        await world.Until(() => room[1].HasHeard("event 0 1#alice from 1"));
        var carol = await world.ConnectedAsync("carol");
        carol.Network.JoinRoom("12345678");
        await world.Until(() => carol.Network.InRoom);
        room[0].Network.RaiseEvent(0, "2#alice");
        await world.Until(() => carol.HeardStarting("event").Any());

        // Compares the whole record, so a replayed "1#alice" would fail it.
        Assert.Equal(["joined", "event 0 2#alice from 1"], carol.Heard);
    }

    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task OutsideARoomNothingIsRaised(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        var alice = await world.ConnectedAsync("alice");
        Assert.False(alice.Network.RaiseEvent(0, "1#alice"));
        Assert.False(alice.Network.Rpc("RPC_CreatePlayer", RpcTarget.All));
    }
}
