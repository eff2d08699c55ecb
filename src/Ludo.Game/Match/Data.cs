using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ludo.Game.Match;

/// <summary>
/// The players record handed from the set-up screens to the board, stored as JSON under "data":
/// <c>{"basicInfos":[{"pieceColor":"Red","playerName":"Ann"},…]}</c>, one entry per seat in turn order.
/// </summary>
public sealed class Data
{
    public List<BasicInfo> basicInfos { get; set; } = [];

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // The record lives in a preferences file, never in a web page, so quotes are written as \" and
        // letters outside ASCII as themselves rather than as \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartArray(nameof(basicInfos));
            foreach (var info in basicInfos)
            {
                w.WriteStartObject();
                w.WriteString(nameof(BasicInfo.pieceColor), info.pieceColor ?? "");
                w.WriteString(nameof(BasicInfo.playerName), info.playerName ?? "");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads a record leniently: unknown members are ignored and a missing or non-text member reads as empty.
    /// Returns null when the text is not JSON of that shape (not an object, or no list of entries).
    /// </summary>
    public static Data? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty(nameof(basicInfos), out var list) || list.ValueKind != JsonValueKind.Array) return null;
            var data = new Data();
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) return null;
                data.basicInfos.Add(new BasicInfo
                {
                    pieceColor = TextOf(entry, nameof(BasicInfo.pieceColor)),
                    playerName = TextOf(entry, nameof(BasicInfo.playerName)),
                });
            }
            return data;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static string TextOf(JsonElement entry, string member) =>
        entry.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
