using System.Globalization;
using Ludo.Contracts.Referee;
using Ludo.Rules;

namespace Ludo.Server.Referee;

/// <summary>
/// A player's proof file as the rules' match record, for checking it offline: every value is read strictly (a
/// proof that cannot be read is a fault, never a guess), and each throw's number and bounds, which a player uses to
/// draw the face by hand, must be the ones the rules give at that moment of the replay.
/// </summary>
internal static class ProofRecords
{
    public readonly record struct Reading(MatchRecord? Record, string? Fault);

    public static Reading Read(MatchProof proof)
    {
        if (Named<MatchMode>(proof.Mode) is not { } mode || mode == MatchMode.PassAndPlay)
            return Fault($"a match of mode \"{proof.Mode}\" is not refereed");
        var seats = new List<RecordSeat>();
        foreach (var seat in proof.Seats ?? [])
        {
            if (seat is null || Named<Colour>(seat.Colour) is not { } colour)
                return Fault($"a seat of colour \"{seat?.Colour}\"");
            seats.Add(new RecordSeat(colour, seat.Name ?? ""));
        }
        var steps = new List<MatchStep>();
        foreach (var step in proof.Steps ?? [])
        {
            if (step is null) return Fault("an empty step");
            MatchStep? read = step.Kind switch
            {
                ProofStep.ThrowKind when step.Face is int face => MatchStep.Thrown(step.Seat, face, step.Cycle ?? 0),
                ProofStep.MoveKind when step.Piece is int piece => MatchStep.Moved(new Move(step.Seat, piece)),
                ProofStep.LeaveKind => MatchStep.Left(step.Seat),
                _ => null,
            };
            if (read is not { } s) return Fault($"step {Int(steps.Count)} is not a throw with its face, a move with its piece or a leave");
            steps.Add(s);
        }
        return new(new MatchRecord
        {
            Mode = mode,
            Seats = seats,
            FirstTurn = proof.FirstTurn,
            Commitment = proof.Commitment ?? "",
            ServerSeed = proof.ServerSeed,
            DeviceSeeds = (proof.Seats ?? []).Select(s => s?.DeviceSeed ?? "").ToList(),
            Steps = steps,
            Winner = proof.Winner,
        }, null);
    }

    /// <summary>The first throw whose number or bounds in the proof are not the replay's, or none.</summary>
    public static string? ThrowsFault(MatchProof proof, MatchRecord record)
    {
        foreach (var moment in MatchReplay.Throws(record))
        {
            var step = proof.Steps[moment.Step];
            if (step.Throw != moment.Number)
                return $"step {Int(moment.Step)} is throw {Int(moment.Number)} of the match, the proof numbers it {Show(step.Throw)}";
            if (step.Lowest != moment.Range.Lowest || step.Highest != moment.Range.Highest)
                return $"step {Int(moment.Step)} (throw {Int(moment.Number)}) gives the bounds {Show(step.Lowest)} to {Show(step.Highest)}, the rules give {moment.Range}";
        }
        return null;
    }

    static Reading Fault(string fault) => new(null, fault);

    /// <summary>The value of that exact name; a number or another spelling is no name.</summary>
    static T? Named<T>(string? name) where T : struct, Enum =>
        Enum.TryParse<T>(name, ignoreCase: false, out var value) && value.ToString() == name ? value : null;

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    static string Show(int? value) => value is int v ? Int(v) : "none";
}
