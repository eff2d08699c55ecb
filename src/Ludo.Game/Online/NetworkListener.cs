using Ludo.Engine.Platform.Network;
using Ludo.Engine.Scenes;

namespace Ludo.Game.Online;

/// <summary>
/// A component that hears the room service's callbacks while it is enabled. It leaves the list of the service it
/// joined, so a host that swaps its service meanwhile (tests do, between devices) leaves no stale listener behind.
/// </summary>
public abstract class NetworkListener : Component, INetworkCallbacks
{
    INetworkService? _joined;

    protected INetworkService Network => Runtime.Platform.Network;

    protected override void OnEnabled()
    {
        _joined = Network;
        _joined.AddCallbackTarget(this);
    }

    protected override void OnDisabled()
    {
        _joined?.RemoveCallbackTarget(this);
        _joined = null;
    }
}
