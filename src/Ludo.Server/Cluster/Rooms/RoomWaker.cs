using Ludo.Server.Referee;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Cluster.Rooms;

/// <summary>
/// At start and every few seconds, activates every room the match log has a match in play for. A room lost with its
/// node comes back when a device returns to it; this brings back those whose devices never do, so their seats' holds
/// run out and their matches settle.
/// </summary>
internal sealed class RoomWaker(IGrainFactory grains, IMatchLog matchLog, ILogger<RoomWaker> log) : BackgroundService
{
    static readonly TimeSpan Every = TimeSpan.FromSeconds(5);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                try
                {
                    var rooms = await matchLog.UnsettledRooms(ct: stoppingToken).ConfigureAwait(false);
                    await Task.WhenAll(rooms.Select(Wake)).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
                {
                    log.LogWarning("The rooms in play could not be woken: {Error}", e.Message);
                }
                await Task.Delay(Every, stoppingToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // The node stops.
        }
    }

    async Task Wake(string room)
    {
        try
        {
            await grains.GetGrain<IRoomGrain>(room).Wake().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogInformation("Room {Room} could not be woken now: {Error}", room, e.Message);
        }
    }
}
