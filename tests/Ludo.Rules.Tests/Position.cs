/*
 * Turns a one-line text into a MatchState and writes a state's counts back in the same notation,
 * so that a test can set up a position and compare the outcome as literals.
 */
using System.Collections.Immutable;
using System.Globalization;

namespace Ludo.Rules.Tests;

/// <summary>Hand-made positions: "Red=5,0,0,0 Blue!=31,0,0,0" gives each seat's counts in turn order; ! marks a player who left.</summary>
static class Position
{
    public static MatchState Of(string seats, MatchMode mode = MatchMode.PassAndPlay, int turn = 0, int six = 0, int? face = null, int countdown = 0)
    {
        var parsed = seats.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        {
            // The split is at the first '=', so the name still carries its '!' here; the next line
            // reads the mark and trims it off before parsing the colour.
            var (name, counts) = (s[..s.IndexOf('=')], s[(s.IndexOf('=') + 1)..]);
            return (Seat: new Seat(Enum.Parse<Colour>(name.TrimEnd('!')), name.EndsWith('!')),
                Counts: counts.Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)));
        }).ToList();
        // The counts are flattened seat by seat: "Red=2,0 Blue=31,0" would give 2,0,31,0.
        return new MatchState
        {
            Mode = mode,
            Seats = parsed.Select(p => p.Seat).ToImmutableArray(),
            Counts = parsed.SelectMany(p => p.Counts).ToImmutableArray(),
            Turn = turn,
            SixCount = six,
            Face = face,
            SixCountdown = countdown,
        };
    }

    /// <summary>
    /// A departed seat is written without its '!'.
    /// </summary>
    public static string Counts(MatchState state) =>
        string.Join(" ", Enumerable.Range(0, state.Seats.Length).Select(s => state.ColourOf(s) + "=" +
            string.Join(",", Enumerable.Range(0, MatchState.PiecesPerSeat).Select(p => state.Count(s, p)))));
}
