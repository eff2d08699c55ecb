using System.Globalization;
using Ludo.Contracts.Referee;
using Ludo.Rules;

namespace Ludo.Game.Match;

/// <summary>
/// A decided refereed match as the proof a player keeps: the match record this device saw, each throw written with
/// its number in the match and the faces the die could show then, so the faces can be drawn again by hand.
/// </summary>
public static class MatchProofs
{
    public const string Folder = "proofs";

    public static MatchProof Of(MatchRecord record)
    {
        var moments = MatchReplay.Throws(record).ToDictionary(m => m.Step);
        var steps = new List<ProofStep>(record.Steps.Count);
        int throws = 0;
        for (int i = 0; i < record.Steps.Count; i++)
        {
            var step = record.Steps[i];
            // A throw after a step the rules refuse has no bounds of theirs: the proof leaves them out, and fails.
            FaceRange? range = moments.TryGetValue(i, out var moment) ? moment.Range : null;
            steps.Add(step.Kind switch
            {
                StepKind.Throw => new ProofStep
                {
                    Kind = ProofStep.ThrowKind,
                    Seat = step.Seat,
                    Throw = throws++,
                    Face = step.Value,
                    Lowest = range?.Lowest,
                    Highest = range?.Highest,
                    Cycle = step.Cycle != 0 ? step.Cycle : null,
                },
                StepKind.Move => new ProofStep { Kind = ProofStep.MoveKind, Seat = step.Seat, Piece = step.Value },
                _ => new ProofStep { Kind = ProofStep.LeaveKind, Seat = step.Seat },
            });
        }
        return new MatchProof
        {
            Mode = record.Mode.ToString(),
            Seats = record.Seats.Select((s, i) => new ProofSeat
            {
                Colour = s.Colour.ToString(),
                Name = s.Name,
                DeviceSeed = i < record.DeviceSeeds.Count ? record.DeviceSeeds[i] : "",
            }).ToList(),
            FirstTurn = record.FirstTurn,
            Commitment = record.Commitment,
            ServerSeed = record.ServerSeed ?? "",
            Steps = steps,
            Winner = record.Winner,
        };
    }

    /// <summary>The proof's file name: the match is known by its commitment, which no other match shares.</summary>
    public static string FileName(MatchProof proof) =>
        string.Create(CultureInfo.InvariantCulture, $"match-proof-{proof.Commitment[..Math.Min(12, proof.Commitment.Length)].ToLowerInvariant()}.json");

    /// <summary>Writes the proof under the folder's "proofs", whole or not at all, and answers its path.</summary>
    public static string Save(string dataFolder, MatchProof proof)
    {
        string folder = Path.Combine(dataFolder, Folder);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName(proof));
        string temporary = path + ".tmp";
        File.WriteAllText(temporary, MatchProofJson.Write(proof));
        File.Move(temporary, path, overwrite: true);
        return path;
    }
}
