using System.Net;
using System.Net.Sockets;

namespace Ludo.Server.Wallet;

/// <summary>
/// Slows guessing without locking anyone out. Failures are counted per user name and client address: a few are
/// free, then each further one makes that pair wait twice as long as the last, up to a cap. An address also has a
/// budget of failures over all names and a limit of attempts at once. A guesser elsewhere never touches the
/// owner's own pair, so the owner still signs in. Kept in memory: a sign-in writes nothing to disk.
/// </summary>
internal sealed class SignInLimiter(WalletSettings settings, TimeProvider time)
{
    const int PruneEvery = 4096;
    static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(1);

    readonly object _gate = new();
    readonly Dictionary<(string Name, string Address), Pair> _pairs = [];
    readonly Dictionary<string, Address> _addresses = new(StringComparer.Ordinal);
    int _sincePrune;

    internal sealed class Pair
    {
        public int Failures;
        public bool InFlight;
        public DateTimeOffset NotBefore, LastFailure;
    }

    internal sealed class Address
    {
        public readonly Queue<DateTimeOffset> Failures = new();
        public int InFlight;
    }

    /// <summary>Takes a slot for one attempt, or null when this name and address must wait, or the address has spent its budget.</summary>
    /// <param name="returning">a device that held a session of this name before: the address's budget and its limit at once do not apply</param>
    public Slot? TryBegin(string userName, IPAddress? client, bool returning = false)
    {
        var address = Key(client);
        var now = time.GetUtcNow();
        lock (_gate)
        {
            if (++_sincePrune % PruneEvery == 0) Prune(now);
            var pair = _pairs.GetValueOrDefault((userName, address));
            if (pair is { InFlight: true } || (pair is not null && now < pair.NotBefore)) return null;
            var from = _addresses.GetValueOrDefault(address);
            if (from is not null && !returning)
            {
                Drop(from, now);
                if (from.InFlight >= settings.SignInsAtOncePerAddress || from.Failures.Count >= settings.SignInFailuresPerAddress) return null;
            }
            pair ??= _pairs[(userName, address)] = new Pair();
            from ??= _addresses[address] = new Address();
            pair.InFlight = true;
            from.InFlight++;
            return new Slot(this, pair, from);
        }
    }

    /// <summary>One attempt in flight; <see cref="End"/> it once its password was checked (or could not be).</summary>
    public sealed class Slot
    {
        readonly SignInLimiter _owner;
        readonly Pair _pair;
        readonly Address _address;
        bool _ended;

        internal Slot(SignInLimiter owner, Pair pair, Address address) => (_owner, _pair, _address) = (owner, pair, address);

        public void End(bool? failed) => _owner.End(this, failed);

        internal void Close(bool? failed, DateTimeOffset now, WalletSettings settings)
        {
            if (_ended) return;
            _ended = true;
            _pair.InFlight = false;
            _address.InFlight--;
            if (failed == false) _pair.Failures = 0;
            if (failed != true) return;
            _pair.Failures++;
            _pair.LastFailure = now;
            _address.Failures.Enqueue(now);
            int beyond = _pair.Failures - settings.SignInFreeFailures;
            if (beyond > 0)
            {
                var delay = FirstDelay * Math.Pow(2, Math.Min(beyond - 1, 30));
                _pair.NotBefore = now + (delay < settings.SignInMaxDelay ? delay : settings.SignInMaxDelay);
            }
        }
    }

    void End(Slot slot, bool? failed)
    {
        var now = time.GetUtcNow();
        lock (_gate) slot.Close(failed, now, settings);
    }

    void Drop(Address address, DateTimeOffset now)
    {
        var cutoff = now - settings.SignInAddressWindow;
        while (address.Failures.Count > 0 && address.Failures.Peek() <= cutoff) address.Failures.Dequeue();
    }

    void Prune(DateTimeOffset now)
    {
        // A pair is forgotten a day after its last failure, once its wait is over: by then the guesser has moved on.
        var forget = now - TimeSpan.FromDays(1);
        foreach (var (key, pair) in _pairs.ToList())
            if (!pair.InFlight && pair.NotBefore <= now && pair.LastFailure <= forget) _pairs.Remove(key);
        foreach (var (key, address) in _addresses.ToList())
        {
            Drop(address, now);
            if (address.InFlight == 0 && address.Failures.Count == 0) _addresses.Remove(key);
        }
    }

    /// <summary>An IPv6 client is counted by its /64, which one subscriber usually holds whole.</summary>
    static string Key(IPAddress? client)
    {
        if (client is null) return "";
        if (client.IsIPv4MappedToIPv6) client = client.MapToIPv4();
        if (client.AddressFamily != AddressFamily.InterNetworkV6) return client.ToString();
        var bytes = client.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
