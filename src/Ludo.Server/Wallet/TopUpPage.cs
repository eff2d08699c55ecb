using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Ludo.Server.Wallet;

/// <summary>
/// The top-up page. The game opens it with a one-time code that it got with its session; the page swaps the code
/// for a short session in an HttpOnly, SameSite=Strict cookie and redirects to its plain address, so nothing that
/// signs anyone in stays in the address bar or the history. Opened by hand, the page offers its own sign-in form,
/// whose password travels in the body. Its forms carry the session's token.
/// </summary>
internal static class TopUpPage
{
    public const string Path = "/AddMoneyInWallet.jsp";
    public const string CodeKey = "LUDO_CODE";
    const string FailedQuery = "?signin=failed";
    const string ExpiredQuery = "?code=expired";

    /// <summary>The page's forms hold a handful of short fields; anything much larger is not from it.</summary>
    static readonly FormOptions Limits = new()
    {
        ValueCountLimit = 16,
        KeyLengthLimit = 64,
        ValueLengthLimit = 1024,
        MultipartBodyLengthLimit = 16 * 1024,
        MultipartHeadersCountLimit = 8,
        MultipartHeadersLengthLimit = 2048,
        BufferBody = false,
    };

    public static void MapTopUpPage(this IEndpointRouteBuilder app)
    {
        app.MapGet(Path, ShowAsync);
        app.MapPost(Path, PostAsync);
    }

    static async Task<IResult> ShowAsync(HttpContext http, Members members, PageSessions sessions, TopUpCodes codes, CancellationToken ct)
    {
        var query = QueryValues.From(http.Request);
        var cookie = http.Request.Cookies[PageSessions.CookieName];
        if (query.Has(CodeKey))
        {
            sessions.End(cookie);
            if (codes.Redeem(query[CodeKey]) is not { } memberId)
            {
                http.Response.Cookies.Delete(PageSessions.CookieName, CookieOptions(http));
                return SeeOther(http, ExpiredQuery);
            }
            return StartSession(http, sessions, memberId);
        }
        // An old address with credentials in it signs nobody in; it only leaves the address bar at once.
        if (query.Has("LUDO_USERNAME") || query.Has("LUDO_PASSWORD")) return SeeOther(http, "");

        var session = sessions.Find(cookie);
        var self = await (session is null ? Task.FromResult<MemberRow?>(null) : members.FindAsync(session.MemberId, ct));
        if (session is null || self is null)
        {
            var (text, status) = query.Has("signin") ? (TopUpHtml.WrongCredentials, StatusCodes.Status401Unauthorized)
                : query.Has("code") ? (TopUpHtml.CodeExpired, StatusCodes.Status401Unauthorized)
                : cookie is not null ? (TopUpHtml.SessionEnded, StatusCodes.Status401Unauthorized)
                : (TopUpHtml.OpenFromGame, StatusCodes.Status200OK);
            return Page(http, TopUpHtml.SignedOut(text), status);
        }
        var notice = session.Notice;
        session.Notice = null;
        return Page(http, TopUpHtml.Wallet(self, session.FormToken, notice, http.RequestServices.GetRequiredService<WalletSettings>().MaxTopUp), StatusCodes.Status200OK);
    }

    static IResult StartSession(HttpContext http, PageSessions sessions, int memberId)
    {
        var (id, _) = sessions.Start(memberId);
        http.Response.Cookies.Append(PageSessions.CookieName, id, CookieOptions(http));
        return SeeOther(http, "");
    }

    static async Task<IResult> PostAsync(HttpContext http, Members members, Ledger ledger, PageSessions sessions, SignIn signIn, WalletSettings settings,
        CancellationToken ct)
    {
        if (!http.Request.HasFormContentType || !SameOrigin(http.Request))
            return Page(http, TopUpHtml.SignedOut(TopUpHtml.FormRefused), StatusCodes.Status403Forbidden);
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(Limits, ct);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException or FormatException)
        {
            return Page(http, TopUpHtml.SignedOut(TopUpHtml.FormUnreadable), StatusCodes.Status400BadRequest);
        }
        if (form.Files.Count > 0 || form.Any(f => f.Value.Count > 1 || f.Value.ToString().Any(char.IsControl)))
            return Page(http, TopUpHtml.SignedOut(TopUpHtml.FormUnreadable), StatusCodes.Status400BadRequest);

        var cookie = http.Request.Cookies[PageSessions.CookieName];
        if (form["action"].ToString() == "signin")
        {
            var result = await signIn.VerifyAsync(form["username"].ToString(), form["password"].ToString(), http.Connection.RemoteIpAddress, ct);
            if (result.Member is not { } member) return SeeOther(http, FailedQuery);
            sessions.End(cookie);
            return StartSession(http, sessions, member.Id);
        }
        var session = sessions.Find(cookie);
        if (session is null) return Page(http, TopUpHtml.SignedOut(TopUpHtml.SessionEnded), StatusCodes.Status401Unauthorized);
        if (!session.Accepts(form["token"].ToString()))
            return Page(http, TopUpHtml.SignedOut(TopUpHtml.FormRefused), StatusCodes.Status403Forbidden);

        switch (form["action"].ToString())
        {
            case "add":
                var amountText = form["amount"].ToString();
                if (!Money.TryParseWhole(amountText, out long amount) || amount < 1 || amount > settings.MaxTopUp)
                {
                    session.Notice = ($"Enter a whole amount from 1 to {settings.MaxTopUp}.", true);
                    break;
                }
                var balance = await ledger.AddFundsAsync(session.MemberId, amount, Ledger.TopUp, ct);
                session.Notice = balance is null ? ("Your account was not found.", true) : ($"Added {amount}. Your balance is now {Money.Format(balance.Value)}.", false);
                break;
            case "activate":
                var pin = await members.ActivateAsync(session.MemberId, ct);
                session.Notice = pin is null ? ("Your account was not found.", true) : ("Your account is active. You can play staked matches now.", false);
                break;
            case "signout":
                sessions.End(cookie);
                http.Response.Cookies.Delete(PageSessions.CookieName, CookieOptions(http));
                return Page(http, TopUpHtml.SignedOut(TopUpHtml.SignedOutText), StatusCodes.Status200OK);
            default:
                session.Notice = ("That request is not known to this page.", true);
                break;
        }
        // Post, redirect, get: a reload shows the page again instead of posting the form twice.
        return SeeOther(http, "");
    }

    /// <summary>A browser names the page's origin on a post; another site's origin is refused before the token is even read.</summary>
    static bool SameOrigin(HttpRequest request)
    {
        var origin = request.Headers.Origin.ToString();
        if (origin.Length == 0 || origin == "null") return origin.Length == 0;
        return Uri.TryCreate(origin, UriKind.Absolute, out var uri)
            && string.Equals(uri.Scheme, request.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(uri.Authority, request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    static CookieOptions CookieOptions(HttpContext http) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = http.Request.IsHttps,
        Path = http.Request.PathBase.HasValue ? http.Request.PathBase.Value : "/",
        IsEssential = true,
    };

    static IResult SeeOther(HttpContext http, string query)
    {
        NoStore(http);
        // The address this answers may hold the password; nothing may pass it on as a referrer.
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        http.Response.Headers.Location = http.Request.PathBase + Path + query;
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }

    static IResult Page(HttpContext http, string html, int status)
    {
        NoStore(http);
        var headers = http.Response.Headers;
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        headers.XContentTypeOptions = "nosniff";
        // The page's own address is plain; "same-origin" also keeps the Origin header on its posts, which
        // "no-referrer" would turn into "null".
        headers["Referrer-Policy"] = "same-origin";
        return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
    }

    static void NoStore(HttpContext http) => http.Response.Headers.CacheControl = "no-store";
}
