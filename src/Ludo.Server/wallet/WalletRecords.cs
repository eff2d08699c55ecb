using System.Globalization;
using System.Text.Json.Serialization;

namespace Ludo.Server.Wallet;

/// <summary>The member record as the game reads it: these 24 members, by these exact names, in this order, and the session token.</summary>
public sealed class LoginResponse
{
    public int USER_ID { get; init; }
    public string NAME_OF_USER { get; init; } = "";
    public string MOBILE_NUMBER { get; init; } = "";
    public string EMAIL_ID { get; init; } = "";
    public string USERNAME { get; init; } = "";
    public string ADDRESS { get; init; } = "";
    public int REF_LOGIN_ID { get; init; }
    public int LOGIN_STATUS { get; init; }
    public string ACCOUNT_NO { get; init; } = "";
    public string HOLDER_NAME { get; init; } = "";
    public string IFSC_CODE { get; init; } = "";
    public string BANK_NAME { get; init; } = "";
    public string PANCARD_NUMBER { get; init; } = "";
    public string ANY_ADDRESS_PROFF { get; init; } = "";
    public string ADDRESS_PROFF_NUMBER { get; init; } = "";
    public string PAYTM_NUMBER { get; init; } = "";
    public string UPI_ACCOUNT { get; init; } = "";
    public string PLAN_SELECT { get; init; } = "";
    public string ENTRY_DATE { get; init; } = "";
    public int PIN_ID { get; init; }
    public string POSITION { get; init; } = "";
    public int SPONSOR_ID { get; init; }
    public int USER_RUN_TIME_AMOUNT { get; init; }
    public int totalMemberAtThatNode { get; init; }

    /// <summary>The session a sign-in starts: sent as "Authorization: Bearer" on every request for the member's money.</summary>
    public string SESSION_TOKEN { get; init; } = "";

    /// <summary>A refused sign-in: status 0 and nothing of any account.</summary>
    public static readonly LoginResponse Refused = new();

    /// <summary>The signed-in member's own record. No bank or identity details are kept, so those stay empty.</summary>
    internal static LoginResponse Own(MemberRow m, int downline, string sessionToken) => new()
    {
        SESSION_TOKEN = sessionToken,
        USER_ID = m.Id,
        NAME_OF_USER = m.Name,
        MOBILE_NUMBER = m.Mobile,
        EMAIL_ID = m.Email,
        USERNAME = m.UserName,
        REF_LOGIN_ID = m.ParentId ?? 0,
        LOGIN_STATUS = 1,
        ENTRY_DATE = EntryDate(m.CreatedMs),
        PIN_ID = m.PinId,
        POSITION = m.Position ?? "",
        SPONSOR_ID = m.SponsorId ?? 0,
        USER_RUN_TIME_AMOUNT = (int)Math.Min(m.BalanceCents / Money.CentsPerUnit, int.MaxValue),
        totalMemberAtThatNode = downline,
    };

    /// <summary>What anyone may see of a member in the list: ids, names, the place in the tree. Nothing to reach or pay them.</summary>
    internal static LoginResponse Public(MemberRow m, int downline) => new()
    {
        USER_ID = m.Id,
        NAME_OF_USER = m.Name,
        USERNAME = m.UserName,
        REF_LOGIN_ID = m.ParentId ?? 0,
        POSITION = m.Position ?? "",
        SPONSOR_ID = m.SponsorId ?? 0,
        totalMemberAtThatNode = downline,
    };

    static string EntryDate(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}

/// <summary>The member list.</summary>
public sealed class FriendList
{
    public IReadOnlyList<LoginResponse> UserList { get; init; } = [];
}

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(FriendList))]
internal sealed partial class WalletJson : JsonSerializerContext;
