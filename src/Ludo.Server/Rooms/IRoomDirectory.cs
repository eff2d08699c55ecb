using Ludo.Contracts.Rooms;

namespace Ludo.Server.Rooms;

/// <summary>
/// What a node's room connections ask of the rooms, one connection's calls at a time and in the order sent: the
/// <see cref="RoomDirectory"/> in this process (one server), or a cluster's rooms wherever they live. A call's task
/// is done once the rooms have taken it, and the connection reads its next call only then, so a device's calls reach
/// its room in the order it made them; in one process every one but a staked seat is done at once.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>Ties a connection to the member whose session opened it: that member plays under its own user name only.</summary>
    void Identify(string connection, string userName, int memberId = 0);

    Task JoinLobby(string connection);

    Task LeaveLobby(string connection);

    Task<RoomAnswer> CreateAsync(string connection, string? name, RoomOptions? options, string? nick);

    Task<RoomAnswer> JoinAsync(string connection, string? name, string? nick);

    Task<RoomAnswer> JoinOrCreateAsync(string connection, string? name, RoomOptions? options, string? nick);

    Task Leave(string connection);

    /// <summary>The connection closed: it leaves the lobby and its room, unless its seat is held in a match that is on.</summary>
    void Disconnect(string connection);

    Task RaiseEvent(string connection, byte code, string? data);

    Task Rpc(string connection, string? method, RpcTarget target);

    Task SetOpen(string connection, bool isOpen);

    Task SetVisible(string connection, bool isVisible);

    Task LoadScene(string connection, string? scene);

    /// <summary>The room that holds a seat for this connection's member: code 0 with the room's name, or the refusal.</summary>
    Task<RoomAnswer> FindHeldSeat(string connection);

    /// <summary>Gives this connection's member their seat in the room back.</summary>
    Task<RoomAnswer> ReturnTo(string connection, string? name);
}
