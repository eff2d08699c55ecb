using Ludo.Contracts.Rooms;
using Ludo.Contracts.Wallet;
using Ludo.Server.Rooms;
using Ludo.Server.Wallet;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Referee;

/// <summary>
/// The rooms' referee: seats' stakes through the ledger, and a <see cref="RefereedRoomMatch"/> for every room's match,
/// written to the match log (kept nowhere when the server has none).
/// </summary>
internal sealed class RoomReferee(MatchLedger matches, MatchSettler settler, WalletSettings settings, TimeProvider time, ILogger<RoomReferee> log,
    MatchSeeds? fixedSeeds = null, IMatchLog? matchLog = null) : IRoomReferee
{
    public IMatchLog Log { get; } = matchLog ?? new NoMatchLog();

    public MatchSettler Settler => settler;

    public WalletSettings Settings => settings;

    public TimeProvider Time => time;

    /// <summary>For a caller that cannot wait otherwise; the room connections use <see cref="TakeStakeAsync"/>.</summary>
    public SeatStake TakeStake(int memberId, int amount, string roomName) => TakeStakeAsync(memberId, amount, roomName).GetAwaiter().GetResult();

    /// <summary>
    /// A seat is given only once its stake is taken; the joining device's reader waits for the ledger's write (it
    /// reads nothing else of that device meanwhile) without holding a thread.
    /// </summary>
    public async Task<SeatStake> TakeStakeAsync(int memberId, int amount, string roomName)
    {
        var (result, stakeId) = await matches.StakeAsync(memberId, amount, "Room " + roomName).ConfigureAwait(false);
        return result.Refusal() is { } refusal
            ? new SeatStake(0, amount, new RoomAnswer(RoomFailures.StakeRefused, refusal))
            : new SeatStake(stakeId, amount);
    }

    public void ReturnStake(SeatStake stake)
    {
        if (!stake.Taken) return;
        _ = Refund(stake.StakeId);
    }

    async Task Refund(long stakeId)
    {
        try
        {
            await matches.RefundAsync(stakeId).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.LogError(e, "Stake {StakeId} could not be given back; it stays open and lapses as a loss", stakeId);
        }
    }

    /// <summary>
    /// Every room's match is refereed, staked or not. A room's seats all pay the room's one stake (the directory
    /// seats nobody else), so seats that disagree (different amounts, or a staked seat beside an unstaked one) mean
    /// something went wrong before: their stakes are given back and the match is refereed for no money.
    /// </summary>
    public IRoomMatch? StartMatch(string roomName, IReadOnlyList<RoomSeat> seats, RoomReplies replies, RoomLater later)
    {
        if (seats.Count is < 2 or > 4)
        {
            log.LogWarning("Room {Room} started a match of {Seats} seats, which the rules do not have; its stakes are given back", roomName, seats.Count);
            GiveBack(seats);
            return null;
        }
        if (seats.Select(s => s.Stake is { Taken: true } stake ? stake.Amount : 0).Distinct().Count() > 1)
        {
            log.LogWarning("Room {Room}'s seats hold different stakes; they are given back and its match is played for nothing", roomName);
            GiveBack(seats);
            seats = [.. seats.Select(s => s with { Stake = null })];
        }
        return new RefereedRoomMatch(roomName, seats, settler, replies, later, time, settings, Log, fixedSeeds?.For(roomName), ReturnStake);
    }

    void GiveBack(IReadOnlyList<RoomSeat> seats)
    {
        foreach (var seat in seats)
            if (seat.Stake is { } stake) ReturnStake(stake);
    }
}
