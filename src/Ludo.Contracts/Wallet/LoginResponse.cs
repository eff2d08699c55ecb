using System.Text.Json;

namespace Ludo.Contracts.Wallet;

/// <summary>
/// The wallet service's member record: these 24 members, by these exact names, in this order, and the session token.
/// Readers match members by exact name and ignore any they do not know.
/// </summary>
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

    /// <summary>Reads a record; a body that is not a JSON object of this shape throws <see cref="JsonException"/>.</summary>
    public static LoginResponse Parse(string body) =>
        JsonSerializer.Deserialize(body, WalletJson.Default.LoginResponse) ?? throw new JsonException("The answer is not a member record.");
}
