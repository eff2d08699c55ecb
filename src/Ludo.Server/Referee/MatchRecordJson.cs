using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Rules;

namespace Ludo.Server.Referee;

/// <summary>A match record as stored with its settlement: JSON with names for colours, kinds and modes, so an operator can read it.</summary>
public static partial class MatchRecordJson
{
    public static string Write(MatchRecord record) => JsonSerializer.Serialize(record, Context.Default.MatchRecord);

    public static MatchRecord Read(string json) =>
        JsonSerializer.Deserialize(json, Context.Default.MatchRecord) ?? throw new JsonException("The match record is empty.");

    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true)]
    [JsonSerializable(typeof(MatchRecord))]
    sealed partial class Context : JsonSerializerContext;
}
