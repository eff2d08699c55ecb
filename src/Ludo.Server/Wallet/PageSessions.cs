using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Ludo.Server.Wallet;

/// <summary>
/// Sign-ins of the top-up page, held by the server and named by a random cookie value. Each carries the token its
/// forms must send back, so a page of another site cannot post to ours. They live a short while and not past a
/// restart; the member opens the page from the game again.
/// </summary>
internal sealed class PageSessions(TimeProvider time, TimeSpan lifetime)
{
    public const string CookieName = "ludo_wallet_session";

    readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);

    public sealed class Session(int memberId, string formToken, DateTimeOffset expires)
    {
        public int MemberId { get; } = memberId;
        public string FormToken { get; } = formToken;
        public DateTimeOffset Expires { get; } = expires;

        /// <summary>A message for the next page shown, after a form was posted and redirected.</summary>
        public (string Text, bool IsError)? Notice { get; set; }

        public bool Accepts(string? token) => token is not null
            && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(token), System.Text.Encoding.UTF8.GetBytes(FormToken));
    }

    public (string Id, Session Session) Start(int memberId)
    {
        DropExpired();
        var id = NewSecret();
        var session = new Session(memberId, NewSecret(), time.GetUtcNow() + lifetime);
        _sessions[id] = session;
        return (id, session);
    }

    public Session? Find(string? id)
    {
        if (string.IsNullOrEmpty(id) || !_sessions.TryGetValue(id, out var session)) return null;
        if (session.Expires > time.GetUtcNow()) return session;
        _sessions.TryRemove(id, out _);
        return null;
    }

    public void End(string? id)
    {
        if (id is not null) _sessions.TryRemove(id, out _);
    }

    void DropExpired()
    {
        var now = time.GetUtcNow();
        foreach (var (id, session) in _sessions)
            if (session.Expires <= now) _sessions.TryRemove(id, out _);
    }

    static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
