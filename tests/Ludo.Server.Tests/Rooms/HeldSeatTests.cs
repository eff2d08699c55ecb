using System.Text.Json;
using Ludo.Contracts.Referee;
using Ludo.Contracts.Rooms;

namespace Ludo.Server.Tests.Rooms;

public sealed class HeldSeatTests
{
    static RoomResume Resume(Bare bare) => JsonSerializer.Deserialize(Assert.Single(bare.Data(MatchEventCodes.Resume)), RefereeJson.Default.RoomResume)!;

    /// <summary>
    /// Bob's connection drops mid-match: the others hear his seat held, another member cannot take it, and Bob's new
    /// connection gets his seat back with its actor number and the match as it stands. A third connection of his then
    /// takes it from the second, which is let go.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task ADroppedSeatIsHeldAndComesBackToItsMemberAsTheMatchStands(string server)
    {
        await using var world = await HeldWorld.StartAsync(server);
        var seats = await world.MatchAsync(0, "Ann", "Bob", "Cid");
        var (ann, bob, cid) = (seats[0], seats[1], seats[2]);
        for (int i = 0; i < 12; i++) await world.PlayOnce(seats);
        Assert.True(bob.Sequence > 0);

        await bob.CloseAsync();
        await HeldWorld.Until(() => ann.Data(MatchEventCodes.Held).Any() && cid.Data(MatchEventCodes.Held).Any(), "the hold");
        Assert.Equal("60000#Bob", Assert.Single(ann.Data(MatchEventCodes.Held)));
        Assert.Equal(RoomFailures.NoHeldSeat, (await ann.Hub.FindHeldSeat()).Code);

        // Another member's connection finds nothing to return to, and its return is refused and changes nothing.
        var dee = await world.ConnectAsync("Dee");
        Assert.Equal(RoomFailures.NoHeldSeat, (await dee.Hub.FindHeldSeat()).Code);
        int annHeard = ann.Heard.Length;
        Assert.Equal(RoomFailures.NoHeldSeat, (await dee.Hub.ReturnToRoom(HeldWorld.Room)).Code);
        Assert.DoesNotContain(dee.Heard, h => h.StartsWith("joined", StringComparison.Ordinal));

        var back = await world.ConnectAsync("Bob");
        Assert.Equal(new RoomAnswer(0, HeldWorld.Room), await back.Hub.FindHeldSeat());
        Assert.Equal(RoomFailures.NoHeldSeat, (await back.Hub.ReturnToRoom("13572468")).Code);
        Assert.True((await back.Hub.ReturnToRoom(HeldWorld.Room)).Succeeded);
        await HeldWorld.Until(() => back.Data(MatchEventCodes.Resume).Any() && cid.Data(MatchEventCodes.Returned).Any() && ann.Data(MatchEventCodes.Returned).Any(), "the return");
        Assert.Equal(ann.Heard.Length, annHeard + 1);
        Assert.Equal(["#Bob"], ann.Data(MatchEventCodes.Returned));
        Assert.Empty(back.Data(MatchEventCodes.Returned));
        Assert.Equal($"joined 2 1:Ann,2:Bob,3:Cid Ludo 1", back.Heard[0]);
        var resume = Resume(back);
        var state = world.Log.State;
        Assert.Equal(world.Log.Steps, resume.StepCount);
        Assert.Equal(state.Counts, resume.State.Counts);
        Assert.Equal((state.Turn, state.Face), (resume.State.Turn, resume.State.Face));
        Assert.Equal(bob.Sequence, resume.Sequence);
        Assert.Empty(resume.Held);
        Assert.Equal(world.Log.Last.Match.Seats[state.Turn].Name, resume.Clock!.NickName);
        Assert.Equal(ann.Data(MatchEventCodes.Commitment).Single(), resume.Commitment);

        // Bob plays on from where he was, his sequence numbers going on.
        back.ContinueFrom(resume.Sequence);
        seats[1] = back;
        for (int i = 0; i < 12; i++) await world.PlayOnce(seats);
        Assert.Contains(world.Log.Last.Entries, e => e.Seat == 1 && e.Sequence > resume.Sequence);

        var again = await world.ConnectAsync("Bob");
        Assert.Equal(new RoomAnswer(0, HeldWorld.Room), await again.Hub.FindHeldSeat());
        Assert.True((await again.Hub.ReturnToRoom(HeldWorld.Room)).Succeeded);
        await HeldWorld.Until(() => back.IsClosed && again.Data(MatchEventCodes.Resume).Any(), "the seat taken over");
        Assert.DoesNotContain(ann.Heard, h => h.StartsWith("left", StringComparison.Ordinal));
    }

    /// <summary>Bob never comes back: his seat goes when the hold runs out, the match is Ann's, and Bob's stake is in her pot, paid once.</summary>
    [Fact]
    public async Task AHoldThatRunsOutLetsTheSeatGoWithItsStakeInThePot()
    {
        // Ann waits for Bob here, so her own clock is set beyond the hold.
        await using var world = await HeldWorld.StartAsync("signalr", settings: new Dictionary<string, string?> { ["Wallet:TurnTime"] = "00:10:00" });
        var seats = await world.MatchAsync(50, "Ann", "Bob");
        for (int i = 0; i < 5; i++) await world.PlayOnce(seats);
        await seats[1].CloseAsync();
        await HeldWorld.Until(() => seats[0].Data(MatchEventCodes.Held).Any(), "the hold");

        world.Time.Advance(TimeSpan.FromSeconds(59));
        Assert.DoesNotContain(seats[0].Heard, h => h.StartsWith("left", StringComparison.Ordinal));
        world.Time.Advance(TimeSpan.FromSeconds(1));
        await HeldWorld.Until(() => seats[0].Data(MatchEventCodes.Result).Any() && seats[0].Heard.Contains("left 2 master 1"), "the result");
        Assert.EndsWith("#Ann", seats[0].Data(MatchEventCodes.Result).Single());
        await HeldWorld.Until(() => Money.Scalar(world, "SELECT COUNT(*) FROM matches") == 1, "the settlement");
        Assert.Equal(450_00, Money.Balance(world, "Bob"));
        Assert.Equal(450_00 + 75_00, Money.Balance(world, "Ann"));
        Money.AssertAllThere(world, 2);
        await Task.Delay(200);
        Assert.Equal(1, Money.Scalar(world, "SELECT COUNT(*) FROM matches"));
    }

    /// <summary>
    /// Bob stops acting: the server plays his turns, then puts him out of the room after three missed turns; both
    /// hear him leave, Ann wins, and Bob is free to sit elsewhere.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task APlayerWhoStopsActingIsPutOutOfTheRoom(string server)
    {
        await using var world = await HeldWorld.StartAsync(server);
        var seats = await world.MatchAsync(0, "Ann", "Bob");
        var (ann, bob) = (seats[0], seats[1]);
        for (int guard = 0; guard < 500 && !ann.Heard.Contains("left 2 master 1"); guard++)
        {
            if (!await world.PlayOnce(seats, idle: "Bob"))
            {
                int heard = ann.Heard.Length;
                world.Time.Advance(TimeSpan.FromSeconds(15));
                await HeldWorld.Until(() => ann.Heard.Length > heard, "the server's step for Bob");
            }
        }
        await HeldWorld.Until(() => bob.Heard.Contains("left 2 master 1") && ann.Data(MatchEventCodes.Result).Any(), "Bob out");
        Assert.Equal("3#Bob", ann.Data(MatchEventCodes.TimedOut).Last());
        Assert.EndsWith("#Ann", ann.Data(MatchEventCodes.Result).Single());
        Assert.True((await bob.Hub.CreateRoom("11111111", new RoomOptions(2), "Bob")).Succeeded);
    }

    /// <summary>A member seated, or held, in one room is refused a seat in another from any connection of theirs.</summary>
    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task OneMemberSitsInOneRoom(string server)
    {
        await using var world = await HeldWorld.StartAsync(server);
        var ann = await world.ConnectAsync("Ann");
        Assert.True((await ann.Hub.CreateRoom("11111111", new RoomOptions(2), "Ann")).Succeeded);
        var other = await world.ConnectAsync("Ann");
        var bob = await world.ConnectAsync("Bob");
        Assert.True((await bob.Hub.CreateRoom("22222222", new RoomOptions(2), "Bob")).Succeeded);
        var refused = new RoomAnswer(RoomFailures.AlreadyInRoom, RoomFailures.AlreadyInRoomMessage);
        Assert.Equal(refused, await other.Hub.CreateRoom("33333333", new RoomOptions(2), "Ann"));
        Assert.Equal(refused, await other.Hub.JoinRoom("22222222", "Ann"));

        // Once Ann has left, her other connection may sit; then her seat held in a match keeps her out of others.
        await ann.Hub.LeaveRoom();
        Assert.True((await other.Hub.JoinRoom("22222222", "Ann")).Succeeded);
        await bob.Hub.LoadScene("Ludo 1");
        await HeldWorld.Until(() => other.Data(MatchEventCodes.Commitment).Any(), "the match");
        await other.CloseAsync();
        await HeldWorld.Until(() => bob.Data(MatchEventCodes.Held).Any(), "the hold");
        var third = await world.ConnectAsync("Ann");
        Assert.Equal(refused, await third.Hub.CreateRoom("33333333", new RoomOptions(2), "Ann"));
        Assert.Equal(refused, await ann.Hub.JoinOrCreateRoom("33333333", new RoomOptions(2), "Ann"));
    }

    /// <summary>The master's first scene starts the match and reaches everyone; a scene loaded after it reaches no one.</summary>
    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task NoSceneIsPassedOnDuringTheMatch(string server)
    {
        await using var world = await HeldWorld.StartAsync(server);
        var seats = await world.MatchAsync(0, "Ann", "Bob");
        Assert.Contains("scene Ludo 1", seats[1].Heard);
        await world.PlayOnce(seats);
        await seats[0].Hub.LoadScene("Menu");
        await seats[0].Hub.Rpc("RPC_CreatePlayer", RpcTarget.All);
        await HeldWorld.Until(() => seats[1].Heard.Contains("rpc RPC_CreatePlayer"), "the procedure after the scene");
        Assert.DoesNotContain("scene Menu", seats[1].Heard);
    }
}
