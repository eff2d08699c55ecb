using System.Text.RegularExpressions;

namespace Ludo.Server.Tests.Support;

/// <summary>Reads the outbox as a new member would: the message to an address, its user name and password.</summary>
public static partial class Outbox
{
    public sealed record Message(string Path, string Text, string UserName, string Password);

    public static Message Find(string folder, string address)
    {
        var matches = Directory.GetFiles(folder, "*.txt")
            .Select(path => (path, text: File.ReadAllText(path)))
            .Where(m => m.text.StartsWith($"To: {address}\n", StringComparison.Ordinal))
            .ToList();
        var (path, text) = Assert.Single(matches);
        return new Message(path, text, Field().Match(text).Groups[1].Value, PasswordField().Match(text).Groups[1].Value);
    }

    [GeneratedRegex(@"User name:\s+(\S+)")]
    private static partial Regex Field();

    [GeneratedRegex(@"Password:\s+(\S+)")]
    private static partial Regex PasswordField();
}
