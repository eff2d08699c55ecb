using Ludo.Contracts.Rooms;
using Ludo.Server.Rooms;

namespace Ludo.Server.Tests.Rooms;

public sealed class HubDispatchTests
{
    /// <summary>The room socket runs every method a device may call, by the interface's own names, and nothing else.</summary>
    [Fact]
    public void EveryMethodOfTheHubIsDispatched()
    {
        var methods = typeof(IRoomHub).GetMethods().Select(m => m.Name).Order(StringComparer.Ordinal);
        Assert.Equal(methods, RoomSocket.DispatchedMethods.Order(StringComparer.Ordinal));
    }
}
