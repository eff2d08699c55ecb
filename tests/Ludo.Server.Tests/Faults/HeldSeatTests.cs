using System.Globalization;
using System.Text.RegularExpressions;
using Ludo.Contracts.Rooms;
using Ludo.TestSupport.Faults;

namespace Ludo.Server.Tests.Faults;

/// <summary>
/// Whole staked matches on the server program, with a device's connection failing at the moments that matter and
/// the device coming back within the hold; a player who walks away; a hold that runs out; a slow network. Each ends
/// with every seated device agreeing with the server's record, one settlement, and the books balanced.
/// </summary>
[Collection(FaultCollection.Name)]
public sealed class HeldSeatTests
{
    public enum Moment
    {
        /// <summary>The server drew the device's throw; the face never reaches it.</summary>
        OwnThrow,

        /// <summary>The server took the device's move; the move never reaches it.</summary>
        OwnMove,

        /// <summary>Another seat's move is on its way to the device.</summary>
        OthersMove,

        /// <summary>The device's request is lost on its way up; the server never saw it.</summary>
        RequestLost,

        /// <summary>The device's program dies; it is started again and finds its match.</summary>
        DeviceRestarted,
    }

    /// <summary>An event of the room as the hub protocol writes it: code, then a text that ends with the sender's name.</summary>
    static Regex EventOf(byte code, string nick) => new($"\"target\":\"Event\",\"arguments\":\\[\\d+,\\d+,{code},\"[^\"]*#{Regex.Escape(nick)}\"\\]");

    [Theory]
    [InlineData(2, Moment.OwnThrow)]
    [InlineData(2, Moment.OwnMove)]
    [InlineData(2, Moment.DeviceRestarted)]
    [InlineData(4, Moment.OthersMove)]
    [InlineData(4, Moment.RequestLost)]
    public async Task ADeviceThatDropsComesBackToItsSeatAndTheMatchEndsAsOne(int players, Moment moment)
    {
        await using var world = await FaultWorld.StartAsync(players);
        var bots = await world.RoomAsync("drop", players);
        var victim = bots[1];
        var other = bots[0];
        var link = victim.Proxy.Latest!;
        var resumed = victim.Resumed;

        switch (moment)
        {
            case Moment.OwnThrow:
                await link.When(Direction.Down, EventOf(MatchEventCodes.Dice, victim.Nick), LinkFault.Drop, occurrence: 3).WaitAsync(TimeSpan.FromSeconds(30));
                break;
            case Moment.OwnMove:
                await link.When(Direction.Down, EventOf(MatchEventCodes.Move, victim.Nick), LinkFault.Drop, occurrence: 2).WaitAsync(TimeSpan.FromSeconds(30));
                break;
            case Moment.OthersMove:
                await link.When(Direction.Down, EventOf(MatchEventCodes.Move, other.Nick), LinkFault.Drop, occurrence: 2).WaitAsync(TimeSpan.FromSeconds(30));
                break;
            case Moment.RequestLost:
                // The victim on turn holds its request back until the link is stalled: the request goes nowhere, then
                // the link goes. (Sent first, it would pass, and nothing else goes up until the socket's keep-alive.)
                await FaultWorld.Until(() => victim.Steps > 10, "a few steps");
                victim.Acts = false;
                await FaultWorld.Until(() => victim.Due, "the victim on turn");
                link.Stall();
                long before = link.Read(Direction.Up);
                victim.Acts = true;
                victim.Wake();
                await FaultWorld.Until(() => link.Read(Direction.Up) > before, "the victim's request", TimeSpan.FromSeconds(5));
                link.Drop();
                break;
            case Moment.DeviceRestarted:
                await FaultWorld.Until(() => victim.Steps > 10, "a few steps");
                victim.Crash();
                await FaultWorld.Until(() => other.HeardOf(MatchEventCodes.Held).Any(), "the seat held");
                var again = await world.DeviceAgainAsync(victim, world.TokenOf(victim.Nick));
                resumed = again.Resumed;
                Assert.Equal("drop", await again.FindAndReturnAsync());
                bots[1] = again;
                break;
        }
        await resumed.WaitAsync(TimeSpan.FromSeconds(30));

        await world.AssertDecidedAsync("drop", bots);
        // The others saw the seat held and taken back.
        Assert.Contains(other.HeardOf(MatchEventCodes.Held), h => h.EndsWith("#" + victim.Nick, StringComparison.Ordinal));
        Assert.Contains("#" + victim.Nick, other.HeardOf(MatchEventCodes.Returned));
        // Back within a moment, the device played every turn of its own: the timer never had to.
        Assert.DoesNotContain(other.HeardOf(MatchEventCodes.TimedOut), t => t.EndsWith("#" + victim.Nick, StringComparison.Ordinal));
        await world.AssertBooksAsync();
    }

    [Fact]
    public async Task APlayerWhoStopsActingHasThreeTurnsPlayedByTheTimerThenTheSeatIsOut()
    {
        await using var world = await FaultWorld.StartAsync(2, new() { ["Wallet:TurnTime"] = "00:00:01" });
        var bots = await world.RoomAsync("idle", 2);
        var (stays, walks) = (bots[0], bots[1]);
        await FaultWorld.Until(() => walks.Steps > 6 && walks.Model.Turn == stays.Seat, "a few steps");
        walks.Acts = false;

        await world.AssertDecidedAsync("idle", bots);
        // A turn may need a throw and a move; both run out under the turn's one count.
        var missed = stays.HeardOf(MatchEventCodes.TimedOut).Select(t => t.Split('#')).Where(t => t[1] == walks.Nick).Select(t => int.Parse(t[0], CultureInfo.InvariantCulture)).ToList();
        Assert.Equal([1, 2, 3], missed.Distinct());
        Assert.Equal(missed.Order(), missed);
        Assert.True(stays.Model.Seats[walks.Seat].Departed);
        Assert.Equal(stays.Nick, (await stays.Result).Split('#')[1]);
        await world.AssertBooksAsync();
    }

    [Fact]
    public async Task AHoldThatRunsOutPutsTheSeatOutWithItsStakeInThePot()
    {
        await using var world = await FaultWorld.StartAsync(2, new() { ["Wallet:SeatHold"] = "00:00:03", ["Wallet:TurnTime"] = "00:00:01" });
        var bots = await world.RoomAsync("hold", 2);
        var (stays, gone) = (bots[0], bots[1]);
        await FaultWorld.Until(() => gone.Steps > 6, "a few steps");
        gone.Proxy.Refusing = true;
        gone.Proxy.ToAll(LinkFault.Drop);

        await FaultWorld.Until(() => stays.Model.Seats[gone.Seat].Departed || stays.Result.IsCompleted, "the hold to run out", TimeSpan.FromSeconds(30));
        gone.Proxy.Refusing = false;
        await FaultWorld.Until(() => gone.Out, "the device told its seat is gone", TimeSpan.FromSeconds(30));
        await world.AssertDecidedAsync("hold", [stays]);
        // While held, the seat's turns were played for it without counting.
        Assert.Contains("0#" + gone.Nick, stays.HeardOf(MatchEventCodes.TimedOut));
        Assert.Equal(stays.Nick, (await stays.Result).Split('#')[1]);
        Assert.Equal(0L, world.Scalar<long>("SELECT COALESCE(SUM(payout_cents), 0) FROM stakes s JOIN members m ON m.id = s.member_id WHERE m.user_name = @u",
            ("@u", gone.Nick)));
        await world.AssertBooksAsync();
    }

    [Fact]
    public async Task ADeviceBehindASlowNetworkPlaysAWholeMatch()
    {
        await using var world = await FaultWorld.StartAsync(2);
        var bots = await world.RoomAsync("slow", 2);
        var slow = bots[1];
        slow.Proxy.Delay = TimeSpan.FromMilliseconds(300);
        slow.Proxy.Latest!.Delay = TimeSpan.FromMilliseconds(300);

        // Every turn of the slow device costs it the round trip: a match of some 200 steps takes a minute or more.
        await world.AssertDecidedAsync("slow", bots, TimeSpan.FromMinutes(3));
        // Its own turns took longer than the network's round trip, never the timer.
        Assert.DoesNotContain(bots[0].HeardOf(MatchEventCodes.TimedOut), t => t.EndsWith("#" + slow.Nick, StringComparison.Ordinal));
        await world.AssertBooksAsync();
    }
}

/// <summary>The fault tests run one at a time: each drives a server program and times of its own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FaultCollection
{
    public const string Name = "Faults";
}
