using Ludo.Contracts.Rooms;


namespace Ludo.Server.Rooms;

/// <summary>How the room directory reaches its connections: SignalR's clients on the server, devices in memory in tests.</summary>
public interface IRoomDelivery
{
    Task Send(IReadOnlyList<string> connections, Func<IRoomClient, Task> message);

    /// <summary>Closes a connection from the server's side, telling the device why; it then disconnects as any other.</summary>
    void Drop(string connection, string reason);
}
