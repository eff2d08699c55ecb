using System.Net;

namespace Ludo.Server.Wallet;

/// <summary>
/// Checks a user name and password for every way in: the game's sign-in, the login check and the top-up page.
/// A refusal looks the same from outside whether the name is unknown or the password wrong. An attempt made too
/// soon after failures, or while the server's hashing is full, is turned away before any password is checked.
/// </summary>
internal sealed class SignIn(Members members, PasswordHashing hashing, SignInLimiter limiter)
{
    const int MaxUserNameLength = 64;
    const int MaxPasswordLength = 256;

    public enum Outcome { SignedIn, Refused, TooSoon, Busy }

    public sealed record Result(Outcome Outcome, MemberRow? Member = null)
    {
        public static readonly Result Refused = new(Outcome.Refused);
    }

    /// <param name="returning">the device showed a session this member held before: it skips the address's limits and has a hashing lane of its own</param>
    public async Task<Result> VerifyAsync(string? userName, string? password, IPAddress? client, CancellationToken ct, bool returning = false)
    {
        if (string.IsNullOrEmpty(userName) || string.IsNullOrEmpty(password)
            || userName.Length > MaxUserNameLength || password.Length > MaxPasswordLength)
            return Result.Refused;
        if (limiter.TryBegin(userName, client, returning) is not { } slot) return new(Outcome.TooSoon);
        bool? failed = null;
        try
        {
            var found = await members.FindForSignInAsync(userName, ct);
            var outcome = await hashing.VerifyAsync(found?.Hash, password, returning, ct);
            if (outcome == PasswordHashing.Outcome.Busy) return new(Outcome.Busy);
            failed = outcome == PasswordHashing.Outcome.Wrong;
            if (failed == true) return Result.Refused;
            if (outcome == PasswordHashing.Outcome.RightButRehash)
                await members.UpdatePasswordHashAsync(found!.Value.Member.Id, await hashing.HashAsync(password, ct), ct);
            return new(Outcome.SignedIn, found!.Value.Member);
        }
        finally
        {
            slot.End(failed);
        }
    }
}
