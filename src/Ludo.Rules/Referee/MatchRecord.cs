namespace Ludo.Rules;

/// <summary>What a step of a refereed match was: a throw, a move, or a player leaving.</summary>
public enum StepKind
{
    Throw,
    Move,
    Leave,
}

/// <summary>
/// One step in the order the referee accepted it. A throw keeps its face and, when it opened a six cycle of the
/// user's die against the computer, the cycle's length; a move keeps its piece.
/// </summary>
public readonly record struct MatchStep(StepKind Kind, int Seat, int Value = 0, int Cycle = 0)
{
    public static MatchStep Thrown(int seat, int face, int cycle = 0) => new(StepKind.Throw, seat, face, cycle);
    public static MatchStep Moved(Move move) => new(StepKind.Move, move.Seat, move.Piece);
    public static MatchStep Left(int seat) => new(StepKind.Leave, seat);
}

/// <summary>A seat of a refereed match: its colour and the player's name.</summary>
public readonly record struct RecordSeat(Colour Colour, string Name);

/// <summary>
/// Everything needed to replay a refereed match and check its dice: the seats, who threw first, the server's
/// commitment and (once revealed) its seed, the devices' seeds in seat order, every accepted step, and the winner.
/// </summary>
public sealed record MatchRecord
{
    public required MatchMode Mode { get; init; }
    public required IReadOnlyList<RecordSeat> Seats { get; init; }
    public int FirstTurn { get; init; }
    public required string Commitment { get; init; }
    public string? ServerSeed { get; init; }
    public IReadOnlyList<string> DeviceSeeds { get; init; } = [];
    public IReadOnlyList<MatchStep> Steps { get; init; } = [];
    public int? Winner { get; init; }

    public MatchState StartState() => MatchState.Start(Mode, Seats.Select(s => s.Colour).ToList(), FirstTurn);
}
