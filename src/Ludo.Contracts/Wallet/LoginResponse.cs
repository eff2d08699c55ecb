using System.Text.Json;

namespace Ludo.Contracts.Wallet;

/// <summary>
/// The wallet service's member record: these 24 members, by these exact names, in this order, and the session token.
/// Readers match members by exact name and ignore any they do not know.
/// </summary>
public sealed class LoginResponse
{
    public int USER_ID { get; set; }
    public string NAME_OF_USER { get; set; } = "";
    public string MOBILE_NUMBER { get; set; } = "";
    public string EMAIL_ID { get; set; } = "";
    public string USERNAME { get; set; } = "";
    public string ADDRESS { get; set; } = "";
    public int REF_LOGIN_ID { get; set; }
    public int LOGIN_STATUS { get; set; }
    public string ACCOUNT_NO { get; set; } = "";
    public string HOLDER_NAME { get; set; } = "";
    public string IFSC_CODE { get; set; } = "";
    public string BANK_NAME { get; set; } = "";
    public string PANCARD_NUMBER { get; set; } = "";
    public string ANY_ADDRESS_PROFF { get; set; } = "";
    public string ADDRESS_PROFF_NUMBER { get; set; } = "";
    public string PAYTM_NUMBER { get; set; } = "";
    public string UPI_ACCOUNT { get; set; } = "";
    public string PLAN_SELECT { get; set; } = "";
    public string ENTRY_DATE { get; set; } = "";
    public int PIN_ID { get; set; }
    public string POSITION { get; set; } = "";
    public int SPONSOR_ID { get; set; }
    public int USER_RUN_TIME_AMOUNT { get; set; }
    public int totalMemberAtThatNode { get; set; }

    /// <summary>The session a sign-in starts: sent as "Authorization: Bearer" on every request for the member's money.</summary>
    public string SESSION_TOKEN { get; set; } = "";

    /// <summary>Reads a record; a body that is not a JSON object of this shape throws <see cref="JsonException"/>.</summary>
    public static LoginResponse Parse(string body) =>
        JsonSerializer.Deserialize(body, WalletJson.Default.LoginResponse) ?? throw new JsonException("The answer is not a member record.");
}
