using System.Globalization;
using System.Text.Json;
using Ludo.Contracts.Referee;
using Ludo.Contracts.Rooms;
using Ludo.Rules;
using Ludo.Server.Rooms;
using Ludo.Server.Wallet;

namespace Ludo.Server.Referee;

/// <summary>
/// One online match refereed: the devices ask for throws and the server answers with the face it draws; a move is
/// relayed only when the rules accept it, anything else goes back to its sender with the reason. The seats are the
/// room's players in join order, the master's first (it throws first on every device), on the colours each device
/// gives them relative to its own. The dice wait for every device's seed, but not for good: a device that sends none
/// in time counts as having sent an empty one. When the match is decided the seed is revealed and the pot settled, once.
/// </summary>
internal sealed class RefereedRoomMatch : IRoomMatch
{
    readonly string _room;
    readonly IReadOnlyList<RoomSeat> _seats;
    readonly MatchSettler _settler;
    readonly MatchReferee _referee;
    string? _waitingThrow;
    bool _finished;
    readonly ITimer _seedWait;

    public RefereedRoomMatch(string room, IReadOnlyList<RoomSeat> seats, MatchSettler settler, RoomReplies replies, RoomLater later,
        TimeProvider time, TimeSpan seedWait, string? serverSeed = null)
    {
        _room = room;
        _seats = seats;
        _settler = settler;
        // Two players sit opposite, more go round clockwise: the same board on every device, turned.
        Colour[] colours = seats.Count == 2 ? [Colour.Red, Colour.Blue] : Board.Clockwise[..seats.Count].ToArray();
        _referee = new MatchReferee(MatchMode.Online, seats.Select((s, i) => new RecordSeat(colours[i], s.NickName)).ToList(), 0,
            Enumerable.Range(0, seats.Count).ToArray(), serverSeed);
        replies.ToAll(MatchEventCodes.Commitment, _referee.Commitment);
        _seedWait = time.CreateTimer(_ => later(SeedsTimedOut), null, seedWait, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Under the room's lock: the seeds still missing count as empty, and the dice start with the ones that came.</summary>
    void SeedsTimedOut(RoomReplies replies)
    {
        if (_seedsSent || _finished) return;
        _referee.CloseSeeds();
        SeedsIn(replies);
    }

    public MatchReferee Referee => _referee;

    /// <summary>Settles once the match is decided; done when the settlement is written.</summary>
    public Task<long?> Settled { get; private set; } = Task.FromResult<long?>(null);

    public void Event(string nickName, byte code, string data, RoomReplies replies)
    {
        string before = data.Split('#')[0];
        switch (code)
        {
            case MatchEventCodes.Dice:
                Throw(nickName, replies);
                break;
            case MatchEventCodes.Move:
                // "piece.SEQ": the request's sequence number follows the piece.
                if (!int.TryParse(before.Split('.')[0], NumberStyles.None, CultureInfo.InvariantCulture, out int piece))
                {
                    Refuse(Verdict.Text(Refusal.NoSuchPiece), replies);
                    break;
                }
                var moved = _referee.Move(nickName, piece);
                if (moved.Accepted) replies.ToAll(MatchEventCodes.Move, piece.ToString(CultureInfo.InvariantCulture) + "#" + nickName);
                else Refuse(Verdict.Text(moved.Refused!.Value), replies);
                break;
            case MatchEventCodes.Seed:
                if (!_referee.OfferSeed(nickName, before))
                {
                    replies.ToSender(MatchEventCodes.Refused, "Your seed was not taken: one seed of 16 to 128 hex digits, before the dice start.");
                    break;
                }
                SeedsIn(replies);
                break;
            default:
                replies.ToSender(MatchEventCodes.Refused, "The server referees this match; that event is not one of its.");
                break;
        }
        Finish(replies);
    }

    public void Left(string nickName, RoomReplies replies)
    {
        if (!_referee.Leave(nickName)) return;
        if (_waitingThrow == nickName) _waitingThrow = null;
        SeedsIn(replies);
        Finish(replies);
    }

    void Throw(string nickName, RoomReplies replies)
    {
        var thrown = _referee.Throw(nickName);
        if (thrown.Accepted) replies.ToAll(MatchEventCodes.Dice, (thrown.Step.Value - 1).ToString(CultureInfo.InvariantCulture) + "#" + nickName);
        // The seat on turn asked before every seed was in: its throw is drawn once they are.
        else if (thrown.Refused == Refusal.SeedsMissing) _waitingThrow = nickName;
        else Refuse(Verdict.Text(thrown.Refused!.Value), replies);
    }

    /// <summary>A throw or move refused: the reason, then the server's state, so a device whose model went astray takes it.</summary>
    void Refuse(string why, RoomReplies replies)
    {
        replies.ToSender(MatchEventCodes.Refused, why);
        var state = new RefereeState(_referee.Steps.Count, RefereeWire.State(_referee.State));
        replies.ToSender(MatchEventCodes.State, JsonSerializer.Serialize(state, RefereeJson.Default.RefereeState));
    }

    /// <summary>Once every seed is in, the room sees them all together, so no device chose its own after seeing another's.</summary>
    void SeedsIn(RoomReplies replies)
    {
        if (!_referee.SeedsComplete || _seedsSent) return;
        _seedsSent = true;
        _seedWait.Dispose();
        replies.ToAll(MatchEventCodes.Seed, string.Join(",", _referee.DeviceSeeds));
        if (_waitingThrow is { } waiting)
        {
            _waitingThrow = null;
            Throw(waiting, replies);
        }
    }

    bool _seedsSent;

    void Finish(RoomReplies replies)
    {
        if (_finished || !_referee.IsOver) return;
        _finished = true;
        var record = _referee.Record();
        int? winner = record.Winner;
        replies.ToAll(MatchEventCodes.Result, record.ServerSeed + "#" + (winner is int w ? _seats[w].NickName : ""));
        // A room without a stake is refereed alike and pays nothing; its record is still kept.
        var stakes = _seats.Where(s => s.Stake is { Taken: true }).Select(s => s.Stake!.StakeId).ToList();
        long pot = _seats.Sum(s => s.Stake is { Taken: true } stake ? Money.FromWhole(stake.Amount) : 0);
        int? winnerMember = winner is int ws ? _seats[ws].MemberId : null;
        // Off the room's lock: a write that finds the wallet's writer idle would otherwise wait for the disk here.
        Settled = Task.Run(() => _settler.SettleAsync("online", record, stakes, pot, winnerMember));
    }

    public override string ToString() => $"match of room {_room}: {_referee.State}";
}
