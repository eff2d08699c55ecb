using System.Globalization;
using System.Data.Common;

namespace Ludo.Server.Wallet;

/// <summary>
/// Accounts and the referral tree. A new member hangs straight below the sponsor on the chosen side; when that
/// spot is taken it goes to the outermost free spot down that side, found by following the sponsor's chain of
/// children on that side to its end. So a sponsor's left leg grows as a line of left children, and the same for
/// the right. Every member names the top of each line it stands on, and each top keeps its line's end, so the spot
/// is found in two reads however long the leg is.
/// </summary>
internal sealed class Members(WalletDatabase db, PasswordHashing hashing, Outbox outbox, WalletSettings settings, TimeProvider time)
{
    public const int MaxNameLength = 100;

    const string Columns = "id, user_name, name, mobile, email, referral_code, sponsor_id, parent_id, position, pin_id, balance_cents, created_ms";

    public enum SignUpResult { Failed, Registered, UnknownReferralCode }

    public sealed record Created(int Id, string UserName, string Password);

    /// <summary>Creates the admin account on the first start; later starts only follow a changed default referral code.</summary>
    public async Task EnsureAdminAsync(CancellationToken ct)
    {
        var existing = await db.ReadAsync(d => d.Scalar<string>("SELECT referral_code FROM members WHERE id = @id", ("@id", settings.AdminUserId)), ct);
        if (existing == settings.DefaultReferralCode) return;
        var password = Credentials.NewPassword();
        string? message = null;
        var hash = await hashing.HashAsync(password, ct);
        try
        {
            await db.WriteAsync(d =>
            {
                Serialize(d, ref message);
                var code = d.Scalar<string>("SELECT referral_code FROM members WHERE id = @id", ("@id", settings.AdminUserId));
                if (code == settings.DefaultReferralCode) return 0;
                if (d.Scalar<long>("SELECT COUNT(*) FROM members WHERE referral_code = @c AND id <> @id",
                        ("@c", settings.DefaultReferralCode), ("@id", settings.AdminUserId)) > 0)
                    throw new SettingsException($"{WalletSettings.Section}:{nameof(settings.DefaultReferralCode)} {settings.DefaultReferralCode} is already another member's code.");
                if (code is not null)
                    return d.Execute("UPDATE members SET referral_code = @c WHERE id = @id", ("@c", settings.DefaultReferralCode), ("@id", settings.AdminUserId));
                // No child on either side: the admin tops both of its lines, and ends them.
                d.Execute($"INSERT INTO members ({Columns}, password_hash, left_top, left_end, right_top, right_end) VALUES (@id, @u, @n, @m, @e, @c, NULL, NULL, NULL, 0, 0, @t, @h, @id, @id, @id, @id)",
                    ("@id", settings.AdminUserId), ("@u", settings.AdminUserName), ("@n", settings.AdminName), ("@m", settings.AdminMobile),
                    ("@e", settings.AdminEmail), ("@c", settings.DefaultReferralCode), ("@t", Now()), ("@h", hash));
                message = outbox.SendWelcome(new(settings.AdminName, settings.AdminEmail, settings.AdminMobile, settings.AdminUserName, password));
                return 1;
            }, ct);
        }
        catch
        {
            if (message is not null) Outbox.Withdraw(message);
            throw;
        }
    }

    /// <summary>A sign-up from the game: the first password goes out through the outbox and is shown nowhere else.</summary>
    public async Task<SignUpResult> SignUpAsync(string? referralCode, string? name, string? mobile, string? email, string? position, CancellationToken ct)
    {
        var code = referralCode?.Trim().ToUpperInvariant();
        if (string.IsNullOrEmpty(code) || !IsValidText(code, 16)) return SignUpResult.UnknownReferralCode;
        var side = Side(position);
        if (side is null || !IsValidName(name) || !IsValidMobile(mobile) || !IsValidEmail(email)) return SignUpResult.Failed;
        var created = await CreateAsync(code, side, name!.Trim(), mobile!.Trim(), email!.Trim(), sendWelcome: true, ct);
        return created is null ? SignUpResult.UnknownReferralCode : SignUpResult.Registered;
    }

    /// <summary>An operator's new member under the admin account; the caller shows the password once.</summary>
    public Task<Created?> AddUnderAdminAsync(string name, string mobile, string email, string position, CancellationToken ct)
    {
        var side = Side(position) ?? throw new ArgumentException("The position is Left or Right.", nameof(position));
        if (!IsValidName(name)) throw new ArgumentException($"The name must be 1 to {MaxNameLength} characters without control characters.", nameof(name));
        if (!IsValidMobile(mobile)) throw new ArgumentException("The mobile number must be 3 to 20 digits, spaces, +, - or brackets.", nameof(mobile));
        if (!IsValidEmail(email)) throw new ArgumentException("The e-mail address must look like name@example.com.", nameof(email));
        return CreateAsync(settings.DefaultReferralCode, side, name.Trim(), mobile.Trim(), email.Trim(), sendWelcome: false, ct);
    }

    async Task<Created?> CreateAsync(string sponsorCode, string side, string name, string mobile, string email, bool sendWelcome, CancellationToken ct)
    {
        // Hashing is the slow part; it happens before the write turn is taken.
        var password = Credentials.NewPassword();
        var hash = await hashing.HashAsync(password, ct);
        string? message = null;
        try
        {
            return await db.WriteAsync(d =>
            {
                Serialize(d, ref message);
                var leg = Leg.Of(side);
                var sponsor = d.Query(leg.SponsorSql, r => (Id: r.GetInt64(0), Top: r.GetInt64(1)), ("@c", sponsorCode));
                if (sponsor.Count == 0) return null;
                var (sponsorId, top) = sponsor[0];
                long parent = d.Scalar<long>(leg.EndSql, ("@top", top));
                long id = d.Scalar<long>("SELECT COALESCE(MAX(id), 0) + 1 FROM members");
                if (id > int.MaxValue) throw new InvalidOperationException("The game reads member ids as 32-bit numbers; no id is left.");
                var userName = settings.UserNamePrefix + id.ToString("D6", CultureInfo.InvariantCulture);
                // The newcomer stands on its parent's line on the chosen side and ends it; on the other side it tops a line of its own.
                d.Execute($"INSERT INTO members ({Columns}, password_hash, {leg.Top}, {leg.End}, {leg.OtherTop}, {leg.OtherEnd}) VALUES (@id, @u, @n, @m, @e, @c, @s, @p, @side, 0, 0, @t, @h, @top, NULL, @id, @id)",
                    ("@id", id), ("@u", userName), ("@n", name), ("@m", mobile), ("@e", email), ("@c", UnusedReferralCode(d)),
                    ("@s", sponsorId), ("@p", parent), ("@side", side), ("@t", Now()), ("@h", hash), ("@top", top));
                d.Execute(leg.MoveEndSql, ("@id", id), ("@top", top));
                if (sendWelcome) message = outbox.SendWelcome(new(name, email, mobile, userName, password));
                return new Created((int)id, userName, password);
            }, ct);
        }
        catch
        {
            // The transaction did not commit, so the message would name an account that does not exist.
            if (message is not null) Outbox.Withdraw(message);
            throw;
        }
    }

    /// <summary>
    /// Where several nodes write at once (PostgreSQL), new members are placed one at a time: each takes the next id
    /// and moves a leg's end. A message from an attempt that is being run again is withdrawn first.
    /// </summary>
    static void Serialize(DbSession d, ref string? message)
    {
        if (message is not null)
        {
            Outbox.Withdraw(message);
            message = null;
        }
        if (d.OnPostgres) d.Execute("SELECT pg_advisory_xact_lock(@k)", ("@k", PostgresWalletDatabase.MembersLock));
    }

    /// <summary>The columns and statements of one side's lines.</summary>
    sealed record Leg(string Top, string End, string OtherTop, string OtherEnd)
    {
        static readonly Leg Left = new("left_top", "left_end", "right_top", "right_end");
        static readonly Leg Right = new("right_top", "right_end", "left_top", "left_end");

        public static Leg Of(string side) => side == "Left" ? Left : Right;

        public string SponsorSql { get; } = $"SELECT id, {Top} FROM members WHERE referral_code = @c";
        public string EndSql { get; } = $"SELECT {End} FROM members WHERE id = @top";
        public string MoveEndSql { get; } = $"UPDATE members SET {End} = @id WHERE id = @top";
    }

    /// <summary>
    /// Names every member's tops and every top's end from the tree as it stands: once, when a file first keeps them.
    /// A line's top is a member that is no child on that side; the line follows the children on that side down.
    /// </summary>
    internal static void KeepLegEndsFromTree(DbSession d)
    {
        var rows = d.Query("SELECT id, parent_id, position FROM members",
            r => (Id: r.GetInt64(0), Parent: r.IsDBNull(1) ? (long?)null : r.GetInt64(1), Position: r.IsDBNull(2) ? null : r.GetString(2)));
        var child = new Dictionary<(long, string), long>();
        foreach (var (id, parent, position) in rows)
            if (parent is { } p && position is not null) child[(p, position)] = id;
        var tops = new Dictionary<(long, string), long>();
        var ends = new Dictionary<(long, string), long>();
        foreach (var side in new[] { "Left", "Right" })
            foreach (var (id, parent, position) in rows)
            {
                if (parent is not null && position == side) continue;
                long node = id;
                tops[(node, side)] = id;
                while (child.TryGetValue((node, side), out long next)) tops[(node = next, side)] = id;
                ends[(id, side)] = node;
            }
        foreach (var (id, _, _) in rows)
            d.Execute("UPDATE members SET left_top = @lt, left_end = @le, right_top = @rt, right_end = @re WHERE id = @id",
                ("@lt", tops[(id, "Left")]), ("@le", ends.TryGetValue((id, "Left"), out long le) ? le : null),
                ("@rt", tops[(id, "Right")]), ("@re", ends.TryGetValue((id, "Right"), out long re) ? re : null), ("@id", id));
    }

    static string UnusedReferralCode(DbSession d)
    {
        while (true)
        {
            var code = Credentials.NewReferralCode();
            if (d.Scalar<long>("SELECT COUNT(*) FROM members WHERE referral_code = @c", ("@c", code)) == 0) return code;
        }
    }

    public Task<MemberRow?> FindAsync(int id, CancellationToken ct = default) =>
        db.ReadAsync(d => d.Single($"SELECT {Columns} FROM members WHERE id = @id", MemberRow.Read, ("@id", id)), ct);

    public Task<MemberRow?> FindByUserNameAsync(string userName, CancellationToken ct = default) =>
        db.ReadAsync(d => d.Single($"SELECT {Columns} FROM members WHERE user_name = @u", MemberRow.Read, ("@u", userName)), ct);

    /// <summary>The member and how many members sit below it in the tree.</summary>
    public Task<(MemberRow Member, int Downline)?> FindWithDownlineAsync(int id, CancellationToken ct = default) =>
        db.ReadAsync<(MemberRow, int)?>(d =>
        {
            var member = d.Single($"SELECT {Columns} FROM members WHERE id = @id", MemberRow.Read, ("@id", id));
            if (member is null) return null;
            var downline = d.Scalar<long>("""
                WITH RECURSIVE below(id) AS (
                    SELECT id FROM members WHERE parent_id = @id
                    UNION ALL
                    SELECT m.id FROM members m JOIN below b ON m.parent_id = b.id)
                SELECT COUNT(*) FROM below
                """, ("@id", id));
            return (member, (int)Math.Min(downline, int.MaxValue));
        }, ct);

    /// <summary>Every member in id order with the size of its downline, counted in one pass.</summary>
    public Task<List<(MemberRow Member, int Downline)>> ListAsync(CancellationToken ct = default) => ListPageAsync(0, long.MaxValue, ct);

    /// <summary>One page of members in id order, each with the size of its downline over the whole tree.</summary>
    public Task<List<(MemberRow Member, int Downline)>> ListPageAsync(long skip, long take, CancellationToken ct = default) =>
        db.ReadAsync(d =>
        {
            var tree = d.Query("SELECT id, parent_id FROM members ORDER BY id DESC", r => (Id: r.GetInt32(0), Parent: r.IsDBNull(1) ? (int?)null : r.GetInt32(1)));
            var below = new Dictionary<int, int>();
            var known = tree.Select(t => t.Id).ToHashSet();
            // Children have larger ids than their parents, so walking from the newest up adds each subtree once.
            foreach (var (id, parent) in tree)
            {
                if (parent is not { } p || !known.Contains(p)) continue;
                below[p] = below.GetValueOrDefault(p) + below.GetValueOrDefault(id) + 1;
            }
            var rows = d.Query($"SELECT {Columns} FROM members ORDER BY id LIMIT @take OFFSET @skip", MemberRow.Read, ("@take", take), ("@skip", skip));
            return rows.Select(r => (r, below.GetValueOrDefault(r.Id))).ToList();
        }, ct);

    /// <summary>Activates a member (a non-zero PIN_ID) and returns the pin; activating twice keeps the first pin.</summary>
    public Task<int?> ActivateAsync(int id, CancellationToken ct = default) =>
        db.WriteAsync<int?>(d =>
        {
            if (d.Scalar<long?>("SELECT id FROM members WHERE id = @id", ("@id", id)) is null) return null;
            d.Execute("INSERT INTO pins (member_id, created_ms) VALUES (@id, @t) ON CONFLICT (member_id) DO NOTHING", ("@id", id), ("@t", Now()));
            var pin = d.Scalar<long>("SELECT id FROM pins WHERE member_id = @id", ("@id", id));
            d.Execute("UPDATE members SET pin_id = @pin WHERE id = @id", ("@pin", pin), ("@id", id));
            return (int)pin;
        }, ct);

    public Task UpdatePasswordHashAsync(int id, string hash, CancellationToken ct = default) =>
        db.WriteAsync(d => d.Execute("UPDATE members SET password_hash = @h WHERE id = @id", ("@h", hash), ("@id", id)), ct);

    /// <summary>The member and its stored hash, for a sign-in.</summary>
    public Task<(MemberRow Member, string Hash)?> FindForSignInAsync(string userName, CancellationToken ct = default) =>
        db.ReadAsync<(MemberRow, string)?>(d =>
        {
            var rows = d.Query($"SELECT {Columns}, password_hash FROM members WHERE user_name = @u", r => (MemberRow.Read(r), r.GetString(12)), ("@u", userName));
            return rows.Count == 0 ? null : rows[0];
        }, ct);

    long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    static string? Side(string? position) => position?.Trim() switch
    {
        { } p when p.Equals("Left", StringComparison.OrdinalIgnoreCase) => "Left",
        { } p when p.Equals("Right", StringComparison.OrdinalIgnoreCase) => "Right",
        _ => null,
    };

    /// <summary>Text that goes into records and messages: bounded, and no control characters that could forge lines.</summary>
    public static bool IsValidText(string? text, int maxLength) =>
        text is not null && text.Length <= maxLength && !text.Any(char.IsControl);

    public static bool IsValidName(string? name) => IsValidText(name, MaxNameLength) && name!.Trim().Length > 0;

    public static bool IsValidEmail(string? email)
    {
        if (!IsValidText(email, 254)) return false;
        var e = email!.Trim();
        int at = e.IndexOf('@');
        return at > 0 && at == e.LastIndexOf('@') && at < e.Length - 1 && !e.Any(char.IsWhiteSpace);
    }

    public static bool IsValidMobile(string? mobile)
    {
        if (!IsValidText(mobile, 20)) return false;
        var m = mobile!.Trim();
        return m.All(c => char.IsAsciiDigit(c) || c is ' ' or '+' or '-' or '(' or ')') && m.Count(char.IsAsciiDigit) >= 3;
    }
}

internal sealed record MemberRow(int Id, string UserName, string Name, string Mobile, string Email, string ReferralCode,
    int? SponsorId, int? ParentId, string? Position, int PinId, long BalanceCents, long CreatedMs)
{
    public static MemberRow Read(DbDataReader r) => new(
        r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
        r.IsDBNull(6) ? null : r.GetInt32(6), r.IsDBNull(7) ? null : r.GetInt32(7), r.IsDBNull(8) ? null : r.GetString(8),
        r.GetInt32(9), r.GetInt64(10), r.GetInt64(11));
}
