using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Rules;

namespace Ludo.Server.Referee;

/// <summary>A match record as stored with its settlement: JSON with names for colours, kinds and modes, so an operator can read it.</summary>
public static class MatchRecordJson
{
    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter() },
    };

    public static string Write(MatchRecord record) => JsonSerializer.Serialize(record, Options);

    public static MatchRecord Read(string json) =>
        JsonSerializer.Deserialize<MatchRecord>(json, Options) ?? throw new JsonException("The match record is empty.");
}
