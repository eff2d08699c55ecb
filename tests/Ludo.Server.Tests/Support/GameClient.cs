using System.Globalization;
using System.Text.Json;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// The game's side of the wallet conversation: its request addresses (base, "/", path, then each value
/// percent-encoded as RFC 3986 says, in the game's key order) and its reader of the JSON records, which matches
/// members by exact name and ignores the rest.
/// </summary>
public static class GameClient
{
    public static string Url(string baseUrl, string path, params (string Key, string Value)[] query)
    {
        var url = baseUrl + "/" + path;
        return query.Length == 0 ? url : url + "?" + string.Join("&", query.Select(q => q.Key + "=" + Uri.EscapeDataString(q.Value)));
    }

    /// <summary>An amount as the game writes it, exactly however large: whole units, then up to two decimals without trailing zeros ("75", "112.5").</summary>
    public static string Amount(decimal amount) => decimal.Round(amount, 2) == amount
        ? amount.ToString("0.##", CultureInfo.InvariantCulture)
        : throw new ArgumentException($"{amount} is not a whole number of cents.", nameof(amount));

    public static MemberRecord ReadMember(string body) =>
        JsonSerializer.Deserialize<MemberRecord>(body) ?? throw new JsonException("not a member record");

    public static MemberList ReadList(string body) =>
        JsonSerializer.Deserialize<MemberList>(body) ?? throw new JsonException("not a member list");
}

/// <summary>The 24 fields of the game's member record.</summary>
public sealed class MemberRecord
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
    public string SESSION_TOKEN { get; set; } = "";
}

public sealed class MemberList
{
    public List<MemberRecord> UserList { get; set; } = [];
}
