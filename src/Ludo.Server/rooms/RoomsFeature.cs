using Ludo.Engine.Platform.Network.Protocol;
using Ludo.Engine.Platform.Network.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Rooms;

/// <summary>How the host takes the room server in: SignalR, the directory of rooms, and the hub at "/rooms".</summary>
internal static class RoomsFeature
{
    public const string Path = "/rooms";

    public static void AddRooms(this IServiceCollection services)
    {
        services.AddSignalR(hub =>
        {
            // An event is a short text; anything far larger is not a device of ours.
            hub.MaximumReceiveMessageSize = 8 * 1024;
            hub.EnableDetailedErrors = false;
        });
        services.AddSingleton(sp =>
        {
            var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Ludo.Server.Rooms");
            return new RoomDirectory(new HubDelivery(sp.GetRequiredService<IHubContext<RoomHub, IRoomClient>>()), line => logger.LogInformation("{Line}", line));
        });
    }

    public static void MapRooms(this WebApplication app) => app.MapHub<RoomHub>(Path);

    sealed class HubDelivery(IHubContext<RoomHub, IRoomClient> hub) : IRoomDelivery
    {
        public Task Send(IReadOnlyList<string> connections, Func<IRoomClient, Task> message) =>
            message(connections.Count == 1 ? hub.Clients.Client(connections[0]) : hub.Clients.Clients(connections));
    }
}
