using System.Text.Json.Serialization;

namespace Ludo.Contracts.Wallet;

/// <summary>The wallet's JSON records, written and read the same way on both sides.</summary>
[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(FriendList))]
public sealed partial class WalletJson : JsonSerializerContext;
