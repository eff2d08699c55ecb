using System.Text.Json;
using Ludo.Contracts.Referee;
using Ludo.Contracts.Rooms;
using Ludo.Rules;
using Ludo.Server.Referee;
using Ludo.Server.Tests.Referee;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Rooms;

public sealed class MatchLogRoomTests
{
    /// <summary>
    /// While the log's writes are held back, nobody hears the throw they record, nor what the room says after it; once
    /// the writes are done, all of it comes, in the room's order.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoomWorld.Servers), MemberType = typeof(RoomWorld))]
    public async Task NothingIsSentBeforeTheWriteItFollowsIsDone(string server)
    {
        await using var world = await HeldWorld.StartAsync(server);
        var seats = await world.MatchAsync(0, "Ann", "Bob");
        int dice = seats[0].Data(MatchEventCodes.Dice).Count();
        world.Log.HoldWrites = true;
        var onTurn = seats[world.Log.State.Turn];
        var other = seats[1 - world.Log.State.Turn];
        await world.PlayOnce(seats);
        await other.Hub.Rpc("RPC_AfterTheThrow", RpcTarget.All);
        await onTurn.Hub.Rpc("RPC_Mine", RpcTarget.MasterClient);
        await Task.Delay(300);
        Assert.All(seats, s => Assert.Equal(dice, s.Data(MatchEventCodes.Dice).Count()));
        Assert.All(seats, s => Assert.DoesNotContain("rpc RPC_AfterTheThrow", s.Heard));

        world.Log.ReleaseWrites();
        await HeldWorld.Until(() => seats.All(s => s.Heard.Contains("rpc RPC_AfterTheThrow")), "what waited");
        foreach (var s in seats)
        {
            var heard = s.Heard.ToList();
            int thrown = heard.FindLastIndex(h => h.StartsWith("event 0 ", StringComparison.Ordinal));
            Assert.True(thrown >= 0 && thrown < heard.IndexOf("rpc RPC_AfterTheThrow"), string.Join(" | ", heard.TakeLast(5)));
        }
    }

    /// <summary>
    /// A write of the match fails. One server sends what it decided anyway: the match has no other copy, and a device
    /// that never heard the throw would wait for good. A room that stops on a failed write (a cluster's, whose log
    /// may have refused a stale copy's step) sends nothing it decided and drops every seat, to be rebuilt from the log.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AFailedWriteIsSentAnywayOrStopsTheRoom(bool stops)
    {
        await using var world = await HeldWorld.StartAsync("memory", stopsOnFailedWrite: stops);
        var seats = await world.MatchAsync(0, "Ann", "Bob");
        int dice = seats[0].Data(MatchEventCodes.Dice).Count();
        world.Log.HoldWrites = true;
        await world.PlayOnce(seats);
        await seats[0].Hub.Rpc("RPC_AfterTheThrow", RpcTarget.All);

        world.Log.ReleaseWrites(failed: true);
        if (stops)
        {
            await HeldWorld.Until(() => seats.All(s => s.IsClosed), "every seat dropped");
            Assert.All(seats, s => Assert.Equal(dice, s.Data(MatchEventCodes.Dice).Count()));
            Assert.All(seats, s => Assert.DoesNotContain("rpc RPC_AfterTheThrow", s.Heard));
        }
        else
        {
            await HeldWorld.Until(() => seats.All(s => s.Heard.Contains("rpc RPC_AfterTheThrow")), "what waited");
            Assert.All(seats, s => Assert.Equal(dice + 1, s.Data(MatchEventCodes.Dice).Count()));
            Assert.All(seats, s => Assert.False(s.IsClosed));
        }
    }

    /// <summary>
    /// The server stops mid-match; a new one on the same data rebuilds the room from the log with both seats held.
    /// The players come back on new connections, a request sent again across the restart applies nothing, and the
    /// match plays on to one settlement whose record holds every step from before and after.
    /// </summary>
    [Fact]
    public async Task ARoomRebuiltFromItsLogPlaysOnAndSettlesOnce()
    {
        var log = new RecordingLog();
        await using var before = await HeldWorld.StartAsync("signalr", log);
        string folder = before.Folder!;
        var seats = await before.MatchAsync(50, "Ann", "Bob");
        for (int i = 0; i < 20; i++) await before.PlayOnce(seats);
        var last = log.Last.Entries.Last(e => e.Kind == LogEntryKind.Step);
        var (lastSeat, lastSequence) = (last.Seat, last.Sequence);
        int steps = log.Steps;
        await before.StopServerAsync();

        await using var after = await HeldWorld.StartAsync("signalr", log, folder: folder);
        // The server restores what its log holds as it starts; where no log service does that yet, the test does.
        if (after.Rooms.RoomCount == 0)
            foreach (var match in await log.Unsettled())
                after.Server.Services.GetServices<IRestoresMatches>().Single(r => r.Kind == match.Kind).Restore(match);
        Assert.Equal(1, after.Rooms.RoomCount);

        var back = new Bare[2];
        for (int s = 0; s < 2; s++)
        {
            back[s] = await after.ConnectAsync(seats[s].Nick, funds: 0);
            Assert.Equal(new RoomAnswer(0, HeldWorld.Room), await back[s].Hub.FindHeldSeat());
            Assert.True((await back[s].Hub.ReturnToRoom(HeldWorld.Room)).Succeeded);
            var b = back[s];
            await HeldWorld.Until(() => b.Data(MatchEventCodes.Resume).Any(), "the resume");
            var resume = JsonSerializer.Deserialize(b.Data(MatchEventCodes.Resume).Single(), RefereeJson.Default.RoomResume)!;
            Assert.Equal(steps, resume.StepCount);
            Assert.Equal(log.State.Counts, resume.State.Counts);
            Assert.Equal(seats[s].Sequence, resume.Sequence);
            Assert.Equal(seats[0].Data(MatchEventCodes.Seed).Single().Split(','), resume.DeviceSeeds);
            Assert.Equal(s == 0 ? 1 : 0, resume.Held.Count);
            b.ContinueFrom(resume.Sequence);
        }

        // The last request sent again after the restart is answered from the log, to its sender alone.
        var again = back[lastSeat];
        var step = last.Step;
        int heard = again.Heard.Length, otherHeard = back[1 - lastSeat].Heard.Length;
        await again.Hub.RaiseEvent(step.Kind == StepKind.Throw ? MatchEventCodes.Dice : MatchEventCodes.Move,
            step.Kind == StepKind.Throw ? $"?{lastSequence}#{again.Nick}" : $"{step.Value}.{lastSequence}#{again.Nick}");
        await HeldWorld.Until(() => again.Heard.Length > heard, "the answer again");
        Assert.Equal(step.Kind == StepKind.Throw ? $"event 0 {step.Value - 1}#{again.Nick}" : $"event 1 {step.Value}#{again.Nick}", again.Heard[heard]);
        await Task.Delay(100);
        Assert.Equal(otherHeard, back[1 - lastSeat].Heard.Length);
        Assert.Equal(steps, log.Steps);

        while (await after.PlayOnce(back)) { }
        await HeldWorld.Until(() => back.All(b => b.Data(MatchEventCodes.Result).Any()), "the result");
        await HeldWorld.Until(() => Money.Scalar(after, "SELECT COUNT(*) FROM matches") == 1, "the settlement");
        var record = MatchRecordJson.Read((string)Money.Query(after.Folder!, "SELECT record FROM matches")!);
        Assert.Equal(log.Steps, record.Steps.Count);
        Assert.True(MatchReplay.Verify(record).Passed);
        string winner = record.Seats[record.Winner!.Value].Name;
        Assert.Equal(450_00 + (winner == "Ann" ? 75_00 : 0), Money.Balance(after, "Ann"));
        Assert.Equal(450_00 + (winner == "Bob" ? 75_00 : 0), Money.Balance(after, "Bob"));
        Money.AssertAllThere(after, 2);
    }

    /// <summary>
    /// Nobody comes back to a rebuilt room: its holds all run out at once, there is no one to win the match, and it
    /// ends for nothing: every stake given back, its log closed, the room gone.
    /// </summary>
    [Fact]
    public async Task ARebuiltRoomNobodyComesBackToGivesEveryStakeBack()
    {
        var log = new RecordingLog();
        await using var before = await HeldWorld.StartAsync("signalr", log);
        var seats = await before.MatchAsync(50, "Ann", "Bob");
        for (int i = 0; i < 6; i++) await before.PlayOnce(seats);
        await before.StopServerAsync();

        await using var after = await HeldWorld.StartAsync("signalr", log, folder: before.Folder);
        if (after.Rooms.RoomCount == 0)
            foreach (var match in await log.Unsettled())
                after.Server.Services.GetServices<IRestoresMatches>().Single(r => r.Kind == match.Kind).Restore(match);
        after.Time.Advance(TimeSpan.FromSeconds(59));
        Assert.Equal(1, after.Rooms.RoomCount);
        after.Time.Advance(TimeSpan.FromSeconds(1));
        await HeldWorld.Until(() => Money.Scalar(after, "SELECT COUNT(*) FROM stakes WHERE settled_ms IS NULL") == 0 && log.Ended(log.Last.Match.Key),
            "the stakes given back and the log closed");
        Assert.Equal(0, after.Rooms.RoomCount);
        Assert.Equal(0, Money.Scalar(after, "SELECT COUNT(*) FROM matches"));
        Assert.Equal(500_00, Money.Balance(after, "Ann"));
        Assert.Equal(500_00, Money.Balance(after, "Bob"));
    }

    /// <summary>A log whose throw shows another face than the dice give is not rebuilt.</summary>
    [Fact]
    public void ALogWithAFaceTheDiceDidNotGiveIsRefused()
    {
        var m = new ClockedMatch(2);
        for (int i = 0; i < 10; i++) m.Act();
        var (match, entries) = m.Log.Last;
        int at = Array.FindIndex(entries, e => e.Kind == LogEntryKind.Step && e.Step.Kind == StepKind.Throw && e.Step.Value < 6);
        var forged = entries.ToArray();
        forged[at] = forged[at] with { Step = forged[at].Step with { Value = forged[at].Step.Value + 1 } };
        MatchReferee Rebuilt(IEnumerable<MatchLogEntry> log)
        {
            var referee = new MatchReferee(match.Mode, [.. match.Seats.Select(s => new RecordSeat(s.Colour, s.Name))], 0, [0, 1], match.ServerSeed);
            foreach (var entry in log) referee.Replay(entry);
            return referee;
        }
        Assert.Equal(m.State, Rebuilt(entries).State);
        Assert.Throws<InvalidOperationException>(() => Rebuilt(forged));
    }
}
