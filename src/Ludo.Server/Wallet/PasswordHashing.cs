using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Wallet;

/// <summary>
/// Salted PBKDF2-HMAC-SHA512 hashes through Identity's hasher with the iteration count raised. A hash takes a
/// core for a quarter of a second or so, so at most one per core runs at once, each on a thread of its own: the
/// thread pool stays free for stakes and page requests while sign-ins queue, and no lock is shared with them.
/// New passwords, sign-ins, and sign-ins of returning devices each have their own slots.
/// </summary>
internal sealed class PasswordHashing
{
    readonly PasswordHasher<Account> _hasher;
    readonly SemaphoreSlim _cores = new(Environment.ProcessorCount, Environment.ProcessorCount);
    readonly Lazy<string> _decoy;

    /// <summary>Sign-ins wait for a core in a bounded queue; past it a check is turned away at once instead of queueing for seconds.</summary>
    readonly Lane _everyone;
    readonly Lane _returning;

    public PasswordHashing(int iterations, int queue = 0)
    {
        int cores = Environment.ProcessorCount;
        _everyone = new Lane(cores, queue > 0 ? queue : 4 * cores);
        int returning = Math.Max(2, cores / 4);
        _returning = new Lane(returning, 4 * returning);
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

    /// <summary>
    /// Checks a password; with no stored hash it still does the full work, so a wrong user name takes as long.
    /// A sign-in from a device that held one of the member's sessions before goes through a lane of its own, so a
    /// flood of guesses from elsewhere that fills the common queue does not turn the member away.
    /// </summary>
    public async Task<Outcome> VerifyAsync(string? storedHash, string password, bool returning = false, CancellationToken ct = default)
    {
        var lane = returning ? _returning : _everyone;
        if (!await lane.EnterAsync(ct)) return Outcome.Busy;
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
            lane.Leave();
        }
    }

    /// <summary>Checks running at once, and a bounded number waiting for them.</summary>
    sealed class Lane(int running, int waiting)
    {
        readonly SemaphoreSlim _slots = new(running, running);
        int _inside;

        public async Task<bool> EnterAsync(CancellationToken ct)
        {
            if (Interlocked.Increment(ref _inside) > running + waiting)
            {
                Interlocked.Decrement(ref _inside);
                return false;
            }
            try
            {
                await _slots.WaitAsync(ct);
                return true;
            }
            catch
            {
                Interlocked.Decrement(ref _inside);
                throw;
            }
        }

        public void Leave()
        {
            _slots.Release();
            Interlocked.Decrement(ref _inside);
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
