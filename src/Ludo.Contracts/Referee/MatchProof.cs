using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Contracts.Referee;

/// <summary>
/// A refereed match's proof, as a player keeps it from the result panel and <c>match verify --file</c> checks it:
/// the commitment shown before the match, the server's seed revealed after it, every device's seed in seat order,
/// and every step in order, each throw with its number in the match and the faces the die could show then. With
/// these a player can draw every face again by hand (docs/dice.md) and replay the match through the rules.
/// </summary>
public sealed record MatchProof
{
    /// <summary>The layout of this file; a reader refuses one it does not know.</summary>
    public const int CurrentVersion = 1;

    public int Version { get; set; } = CurrentVersion;

    /// <summary>"Computer" (against the computer) or "Online".</summary>
    public string Mode { get; set; } = "";

    /// <summary>The seats in order of turns, as the server numbers them; the device seeds are joined in this order.</summary>
    public IReadOnlyList<ProofSeat> Seats { get; set; } = [];

    /// <summary>The seat that threw first.</summary>
    public int FirstTurn { get; set; }

    /// <summary>The SHA-256 of the server seed's bytes, shown before the first throw, as lower-case hex.</summary>
    public string Commitment { get; set; } = "";

    /// <summary>The server's seed, revealed when the match was decided, as hex.</summary>
    public string ServerSeed { get; set; } = "";

    /// <summary>Every step the server accepted, in order.</summary>
    [JsonConverter(typeof(OneStepALine))]
    public IReadOnlyList<ProofStep> Steps { get; set; } = [];

    /// <summary>The seat that won, or none when the match ended undecided.</summary>
    public int? Winner { get; set; }
}

/// <summary>A seat: its colour ("Red", "Green", "Yellow", "Blue"), its player's name, and its device's seed ("" for none).</summary>
public sealed record ProofSeat
{
    public string Colour { get; set; } = "";
    public string Name { get; set; } = "";
    public string DeviceSeed { get; set; } = "";
}

/// <summary>
/// One step: a throw (its number among the match's throws from 0, the face, the lowest and highest face the die
/// could show, and the six cycle's length when the throw opened one), a move (the piece, 0 to 3), or a seat leaving.
/// </summary>
public sealed record ProofStep
{
    /// <summary>"throw", "move" or "leave".</summary>
    public string Kind { get; set; } = "";
    public int Seat { get; set; }
    public int? Throw { get; set; }
    public int? Face { get; set; }
    public int? Lowest { get; set; }
    public int? Highest { get; set; }
    public int? Cycle { get; set; }
    public int? Piece { get; set; }

    public const string ThrowKind = "throw";
    public const string MoveKind = "move";
    public const string LeaveKind = "leave";
}

/// <summary>The proof as a file: indented JSON with camelCase names, one step a line, so a player can read it.</summary>
public static partial class MatchProofJson
{
    public static string Write(MatchProof proof) => JsonSerializer.Serialize(proof, Context.Default.MatchProof);

    /// <exception cref="JsonException">the text is not a proof of a version this build reads</exception>
    public static MatchProof Read(string json)
    {
        var proof = JsonSerializer.Deserialize(json, Context.Default.MatchProof) ?? throw new JsonException("The proof is empty.");
        if (proof.Version != MatchProof.CurrentVersion) throw new JsonException($"A proof of version {proof.Version} cannot be read; this build reads version {MatchProof.CurrentVersion}.");
        return proof;
    }

    [JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
    [JsonSerializable(typeof(MatchProof))]
    [JsonSerializable(typeof(List<ProofStep>))]
    internal sealed partial class Context : JsonSerializerContext;
}

/// <summary>Writes each step compact on a line of its own inside the indented proof; reads them as any list.</summary>
internal sealed class OneStepALine : JsonConverter<IReadOnlyList<ProofStep>>
{
    static readonly JsonSerializerOptions Compact = new(MatchProofJson.Context.Default.Options) { WriteIndented = false };

    public override IReadOnlyList<ProofStep> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        JsonSerializer.Deserialize(ref reader, MatchProofJson.Context.Default.ListProofStep) ?? [];

    public override void Write(Utf8JsonWriter writer, IReadOnlyList<ProofStep> value, JsonSerializerOptions options)
    {
        var one = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<ProofStep>)Compact.GetTypeInfo(typeof(ProofStep));
        // The list is the proof's own member, one level in: its steps four spaces in, its closing bracket two.
        var lines = value.Select(step => "    " + JsonSerializer.Serialize(step, one));
        writer.WriteRawValue(value.Count == 0 ? "[]" : "[" + options.NewLine + string.Join("," + options.NewLine, lines) + options.NewLine + "  ]", skipInputValidation: true);
    }
}
