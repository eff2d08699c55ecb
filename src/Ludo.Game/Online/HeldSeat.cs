using Ludo.Engine.Platform.Network;

namespace Ludo.Game.Online;

/// <summary>The room in which the server holds this member's seat: the menu hands it to the lobby, which takes the seat back.</summary>
public sealed record HeldSeat(string Room);

/// <summary>
/// Asks the room server, once the member is signed in and the room connection is open, whether it holds a seat of
/// theirs (a match this game or another left when its connection went), and tells the room it found.
/// </summary>
public sealed class HeldSeatFinder : NetworkListener, INetworkCallbacks
{
    public Action<string>? found;

    bool _asking;

    /// <summary>Connects with the member's session if need be, then asks.</summary>
    public void Look(string sessionToken)
    {
        if (sessionToken.Length == 0 || Network.InRoom || Network.State == NetworkState.Reconnecting) return;
        _asking = true;
        if (Network.State == NetworkState.ConnectedToMaster)
        {
            Network.FindHeldSeat();
            return;
        }
        Network.AccessToken = sessionToken;
        if (!Network.ConnectUsingSettings()) _asking = Network.State == NetworkState.Connecting;
    }

    void INetworkCallbacks.OnConnectedToMaster()
    {
        if (_asking) Network.FindHeldSeat();
    }

    void INetworkCallbacks.OnHeldSeat(string? roomName)
    {
        if (!_asking) return;
        _asking = false;
        if (roomName != null) found?.Invoke(roomName);
    }

    void INetworkCallbacks.OnDisconnected(string cause) => _asking = false;
}
