using Ludo.Server.Referee;
using Ludo.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Cluster.Rooms;

/// <summary>
/// How a node of a cluster takes the rooms in, beside the silo: its connections reach the rooms' grains, and the
/// rooms' matches come back where their grains activate, never into this process at start.
/// </summary>
public static class ClusterRoomsFeature
{
    public static void AddClusterRooms(this IServiceCollection services)
    {
        services.AddSingleton<ClusterRooms>();
        services.AddSingleton<IRemoteRooms>(sp => sp.GetRequiredService<ClusterRooms>());
        services.AddHostedService<RoomWaker>();
        for (int i = services.Count - 1; i >= 0; i--)
            if (services[i].ServiceType == typeof(IRestoresMatches) && services[i].ImplementationType == typeof(RoomRestorer)) services.RemoveAt(i);
        services.AddSingleton<IRestoresMatches, RoomsComeBackAsGrains>();
    }

    /// <summary>The rooms' matches in the log at start: the room waker brings each back in its grain once the silo runs.</summary>
    sealed class RoomsComeBackAsGrains(ILogger<RoomsComeBackAsGrains> log) : IRestoresMatches
    {
        public string Kind => "online";

        public void Restore(LoggedMatch match) => log.LogInformation("Room {Room}'s match {Key} comes back in its grain", match.Room, match.Key);
    }
}
