using Ludo.Engine.Platform.Network;
using Ludo.Engine.Platform.Network.Protocol;
using Ludo.Engine.Platform.Network.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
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
        services.AddSingleton<RoomConnections>();
        services.AddSingleton<HubLifetimeManager<RoomHub>>(sp => sp.GetRequiredService<RoomConnections>());
        services.AddSingleton(sp =>
        {
            var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Ludo.Server.Rooms");
            return new RoomDirectory(new HubDelivery(sp.GetRequiredService<RoomConnections>()), line => logger.LogInformation("{Line}", line));
        });
    }

    public static void MapRooms(this WebApplication app) => app.MapHub<RoomHub>(Path);

    /// <summary>Each message is serialised once, however many players receive it, and written to each in turn.</summary>
    sealed class HubDelivery(RoomConnections connections) : IRoomDelivery
    {
        public Task Send(IReadOnlyList<string> to, Func<IRoomClient, Task> message)
        {
            var call = new Call();
            message(call);
            var serialized = new SerializedHubMessage(new InvocationMessage(call.Method, call.Arguments));
            List<Task>? pending = null;
            for (int i = 0; i < to.Count; i++)
            {
                if (!connections.TryGet(to[i], out var connection)) continue;
                var written = connection.WriteAsync(serialized);
                if (!written.IsCompletedSuccessfully) (pending ??= []).Add(written.AsTask());
            }
            return pending is null ? Task.CompletedTask : Task.WhenAll(pending);
        }
    }

    /// <summary>A message to the devices as SignalR's typed clients put it on the wire: the method's name and its arguments in order.</summary>
    sealed class Call : IRoomClient
    {
        public string Method { get; private set; } = "";
        public object?[] Arguments { get; private set; } = [];

        Task Is(string method, params object?[] arguments)
        {
            (Method, Arguments) = (method, arguments);
            return Task.CompletedTask;
        }

        public Task RoomList(RoomInfo[] rooms) => Is(nameof(RoomList), [rooms]);
        public Task JoinedRoom(RoomSnapshot room, bool created) => Is(nameof(JoinedRoom), room, created);
        public Task PlayerEntered(long roomId, PlayerEntry player) => Is(nameof(PlayerEntered), roomId, player);
        public Task PlayerLeft(long roomId, int actorNumber, int masterActorNumber) => Is(nameof(PlayerLeft), roomId, actorNumber, masterActorNumber);
        public Task RoomFlags(long roomId, bool isOpen, bool isVisible) => Is(nameof(RoomFlags), roomId, isOpen, isVisible);
        public Task SceneLoaded(long roomId, string scene) => Is(nameof(SceneLoaded), roomId, scene);
        public Task Event(long roomId, int senderActorNumber, byte code, string data) => Is(nameof(Event), roomId, senderActorNumber, code, data);
        public Task Rpc(long roomId, int senderActorNumber, string method) => Is(nameof(Rpc), roomId, senderActorNumber, method);
    }
}
