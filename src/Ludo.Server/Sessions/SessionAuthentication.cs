using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Sessions;

/// <summary>
/// The one way a request names its member: "Authorization: Bearer TOKEN", or for the room connection the
/// "access_token" query value that SignalR clients use where a WebSocket cannot carry headers. A request without
/// a token is anonymous; one with a token that no live session has fails. Failure texts never hold the token.
/// </summary>
internal sealed class SessionAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logs, UrlEncoder encoder,
    SessionStore sessions) : AuthenticationHandler<AuthenticationSchemeOptions>(options, logs, encoder)
{
    public const string SchemeName = "Session";
    public const string RoomsPath = "/rooms";
    const string BearerPrefix = "Bearer ";
    const string SessionClaim = "session";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (Token() is not { } token) return AuthenticateResult.NoResult();
        var member = await sessions.FindAsync(token, Context.RequestAborted);
        if (member is null) return AuthenticateResult.Fail("The session has ended or never existed.");
        var identity = new ClaimsIdentity(
            [
                new Claim(ClaimTypes.NameIdentifier, member.MemberId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                new Claim(ClaimTypes.Name, member.UserName),
                new Claim(SessionClaim, member.SessionId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    string? Token()
    {
        if (BearerToken(Request) is { } token) return token;
        if (Request.Path.StartsWithSegments(RoomsPath) && Request.Query.TryGetValue("access_token", out var values) && values.Count == 1)
            return values[0];
        return null;
    }

    public static string? BearerToken(Microsoft.AspNetCore.Http.HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase) ? header[BearerPrefix.Length..].Trim() : null;
    }

    /// <summary>The session a signed-in request came in: a room connection lives no longer than it.</summary>
    public static long? SessionId(ClaimsPrincipal user) =>
        user.FindFirst(SessionClaim)?.Value is { } id && long.TryParse(id, System.Globalization.CultureInfo.InvariantCulture, out long value) ? value : null;

    /// <summary>The member id a signed-in request acts for.</summary>
    public static int? MemberId(ClaimsPrincipal user) =>
        user.FindFirst(ClaimTypes.NameIdentifier)?.Value is { } id && int.TryParse(id, System.Globalization.CultureInfo.InvariantCulture, out int value) ? value : null;
}
