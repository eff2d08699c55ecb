using System.Text.Json;

namespace Ludo.Game.Account;

/// <summary>The member list: an array of member records under "UserList".</summary>
public sealed class FriendList
{
    public List<LoginResponse> UserList { get; set; } = [];

    public static FriendList Parse(string body) =>
        JsonSerializer.Deserialize<FriendList>(body) ?? throw new JsonException("The answer is not a member list.");
}
