using System.Globalization;

namespace Ludo.Server.Wallet;

/// <summary>
/// Stands in for an SMS or e-mail gateway: one text file per message in a user-only folder, addressed to the
/// member's e-mail and mobile, carrying the user name, the first password and how to sign in. A person can open
/// the file with any text editor; nothing of it goes to the log.
/// </summary>
internal sealed class Outbox(string directory, TimeProvider time)
{
    public const string FolderName = "outbox";

    public string Directory { get; } = directory;

    /// <summary>Writes the welcome message and returns its path.</summary>
    public string SendWelcome(Welcome message)
    {
        PrivateFolder.Ensure(Directory);
        var now = time.GetUtcNow();
        var stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            var name = n == 0 ? $"{stamp}-{message.UserName}.txt" : $"{stamp}-{message.UserName}-{n}.txt";
            var path = Path.Combine(Directory, name);
            if (File.Exists(path)) continue;
            PrivateFolder.WriteNewFile(path, Text(message, now));
            return path;
        }
    }

    /// <summary>Takes back a message whose account was not created after all.</summary>
    public static void Withdraw(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // Already gone or unreachable; the message names an account that does not exist either way.
        }
    }

    static string Text(Welcome m, DateTimeOffset now) => string.Join('\n',
        $"To: {m.Email}",
        $"SMS: {m.Mobile}",
        "Subject: Your Ludo account is ready",
        $"Date: {now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC",
        "",
        $"Hello {m.Name},",
        "",
        "your Ludo account is ready. Sign in with:",
        "",
        $"    User name:  {m.UserName}",
        $"    Password:   {m.Password}",
        "",
        "How to sign in: open the game, go to the sign-in form, type the user name and the password",
        "exactly as shown above (capital and small letters matter) and press Sign in.",
        "To add money or activate your account, press Add money in the game once you are signed in.",
        "",
        "Keep this message to yourself: anyone who reads it can sign in as you.",
        "");

    internal sealed record Welcome(string Name, string Email, string Mobile, string UserName, string Password);
}
