using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Authorization.Policy;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Sessions;

/// <summary>How the host takes sessions in: one authentication scheme, one policy, and the refusal in each endpoint's own form.</summary>
internal static class SessionsFeature
{
    public static void AddSessions(this IServiceCollection services)
    {
        services.AddAuthentication(SessionAuthentication.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, SessionAuthentication>(SessionAuthentication.SchemeName, _ => { });
        services.AddAuthorization(options => options.AddMemberPolicy());
        services.AddSingleton<IAuthorizationHandler, MemberPolicy.OwnUserIdHandler>();
        services.AddSingleton<IAuthorizationMiddlewareResultHandler, MemberPolicy.RefusalWriter>();
    }
}
