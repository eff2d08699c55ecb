using Ludo.Contracts.Rooms;
using Ludo.Engine;
using Ludo.Engine.Platform.Network;

namespace Ludo.TestSupport;

/// <summary>One device's network over an <see cref="InMemoryRoomServer"/>; callbacks come through the device's runtime queue as over a real connection.</summary>
public sealed class InMemoryNetwork(Runtime runtime, InMemoryRoomServer server) : RoomNetworkClient(runtime)
{
    string? _connection;
    IRoomHub? _hub;

    protected override IRoomHub Hub => _hub ?? throw new InvalidOperationException("Not connected.");

    protected override Task OpenAsync()
    {
        (_connection, _hub) = server.Connect(this);
        return Task.CompletedTask;
    }

    protected override Task CloseAsync()
    {
        if (_connection is { } id) server.Disconnect(id);
        _connection = null;
        TransportClosed("Disconnected by this device.");
        return Task.CompletedTask;
    }

    internal void Dropped(string cause)
    {
        _connection = null;
        TransportClosed(cause);
    }
}
