using Ludo.Rules;

namespace Ludo.Server.Referee;

/// <summary>
/// The log of every refereed match still in play, kept in the server's store so a restarted server rebuilds each
/// match from it and plays on. An entry is written before anything it decided is sent to a device: a step that no
/// device has seen may be lost with a crash, a step a device has seen never is. Writes waiting together share one
/// commit, and the log keeps each match's entries in the order they were appended. A match leaves the log when its
/// settlement is written (in the settlement's own transaction) or when it is ended for nothing.
/// <para>
/// Each entry has its place in its match's log, counted from 0 by the one who writes it: a place is taken once. Two
/// copies of one match (a stale one on a frozen node beside the one that took over, or two nodes each holding the
/// same match) cannot both write the next entry: the second is refused with <see cref="MatchLogConflictException"/>,
/// and its copy must stop or rebuild from the log.
/// </para>
/// </summary>
public interface IMatchLog
{
    /// <summary>Opens a match's log; entries appended after the call follow it, even before the task completes.</summary>
    Task Begin(LoggedMatch match);

    /// <summary>
    /// Appends an entry at its place in the match's log (the number of entries before it); complete once it and every
    /// entry before it are durable. A place the log holds already is refused, and so is every later entry of that match
    /// written together with it; other matches' entries are not held up by it.
    /// </summary>
    Task Append(string key, int position, MatchLogEntry entry);

    /// <summary>Closes the log of a match that ends without a settlement (a room that played for nothing, a match given up).</summary>
    Task End(string key);

    /// <summary>Every match begun and neither settled nor ended, with its entries in order.</summary>
    Task<IReadOnlyList<LoggedMatch>> Unsettled(CancellationToken ct = default);

    /// <summary>The match of this key with its entries in order, if it is neither settled nor ended.</summary>
    async Task<LoggedMatch?> UnsettledMatch(string key, CancellationToken ct = default) =>
        (await Unsettled(ct).ConfigureAwait(false)).FirstOrDefault(m => m.Key == key);

    /// <summary>The room's match in play, if the log holds one: a cluster's room brings it back where it is activated.</summary>
    async Task<LoggedMatch?> UnsettledRoom(string room, CancellationToken ct = default) =>
        (await Unsettled(ct).ConfigureAwait(false)).FirstOrDefault(m => m.Kind == OnlineKind && m.Room == room);

    /// <summary>The rooms whose matches are in play, all of them or those with a seat of this member.</summary>
    async Task<IReadOnlyList<string>> UnsettledRooms(int memberId = 0, CancellationToken ct = default) =>
        [.. (await Unsettled(ct).ConfigureAwait(false)).Where(m => m.Kind == OnlineKind && (memberId == 0 || m.Seats.Any(s => s.MemberId == memberId)))
            .Select(m => m.Room).Distinct(StringComparer.Ordinal)];

    /// <summary>The kind of a room's match.</summary>
    const string OnlineKind = "online";
}

/// <summary>
/// A match log kept in the wallet's own store: a match's begin can go into the wallet transaction that takes its
/// stake, so that the stake and its log are one commit, and neither stands without the other.
/// </summary>
internal interface IWalletStoreLog
{
    /// <summary>Writes the match's begin inside the transaction; true when its log is open after it.</summary>
    bool Begin(Wallet.DbSession d, LoggedMatch match);

    /// <summary>Told once the transaction that began this log has committed; entries may follow from now on.</summary>
    void Begun(string key);
}

/// <summary>An entry refused because its match's log has an entry at that place already: another copy of the match wrote first.</summary>
public sealed class MatchLogConflictException(string key, int position)
    : InvalidOperationException($"The log of match {key} has its entry {position} from another copy of the match.")
{
    public string Key { get; } = key;

    public int Position { get; } = position;
}

/// <summary>A match's log: who plays it, on what stakes and dice, and what has happened so far.</summary>
/// <param name="Key">the match's own key, unique across restarts</param>
/// <param name="Kind">"online" (a room's match) or "computer"</param>
/// <param name="Room">the room's name, for an online match; "" otherwise</param>
/// <param name="ServerSeed">the dice's secret seed; the store keeps it protected, never in the clear</param>
/// <param name="LastMs">when the last entry was written (the start when none), in Unix milliseconds</param>
public sealed record LoggedMatch(string Key, string Kind, string Room, MatchMode Mode, IReadOnlyList<LoggedSeat> Seats, int FirstTurn,
    string ServerSeed, long StartedMs, long LastMs, IReadOnlyList<MatchLogEntry> Entries);

/// <summary>A seat of a logged match: its player's name and colour, the member behind it (0 for a computer seat) and its stake (id 0 for none).</summary>
public sealed record LoggedSeat(string Name, Colour Colour, int MemberId, long StakeId, int Stake);

public enum LogEntryKind
{
    /// <summary>A device's seed for the dice, <see cref="MatchLogEntry.Text"/>, from <see cref="MatchLogEntry.Seat"/>.</summary>
    Seed,

    /// <summary>The dice stopped waiting for seeds: the seats still missing one count as having sent none.</summary>
    SeedsClosed,

    /// <summary>An accepted step of the match (<see cref="MatchLogEntry.Step"/>).</summary>
    Step,
}

/// <summary>
/// One entry of a match's log. A step carries the sequence number of the device request that caused it (0 for
/// none), whether the server played it because the seat's time ran out, and whether that counted as a missed turn.
/// </summary>
public sealed record MatchLogEntry(LogEntryKind Kind, int Seat, MatchStep Step = default, string? Text = null, int Sequence = 0,
    bool Timed = false, bool Missed = false)
{
    public static MatchLogEntry Seeded(int seat, string seed) => new(LogEntryKind.Seed, seat, Text: seed);

    public static MatchLogEntry SeedsClosed() => new(LogEntryKind.SeedsClosed, -1);

    public static MatchLogEntry Stepped(MatchStep step, int sequence = 0, bool timed = false, bool missed = false) =>
        new(LogEntryKind.Step, step.Seat, step, null, sequence, timed, missed);
}

/// <summary>Rebuilds the matches of one kind from their logs when the server starts.</summary>
public interface IRestoresMatches
{
    /// <summary>"online" or "computer", as in <see cref="LoggedMatch.Kind"/>.</summary>
    string Kind { get; }

    /// <summary>False when this kind's matches are rebuilt only when asked for (servers sharing the store hold them).</summary>
    bool RestoresAtStart => true;

    /// <summary>Rebuilds one match and lets it play on; called once per logged match before the server takes requests.</summary>
    void Restore(LoggedMatch match);
}
