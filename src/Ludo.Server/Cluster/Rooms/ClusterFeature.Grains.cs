using Ludo.Server.Cluster.Rooms;

namespace Ludo.Server.Cluster;

public static partial class ClusterFeature
{
    /// <summary>A node's rooms are the cluster's: its connections reach the rooms' grains, which live on any node.</summary>
    static partial void AddGrains(ISiloBuilder silo, ClusterSettings settings) => silo.Services.AddClusterRooms();
}
