using Ludo.Server.Wallet;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// Members made straight in a data folder's wallet under chosen user names, each with a live session: room tests seat
/// devices under names like "Ann", which the service itself would never give out.
/// </summary>
public static class SessionsFor
{
    /// <param name="settings">the server's settings, which name its store (the folder's file when none do)</param>
    public static async Task<string> MemberAsync(string dataDirectory, string userName, IReadOnlyDictionary<string, string?>? settings = null)
    {
        int id;
        using (var db = WalletServer.OpenDatabase(dataDirectory, settings))
        {
            using var insert = WalletServer.Command(db, """
                INSERT INTO members (id, user_name, name, mobile, email, password_hash, referral_code, created_ms)
                VALUES ((SELECT MAX(id) + 1 FROM members), @u, @u, '555', 'test@example.com', 'no password', @c, 0)
                ON CONFLICT (user_name) DO UPDATE SET name = excluded.name
                RETURNING id
                """, ("@u", userName), ("@c", "T" + Guid.NewGuid().ToString("N")[..12]));
            id = Convert.ToInt32(insert.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        using var wallet = await WalletOperator.OpenAsync(dataDirectory, settings);
        return await wallet.StartSessionAsync(id);
    }
}
