using Ludo.Server.Wallet;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Authorization.Policy;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Sessions;

/// <summary>
/// The rule for every request that reads or moves a member's money or private data: a live session, and a
/// "USER_ID", when the request names one, that is the session's own member. The one exception is the house's share
/// of a settlement, credited to the admin id by the member whose stake it settles; the ledger checks that stake.
/// </summary>
internal static class MemberPolicy
{
    public const string Name = "Member";
    public const string UserIdKey = "USER_ID";

    public static void AddMemberPolicy(this AuthorizationOptions options) =>
        options.AddPolicy(Name, policy => policy.AddAuthenticationSchemes(SessionAuthentication.SchemeName).RequireAuthenticatedUser()
            .AddRequirements(new OwnUserId()));

    /// <summary>What a refused request gets, in the endpoint's own failure form, with HTTP 401.</summary>
    public sealed record Refusal(string Body, string ContentType = "text/plain; charset=utf-8");

    /// <summary>Marks the endpoint whose "USER_ID" may be the admin id: the house's share of the caller's own stake.</summary>
    public sealed record HouseCredit;

    public static RouteHandlerBuilder RefusedWith(this RouteHandlerBuilder endpoint, string body, string contentType = "text/plain; charset=utf-8") =>
        endpoint.WithMetadata(new Refusal(body, contentType));

    internal sealed class OwnUserId : IAuthorizationRequirement;

    internal sealed class OwnUserIdHandler(WalletSettings settings) : AuthorizationHandler<OwnUserId>
    {
        protected override Task HandleRequirementAsync(AuthorizationHandlerContext context, OwnUserId requirement)
        {
            if (context.Resource is not HttpContext http || SessionAuthentication.MemberId(context.User) is not { } member) return Task.CompletedTask;
            var query = QueryValues.From(http.Request);
            if (!query.Has(UserIdKey))
            {
                context.Succeed(requirement);
                return Task.CompletedTask;
            }
            if (!query.TryGetId(UserIdKey, out int named))
                context.Fail(new AuthorizationFailureReason(this, "the user id is not a plain decimal number"));
            else if (named == member || (named == settings.AdminUserId && http.GetEndpoint()?.Metadata.GetMetadata<HouseCredit>() is not null))
                context.Succeed(requirement);
            else
                context.Fail(new AuthorizationFailureReason(this, $"the user id {named} is not the session's member {member}"));
            return Task.CompletedTask;
        }
    }

    /// <summary>Answers a refused request with its endpoint's failure form and 401, and logs why without any token.</summary>
    internal sealed class RefusalWriter(ILogger<RefusalWriter> log) : IAuthorizationMiddlewareResultHandler
    {
        readonly AuthorizationMiddlewareResultHandler _default = new();

        public async Task HandleAsync(RequestDelegate next, HttpContext http, AuthorizationPolicy policy, PolicyAuthorizationResult result)
        {
            if (result.Succeeded)
            {
                await _default.HandleAsync(next, http, policy, result);
                return;
            }
            var reason = result.AuthorizationFailure?.FailureReasons.FirstOrDefault()?.Message
                ?? (http.Request.Headers.Authorization.Count > 0 || http.Request.Query.ContainsKey("access_token") ? "the session has ended or never existed" : "no session");
            log.LogWarning("Refused {Path}: {Reason}", http.Request.Path.Value, reason);
            http.Response.StatusCode = StatusCodes.Status401Unauthorized;
            http.Response.Headers.CacheControl = "no-store";
            http.Response.Headers.WWWAuthenticate = "Bearer";
            if (http.GetEndpoint()?.Metadata.GetMetadata<Refusal>() is { } refusal)
            {
                http.Response.ContentType = refusal.ContentType;
                await http.Response.WriteAsync(refusal.Body);
            }
        }
    }
}
