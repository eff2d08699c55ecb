/*
 * Plays a real three-seat match against a running wallet server, then checks what the command
 * line's match show and match verify report about its stored record. The helper stakes, plays and
 * settles the match through the server's own ledger and settler, and hands back the id that the
 * commands look up in the same data directory. The test goes from an intact record to a tampered
 * one and ends with an unknown id, so the steps depend on their order.
 */
using Ludo.Server.Rooms;
using Ludo.Rules;
using Ludo.Server.Hosting;
using Ludo.Server.Referee;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Referee;

public sealed class MatchCommandTests
{
    /// <summary>
    /// Runs the command in this process with both streams captured, so a test can tell which stream
    /// a message went to as well as the exit code.
    /// </summary>
    static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ServerCommandLine.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>A room's match of three played through to its end by the computer's choice, settled by the server's own code.</summary>
    static async Task<long> PlayedMatchAsync(WalletServer server)
    {
        var ledger = server.Running.Services.GetRequiredService<MatchLedger>();
        var settler = server.Running.Services.GetRequiredService<MatchSettler>();
        var seats = new List<RoomSeat>();
        foreach (var name in new[] { "Ann", "Bob", "Cid" })
        {
            var m = await server.AddMemberAsync(funds: 100, activate: true, name: name);
            // The amount staked here must match the one in the seat below: three seats at 50 make
            // the pot of 150 the test expects.
            var (_, stake) = await ledger.StakeAsync(m.UserId, 50, "room 13572468");
            seats.Add(new RoomSeat(m.UserName, m.UserId, new SeatStake(stake, 50)));
        }
        var match = new RefereedRoomMatch("13572468", seats, settler, new RoomReplies(), _ => { }, TimeProvider.System, new WalletSettings(), new NoMatchLog());
        foreach (var seat in seats) match.Event(seat.NickName, 4, Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()) + "#" + seat.NickName, new RoomReplies());
        var referee = match.Referee;
        // The bound keeps a match that never finishes from hanging the test; running out of passes
        // leaves the referee unfinished.
        for (int guard = 0; guard < 10_000 && !referee.IsOver; guard++)
        {
            // Seat 1 leaves on pass 60 if the match still runs, which gives the record the leave
            // step the test looks for. The turn is read only afterwards, so the next event comes
            // from whoever is then to play.
            if (guard == 60) match.Left(seats[1].NickName, new RoomReplies());
            string name = referee.Seats[referee.State.Turn].Name;
            // No face means the throw is still due; otherwise the computer picks a piece for the
            // face shown.
            if (referee.State.Face == null) match.Event(name, 0, "0#" + name, new RoomReplies());
            else match.Event(name, 1, ComputerChoice.Choose(referee.State)!.Value.Piece + "#" + name, new RoomReplies());
        }
        return await match.Settled ?? throw new InvalidOperationException("not settled");
    }

    [Fact]
    public async Task AMatchIsShownWithEveryStepAndVerifiesUntilItsRecordIsTamperedWith()
    {
        await using var server = await WalletServer.StartAsync();
        long id = await PlayedMatchAsync(server);
        string data = server.DataDirectory, idText = id.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var (code, shown, error) = await Run("match", "show", idText, "--data", data);
        Assert.Equal((0, ""), (code, error));
        var lines = shown.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"match_id={idText} kind=online mode=Online settled=", lines[0]);
        Assert.Contains("pot=150 ", lines[0]);
        // The winner gets three quarters of 150, which is 112.5, and the house the remaining 37.5.
        Assert.Contains("winner_share=112.5 house_share=37.5", lines[0]);
        Assert.Equal(3, lines.Count(l => l.StartsWith("seat=", StringComparison.Ordinal)));
        Assert.Equal(3, lines.Count(l => l.StartsWith("stake_of=", StringComparison.Ordinal) && l.Contains(" amount=50 ")));
        Assert.Contains(lines, l => l.StartsWith("first_turn=0 commitment=", StringComparison.Ordinal) && !l.EndsWith("server_seed=-", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" throw=0 seat=0 face="));
        Assert.Contains(lines, l => l.Contains(" move=piece "));
        Assert.Contains(lines, l => l.Contains(" leave=seat seat=1"));
        Assert.StartsWith("result=won winner_seat=", lines[^1]);

        (code, var verified, error) = await Run("match", "verify", idText, "--data", data);
        Assert.Equal((0, ""), (code, error));
        Assert.StartsWith($"match {idText} verified: ", verified);

        // One face changed in the stored record: the replay finds it.
        using (var db = server.OpenDatabase())
        {
            using var read = db.CreateCommand();
            read.CommandText = "SELECT record FROM matches WHERE id = " + idText;
            var record = MatchRecordJson.Read((string)read.ExecuteScalar()!);
            var steps = record.Steps.ToList();
            int first = steps.FindIndex(s => s.Kind == StepKind.Throw);
            // Always gives a different face that is still from 1 to 6: 3 becomes 4, and 6 becomes
            // 1. The record thus stays well formed and only the replay can object.
            steps[first] = steps[first] with { Value = steps[first].Value % 6 + 1 };
            using var write = WalletServer.Command(db, "UPDATE matches SET record = @r WHERE id = " + idText, ("@r", MatchRecordJson.Write(record with { Steps = steps })));
            write.ExecuteNonQuery();
        }
        (code, var refused, _) = await Run("match", "verify", idText, "--data", data);
        // A failed verification is reported on standard output with exit code 1, whereas the
        // unknown id below is reported on the error stream.
        Assert.Equal(1, code);
        Assert.Contains("does not verify: step 0: throw 0 shows", refused);

        (code, _, error) = await Run("match", "show", "999", "--data", data);
        Assert.Equal((1, "No match has the id 999.\n"), (code, error.Replace("\r", "")));
    }
}

