/*
 * Walks one lobby story on each server kind: a browser device sits in the lobby while other
 * devices create, join, close and reveal rooms, and the list it last heard is checked after each
 * step. The steps build on each other, so their order matters.
 */
using Ludo.Contracts.Rooms;
using Ludo.Engine.Platform.Network;

namespace Ludo.Server.Tests.Rooms;

public sealed class LobbyTests
{
    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task TheLobbyListsVisibleRoomsAndFollowsTheirChanges(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        var browser = await world.ConnectedAsync("Player1234");
        Assert.True(browser.Network.JoinLobby());
        await world.Until(() => browser.HeardStarting("rooms").Any());
        // With no rooms yet the list is empty, which leaves the bare prefix and its trailing
        // space.
        Assert.Equal(["lobby", "rooms "], browser.Heard);
        Assert.True(browser.Network.InLobby);

        var alice = await world.ConnectedAsync("alice");
        alice.Network.CreateRoom("Friday", new RoomOptions(4));
        var bob = await world.ConnectedAsync("bob");
        bob.Network.CreateRoom("Hidden", new RoomOptions(2, IsVisible: false));
        await world.Until(() => alice.Network.InRoom && bob.Network.InRoom);
        // Both rooms exist by now, so a leaked Hidden would show here; 1/4 is one player of four.
        await world.Until(() => browser.Heard[^1] == "rooms Friday:1/4");

        var carol = await world.ConnectedAsync("carol");
        carol.Network.JoinRoom("Friday");
        await world.Until(() => browser.Heard[^1] == "rooms Friday:2/4");
        alice.Network.SetRoomOpen(false);
        await world.Until(() => browser.Heard[^1] == "rooms Friday:2/4:closed");
        bob.Network.SetRoomVisible(true);
        await world.Until(() => browser.Heard[^1] == "rooms Friday:2/4:closed Hidden:1/2");

        // Entering a room leaves the lobby: no more lists.
        browser.Network.JoinRoom("Hidden");
        await world.Until(() => browser.Network.InRoom);
        Assert.False(browser.Network.InLobby);
        browser.Forget();
        carol.Network.LeaveRoom();
        // An absent message cannot be awaited, so frames run long enough for a stray list to
        // arrive.
        await world.Settle();
        Assert.Empty(browser.HeardStarting("rooms"));
    }
}
