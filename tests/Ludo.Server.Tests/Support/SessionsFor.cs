using Ludo.Server.Wallet;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// Members made straight in a data folder under chosen user names, each with a live session: room tests seat
/// devices under names like "Ann", which the service itself would never give out.
/// </summary>
public static class SessionsFor
{
    public static async Task<string> MemberAsync(string dataDirectory, string userName)
    {
        int id;
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDirectory, WalletDatabase.FileName), Pooling = false }.ToString()))
        {
            db.Open();
            using var insert = db.CreateCommand();
            insert.CommandText = """
                INSERT INTO members (id, user_name, name, mobile, email, password_hash, referral_code, created_ms)
                VALUES ((SELECT MAX(id) + 1 FROM members), @u, @u, '555', 'test@example.com', 'no password', 'T' || lower(hex(randomblob(6))), 0)
                ON CONFLICT (user_name) DO UPDATE SET name = excluded.name
                RETURNING id
                """;
            insert.Parameters.AddWithValue("@u", userName);
            id = Convert.ToInt32(insert.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        using var wallet = await WalletOperator.OpenAsync(dataDirectory);
        return await wallet.StartSessionAsync(id);
    }
}
