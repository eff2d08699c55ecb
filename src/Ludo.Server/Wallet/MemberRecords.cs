using System.Globalization;
using Ludo.Contracts.Wallet;

namespace Ludo.Server.Wallet;

/// <summary>The member records the service answers with, made from its rows.</summary>
internal static class MemberRecords
{
    /// <summary>A refused sign-in: status 0 and nothing of any account.</summary>
    public static readonly LoginResponse Refused = new();

    /// <summary>The signed-in member's own record. No bank or identity details are kept, so those stay empty.</summary>
    public static LoginResponse Own(MemberRow m, int downline, string sessionToken) => new()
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
    public static LoginResponse Public(MemberRow m, int downline) => new()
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
