/*
 * Carries the computer-match requests over HTTP to ComputerMatches, which decides them; nothing
 * about a match is kept here. Each handler reads the body through ReadAsync, passes the record on
 * with the member's id from the session, and sends the answer back through Json. A body that
 * cannot be read becomes an ordinary answer of the same record type, so the device parses one
 * shape per route. The refusal bodies given to RefusedWith are serialized once, when the routes
 * are mapped.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Ludo.Contracts.Referee;
using Ludo.Contracts.Wallet;
using Ludo.Server.Sessions;
using Ludo.Server.Wallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Ludo.Server.Referee;

/// <summary>
/// The game's requests for a refereed match against the computer, each a JSON record POSTed under the member's own
/// session: the start (the stake and the dice's commitment), a step (the user's throw or move), and the end.
/// </summary>
internal static class RefereeEndpoints
{
    const int MaxRemarksLength = 500;
    const int MaxRequestBytes = 4096;
    const string JsonType = "application/json; charset=utf-8";

    static readonly string NoSession = "no session";

    public static void MapRefereeEndpoints(this IEndpointRouteBuilder app)
    {
        var own = app.MapGroup("").RequireAuthorization(MemberPolicy.Name);
        own.AddEndpointFilter(async (context, next) =>
        {
            // Set before the handler runs, because headers can no longer change once the response
            // has started.
            context.HttpContext.Response.Headers.CacheControl = "no-store";
            return await next(context);
        });
        own.MapPost("/StartRefereedMatch", Start).RefusedWith(Write(new RefereedMatchStarted((int)StakeResult.Failed), RefereeJson.Default.RefereedMatchStarted), JsonType);
        own.MapPost("/RefereedStep", Step).RefusedWith(Write(new RefereedStepAnswer(Refusal: NoSession), RefereeJson.Default.RefereedStepAnswer), JsonType);
        own.MapPost("/EndRefereedMatch", End).RefusedWith(Write(new RefereedMatchEnded(Refusal: NoSession), RefereeJson.Default.RefereedMatchEnded), JsonType);
    }

    static async Task<IResult> Start(HttpContext http, ComputerMatches matches)
    {
        var request = await ReadAsync(http, RefereeJson.Default.StartRefereedMatch);
        // The null tests come first, since the length is read from Remarks. Empty remarks and
        // exactly 500 characters pass, 501 fail, and a failure is answered before ComputerMatches
        // is asked.
        if (request is null || request.Remarks is null || request.Remarks.Length > MaxRemarksLength || !RequestIds.IsValid(request.RequestId))
            return Json(new RefereedMatchStarted((int)StakeResult.Failed), RefereeJson.Default.RefereedMatchStarted);
        return Json(await matches.StartAsync(Caller(http), http.User.Identity?.Name ?? "", request), RefereeJson.Default.RefereedMatchStarted);
    }

    static async Task<IResult> Step(HttpContext http, ComputerMatches matches)
    {
        var request = await ReadAsync(http, RefereeJson.Default.RefereedStep);
        var answer = request is null ? new RefereedStepAnswer(Refusal: "unreadable request") : await matches.StepAsync(Caller(http), request);
        return Json(answer, RefereeJson.Default.RefereedStepAnswer);
    }

    static async Task<IResult> End(HttpContext http, ComputerMatches matches)
    {
        var request = await ReadAsync(http, RefereeJson.Default.EndRefereedMatch);
        var answer = request is null ? new RefereedMatchEnded(Refusal: "unreadable request") : await matches.EndAsync(Caller(http), request);
        return Json(answer, RefereeJson.Default.RefereedMatchEnded);
    }

    /// <summary>The request's record, or null when the body is too long or not that record.</summary>
    static async Task<T?> ReadAsync<T>(HttpContext http, JsonTypeInfo<T> type) where T : class
    {
        // The limit can be changed only until the body is first read; setting it later throws.
        // Where it is read-only or the server lacks the feature, the server's own limit stays.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxRequestBytes;
        try
        {
            // A body holding the JSON literal null also yields null, without an exception. A
            // request the client aborts is not caught below, so its cancellation goes on up.
            return await JsonSerializer.DeserializeAsync(http.Request.Body, type, http.RequestAborted);
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException or NotSupportedException)
        {
            return null;
        }
    }

    static string Write<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.Serialize(value, type);

    static IResult Json<T>(T value, JsonTypeInfo<T> type) => Results.Text(Write(value, type), JsonType);

    /// <summary>
    /// The routes require the member policy, so a missing id means broken wiring; it throws rather
    /// than act for a made-up member.
    /// </summary>
    static int Caller(HttpContext http) => SessionAuthentication.MemberId(http.User) ?? throw new InvalidOperationException("No member behind a signed-in request.");
}
