using Ludo.Server.Sessions;
using Ludo.Server.Wallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Ludo.Server.Referee;

/// <summary>
/// The game's requests for a refereed match against the computer: start (the stake and the dice's commitment), a
/// throw after the moves made since the last one, and the end. Each needs the member's own session.
/// </summary>
internal static class RefereeEndpoints
{
    const int MaxRemarksLength = 500;
    const string PlainText = "text/plain; charset=utf-8";

    public static void MapRefereeEndpoints(this IEndpointRouteBuilder app)
    {
        var own = app.MapGroup("").RequireAuthorization(MemberPolicy.Name);
        own.AddEndpointFilter(async (context, next) =>
        {
            context.HttpContext.Response.Headers.CacheControl = "no-store";
            return await next(context);
        });
        own.MapGet("/StartRefereedMatch", Start).RefusedWith("0");
        own.MapGet("/RefereedThrow", Throw).RefusedWith("0#no session");
        own.MapGet("/EndRefereedMatch", End).RefusedWith("0#no session");
    }

    static async Task<IResult> Start(HttpContext http, ComputerMatches matches)
    {
        var q = QueryValues.From(http.Request);
        var remarks = q["EXTRA_REMAKRKS"] ?? "";
        if (!q.TryGetInt("BORAD_AMOUNT", out int amount) || remarks.Length > MaxRemarksLength || !RequestIds.TryGet(q, out var requestId))
            return Results.Text("0", PlainText);
        return Results.Text(await matches.StartAsync(Caller(http), http.User.Identity?.Name ?? "", amount, q["COLOURS"], remarks, requestId), PlainText);
    }

    static IResult Throw(HttpContext http, ComputerMatches matches)
    {
        var q = QueryValues.From(http.Request);
        if (!q.TryGetId("MATCH_ID", out int id) || !q.TryGetInt("THROW", out int number)) return Results.Text("0#unreadable request", PlainText);
        return Results.Text(matches.Throw(Caller(http), id, number, q["MOVES"], q["SEED"]), PlainText);
    }

    static async Task<IResult> End(HttpContext http, ComputerMatches matches)
    {
        var q = QueryValues.From(http.Request);
        if (!q.TryGetId("MATCH_ID", out int id)) return Results.Text("0#unreadable request", PlainText);
        return Results.Text(await matches.EndAsync(Caller(http), id, q["MOVES"], q["LEAVE"] == "1"), PlainText);
    }

    static int Caller(HttpContext http) => SessionAuthentication.MemberId(http.User) ?? throw new InvalidOperationException("No member behind a signed-in request.");
}
