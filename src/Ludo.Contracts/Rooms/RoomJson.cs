using System.Text.Json.Serialization;

namespace Ludo.Contracts.Rooms;

/// <summary>
/// Every value the room hub and its clients pass, as SignalR's JSON hub protocol writes it: camelCase names and
/// enums as numbers. Both sides serialize through it, so nothing on the wire depends on reflection.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(byte))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(RpcTarget))]
[JsonSerializable(typeof(RoomOptions))]
[JsonSerializable(typeof(RoomAnswer))]
[JsonSerializable(typeof(RoomInfo[]))]
[JsonSerializable(typeof(RoomSnapshot))]
[JsonSerializable(typeof(PlayerEntry))]
public sealed partial class RoomJson : JsonSerializerContext;
