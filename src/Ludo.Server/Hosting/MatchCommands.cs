/*
 * Builds the two subcommands that read a settled match and holds the code they run. With an id,
 * both open the wallet of the chosen data folder through WalletOperator and fetch the match; show
 * only formats what it gets, while verify hands the record to MatchReplay and turns a fault into
 * exit code 1. The file branch of verify leaves before a wallet is opened: it parses the proof,
 * converts it to the same kind of record and replays that. A badly formed request is thrown, not
 * printed here, and ServerCommandLine maps it to an exit code.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Ludo.Contracts.Referee;
using Ludo.Rules;
using Ludo.Server.Referee;
using Ludo.Server.Wallet;

namespace Ludo.Server.Hosting;

/// <summary>
/// "match show ID" prints a settled match's log (seats, seeds, every step, the result and the money); "match
/// verify ID" replays it through the rules and exits 0 when every face, move and the result check out, 1 when not;
/// "match verify --file F" does the same for a player's proof file, offline.
/// </summary>
internal static class MatchCommands
{
    /// <summary>
    /// The option comes as a factory, called once per command, so show and verify each own a --data
    /// instance and read their value from that one.
    /// </summary>
    public static Command Build(TextWriter output, Func<Option<string>> dataOption)
    {
        var match = new Command("match", "The log of settled matches.");
        match.Add(Show(output, dataOption()));
        match.Add(Verify(output, dataOption()));
        return match;
    }

    /// <summary>
    /// A plain long must be given exactly once; verify declares a nullable one of its own, because
    /// there the ID may be absent.
    /// </summary>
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
            // The list of device seeds may be shorter than the list of seats. With four seats and
            // two seeds, seats 2 and 3 print "-", as does a seat whose seed is empty.
            for (int s = 0; s < r.Seats.Count; s++)
                output.WriteLine(Line(("seat", Int(s)), ("colour", r.Seats[s].Colour.ToString()), ("name", r.Seats[s].Name),
                    ("device_seed", s < r.DeviceSeeds.Count && r.DeviceSeeds[s].Length > 0 ? r.DeviceSeeds[s] : "-")));
            foreach (var (user, stake, payout) in m.Stakes) output.WriteLine(Line(("stake_of", user), ("amount", stake), ("payout", payout)));
            output.WriteLine(Line(("first_turn", Int(r.FirstTurn)), ("commitment", r.Commitment), ("server_seed", r.ServerSeed ?? "-")));
            // Counts throws alone, while i counts every step: for throw, move, throw the lines
            // read step=0 throw=0, then step=1, then step=2 throw=1.
            int throwNumber = 0;
            for (int i = 0; i < r.Steps.Count; i++)
            {
                var step = r.Steps[i];
                // The cycle is added only when it is not 0, and a step that is neither a throw nor
                // a move prints as a seat leaving.
                output.WriteLine(step.Kind switch
                {
                    StepKind.Throw => Line(("step", Int(i)), ("throw", Int(throwNumber++)), ("seat", Int(step.Seat)), ("face", Int(step.Value)))
                        + (step.Cycle != 0 ? " cycle=" + Int(step.Cycle) : ""),
                    StepKind.Move => Line(("step", Int(i)), ("move", "piece"), ("seat", Int(step.Seat)), ("piece", Int(step.Value))),
                    _ => Line(("step", Int(i)), ("leave", "seat"), ("seat", Int(step.Seat))),
                });
            }
            // The winner is a nullable seat number, so it is tested for a value and not against
            // zero: seat 0 can win.
            output.WriteLine(Line(("result", r.Winner is int w ? "won" : "undecided"), ("winner_seat", r.Winner is int ws ? Int(ws) : "-"),
                ("winner_name", r.Winner is int wn ? r.Seats[wn].Name : "-")));
            return 0;
        });
        return command;
    }

    static Command Verify(TextWriter output, Option<string> data)
    {
        // Nullable, so that a missing ID reads as null and can be told from an ID of 0.
        var id = new Argument<long?>("ID") { Description = "The match's id, as the server's log names it.", Arity = ArgumentArity.ZeroOrOne };
        var file = new Option<string>("--file")
        {
            Description = "Check a player's proof file offline instead (saved from the result panel): no data folder is read.",
            HelpName = "FILE",
        };
        var command = new Command("verify", "Replay a settled match through the rules: its seed, every face and move, its winner and who was paid.") { id, data, file };
        command.SetAction(async (parse, ct) =>
        {
            string? path = parse.GetValue(file);
            long? matchId = parse.GetValue(id);
            // The two null tests are equal when both were given or both are missing, and either
            // case is refused. badInput makes the exit code 2, apart from the 1 of a match that
            // fails its check.
            if ((path is null) == (matchId is null)) throw new OperatorException("match verify takes a match's ID or --file FILE, one of the two.", badInput: true);
            if (path is not null) return await VerifyFileAsync(output, path, ct);
            using var wallet = await WalletOperator.OpenAsync(parse.GetValue(data), ct: ct);
            var m = await wallet.MatchAsync(matchId!.Value, ct);
            var replay = MatchReplay.Verify(m.Record);
            string? fault = replay.Fault;
            // The money must follow the replay: its winner's member paid, nobody when nobody won.
            string? replayWinner = replay.State.Winner is int w ? m.Record.Seats[w].Name : null;
            // Only an online match has its payout compared, and only when the replay found no
            // fault, so the earlier fault is the one reported. With no winner in the replay and
            // nobody paid, both names are null and the check passes.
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

    /// <summary>
    /// A proof file checked with nothing but the rules: the seed opens the commitment, every face is the one the seeds
    /// draw within its bounds (the proof's numbers and bounds being the rules' own), every move is legal, and the
    /// replay ends with the proof's winner. Prints each check, or the first fault and exits with 1.
    /// </summary>
    static async Task<int> VerifyFileAsync(TextWriter output, string path, CancellationToken ct)
    {
        // Read outside the try: a missing file is an IOException, which goes up to RunAsync, while
        // text that is not a proof is answered below.
        string json = await File.ReadAllTextAsync(path, ct);
        MatchProof proof;
        try
        {
            proof = MatchProofJson.Read(json);
        }
        catch (JsonException e)
        {
            output.WriteLine($"{path} is not a match proof: {e.Message}");
            return 1;
        }
        // A null record means the proof could not be turned into one, and fault then says why. The
        // variable is used again for the replay's outcome.
        var (record, fault) = ProofRecords.Read(proof);
        if (record is null)
        {
            output.WriteLine($"{path} does not verify: {fault}");
            return 1;
        }
        int throws = record.Steps.Count(s => s.Kind == StepKind.Throw);
        output.WriteLine($"proof of {(record.Mode == MatchMode.Computer ? "a match against the computer" : "an online match")}: "
            + $"{Int(record.Seats.Count)} seats, {Int(record.Steps.Count)} steps, {Int(throws)} throws");
        var replay = MatchReplay.Verify(record);
        // The throws are compared with the proof only when the replay itself found no fault, so a
        // single fault is reported, the replay's first.
        fault = replay.Fault ?? ProofRecords.ThrowsFault(proof, record);
        if (fault is not null)
        {
            output.WriteLine($"{path} does not verify: {fault}");
            return 1;
        }
        // From here on the lines report checks already passed above; they test nothing themselves,
        // so a new check belongs before the fault test.
        output.WriteLine($"commitment: the server seed's SHA-256 is {record.Commitment.ToLowerInvariant()}, as committed");
        output.WriteLine($"faces: all {Int(throws)} drawn again from the seeds, each within the bounds the rules gave its throw");
        output.WriteLine($"replay: {Int(replay.Steps)} steps legal under the rules");
        output.WriteLine($"winner: {(replay.State.Winner is int s ? $"seat {Int(s)} ({record.Seats[s].Name})" : "none, as the proof says")}");
        output.WriteLine($"{path} verified");
        return 0;
    }

    static string Line(params (string Key, string Value)[] pairs) => string.Join(' ', pairs.Select(p => $"{p.Key}={p.Value}"));

    /// <summary>
    /// The invariant culture keeps the printed numbers the same whatever the machine's regional
    /// settings.
    /// </summary>
    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    static string Long(long value) => value.ToString(CultureInfo.InvariantCulture);
}
