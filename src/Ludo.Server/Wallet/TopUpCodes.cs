using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Ludo.Server.Wallet;

/// <summary>
/// One-time codes that open the top-up page for a signed-in member: the game asks for one with its session and
/// puts it in the page's address instead of a password. A code is good once, for a minute, and not past a restart.
/// </summary>
internal sealed class TopUpCodes(TimeProvider time, TimeSpan lifetime)
{
    readonly ConcurrentDictionary<string, (int MemberId, DateTimeOffset Expires)> _codes = new(StringComparer.Ordinal);

    public string Issue(int memberId)
    {
        var now = time.GetUtcNow();
        foreach (var (code, entry) in _codes)
            if (entry.Expires <= now) _codes.TryRemove(code, out _);
        var fresh = Sessions.SessionStore.Base64Url(RandomNumberGenerator.GetBytes(16));
        _codes[fresh] = (memberId, now + lifetime);
        return fresh;
    }

    /// <summary>The member the code was issued to; the code is used up either way.</summary>
    public int? Redeem(string? code)
    {
        if (string.IsNullOrEmpty(code) || !_codes.TryRemove(code, out var entry)) return null;
        return entry.Expires > time.GetUtcNow() ? entry.MemberId : null;
    }
}
