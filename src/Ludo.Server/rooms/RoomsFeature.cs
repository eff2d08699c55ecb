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
        // Clients(ids) walks every connection of the server for each message, so a busy server slows down
        // with its size; one lookup per receiver costs only the room's few.
        public Task Send(IReadOnlyList<string> connections, Func<IRoomClient, Task> message)
        {
            List<Task>? pending = null;
            for (int i = 0; i < connections.Count; i++)
            {
                var sent = message(hub.Clients.Client(connections[i]));
                if (!sent.IsCompletedSuccessfully) (pending ??= []).Add(sent);
            }
            return pending is null ? Task.CompletedTask : Task.WhenAll(pending);
        }
    }
}
