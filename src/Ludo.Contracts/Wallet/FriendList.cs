using System.Text.Json;

namespace Ludo.Contracts.Wallet;

/// <summary>The member list: an array of member records under "UserList".</summary>
public sealed class FriendList
{
    public IReadOnlyList<LoginResponse> UserList { get; set; } = [];

    public static FriendList Parse(string body) =>
        JsonSerializer.Deserialize(body, WalletJson.Default.FriendList) ?? throw new JsonException("The answer is not a member list.");
}
