using Ludo.Contracts.Rooms;


namespace Ludo.Engine.Platform.Network;

/// <summary>What the room service tells the game, always on the main thread. Implement only what you need.</summary>
public interface INetworkCallbacks
{
    void OnConnectedToMaster() { }
    void OnDisconnected(string cause) { }
    void OnJoinedLobby() { }

    /// <summary>Every listed room, each time the list changes: a room the list no longer carries is gone.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }

    void OnCreatedRoom() { }
    void OnCreateRoomFailed(short returnCode, string message) { }

    /// <summary>The room is entered; after <see cref="OnCreatedRoom"/> for its creator.</summary>
    void OnJoinedRoom() { }

    void OnJoinRoomFailed(short returnCode, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(NetworkPlayer newPlayer) { }
    void OnPlayerLeftRoom(NetworkPlayer otherPlayer) { }
    void OnMasterClientSwitched(NetworkPlayer newMasterClient) { }
    void OnEvent(byte code, string data, int senderActorNumber) { }
    void OnRpc(string method, NetworkPlayer sender) { }

    /// <summary>
    /// The connection dropped during a refereed match and the device is trying to get back to its held seat:
    /// <paramref name="attempt"/> counts from 1, <paramref name="secondsLeft"/> is how long the seat is still held.
    /// The room stays the device's meanwhile; nothing can be sent.
    /// </summary>
    void OnReconnecting(int attempt, int secondsLeft) { }

    /// <summary>The device has its held seat back (after a drop, or asked with <see cref="INetworkService.ReturnToRoom"/>); the match's state follows as an event.</summary>
    void OnReturnedToRoom() { }

    /// <summary>The answer to <see cref="INetworkService.FindHeldSeat"/>: the room that holds this member's seat, or null.</summary>
    void OnHeldSeat(string? roomName) { }
}
