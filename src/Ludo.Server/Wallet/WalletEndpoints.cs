using System.Globalization;
using System.Text.Json;
using Ludo.Contracts.Wallet;
using Ludo.Server.Sessions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Wallet;

/// <summary>
/// The GET endpoints the game calls, with its paths, keys and answer forms. Only the game's client decides these
/// shapes; everything behind them checks its input and answers a refusal code instead of failing. What reads or
/// moves a member's money needs that member's own session (see <see cref="MemberPolicy"/>).
/// </summary>
internal static class WalletEndpoints
{
    public const string SignUpLimit = "wallet-sign-up";
    const int MaxRemarksLength = 500;
    const int MembersPerPage = 50;

    public static void MapWalletEndpoints(this IEndpointRouteBuilder app)
    {
        var wallet = app.MapGroup("");
        // Answers carry balances and personal details; no cache along the way keeps them.
        wallet.AddEndpointFilter(async (context, next) =>
        {
            context.HttpContext.Response.Headers.CacheControl = "no-store";
            return await next(context);
        });
        wallet.MapGet("/VerifyLoginDetails", VerifyLoginDetails);
        wallet.MapGet("/CheckLogin", CheckLogin);
        wallet.MapGet("/AddUser", AddUser).RequireRateLimiting(SignUpLimit);
        wallet.MapGet("/GetCurrentApplicationVersion", (WalletSettings settings) => Text(settings.CurrentAppVersion));

        var own = wallet.MapGroup("").RequireAuthorization(MemberPolicy.Name);
        own.MapGet("/VerifyWalletAmount", VerifyWalletAmount).RefusedWith(Ledger.Summary.Unknown.Text());
        own.MapGet("/StartLudoMatchNew", StartLudoMatchNew).RefusedWith("0");
        own.MapGet("/WinLudoMatch", WinLudoMatch).RefusedWith("0").WithMetadata(new MemberPolicy.HouseCredit());
        own.MapGet("/getUserList", GetUserList).RefusedWith(JsonSerializer.Serialize(new FriendList(), WalletJson.Default.FriendList), JsonType);
        own.MapGet("/SignOut", SignOut).RefusedWith("0");
        own.MapGet("/TopUpCode", (HttpContext http, TopUpCodes codes) => Results.Text(codes.Issue(Caller(http)), PlainText)).RefusedWith("");
        app.MapTopUpPage();
    }

    static async Task<IResult> VerifyLoginDetails(HttpContext http, SignIn signIn, Members members, SessionStore sessions, CancellationToken ct)
    {
        var query = QueryValues.From(http.Request);
        // A device that signed in as this member before shows its last session; its sign-in is not turned away by others' floods.
        bool returning = await sessions.WasHeldByAsync(SessionAuthentication.BearerToken(http.Request), query["USERNAME"], ct);
        var result = await signIn.VerifyAsync(query["USERNAME"], query["PASSWORD"], http.Connection.RemoteIpAddress, ct, returning);
        var found = result.Member is { } member ? await members.FindWithDownlineAsync(member.Id, ct) : null;
        if (found is not { } f) return Json(MemberRecords.Refused, WalletJson.Default.LoginResponse, TurnedAway(result.Outcome));
        var token = await sessions.StartAsync(f.Member.Id, ct);
        return Json(MemberRecords.Own(f.Member, f.Downline, token), WalletJson.Default.LoginResponse);
    }

    static async Task<IResult> CheckLogin(HttpContext http, SignIn signIn, CancellationToken ct)
    {
        var query = QueryValues.From(http.Request);
        var result = await signIn.VerifyAsync(query["USERNAME"], query["PASSWORD"], http.Connection.RemoteIpAddress, ct);
        return Text(result.Member is null ? 0 : 1, TurnedAway(result.Outcome));
    }

    /// <summary>An attempt turned away unchecked says so by its status, so the game can tell it from a wrong password.</summary>
    static int TurnedAway(SignIn.Outcome outcome) => outcome switch
    {
        SignIn.Outcome.TooSoon => StatusCodes.Status429TooManyRequests,
        SignIn.Outcome.Busy => StatusCodes.Status503ServiceUnavailable,
        _ => StatusCodes.Status200OK,
    };

    static async Task<IResult> AddUser(HttpRequest request, Members members, CancellationToken ct)
    {
        var q = QueryValues.From(request);
        var result = await members.SignUpAsync(q["REFERRAL_CODE"], q["NAME_OF_USER"], q["MOBILE_NUMBER"], q["EMAIL_ID"], q["POSITION"], ct);
        return Text(result switch
        {
            Members.SignUpResult.Registered => 1,
            Members.SignUpResult.UnknownReferralCode => 2,
            _ => 0,
        });
    }

    static async Task<IResult> VerifyWalletAmount(HttpRequest request, Ledger ledger, CancellationToken ct)
    {
        var query = QueryValues.From(request);
        var summary = query.TryGetId("USER_ID", out int id) ? await ledger.SummaryAsync(id, ct) : Ledger.Summary.Unknown;
        return Results.Text(summary.Text(), PlainText);
    }

    /// <summary>
    /// A stake the device asks for outside a refereed match. Nothing could ever pay it but a device's word, so it is
    /// refused as a failed start and takes nothing: stakes are taken by the referee (a computer match's start, a
    /// room's seat).
    /// </summary>
    static IResult StartLudoMatchNew(ILogger<Ledger> log)
    {
        log.LogWarning("Refused an unrefereed stake: stakes are taken only for refereed matches");
        return Text((int)StakeResult.Failed);
    }

    /// <summary>A credit a device reports. A win is paid only by the settlement of a refereed match, so nothing is paid or recorded.</summary>
    static IResult WinLudoMatch(ILogger<Ledger> log)
    {
        log.LogWarning("Refused a credit reported by a device: wins are paid only by refereed matches");
        return Text(0);
    }

    static async Task<IResult> GetUserList(HttpRequest request, Members members, CancellationToken ct)
    {
        var query = QueryValues.From(request);
        int page = 1;
        if (query.Has("PAGE") && (!query.TryGetId("PAGE", out page) || page < 1)) page = int.MaxValue;
        var rows = page == int.MaxValue ? [] : await members.ListPageAsync((long)(page - 1) * MembersPerPage, MembersPerPage, ct);
        var list = new FriendList { UserList = rows.Select(m => MemberRecords.Public(m.Member, m.Downline)).ToList() };
        return Json(list, WalletJson.Default.FriendList);
    }

    static async Task<IResult> SignOut(HttpContext http, SessionStore sessions, CancellationToken ct) =>
        Text(SessionAuthentication.BearerToken(http.Request) is { } token && await sessions.EndAsync(token, ct) ? 1 : 0);


    static int Caller(HttpContext http) => SessionAuthentication.MemberId(http.User) ?? throw new InvalidOperationException("No member behind a signed-in request.");

    const string PlainText = "text/plain; charset=utf-8";
    const string JsonType = "application/json; charset=utf-8";

    static IResult Text(int code, int status = StatusCodes.Status200OK) =>
        Results.Text(code.ToString(CultureInfo.InvariantCulture), PlainText, statusCode: status);

    static IResult Json<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, int status = StatusCodes.Status200OK) =>
        Results.Text(JsonSerializer.Serialize(value, type), JsonType, statusCode: status);
}
