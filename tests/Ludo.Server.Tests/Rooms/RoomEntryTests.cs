/*
 * Tests getting into a room: join order and mastership, the code and message of each refusal, the
 * names and sessions the real server accepts, and recovery after a failed join. Most run on both
 * server kinds; the two that depend on member sessions run on "signalr" alone. Each starts its own
 * RoomWorld, and waits with Until between steps of different devices, since their requests have no
 * order otherwise.
 */
using Ludo.Contracts.Rooms;
using Ludo.Engine.Platform.Network;

namespace Ludo.Server.Tests.Rooms;

public sealed class RoomEntryTests
{
    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task PlayersAreListedByJoinNumberAndTheCreatorIsMaster(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        var alice = await world.ConnectedAsync("alice");
        alice.Network.CreateRoom("12345678", new RoomOptions(4));
        await world.Until(() => alice.Network.InRoom);
        Assert.Equal(["created", "joined"], alice.Heard);

        var bob = await world.ConnectedAsync("bob");
        bob.Network.JoinRoom("12345678");
        var carol = await world.ConnectedAsync("carol");
        // Bob must be seated before carol asks, or she could take number 2 and the expected lists
        // would fail.
        await world.Until(() => bob.Network.InRoom);
        carol.Network.JoinRoom("12345678");
        await world.Until(() => carol.Network.InRoom && alice.Network.PlayerList.Count == 3 && bob.Network.PlayerList.Count == 3);

        foreach (var d in new[] { alice, bob, carol })
        {
            Assert.Equal([(1, "alice"), (2, "bob"), (3, "carol")], d.Network.PlayerList.Select(p => (p.ActorNumber, p.NickName)));
            Assert.Equal("alice", d.Network.MasterClient!.NickName);
            Assert.Equal(d.Network.NickName, d.Network.LocalPlayer.NickName);
            Assert.Equal((4, "12345678", 3), (d.Network.CurrentRoom!.MaxPlayers, d.Network.CurrentRoom.Name, d.Network.CurrentRoom.PlayerCount));
        }
        Assert.True(alice.Network.IsMasterClient);
        Assert.False(bob.Network.IsMasterClient);
        // Alice was never told to forget, so her list runs from creating the room; bob's and
        // carol's start at their own joining, without those already there.
        Assert.Equal(["created", "joined", "entered 2 bob", "entered 3 carol"], alice.Heard);
        Assert.Equal(["joined", "entered 3 carol"], bob.Heard);
        Assert.Equal(["joined"], carol.Heard);
    }

    /// <summary>
    /// Pairs each server kind with each attempt: 2 kinds times 8 attempts gives 16 cases. A new
    /// attempt needs a matching case in the switch below, or it falls into the default one.
    /// </summary>
    public static readonly TheoryData<string, string> Refusals = Cross(
        "create existing", "join missing", "join full", "join closed", "same nick", "nick with separator", "empty room name", "already in a room");

    /// <summary>A room "12345678" of three with alice (master) and bob; then carol (or bob) tries something that must be refused.</summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RefusedEntriesSayWhyWithTheirCodes(string server, string attempt)
    {
        await using var world = await RoomWorld.StartAsync(server);
        var (alice, bob) = await world.RoomAsync("12345678", 3, "alice", "bob") is var d ? (d[0], d[1]) : default;
        // The odd names are given at connection, which must still succeed; the refusal comes only
        // when the device tries to enter the room.
        var carol = await world.ConnectedAsync(attempt switch { "same nick" => "bob", "nick with separator" => "car#ol", _ => "carol" });
        // The device whose refusal is checked: carol, except in the default case, where bob is the
        // one already in a room.
        var tryer = carol;
        (short Code, string Message) expected;
        switch (attempt)
        {
            case "create existing":
                carol.Network.CreateRoom("12345678", new RoomOptions(4));
                expected = (RoomFailures.RoomExists, "A room named 12345678 already exists.");
                break;
            case "join missing":
                carol.Network.JoinRoom("87654321");
                expected = (RoomFailures.RoomNotFound, "There is no room named 87654321.");
                break;
            case "join full":
                var dave = await world.ConnectedAsync("dave");
                dave.Network.JoinRoom("12345678");
                // The room holds three, so dave must be seen seated before carol's try can find it
                // full.
                await world.Until(() => alice.Network.PlayerList.Count == 3);
                // Drops the line about dave entering, because alice's list must be empty at the
                // end.
                alice.Forget();
                carol.Network.JoinRoom("12345678");
                expected = (RoomFailures.RoomFull, "Room 12345678 is full.");
                break;
            case "join closed":
                Assert.True(alice.Network.SetRoomOpen(false));
                // Bob seeing the change shows that the closing took effect before carol asks.
                await world.Until(() => bob.Network.CurrentRoom!.IsOpen == false);
                carol.Network.JoinRoom("12345678");
                expected = (RoomFailures.RoomClosed, "Room 12345678 is closed.");
                break;
            case "same nick":
                carol.Network.JoinRoom("12345678");
                expected = (RoomFailures.NickNameInRoom, "A player named bob is already in room 12345678.");
                break;
            case "nick with separator":
                carol.Network.JoinRoom("12345678");
                expected = (RoomFailures.InvalidNickName, RoomFailures.InvalidNickNameMessage);
                break;
            case "empty room name":
                carol.Network.CreateRoom("", new RoomOptions(4));
                expected = (RoomFailures.InvalidRoomName, RoomFailures.InvalidRoomNameMessage);
                break;
            default:
                tryer = bob;
                // The call returns false at once, and the refusal is still heard as a "join
                // failed" line like the others.
                Assert.False(bob.Network.JoinRoom("87654321"));
                expected = (RoomFailures.AlreadyInRoom, "Leave the current room first.");
                break;
        }
        // Two attempts go through CreateRoom and so fail with "create failed"; the rest fail with
        // "join failed".
        string verb = attempt is "create existing" or "empty room name" ? "create" : "join";
        await world.Until(() => tryer.HeardStarting(verb + " failed").Any(), "the refusal");

        Assert.Equal([$"{verb} failed {expected.Code} {expected.Message}"], tryer.Heard);
        // A refusal leaves the device where it was: bob still in his room, carol connected but in
        // none.
        Assert.Equal(tryer == bob ? NetworkState.InRoom : NetworkState.ConnectedToMaster, tryer.Network.State);
        await world.Settle();
        // Those in the room must hear nothing of the failed try, so frames run first to let any
        // stray line arrive.
        Assert.Empty(alice.Heard);
        // Three only where dave filled the room; otherwise still alice and bob.
        Assert.Equal(attempt == "join full" ? 3 : 2, alice.Network.PlayerList.Count);
    }

    [Fact]
    public async Task OnTheRealServerADevicePlaysOnlyUnderItsMembersOwnName()
    {
        await using var world = await RoomWorld.StartAsync("signalr");
        var alice = (await world.RoomAsync("12345678", 3, "alice"))[0];
        var mallory = await world.ConnectedAsync("mallory");
        // The session was opened for mallory, so changing the nick name afterwards makes the two
        // disagree.
        mallory.Network.NickName = "alice";
        mallory.Network.JoinRoom("12345678");
        await world.Until(() => mallory.HeardStarting("join failed").Any(), "the refusal");
        Assert.Equal([$"join failed {RoomFailures.NickNameNotOwn} You play under your own user name, mallory."], mallory.Heard);

        // Names inside one another are different seats now: each is keyed by the name the server gave it.
        mallory.Network.NickName = "mallory";
        // "ali" is the beginning of "alice", so a seat matched by part of a name would be confused
        // here.
        var ali = await world.ConnectedAsync("ali");
        mallory.Network.JoinRoom("12345678");
        // Waiting for each entry in turn fixes the order that the final list expects.
        await world.Until(() => alice.Network.PlayerList.Count == 2, "mallory seated");
        ali.Network.JoinRoom("12345678");
        await world.Until(() => alice.Network.PlayerList.Count == 3, "both seated");
        Assert.Equal(["alice", "mallory", "ali"], alice.Network.PlayerList.Select(p => p.NickName));
    }

    [Fact]
    public async Task ARoomConnectionWithoutALiveSessionIsRefused()
    {
        await using var world = await RoomWorld.StartAsync("signalr");
        // Covers both a missing token and one that belongs to no session.
        foreach (var token in new[] { null, "made-up" })
        {
            // DeviceAsync rather than ConnectedAsync, which would wait for a "connected" that must
            // not come; the token it sets is replaced next.
            var guest = await world.DeviceAsync("guest");
            guest.Network.AccessToken = token;
            // True means only that the attempt began; the refusal arrives later as a
            // "disconnected" line.
            Assert.True(guest.Network.ConnectUsingSettings());
            await world.Until(() => guest.HeardStarting("disconnected").Any(), "the refusal");
            Assert.False(guest.Network.IsConnected);
        }
    }

    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task AFailedJoinLeavesTheDeviceFreeToJoinAnotherRoom(string server)
    {
        await using var world = await RoomWorld.StartAsync(server);
        await world.RoomAsync("12345678", 2, "alice");
        var bob = await world.ConnectedAsync("bob");
        // One digit short of alice's room, so no such room exists.
        bob.Network.JoinRoom("1234567");
        await world.Until(() => bob.HeardStarting("join failed").Any());
        // The room exists, so this joins it: two players, where a newly created room would list
        // one.
        bob.Network.JoinOrCreateRoom("12345678", new RoomOptions(2));
        await world.Until(() => bob.Network.InRoom);
        Assert.Equal(2, bob.Network.PlayerList.Count);

        var carol = await world.ConnectedAsync("carol");
        // No room has this name, so the same call creates one and its caller is master.
        carol.Network.JoinOrCreateRoom("55555555", new RoomOptions(2));
        await world.Until(() => carol.Network.InRoom);
        Assert.True(carol.Network.IsMasterClient);
    }

    /// <summary>
    /// Every case for the first kind comes before those of the second.
    /// </summary>
    static TheoryData<string, string> Cross(params string[] cases)
    {
        var data = new TheoryData<string, string>();
        foreach (var s in RoomWorld.Kinds)
            foreach (var c in cases) data.Add(s, c);
        return data;
    }
}
