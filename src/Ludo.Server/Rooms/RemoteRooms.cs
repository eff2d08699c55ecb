namespace Ludo.Server.Rooms;

/// <summary>
/// Rooms that live outside this process (a cluster's): the node's connections reach them through the directory it
/// gives, and they reach the node's connections through <see cref="INodeConnections"/>.
/// </summary>
internal interface IRemoteRooms
{
    IRoomDirectory Connect(INodeConnections connections);
}

/// <summary>A node's open room connections, as rooms elsewhere reach them: records already written out, and drops.</summary>
internal interface INodeConnections
{
    /// <summary>Hands one record to each of these connections that is open here; others are skipped.</summary>
    void Send(IReadOnlyList<string> connections, byte[] record);

    /// <summary>Closes a connection from the server's side, telling the device why.</summary>
    void Drop(string connection, string reason);
}
