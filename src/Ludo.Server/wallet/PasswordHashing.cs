using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Wallet;

/// <summary>
/// Salted PBKDF2-HMAC-SHA512 hashes through Identity's hasher with the iteration count raised. A hash takes a
/// core for a quarter of a second or so, so at most one per core runs at once, each on a thread of its own: the
/// thread pool stays free for stakes and page requests while sign-ins queue, and no lock is shared with them.
/// </summary>
internal sealed class PasswordHashing
{
    readonly PasswordHasher<Account> _hasher;
    readonly SemaphoreSlim _cores = new(Environment.ProcessorCount, Environment.ProcessorCount);
    readonly Lazy<string> _decoy;

    /// <summary>Sign-ins that may wait for a core; past this a check is turned away at once instead of queueing for seconds.</summary>
    readonly int _maxWaiting;
    int _checks;

    public PasswordHashing(int iterations, int queue = 0)
    {
        _maxWaiting = queue > 0 ? queue : 4 * Environment.ProcessorCount;
        _hasher = new PasswordHasher<Account>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = iterations,
        }));
        _decoy = new Lazy<string>(() => _hasher.HashPassword(Account.Any, Credentials.NewPassword()));
    }

    public enum Outcome { Wrong, Right, RightButRehash, Busy }

    public async Task<string> HashAsync(string password, CancellationToken ct = default)
    {
        await _cores.WaitAsync(ct);
        try
        {
            return await OwnThread(() => _hasher.HashPassword(Account.Any, password), ct);
        }
        finally
        {
            _cores.Release();
        }
    }

    /// <summary>Checks a password; with no stored hash it still does the full work, so a wrong user name takes as long.</summary>
    public async Task<Outcome> VerifyAsync(string? storedHash, string password, CancellationToken ct = default)
    {
        if (Interlocked.Increment(ref _checks) > Environment.ProcessorCount + _maxWaiting)
        {
            Interlocked.Decrement(ref _checks);
            return Outcome.Busy;
        }
        try
        {
            await _cores.WaitAsync(ct);
        }
        catch
        {
            Interlocked.Decrement(ref _checks);
            throw;
        }
        try
        {
            var result = await OwnThread(() => _hasher.VerifyHashedPassword(Account.Any, storedHash ?? _decoy.Value, password), ct);
            if (storedHash is null) return Outcome.Wrong;
            return result switch
            {
                PasswordVerificationResult.Success => Outcome.Right,
                PasswordVerificationResult.SuccessRehashNeeded => Outcome.RightButRehash,
                _ => Outcome.Wrong,
            };
        }
        finally
        {
            _cores.Release();
            Interlocked.Decrement(ref _checks);
        }
    }

    static Task<T> OwnThread<T>(Func<T> work, CancellationToken ct) =>
        Task.Factory.StartNew(work, ct, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The hasher's user type; the hash does not depend on it.</summary>
    internal sealed class Account
    {
        public static readonly Account Any = new();
    }
}
