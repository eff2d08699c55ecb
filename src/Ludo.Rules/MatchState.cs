using System.Collections.Immutable;
using System.Text;

namespace Ludo.Rules;

/// <summary>
/// Everything that decides the rest of a match, as an immutable value. Build one with <see cref="Start"/> and
/// move it on with <see cref="Rules"/>. Counts are 0 at the start spot, 1 to 56 on the path, 57 home.
/// </summary>
public sealed record MatchState
{
    public const int PiecesPerSeat = 4;

    public required MatchMode Mode { get; init; }

    /// <summary>The seats in order of turns.</summary>
    public required ImmutableArray<Seat> Seats { get; init; }

    /// <summary>Every piece's count, seat by seat: the pieces of seat s are at 4s to 4s + 3.</summary>
    public required ImmutableArray<int> Counts { get; init; }

    /// <summary>The seat on turn.</summary>
    public int Turn { get; init; }

    /// <summary>Sixes thrown since the turn last passed; extra throws for a capture or a piece home keep it.</summary>
    public int SixCount { get; init; }

    /// <summary>A thrown face waiting for its move, or none while the seat on turn is to throw.</summary>
    public int? Face { get; init; }

    /// <summary>
    /// In a computer match, the user's six countdown: 0 before the first tap of a cycle, and the tap that brings
    /// it down to 0 is the one that may show a six.
    /// </summary>
    public int SixCountdown { get; init; }

    /// <summary>The seat that won, once the match is decided.</summary>
    public int? Winner { get; init; }

    public bool IsOver => Winner != null;

    /// <summary>A seat the computer plays: every seat but the user's first one in a match against the computer.</summary>
    public bool IsComputer(int seat) => Mode == MatchMode.Computer && seat != 0;

    public int Count(int seat, int piece) => Counts[seat * PiecesPerSeat + piece];

    public Colour ColourOf(int seat) => Seats[seat].Colour;

    public bool HasFinished(int seat)
    {
        for (int p = 0; p < PiecesPerSeat; p++)
            if (Count(seat, p) != Board.FinalCount) return false;
        return true;
    }

    /// <summary>Whether the turn still comes to the seat: its player is there and has not brought every piece home.</summary>
    public bool IsInPlay(int seat) => !Seats[seat].Departed && !HasFinished(seat);

    /// <summary>A new match with every piece at its start spot.</summary>
    /// <param name="firstTurn">the seat that throws first (online, every device starts with the room master's seat)</param>
    /// <exception cref="ArgumentException">the seats cannot make a match (see <see cref="StartRefusal"/>)</exception>
    public static MatchState Start(MatchMode mode, IReadOnlyList<Colour> colours, int firstTurn = 0)
    {
        if (SeatsRefusal(mode, colours) is string refusal) throw new ArgumentException(refusal, nameof(colours));
        if (firstTurn < 0 || firstTurn >= colours.Count) throw new ArgumentOutOfRangeException(nameof(firstTurn), firstTurn, FirstTurnRefusal(firstTurn));
        return new MatchState
        {
            Mode = mode,
            Seats = colours.Select(c => new Seat(c)).ToImmutableArray(),
            Counts = ImmutableArray.Create(new int[colours.Count * PiecesPerSeat]),
            Turn = firstTurn,
        };
    }

    /// <summary>Why the seats cannot make a match, or none when <see cref="Start"/> accepts them.</summary>
    public static string? StartRefusal(MatchMode mode, IReadOnlyList<Colour>? colours, int firstTurn) =>
        SeatsRefusal(mode, colours) ?? (firstTurn < 0 || firstTurn >= colours!.Count ? FirstTurnRefusal(firstTurn) : null);

    static string? SeatsRefusal(MatchMode mode, IReadOnlyList<Colour>? colours)
    {
        if (colours is null || colours.Count is < 2 or > 4) return "a match has two to four seats";
        if (!colours.All(Enum.IsDefined)) return "each seat plays one of the four colours";
        if (colours.Distinct().Count() != colours.Count) return "each seat plays its own colour";
        if (mode == MatchMode.Computer && colours.Count == 3) return "a match against the computer has two or four seats";
        return null;
    }

    static string FirstTurnRefusal(int firstTurn) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"there is no seat {firstTurn} to throw first");

    /// <summary>Two states are equal when every field is, seat by seat and piece by piece.</summary>
    public bool Equals(MatchState? other) =>
        other is not null && Mode == other.Mode && Turn == other.Turn && SixCount == other.SixCount && Face == other.Face &&
        SixCountdown == other.SixCountdown && Winner == other.Winner &&
        Seats.SequenceEqual(other.Seats) && Counts.SequenceEqual(other.Counts);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(Mode);
        hash.Add(Turn);
        hash.Add(SixCount);
        hash.Add(Face);
        hash.Add(SixCountdown);
        hash.Add(Winner);
        foreach (var seat in Seats) hash.Add(seat);
        foreach (int count in Counts) hash.Add(count);
        return hash.ToHashCode();
    }

    /// <summary>One line for logs and failure messages: turn, six count, face, countdown and the counts per seat.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append($"turn={Turn} six={SixCount} face={Face?.ToString() ?? "-"} countdown={SixCountdown} winner={Winner?.ToString() ?? "-"}");
        for (int s = 0; s < Seats.Length; s++)
        {
            text.Append(' ').Append(Seats[s].Colour).Append(Seats[s].Departed ? "(left)" : "").Append('=');
            text.AppendJoin(',', Enumerable.Range(0, PiecesPerSeat).Select(p => Count(s, p)));
        }
        return text.ToString();
    }
}
