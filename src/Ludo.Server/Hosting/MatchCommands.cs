using System.CommandLine;
using System.Globalization;
using Ludo.Rules;
using Ludo.Server.Wallet;

namespace Ludo.Server.Hosting;

/// <summary>
/// "match show ID" prints a settled match's log (seats, seeds, every step, the result and the money); "match
/// verify ID" replays it through the rules and exits 0 when every face, move and the result check out, 1 when not.
/// </summary>
internal static class MatchCommands
{
    public static Command Build(TextWriter output, Func<Option<string>> dataOption)
    {
        var match = new Command("match", "The log of settled matches.");
        match.Add(Show(output, dataOption()));
        match.Add(Verify(output, dataOption()));
        return match;
    }

    static Argument<long> IdArgument() => new("ID") { Description = "The match's id, as the server's log names it." };

    static Command Show(TextWriter output, Option<string> data)
    {
        var id = IdArgument();
        var command = new Command("show", "Print a settled match: seats, seeds, faces, moves, result and money.") { id, data };
        command.SetAction(async (parse, ct) =>
        {
            using var wallet = await WalletOperator.OpenAsync(parse.GetValue(data), ct: ct);
            var m = await wallet.MatchAsync(parse.GetValue(id), ct);
            var r = m.Record;
            output.WriteLine(Line(("match_id", Long(m.Id)), ("kind", m.Kind), ("mode", r.Mode.ToString()),
                ("settled", DateTimeOffset.FromUnixTimeMilliseconds(m.SettledMs).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)),
                ("pot", m.Pot), ("winner", m.WinnerUserName ?? "-"), ("winner_share", m.WinnerShare), ("house_share", m.HouseShare)));
            for (int s = 0; s < r.Seats.Count; s++)
                output.WriteLine(Line(("seat", Int(s)), ("colour", r.Seats[s].Colour.ToString()), ("name", r.Seats[s].Name),
                    ("device_seed", s < r.DeviceSeeds.Count && r.DeviceSeeds[s].Length > 0 ? r.DeviceSeeds[s] : "-")));
            foreach (var (user, stake, payout) in m.Stakes) output.WriteLine(Line(("stake_of", user), ("amount", stake), ("payout", payout)));
            output.WriteLine(Line(("first_turn", Int(r.FirstTurn)), ("commitment", r.Commitment), ("server_seed", r.ServerSeed ?? "-")));
            int throwNumber = 0;
            for (int i = 0; i < r.Steps.Count; i++)
            {
                var step = r.Steps[i];
                output.WriteLine(step.Kind switch
                {
                    StepKind.Throw => Line(("step", Int(i)), ("throw", Int(throwNumber++)), ("seat", Int(step.Seat)), ("face", Int(step.Value)))
                        + (step.Cycle != 0 ? " cycle=" + Int(step.Cycle) : ""),
                    StepKind.Move => Line(("step", Int(i)), ("move", "piece"), ("seat", Int(step.Seat)), ("piece", Int(step.Value))),
                    _ => Line(("step", Int(i)), ("leave", "seat"), ("seat", Int(step.Seat))),
                });
            }
            output.WriteLine(Line(("result", r.Winner is int w ? "won" : "undecided"), ("winner_seat", r.Winner is int ws ? Int(ws) : "-"),
                ("winner_name", r.Winner is int wn ? r.Seats[wn].Name : "-")));
            return 0;
        });
        return command;
    }

    static Command Verify(TextWriter output, Option<string> data)
    {
        var id = IdArgument();
        var command = new Command("verify", "Replay a settled match through the rules: its seed, every face and move, its winner and who was paid.") { id, data };
        command.SetAction(async (parse, ct) =>
        {
            using var wallet = await WalletOperator.OpenAsync(parse.GetValue(data), ct: ct);
            var m = await wallet.MatchAsync(parse.GetValue(id), ct);
            var replay = MatchReplay.Verify(m.Record);
            string? fault = replay.Fault;
            // The money must follow the replay: its winner's member paid, nobody when nobody won.
            string? replayWinner = replay.State.Winner is int w ? m.Record.Seats[w].Name : null;
            if (fault is null && m.Record.Mode == MatchMode.Online && replayWinner != m.WinnerUserName)
                fault = $"the pot was paid to {m.WinnerUserName ?? "nobody"}, the replay's winner is {replayWinner ?? "nobody"}";
            if (fault is null)
            {
                output.WriteLine($"match {Long(m.Id)} verified: {Int(replay.Steps)} steps replayed, winner {(replay.State.Winner is int s ? $"seat {Int(s)} ({m.Record.Seats[s].Name})" : "none")}");
                return 0;
            }
            output.WriteLine($"match {Long(m.Id)} does not verify: {fault}");
            return 1;
        });
        return command;
    }

    static string Line(params (string Key, string Value)[] pairs) => string.Join(' ', pairs.Select(p => $"{p.Key}={p.Value}"));

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    static string Long(long value) => value.ToString(CultureInfo.InvariantCulture);
}
