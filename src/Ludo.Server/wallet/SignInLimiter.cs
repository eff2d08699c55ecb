using System.Collections.Concurrent;

namespace Ludo.Server.Wallet;

/// <summary>
/// Failed sign-ins per user name in a sliding window. An attempt takes a slot before its password is hashed, so
/// a burst of guesses sent at once cannot overshoot the limit while the hashes run. Each name has its own lock;
/// sign-ins of different names never wait for each other. Kept in memory: restarting the server is not something
/// a guesser can do, and this way a sign-in writes nothing to disk.
/// </summary>
internal sealed class SignInLimiter(int limit, TimeSpan window, TimeProvider time)
{
    const int PruneEvery = 4096;

    readonly TimeProvider _time = time;
    readonly ConcurrentDictionary<string, Attempts> _names = new(StringComparer.Ordinal);
    int _sincePrune;

    /// <summary>Takes a slot for one attempt, or null when the name has used up its failures for now.</summary>
    public Slot? TryBegin(string userName)
    {
        if (Interlocked.Increment(ref _sincePrune) % PruneEvery == 0) Prune();
        while (true)
        {
            var attempts = _names.GetOrAdd(userName, _ => new Attempts());
            lock (attempts)
            {
                // Pruned between the look-up and the lock: take the name's new entry.
                if (attempts.Removed) continue;
                attempts.Drop(Cutoff());
                if (attempts.Failures.Count + attempts.InFlight >= limit) return null;
                attempts.InFlight++;
                return new Slot(this, attempts);
            }
        }
    }

    /// <summary>One attempt in flight; <see cref="End"/> it once its password was checked.</summary>
    public sealed class Slot
    {
        readonly SignInLimiter _owner;
        readonly Attempts _attempts;
        bool _ended;

        internal Slot(SignInLimiter owner, Attempts attempts) => (_owner, _attempts) = (owner, attempts);

        /// <summary>A failure counts against the name for the whole window.</summary>
        public void End(bool failed)
        {
            lock (_attempts)
            {
                if (_ended) return;
                _ended = true;
                _attempts.InFlight--;
                if (failed) _attempts.Failures.Enqueue(_owner._time.GetUtcNow());
            }
        }
    }

    DateTimeOffset Cutoff() => _time.GetUtcNow() - window;

    void Prune()
    {
        var cutoff = Cutoff();
        foreach (var (name, attempts) in _names)
        {
            lock (attempts)
            {
                attempts.Drop(cutoff);
                if (attempts.Failures.Count > 0 || attempts.InFlight > 0) continue;
                attempts.Removed = true;
                _names.TryRemove(new(name, attempts));
            }
        }
    }

    internal sealed class Attempts
    {
        public bool Removed;
        public readonly Queue<DateTimeOffset> Failures = new();
        public int InFlight;

        public void Drop(DateTimeOffset cutoff)
        {
            while (Failures.Count > 0 && Failures.Peek() <= cutoff) Failures.Dequeue();
        }
    }
}
