namespace Ludo.Server.Wallet;

/// <summary>
/// Checks a user name and password for every way in: the game's sign-in, the login check and the top-up page.
/// Each refusal looks the same from outside, whether the name is unknown, the password wrong or the name locked.
/// </summary>
internal sealed class SignIn(Members members, PasswordHashing hashing, SignInLimiter limiter)
{
    const int MaxUserNameLength = 64;
    const int MaxPasswordLength = 256;

    /// <summary>The member for the right password, otherwise null.</summary>
    public async Task<MemberRow?> VerifyAsync(string? userName, string? password, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(userName) || string.IsNullOrEmpty(password)
            || userName.Length > MaxUserNameLength || password.Length > MaxPasswordLength)
            return null;
        if (limiter.TryBegin(userName) is not { } slot) return null;
        bool wrong = false;
        try
        {
            var found = await members.FindForSignInAsync(userName, ct);
            var outcome = await hashing.VerifyAsync(found?.Hash, password, ct);
            if (outcome == PasswordHashing.Outcome.Wrong)
            {
                wrong = true;
                return null;
            }
            if (outcome == PasswordHashing.Outcome.RightButRehash)
                await members.UpdatePasswordHashAsync(found!.Value.Member.Id, await hashing.HashAsync(password, ct), ct);
            return found!.Value.Member;
        }
        finally
        {
            slot.End(failed: wrong);
        }
    }
}
