using Ludo.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Referee;

/// <summary>
/// Brings the rooms' matches back from their logs when the server starts: each room under its own name with its
/// seats in join order, its stakes and its match started, every seat held for its player to come back and the
/// clocks running. A match the log shows decided, whose settlement a restart cut off, is settled instead; a room whose
/// name is taken stays in the log, told in the server's log.
/// </summary>
internal sealed class RoomRestorer(RoomDirectory rooms, RoomReferee referee, ILogger<RoomRestorer> log) : IRestoresMatches
{
    /// <summary>The board scene every device of an online match has loaded, which a device that comes back loads too.</summary>
    public const string BoardScene = "Ludo 1";

    public string Kind => "online";

    public void Restore(LoggedMatch match) => Into(rooms, referee, match, log);

    /// <summary>Brings one match back into a directory; false when it did not come back as a room (settled instead, or the name is taken).</summary>
    /// <param name="since">when the rebuild began (its log's read included), for the time it took; now when 0</param>
    public static bool Into(RoomDirectory rooms, RoomReferee referee, LoggedMatch match, ILogger log, long since = 0)
    {
        if (since == 0) since = System.Diagnostics.Stopwatch.GetTimestamp();
        var seats = match.Seats.Select(s => new RoomSeat(s.Name, s.MemberId, s.StakeId != 0 ? new SeatStake(s.StakeId, s.Stake) : null)).ToList();
        // The match's clocks speak to its room once the room stands; none of them runs out before that.
        RoomLater? room = null;
        // A log that does not replay throws here, and the room stays gone: its stakes lapse as any of a match nobody finished.
        var rebuilt = new RefereedRoomMatch(match, seats, referee.Settler, speak => room?.Invoke(speak), referee.Time, referee.Settings, referee.Log, referee.ReturnStake);
        if (rebuilt.Referee.IsOver)
        {
            _ = rebuilt.SettleDecided();
            log.LogInformation("Match {Key} of room {Room} was decided before the restart; it is settled now", match.Key, match.Room);
            return false;
        }
        if (!rooms.Restore(match.Room, seats, BoardScene, (_, later) =>
            {
                room = later;
                return rebuilt;
            }))
        {
            log.LogError("Match {Key} cannot come back: a room named {Room} is there already", match.Key, match.Room);
            return false;
        }
        log.LogInformation("Room {Room} is back with its match {Key} after {Entries} entries in {Ms} ms; its seats are held", match.Room, match.Key, match.Entries.Count,
            (long)System.Diagnostics.Stopwatch.GetElapsedTime(since).TotalMilliseconds);
        return true;
    }
}
