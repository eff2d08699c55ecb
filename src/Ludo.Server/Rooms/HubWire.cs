using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Ludo.Contracts.Rooms;

namespace Ludo.Server.Rooms;

/// <summary>
/// SignalR's JSON hub protocol, the part the game's SignalR client speaks: text records ended by 0x1E, a handshake,
/// invocations (type 1), completions (3), pings (6) and close (7). Payloads are written as SignalR writes them:
/// camelCase names and enums as numbers.
/// </summary>
internal static partial class HubWire
{
    public const byte RecordSeparator = 0x1e;

    public const int Invocation = 1;
    public const int Completion = 3;
    public const int Ping = 6;
    public const int Close = 7;

    public static readonly JsonSerializerOptions Payload = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        MaxDepth = 16,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(RoomJson.Default, HandshakeJson.Default),
    };

    /// <summary>How a value of this type is read and written; only the hub's records and plain values are known.</summary>
    public static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Payload.GetTypeInfo(typeof(T));

    public static readonly byte[] HandshakeAccepted = "{}\u001e"u8.ToArray();
    public static readonly byte[] PingRecord = "{\"type\":6}\u001e"u8.ToArray();

    /// <summary>The handshake's answer: the protocol the device asked for, or why it cannot be served.</summary>
    public static string? HandshakeError(ReadOnlySpan<byte> record)
    {
        try
        {
            var request = JsonSerializer.Deserialize(record, Info<Handshake>());
            if (request?.Protocol != "json") return $"The protocol '{request?.Protocol}' is not supported.";
            if (request.Version != 1) return $"The server does not support version {request.Version} of the 'json' protocol.";
            return null;
        }
        catch (JsonException)
        {
            return "The handshake request is not valid.";
        }
    }

    public static byte[] HandshakeRefused(string error) => Record(w => w.WriteString("error", error));

    internal sealed record Handshake(string? Protocol, int Version);

    [JsonSerializable(typeof(Handshake))]
    sealed partial class HandshakeJson : JsonSerializerContext;

    /// <summary>One record from a device, located in place: its type, call id, method, and the byte range of its arguments.</summary>
    public readonly ref struct Message
    {
        public int Type { get; init; }
        public string? InvocationId { get; init; }
        public ReadOnlySpan<byte> Target { get; init; }
        public ReadOnlySpan<byte> Arguments { get; init; }
    }

    /// <summary>Reads a record's envelope; false for one that is not a JSON object of this protocol.</summary>
    public static bool TryRead(ReadOnlySpan<byte> record, out Message message)
    {
        message = default;
        int type = 0;
        string? id = null;
        ReadOnlySpan<byte> target = default, arguments = default;
        try
        {
            var reader = new Utf8JsonReader(record, new JsonReaderOptions { MaxDepth = 16 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("type"u8))
                {
                    reader.Read();
                    if (!reader.TryGetInt32(out type)) return false;
                }
                else if (reader.ValueTextEquals("invocationId"u8))
                {
                    reader.Read();
                    id = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                }
                else if (reader.ValueTextEquals("target"u8))
                {
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped) return false;
                    target = reader.ValueSpan;
                }
                else if (reader.ValueTextEquals("arguments"u8))
                {
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.StartArray) return false;
                    int start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    arguments = record[start..(int)reader.BytesConsumed];
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) return false;
        }
        catch (JsonException)
        {
            return false;
        }
        message = new Message { Type = type, InvocationId = id, Target = target, Arguments = arguments };
        return true;
    }

    /// <summary>An invocation of a device's handler, as SignalR's typed clients send one: no call id, the arguments in order.</summary>
    public static byte[] InvocationRecord(string target, object?[] arguments) => Record(w =>
    {
        w.WriteNumber("type", Invocation);
        w.WriteString("target", target);
        w.WritePropertyName("arguments");
        w.WriteStartArray();
        foreach (var argument in arguments)
        {
            // The relayed events are all numbers and a text; written directly, they skip the serializer's look-ups.
            switch (argument)
            {
                case string text: w.WriteStringValue(text); break;
                case long number: w.WriteNumberValue(number); break;
                case int number: w.WriteNumberValue(number); break;
                case byte number: w.WriteNumberValue(number); break;
                case bool flag: w.WriteBooleanValue(flag); break;
                case null: w.WriteNullValue(); break;
                default: JsonSerializer.Serialize(w, argument, Payload.GetTypeInfo(argument.GetType())); break;
            }
        }
        w.WriteEndArray();
    });

    /// <summary>A message of the rooms as one record, written once however many devices get it.</summary>
    public static byte[] InvocationRecord(Func<IRoomClient, Task> message)
    {
        var call = new Call();
        message(call);
        return InvocationRecord(call.Method, call.Arguments);
    }

    /// <summary>A message to the devices as SignalR's typed clients put it on the wire: the method's name and its arguments in order.</summary>
    sealed class Call : IRoomClient
    {
        public string Method { get; private set; } = "";
        public object?[] Arguments { get; private set; } = [];

        Task Is(string method, params object?[] arguments)
        {
            (Method, Arguments) = (method, arguments);
            return Task.CompletedTask;
        }

        public Task RoomList(RoomInfo[] rooms) => Is(nameof(RoomList), [rooms]);
        public Task JoinedRoom(RoomSnapshot room, bool created) => Is(nameof(JoinedRoom), room, created);
        public Task PlayerEntered(long roomId, PlayerEntry player) => Is(nameof(PlayerEntered), roomId, player);
        public Task PlayerLeft(long roomId, int actorNumber, int masterActorNumber) => Is(nameof(PlayerLeft), roomId, actorNumber, masterActorNumber);
        public Task RoomFlags(long roomId, bool isOpen, bool isVisible) => Is(nameof(RoomFlags), roomId, isOpen, isVisible);
        public Task SceneLoaded(long roomId, string scene) => Is(nameof(SceneLoaded), roomId, scene);
        public Task Event(long roomId, int senderActorNumber, byte code, string data) => Is(nameof(Event), roomId, senderActorNumber, code, data);
        public Task Rpc(long roomId, int senderActorNumber, string method) => Is(nameof(Rpc), roomId, senderActorNumber, method);
    }

    /// <summary>The end of a device's call: its result, none for a method without one, or the error to throw there.</summary>
    public static byte[] CompletionRecord(string invocationId, object? result, bool hasResult, string? error) => Record(w =>
    {
        w.WriteNumber("type", Completion);
        w.WriteString("invocationId", invocationId);
        if (error != null) w.WriteString("error", error);
        else if (hasResult)
        {
            w.WritePropertyName("result");
            if (result is null) w.WriteNullValue();
            else JsonSerializer.Serialize(w, result, Payload.GetTypeInfo(result.GetType()));
        }
    });

    public static byte[] CloseRecord(string? error) => Record(w =>
    {
        w.WriteNumber("type", Close);
        if (error != null) w.WriteString("error", error);
    });

    [ThreadStatic] static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] static Utf8JsonWriter? t_writer;

    /// <summary>One record as its own bytes; the buffer and writer are the thread's, kept from record to record.</summary>
    static byte[] Record(Action<Utf8JsonWriter> body)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(256);
        var writer = t_writer ??= new Utf8JsonWriter(buffer);
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        writer.WriteStartObject();
        body(writer);
        writer.WriteEndObject();
        writer.Flush();
        buffer.Write([RecordSeparator]);
        return buffer.WrittenSpan.ToArray();
    }
}
