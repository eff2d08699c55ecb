using System.Security.Cryptography;

namespace Ludo.Server.Wallet;

/// <summary>First passwords and referral codes, drawn from the system's cryptographic source.</summary>
internal static class Credentials
{
    // No 0/O/o or 1/l/I: people copy these from a message by hand.
    const string PasswordAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789";
    const int PasswordLength = 12;

    public static string NewPassword() => RandomNumberGenerator.GetString(PasswordAlphabet, PasswordLength);

    /// <summary>Four capital letters and four digits, the form of the default referral code.</summary>
    public static string NewReferralCode() =>
        RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZ", 4) + RandomNumberGenerator.GetString("0123456789", 4);
}
