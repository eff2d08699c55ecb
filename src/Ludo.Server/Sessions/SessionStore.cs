using System.Collections.Concurrent;
using System.Security.Cryptography;
using Ludo.Server.Wallet;

namespace Ludo.Server.Sessions;

/// <summary>
/// The sessions that a sign-in starts. A token is 256 random bits handed to the game once; the file keeps only its
/// SHA-256, so a copy of the file signs nobody in. A session ends after <see cref="WalletSettings.SessionIdleLifetime"/>
/// without use, at sign-out, and when an operator resets its member.
/// </summary>
internal sealed class SessionStore(WalletDatabase db, WalletSettings settings, TimeProvider time)
{
    /// <summary>How long a checked token is believed without asking the file again. A sign-out here drops it at once;
    /// an operator's reset, made by another process on the same file, takes effect within this time.</summary>
    static readonly TimeSpan Recheck = TimeSpan.FromSeconds(5);

    /// <summary>Use is written back at most this often; expiry is counted in days, so the hour does not matter.</summary>
    static readonly TimeSpan TouchEvery = TimeSpan.FromHours(1);

    const int TokenBytes = 32;
    const int MaxTokenLength = 128;

    readonly ConcurrentDictionary<string, Checked> _recent = new(StringComparer.Ordinal);

    public sealed record Member(long SessionId, int MemberId, string UserName);

    sealed record Checked(Member Member, long CheckedMs);

    /// <summary>Starts a session for a member who has just proven the password; returns its token.</summary>
    public async Task<string> StartAsync(int memberId, CancellationToken ct = default)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));
        long now = Now();
        await db.WriteAsync(d => d.Execute(
            "INSERT INTO sessions (token_hash, member_id, created_ms, last_used_ms) VALUES (@h, @m, @t, @t)",
            ("@h", Hash(token)), ("@m", memberId), ("@t", now)), ct);
        return token;
    }

    /// <summary>The member whose live session this token is, or null.</summary>
    public async Task<Member?> FindAsync(string? token, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return null;
        long now = Now();
        if (_recent.TryGetValue(token, out var seen) && now - seen.CheckedMs < Recheck.TotalMilliseconds) return seen.Member;

        long idleSince = now - (long)settings.SessionIdleLifetime.TotalMilliseconds;
        var found = await db.ReadAsync(d => d.Query("""
            SELECT s.id, s.member_id, m.user_name, s.last_used_ms FROM sessions s JOIN members m ON m.id = s.member_id
            WHERE s.token_hash = @h AND s.revoked_ms IS NULL AND s.last_used_ms > @idle
            """, r => (Member: new Member(r.GetInt64(0), r.GetInt32(1), r.GetString(2)), LastUsed: r.GetInt64(3)),
            ("@h", Hash(token)), ("@idle", idleSince)), ct);
        if (found.Count == 0)
        {
            _recent.TryRemove(token, out _);
            return null;
        }
        var (member, lastUsed) = found[0];
        if (now - lastUsed > TouchEvery.TotalMilliseconds)
            await db.WriteAsync(d => d.Execute("UPDATE sessions SET last_used_ms = @t WHERE id = @id", ("@t", now), ("@id", member.SessionId)), ct);
        if (_recent.Count > 100_000) _recent.Clear();
        _recent[token] = new Checked(member, now);
        return member;
    }

    /// <summary>
    /// Whether the token is one of the named member's sessions of the last 90 days, live or ended: a device that
    /// signed in as the member before. It proves nothing about who is typing and opens nothing by itself.
    /// </summary>
    public async Task<bool> WasHeldByAsync(string? token, string? userName, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength || string.IsNullOrEmpty(userName)) return false;
        long since = Now() - (long)TimeSpan.FromDays(90).TotalMilliseconds;
        return await db.ReadAsync(d => d.Scalar<long>("""
            SELECT COUNT(*) FROM sessions s JOIN members m ON m.id = s.member_id
            WHERE s.token_hash = @h AND m.user_name = @u AND s.last_used_ms > @since
            """, ("@h", Hash(token)), ("@u", userName), ("@since", since)) > 0, ct);
    }

    /// <summary>Ends the session of this token, as a sign-out does; true when it was live.</summary>
    public async Task<bool> EndAsync(string token, CancellationToken ct = default)
    {
        _recent.TryRemove(token, out _);
        long now = Now();
        var ended = await db.WriteAsync(d => d.Query("UPDATE sessions SET revoked_ms = @t WHERE token_hash = @h AND revoked_ms IS NULL RETURNING id",
            r => r.GetInt64(0), ("@t", now), ("@h", Hash(token))), ct);
        if (ended.Count > 0) Ended?.Invoke(ended);
        return ended.Count == 1;
    }

    /// <summary>
    /// Sessions ended in this process, told before the ending call returns: what holds connections open in them closes
    /// them at once. Sessions ended elsewhere (an operator's reset from another process on the same file) or idle too
    /// long are found by <see cref="LiveOfAsync"/>.
    /// </summary>
    public event Action<IReadOnlyCollection<long>>? Ended;

    /// <summary>Which of these sessions are still live, in one query however many are asked about.</summary>
    public async Task<HashSet<long>> LiveOfAsync(IReadOnlyCollection<long> sessionIds, CancellationToken ct = default)
    {
        if (sessionIds.Count == 0) return [];
        long idleSince = Now() - (long)settings.SessionIdleLifetime.TotalMilliseconds;
        // One parameter holds every id: a JSON array for SQLite, an array for PostgreSQL.
        HashSet<long> live = [.. await db.ReadAsync(d => d.OnPostgres
            ? d.Query("SELECT id FROM sessions WHERE id = ANY(@ids) AND revoked_ms IS NULL AND last_used_ms > @idle",
                r => r.GetInt64(0), ("@ids", sessionIds.ToArray()), ("@idle", idleSince))
            : d.Query("SELECT id FROM sessions WHERE id IN (SELECT value FROM json_each(@ids)) AND revoked_ms IS NULL AND last_used_ms > @idle",
                r => r.GetInt64(0), ("@ids", "[" + string.Join(",", sessionIds.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "]"),
                ("@idle", idleSince)), ct)];
        // A session found ended is not believed from the recent checks any more either.
        if (live.Count < sessionIds.Count)
        {
            var asked = sessionIds.ToHashSet();
            foreach (var (token, seen) in _recent)
                if (!live.Contains(seen.Member.SessionId) && asked.Contains(seen.Member.SessionId)) _recent.TryRemove(token, out _);
        }
        return live;
    }

    /// <summary>Ends every session of a member; returns how many were live.</summary>
    public async Task<int> EndAllAsync(int memberId, CancellationToken ct = default)
    {
        long now = Now();
        var ended = await db.WriteAsync(d => d.Query("UPDATE sessions SET revoked_ms = @t WHERE member_id = @m AND revoked_ms IS NULL RETURNING id",
            r => r.GetInt64(0), ("@t", now), ("@m", memberId)), ct);
        foreach (var (token, seen) in _recent)
            if (seen.Member.MemberId == memberId) _recent.TryRemove(token, out _);
        if (ended.Count > 0) Ended?.Invoke(ended);
        return ended.Count;
    }

    static byte[] Hash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    internal static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();
}
