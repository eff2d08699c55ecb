using Ludo.Rules;

namespace Ludo.Server.Referee;

/// <summary>Why the referee dropped a claim, in the order the checks are made.</summary>
public enum Refusal
{
    UnknownSender,
    NotOnTurn,
    MatchOver,
    SeedsMissing,
    FaceWaiting,
    NoThrow,
    NoSuchPiece,
    CannotMove,
}

/// <summary>What the referee made of a claim: the accepted step, or why it was dropped.</summary>
public readonly record struct Verdict(Refusal? Refused, MatchStep Step = default, bool TurnPassed = false)
{
    public bool Accepted => Refused is null;

    public static string Text(Refusal refusal) => refusal switch
    {
        Refusal.UnknownSender => "You have no seat in this match.",
        Refusal.NotOnTurn => "It is not your turn.",
        Refusal.MatchOver => "The match is over.",
        Refusal.SeedsMissing => "The dice are waiting for every player's seed.",
        Refusal.FaceWaiting => "Your face waits for a move.",
        Refusal.NoThrow => "Throw the die first.",
        Refusal.NoSuchPiece => "There is no such piece.",
        Refusal.CannotMove => "That piece cannot move with this face.",
        _ => "Refused.",
    };
}

/// <summary>
/// The referee of one match: the match's state in the rules model, the dice drawn from its own committed seed and
/// the devices' seeds, and every claim checked in one order (who sent it, whether it is their turn, whether the
/// match is over, whether it is legal) before it changes anything. The record of accepted steps stays in memory
/// until the match is settled. Not thread-safe: its room or match holds a lock around every call.
/// </summary>
public sealed class MatchReferee
{
    readonly string _serverSeed;
    readonly string?[] _deviceSeeds;
    readonly bool[] _sendsSeed;
    readonly List<MatchStep> _steps = [];
    int _throws;

    /// <param name="seats">the seats in order of turns, each with its player's name</param>
    /// <param name="seedingSeats">the seats whose devices send a seed (every seat online, the user's against the computer)</param>
    public MatchReferee(MatchMode mode, IReadOnlyList<RecordSeat> seats, int firstTurn, IReadOnlyCollection<int> seedingSeats, string? serverSeed = null)
    {
        Seats = seats;
        State = MatchState.Start(mode, seats.Select(s => s.Colour).ToList(), firstTurn);
        FirstTurn = firstTurn;
        _serverSeed = serverSeed ?? VerifiableDice.NewSeed();
        Commitment = VerifiableDice.Commitment(_serverSeed);
        _deviceSeeds = new string?[seats.Count];
        _sendsSeed = new bool[seats.Count];
        foreach (int s in seedingSeats) _sendsSeed[s] = true;
    }

    /// <summary>The dice's secret seed, for the match's log; it reaches a device only in the decided match's record.</summary>
    internal string ServerSeed => _serverSeed;

    public IReadOnlyList<RecordSeat> Seats { get; }
    public int FirstTurn { get; }
    public MatchState State { get; private set; }
    public string Commitment { get; }
    public bool IsOver => State.IsOver;

    /// <summary>The accepted steps so far, in order.</summary>
    public IReadOnlyList<MatchStep> Steps => _steps;

    /// <summary>Every device's seed is in (a seat that left before sending one adds nothing).</summary>
    public bool SeedsComplete
    {
        get
        {
            for (int s = 0; s < _sendsSeed.Length; s++)
                if (_sendsSeed[s] && _deviceSeeds[s] is null) return false;
            return true;
        }
    }

    /// <summary>The dice wait no longer for the seeds still missing: those seats count as having sent none.</summary>
    public void CloseSeeds()
    {
        for (int s = 0; s < _sendsSeed.Length; s++)
            if (_deviceSeeds[s] is null) _sendsSeed[s] = false;
    }

    /// <summary>The devices' seeds in seat order; a seat that sends none counts as an empty text.</summary>
    public IReadOnlyList<string> DeviceSeeds => _deviceSeeds.Select(s => s ?? "").ToArray();

    public int SeatOf(string name)
    {
        for (int s = 0; s < Seats.Count; s++)
            if (Seats[s].Name == name) return s;
        return -1;
    }

    /// <summary>A device's seed; only its first, and only before the dice start.</summary>
    public bool OfferSeed(string sender, string seed)
    {
        int seat = SeatOf(sender);
        if (seat < 0 || !_sendsSeed[seat] || _deviceSeeds[seat] != null || !VerifiableDice.IsSeed(seed) || SeedsComplete) return false;
        _deviceSeeds[seat] = seed.ToLowerInvariant();
        return true;
    }

    /// <summary>A throw asked for by the sender: the face drawn for its seat within the bounds the rules give now.</summary>
    public Verdict Throw(string sender)
    {
        int seat = SeatOf(sender);
        if (seat < 0) return new(Refusal.UnknownSender);
        if (seat != State.Turn) return new(Refusal.NotOnTurn);
        if (State.IsOver) return new(Refusal.MatchOver);
        if (!SeedsComplete) return new(Refusal.SeedsMissing);
        if (State.Face != null) return new(Refusal.FaceWaiting);
        var seeds = DeviceSeeds;
        int face = VerifiableDice.Face(_serverSeed, seeds, _throws, DiceBounds.For(State));
        int cycle = DiceBounds.NeedsCycleLength(State) ? VerifiableDice.CycleLength(_serverSeed, seeds, _throws) : 0;
        var step = MatchStep.Thrown(seat, face, cycle);
        var result = Accept(step);
        _throws++;
        return new(null, step, result.TurnPassed);
    }

    /// <summary>A move claimed by the sender for the face waiting on its seat.</summary>
    public Verdict Move(string sender, int piece)
    {
        int seat = SeatOf(sender);
        if (seat < 0) return new(Refusal.UnknownSender);
        if (seat != State.Turn) return new(Refusal.NotOnTurn);
        if (State.IsOver) return new(Refusal.MatchOver);
        var move = new Move(seat, piece);
        switch (Rules.Rules.Check(State, move))
        {
            case MoveRefusal.NoThrow: return new(Refusal.NoThrow);
            case MoveRefusal.NoSuchPiece: return new(Refusal.NoSuchPiece);
            case MoveRefusal.CannotMove: return new(Refusal.CannotMove);
            case MoveRefusal.MatchOver: return new(Refusal.MatchOver);
            case MoveRefusal.NotOnTurn: return new(Refusal.NotOnTurn);
        }
        var step = MatchStep.Moved(move);
        var result = Accept(step);
        return new(null, step, !result.AnotherThrow);
    }

    /// <summary>
    /// A player left: their seat is skipped from now on (the turn passes at once if it was theirs, a face of theirs
    /// waiting is dropped), and the last seat in play wins. False when the seat was already out or the match over.
    /// </summary>
    public bool Leave(string name)
    {
        int seat = SeatOf(name);
        if (seat < 0 || State.IsOver || State.Seats[seat].Departed) return false;
        Accept(MatchStep.Left(seat));
        _sendsSeed[seat] = _sendsSeed[seat] && _deviceSeeds[seat] != null;
        return true;
    }

    /// <summary>
    /// Plays a logged entry again, through the same checks as the first time: a seed is offered, a throw drawn from
    /// this referee's own dice (its face and cycle must be the logged ones), a move checked by the rules, a departure
    /// taken. A log that does not fit (a face the dice never gave, a move the rules refuse) is an error, not a match.
    /// </summary>
    public void Replay(MatchLogEntry entry)
    {
        switch (entry.Kind)
        {
            case LogEntryKind.Seed:
                if (entry.Seat < 0 || entry.Seat >= Seats.Count || entry.Text is null) throw Misfit(entry, "a seed of no seat");
                OfferSeed(Seats[entry.Seat].Name, entry.Text);
                break;
            case LogEntryKind.SeedsClosed:
                CloseSeeds();
                break;
            case LogEntryKind.Step:
                var step = entry.Step;
                if (step.Seat < 0 || step.Seat >= Seats.Count) throw Misfit(entry, "a step of no seat");
                string name = Seats[step.Seat].Name;
                switch (step.Kind)
                {
                    case StepKind.Throw:
                        var thrown = Throw(name);
                        if (!thrown.Accepted || thrown.Step != step) throw Misfit(entry, thrown.Accepted ? "the dice give " + thrown.Step : thrown.Refused.ToString()!);
                        break;
                    case StepKind.Move:
                        var moved = Move(name, step.Value);
                        if (!moved.Accepted) throw Misfit(entry, moved.Refused.ToString()!);
                        break;
                    case StepKind.Leave:
                        if (!Leave(name)) throw Misfit(entry, "the seat is out already");
                        break;
                    default:
                        throw Misfit(entry, "a step of no kind");
                }
                break;
            default:
                throw Misfit(entry, "an entry of no kind");
        }
    }

    InvalidOperationException Misfit(MatchLogEntry entry, string why) =>
        new($"entry {entry} of the log does not fit the match after {_steps.Count} steps: {why}");

    /// <summary>Applies a step the checks above let through and records it, exactly as a replay will apply it.</summary>
    MatchReplay.StepResult Accept(MatchStep step)
    {
        var result = MatchReplay.Apply(State, step);
        if (!result.Applied) throw new InvalidOperationException($"the referee let through a step the rules refuse: {result.Fault}");
        State = result.State;
        _steps.Add(step);
        return result;
    }

    /// <summary>The match so far; the server's seed is in it only once the match is decided.</summary>
    public MatchRecord Record() => new()
    {
        Mode = State.Mode,
        Seats = Seats,
        FirstTurn = FirstTurn,
        Commitment = Commitment,
        ServerSeed = State.IsOver ? _serverSeed : null,
        DeviceSeeds = DeviceSeeds,
        Steps = _steps.ToArray(),
        Winner = State.Winner,
    };

    /// <summary>The record with the seed revealed, for a match that ends undecided (everyone left, or it lapsed).</summary>
    public MatchRecord FinalRecord() => Record() with { ServerSeed = _serverSeed };
}
