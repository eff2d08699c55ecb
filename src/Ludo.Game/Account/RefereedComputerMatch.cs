using System.Globalization;
using System.Security.Cryptography;
using Ludo.Contracts.Referee;
using Ludo.Contracts.Wallet;
using Ludo.Game.Match;
using Ludo.Rules;

namespace Ludo.Game.Account;

/// <summary>
/// A staked match against the computer as the server referees it. The device sends only the user's taps, one
/// request at a time in order: a throw, or a move already made on the board. The server answers each with every step
/// it took since (the user's throw, the computer's throws and moves) and its state; the board takes them through
/// <see cref="Take"/>. The end asks the server for its seed, which lets this device replay the whole match through
/// the rules and check every face it was given.
/// </summary>
public sealed class RefereedComputerMatch : IMatchReferee
{
    /// <summary>How long a request may go unanswered before the board's next ask sends it again.</summary>
    const double ResendSeconds = 2;

    readonly APIManager _api;
    readonly long _matchId;
    readonly string _commitment;
    readonly IReadOnlyList<Colour> _colours;
    readonly string _ownSeed;

    /// <summary>The server's log as this device has it: every step, the user's moves too.</summary>
    readonly List<MatchStep> _steps = [];

    /// <summary>The user's taps not yet answered, in order; the first is the one on its way.</summary>
    readonly Queue<RefereedStep> _taps = new();

    readonly List<MatchStep> _untaken = [];
    MatchState? _state, _untakenState;
    double? _sentAt;
    bool _ending, _ended;
    Action? _end;

    RefereedComputerMatch(APIManager api, long matchId, string commitment, IReadOnlyList<Colour> colours)
    {
        _api = api;
        _matchId = matchId;
        _commitment = commitment;
        _colours = colours;
        _ownSeed = api.deviceSeeds();
    }

    /// <summary>The match an accepted start opens on these colours; null for a refusal or an answer that is not a match.</summary>
    public static RefereedComputerMatch? Opened(APIManager api, RefereedMatchStarted answer, IReadOnlyList<string> colourNames)
    {
        if (answer.Code != (int)StakeResult.Accepted || answer.MatchId <= 0 || answer.Commitment is not { Length: 64 } commitment
            || !commitment.All(char.IsAsciiHexDigit))
            return null;
        var colours = new List<Colour>(colourNames.Count);
        foreach (var name in colourNames)
        {
            if (!Enum.TryParse<Colour>(name, ignoreCase: false, out var colour) || !Enum.IsDefined(colour)) return null;
            colours.Add(colour);
        }
        return new RefereedComputerMatch(api, answer.MatchId, commitment, colours);
    }

    public string? Refusal { get; private set; }

    double Now => _api.Runtime.Time;

    public void Throw()
    {
        if (Refusal != null || _ending) return;
        // The answer came and waits for the board to take it (the die asked again in the same frame): nothing to ask.
        if (_taps.Count == 0 && (_untaken.Count > 0 || _untakenState != null)) return;
        // Asked again while the answer is slow: the same request goes again, once the last try has had its time.
        if (_taps.Count == 0 || _taps.Last().Action != RefereedActionKind.Throw) _taps.Enqueue(new RefereedStep(_matchId, 0, RefereedActionKind.Throw));
        else if (_sentAt is { } sent && Now - sent < ResendSeconds) return;
        else _sentAt = null;
        SendNext();
    }

    public void Moved(Move move)
    {
        if (Refusal != null || _ending) return;
        _taps.Enqueue(new RefereedStep(_matchId, 0, RefereedActionKind.Move, move.Piece));
        SendNext();
    }

    /// <summary>Sends the first tap not answered yet, unless it is on its way; its step count is the log's as this device has it then.</summary>
    void SendNext()
    {
        if (_sentAt != null || !_taps.TryPeek(out var tap)) return;
        var request = tap with
        {
            StepsKnown = _steps.Count,
            // The device's seed goes with its first throw: the server's faces then depend on a seed it could not choose.
            Seed = _steps.Count == 0 && tap.Action == RefereedActionKind.Throw ? _ownSeed : null,
        };
        _sentAt = Now;
        _api.RefereedStep(request, answer => Answered(request, answer));
    }

    void Answered(RefereedStep request, RefereedStepAnswer answer)
    {
        // A late twin of an answer taken already, or an answer after the server stopped.
        if (Refusal != null || request.StepsKnown != _steps.Count || !_taps.TryPeek(out var tap) || tap.Action != request.Action || tap.Piece != request.Piece)
            return;
        if (answer.Refusal != null || answer.First != request.StepsKnown || answer.Steps is not { Count: > 0 } steps)
        {
            Refusal = answer.Refusal ?? "an answer the game cannot read";
            _end?.Invoke();
            return;
        }
        var taken = new List<MatchStep>(steps.Count);
        foreach (var record in steps)
        {
            if (RefereeRecords.Step(record) is not { } step)
            {
                Refusal = "an answer the game cannot read";
                return;
            }
            taken.Add(step);
        }
        _taps.Dequeue();
        _sentAt = null;
        _steps.AddRange(taken);
        // The user's own move is on the board already; everything after it is news.
        _untaken.AddRange(request.Action == RefereedActionKind.Move ? taken.Skip(1) : taken);
        if (answer.State is { } state && RefereeRecords.State(state, MatchMode.Computer, _colours) is { } model)
            _state = _untakenState = model;
        SendNext();
        if (_taps.Count == 0) _end?.Invoke();
    }

    public RefereeUpdate? Take()
    {
        if (_untaken.Count == 0 && _untakenState == null) return null;
        var update = new RefereeUpdate([.. _untaken], _untakenState);
        _untaken.Clear();
        _untakenState = null;
        return update;
    }

    public void Ended(bool left, Action<bool>? diceChecked)
    {
        if (_ending) return;
        _ending = true;
        // A decided match's end waits for the last taps' answers: the server has decided it once it has them.
        _end = () =>
        {
            if (_ended) return;
            _ended = true;
            _api.EndRefereedMatch(new EndRefereedMatch(_matchId, left), answer =>
            {
                bool settled = answer.Refusal == null && answer.ServerSeed is { Length: > 0 };
                _api.Runtime.Log(settled ? "The server settled match " + answer.RecordId.ToString(CultureInfo.InvariantCulture) : "The server did not settle the match: " + answer.Refusal);
                if (settled) _revealedSeed = answer.ServerSeed;
                diceChecked?.Invoke(settled && Check());
            });
        };
        if (left || _taps.Count == 0 || Refusal != null) _end();
    }

    string? _revealedSeed;

    public MatchRecord Record => new()
    {
        Mode = MatchMode.Computer,
        Seats = _colours.Select((c, i) => new RecordSeat(c, i.ToString(CultureInfo.InvariantCulture))).ToList(),
        Commitment = _commitment,
        ServerSeed = _revealedSeed,
        // Only the user's device sends a seed; the computer's seats count as empty ones.
        DeviceSeeds = _colours.Select((_, i) => i == 0 ? _ownSeed : "").ToList(),
        Steps = [.. _steps],
        Winner = _state?.Winner,
    };

    /// <summary>The match as this device saw it, replayed with the revealed seed: every face, cycle and move, and the winner.</summary>
    bool Check()
    {
        var outcome = MatchReplay.Verify(Record);
        if (!outcome.Passed) _api.Runtime.Log("Dice check of match " + _matchId.ToString(CultureInfo.InvariantCulture) + " failed: " + outcome.Fault);
        return outcome.Passed;
    }
}
