using Ludo.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Referee;

/// <summary>
/// Brings the rooms' matches back from their logs when the server starts: each room under its own name with its
/// seats in join order, its stakes and its match started, every seat held for its player to come back and the
/// clocks running. A match the log shows decided, whose settlement a restart cut off, is settled instead.
/// </summary>
internal sealed class RoomRestorer(RoomDirectory rooms, RoomReferee referee, ILogger<RoomRestorer> log) : IRestoresMatches
{
    /// <summary>The board scene every device of an online match has loaded, which a device that comes back loads too.</summary>
    public const string BoardScene = "Ludo 1";

    public string Kind => "online";

    public void Restore(LoggedMatch match)
    {
        var seats = match.Seats.Select(s => new RoomSeat(s.Name, s.MemberId, s.StakeId != 0 ? new SeatStake(s.StakeId, s.Stake) : null)).ToList();
        var seeding = Enumerable.Range(0, seats.Count).ToArray();
        var decided = MatchReferee.Rebuild(match.Mode, [.. match.Seats.Select(s => new Ludo.Rules.RecordSeat(s.Colour, s.Name))], match.FirstTurn, seeding,
            match.ServerSeed, match.Entries).IsOver;
        if (decided)
        {
            var settling = new RefereedRoomMatch(match, seats, referee.Settler, _ => { }, referee.Time, referee.Settings, referee.Log);
            _ = settling.SettleDecided();
            log.LogInformation("Match {Key} of room {Room} was decided before the restart; it is settled now", match.Key, match.Room);
            return;
        }
        rooms.Restore(match.Room, seats, BoardScene,
            (_, later) => new RefereedRoomMatch(match, seats, referee.Settler, later, referee.Time, referee.Settings, referee.Log, referee.ReturnStake));
        log.LogInformation("Room {Room} is back with its match {Key} after {Entries} entries; its seats are held", match.Room, match.Key, match.Entries.Count);
    }
}
