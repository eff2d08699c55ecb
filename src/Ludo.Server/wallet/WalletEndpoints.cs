/*
 * Turns the game client's GET requests into calls on the wallet's services and their results into
 * short text codes or JSON. MapWalletEndpoints binds the paths to the handlers below. Each handler
 * reads its query through QueryValues, asks SignIn, Members or Ledger, and hands the result to
 * Text or Json, which fix the content type. Nothing is kept here between requests: the services
 * come in as handler parameters. The numbers sent back are part of the protocol, so they must
 * change together with the client.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Wallet;

/// <summary>
/// The GET endpoints the game calls, with its paths, keys and answer forms. Only the game's client decides these
/// shapes; everything behind them checks its input and answers a refusal code instead of failing.
/// </summary>
internal static class WalletEndpoints
{
    /// <summary>
    /// The rate limiter's policy has to be registered under this same string; AddUser refers to it
    /// by name alone.
    /// </summary>
    public const string SignUpLimit = "wallet-sign-up";
    /// <summary>
    /// Counted in UTF-16 chars: 500 pass, 501 refuse the whole stake.
    /// </summary>
    const int MaxRemarksLength = 500;

    public static void MapWalletEndpoints(this IEndpointRouteBuilder app)
    {
        // The group exists to hang one filter on all the routes mapped through it.
        var wallet = app.MapGroup("");
        // Answers carry balances and personal details; no cache along the way keeps them.
        wallet.AddEndpointFilter(async (context, next) =>
        {
            // Set before the handler's IResult is executed, while the response headers can still
            // be changed.
            context.HttpContext.Response.Headers.CacheControl = "no-store";
            return await next(context);
        });
        wallet.MapGet("/VerifyLoginDetails", VerifyLoginDetails);
        wallet.MapGet("/CheckLogin", CheckLogin);
        wallet.MapGet("/AddUser", AddUser).RequireRateLimiting(SignUpLimit);
        wallet.MapGet("/VerifyWalletAmount", VerifyWalletAmount);
        wallet.MapGet("/StartLudoMatchNew", StartLudoMatchNew);
        wallet.MapGet("/WinLudoMatch", WinLudoMatch);
        wallet.MapGet("/getUserList", GetUserList);
        wallet.MapGet("/GetCurrentApplicationVersion", (WalletSettings settings) => Text(settings.CurrentAppVersion));
        // Mapped on app and not on the group, so the no-store filter above does not run for it.
        app.MapTopUpPage();
    }

    static async Task<IResult> VerifyLoginDetails(HttpRequest request, SignIn signIn, Members members, CancellationToken ct)
    {
        var query = QueryValues.From(request);
        var member = await signIn.VerifyAsync(query["USERNAME"], query["PASSWORD"], ct);
        // A second look-up fetches the downline count with the member. If it finds nobody, the
        // answer is the same refusal as for a failed sign-in.
        var found = member is null ? null : await members.FindWithDownlineAsync(member.Id, ct);
        return Json(found is { } f ? LoginResponse.Own(f.Member, f.Downline) : LoginResponse.Refused, WalletJson.Default.LoginResponse);
    }

    static async Task<IResult> CheckLogin(HttpRequest request, SignIn signIn, CancellationToken ct)
    {
        var query = QueryValues.From(request);
        // This goes through the same check as VerifyLoginDetails, so a wrong password here also
        // counts as a failure for that name.
        return Text(await signIn.VerifyAsync(query["USERNAME"], query["PASSWORD"], ct) is null ? 0 : 1);
    }

    static async Task<IResult> AddUser(HttpRequest request, Members members, CancellationToken ct)
    {
        var q = QueryValues.From(request);
        var result = await members.SignUpAsync(q["REFERRAL_CODE"], q["NAME_OF_USER"], q["MOBILE_NUMBER"], q["EMAIL_ID"], q["POSITION"], ct);
        // Every result other than these two becomes 0, so a new SignUpResult value reaches the
        // client as a plain failure until it gets its own arm.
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
        // A missing, non-numeric, zero or negative id gets the Unknown summary without touching
        // the ledger.
        var summary = query.TryGetInt("USER_ID", out int id) && id > 0 ? await ledger.SummaryAsync(id, ct) : Ledger.Summary.Unknown;
        return Results.Text(summary.Text(), PlainText);
    }

    static async Task<IResult> StartLudoMatchNew(HttpRequest request, Ledger ledger, CancellationToken ct)
    {
        var query = QueryValues.From(request);
        var remarks = query["EXTRA_REMAKRKS"] ?? "";
        // The key spellings are the ones the client sends and must stay as they are. Only the form
        // of the numbers and the length of the remarks are checked here; StakeAsync gets the id
        // and amount as parsed.
        if (!query.TryGetInt("USER_ID", out int id) || !query.TryGetInt("BORAD_AMOUNT", out int amount) || remarks.Length > MaxRemarksLength)
            return Text((int)Ledger.StakeResult.Failed);
        // The enum's numeric values go out on the wire, so renumbering StakeResult changes the
        // protocol.
        return Text((int)await ledger.StakeAsync(id, amount, remarks, ct));
    }

    static async Task<IResult> WinLudoMatch(HttpRequest request, Ledger ledger, ILogger<Ledger> log, CancellationToken ct)
    {
        var query = QueryValues.From(request);
        // The income is parsed straight to whole cents as a long, so no floating-point amount
        // reaches the ledger.
        if (!query.TryGetInt("USER_ID", out int id) || !Money.TryParseCredit(query["INCOME_AMOUNT"], out long cents))
        {
            log.LogWarning("Refused a credit: the user id or the amount is not a number");
            return Text(0);
        }
        return Text(await ledger.CreditAsync(id, cents, ct) ? 1 : 0);
    }

    static async Task<IResult> GetUserList(Members members, CancellationToken ct)
    {
        var all = await members.ListAsync(ct);
        // Public leaves mobile number, email and balance at their defaults, so list entries have
        // the same shape as a login answer but carry less.
        var list = new FriendList { UserList = all.Select(m => LoginResponse.Public(m.Member, m.Downline)).ToList() };
        return Json(list, WalletJson.Default.FriendList);
    }

    const string PlainText = "text/plain; charset=utf-8";

    static IResult Text(int code) => Results.Text(code.ToString(CultureInfo.InvariantCulture), PlainText);

    /// <summary>
    /// Takes source-generated metadata, so a new answer type first needs a JsonSerializable entry
    /// on WalletJson.
    /// </summary>
    static IResult Json<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) =>
        Results.Text(JsonSerializer.Serialize(value, type), "application/json; charset=utf-8");
}
