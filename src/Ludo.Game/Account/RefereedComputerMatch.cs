using System.Globalization;
using System.Security.Cryptography;
using Ludo.Game.Match;
using Ludo.Rules;

namespace Ludo.Game.Account;

/// <summary>
/// A staked match against the computer as the server referees it. Each throw is asked of the server with the moves
/// made since the last one; the end is reported for the server to settle; and the seed the server then reveals lets
/// this device replay the whole match through the rules and check every face it was given.
/// </summary>
public sealed class RefereedComputerMatch : IMatchReferee // TEMP until the referee branch lands
{
    /// <summary>How long a throw's request may go unanswered before the die's next ask sends it again.</summary>
    const double ResendSeconds = 2;

    readonly APIManager _api;
    readonly int _userId;
    readonly string _matchId, _commitment;
    readonly IReadOnlyList<Colour> _colours;
    readonly string _ownSeed = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    readonly List<MatchStep> _steps = [];
    readonly List<int> _movesSinceThrow = [];
    int _throws;
    int? _face;
    double? _sentAt;
    bool _ended;

    RefereedComputerMatch(APIManager api, int userId, string matchId, string commitment, IReadOnlyList<Colour> colours)
    {
        _api = api;
        _userId = userId;
        _matchId = matchId;
        _commitment = commitment;
        _colours = colours;
    }

    /// <summary>The match an accepted start answer ("1#matchId#commitment") opens on these colours; null for any other answer.</summary>
    public static RefereedComputerMatch? Opened(APIManager api, int userId, string answer, IReadOnlyList<string> colourNames)
    {
        var parts = answer.Trim().Split('#');
        if (parts is not ["1", var id, var commitment] || !long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _)
            || commitment.Length != 64 || !commitment.All(char.IsAsciiHexDigit))
            return null;
        var colours = new List<Colour>(colourNames.Count);
        foreach (var name in colourNames)
        {
            if (!Enum.TryParse<Colour>(name, ignoreCase: false, out var colour) || !Enum.IsDefined(colour)) return null;
            colours.Add(colour);
        }
        return new RefereedComputerMatch(api, userId, id, commitment, colours);
    }

    public string? Refusal { get; private set; }

    public void Throw() => throw new NotImplementedException();

    public void Moved(Move move) => throw new NotImplementedException();

    RefereeUpdate? IMatchReferee.Take() => null;

    public void Ended(bool left, Action<bool>? diceChecked) => throw new NotImplementedException();

    double Now => _api.Runtime.Time;

    public void Ask()
    {
        if (_face != null || Refusal != null || _ended) return;
        if (_sentAt is { } sent && Now - sent < ResendSeconds) return;
        _sentAt = Now;
        int number = _throws;
        // The device's seed goes with the first throw: the server's faces then depend on a seed it could not choose.
        _api.RefereedThrow(_userId, _matchId, number, string.Join(',', _movesSinceThrow), number == 0 ? _ownSeed : null, body => Answered(number, body));
    }

    /// <summary>"1#face#cycle#seat", or "0#reason" once the server will not go on.</summary>
    void Answered(int number, string body)
    {
        // A late answer to a request sent again: its twin was taken already.
        if (number != _throws || _face != null || _ended) return;
        var parts = body.Trim().Split('#');
        if (parts is ["1", var faceText, var cycleText, var seatText]
            && int.TryParse(faceText, NumberStyles.None, CultureInfo.InvariantCulture, out int face) && face is >= 1 and <= 6
            && int.TryParse(cycleText, NumberStyles.None, CultureInfo.InvariantCulture, out int cycle)
            && int.TryParse(seatText, NumberStyles.None, CultureInfo.InvariantCulture, out int seat))
        {
            _steps.Add(MatchStep.Thrown(seat, face, cycle));
            _throws++;
            _movesSinceThrow.Clear();
            _sentAt = null;
            _face = face - 1;
            return;
        }
        Refusal = parts is ["0", var reason, ..] ? reason : "an answer the game cannot read";
    }

    public int? Take()
    {
        var face = _face;
        _face = null;
        return face;
    }

    public void Moved(int seat, int piece)
    {
        _movesSinceThrow.Add(piece);
        _steps.Add(MatchStep.Moved(new Move(seat, piece)));
    }

    public void Ended(int? winner, bool left, Action<bool>? diceChecked)
    {
        if (_ended) return;
        _ended = true;
        _api.EndRefereedMatch(_userId, _matchId, string.Join(',', _movesSinceThrow), left, body =>
        {
            // "1#serverSeed#recordId": the record is what the server's match log shows and verifies under that id.
            var parts = body.Trim().Split('#');
            bool settled = parts is ["1", _, _];
            _api.Runtime.Log(settled ? "The server settled match " + parts[2] : "The server did not settle the match: " + body);
            diceChecked?.Invoke(settled && Check(parts[1], winner));
        });
    }

    /// <summary>The match as this device saw it, replayed with the revealed seed: every face, cycle and move, and the winner.</summary>
    bool Check(string serverSeed, int? winner)
    {
        var record = new MatchRecord
        {
            Mode = MatchMode.Computer,
            Seats = _colours.Select((c, i) => new RecordSeat(c, i.ToString(CultureInfo.InvariantCulture))).ToList(),
            Commitment = _commitment,
            ServerSeed = serverSeed,
            // Only the user's device sends a seed; the computer's seats count as empty ones.
            DeviceSeeds = _colours.Select((_, i) => i == 0 ? _ownSeed : "").ToList(),
            Steps = _steps,
            Winner = winner,
        };
        var outcome = MatchReplay.Verify(record);
        if (!outcome.Passed) _api.Runtime.Log("Dice check of match " + _matchId + " failed: " + outcome.Fault);
        return outcome.Passed;
    }
}
