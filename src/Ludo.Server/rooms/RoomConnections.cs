using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Rooms;

/// <summary>
/// SignalR's own bookkeeping of the hub's connections, plus a direct line to each of them by id, so that the
/// rooms can hand one serialised message to a room's few players (SignalR's send to one connection serialises
/// the message again for every receiver, and its send to a list walks every connection of the server).
/// </summary>
internal sealed class RoomConnections(ILogger<DefaultHubLifetimeManager<RoomHub>> logger) : DefaultHubLifetimeManager<RoomHub>(logger)
{
    readonly ConcurrentDictionary<string, HubConnectionContext> _open = new(StringComparer.Ordinal);

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        _open[connection.ConnectionId] = connection;
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        _open.TryRemove(connection.ConnectionId, out _);
        return base.OnDisconnectedAsync(connection);
    }

    public bool TryGet(string connectionId, out HubConnectionContext connection) => _open.TryGetValue(connectionId, out connection!);
}
