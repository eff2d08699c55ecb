using Ludo.Contracts.Rooms;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ludo.Net;

/// <summary>
/// The server's methods over a hub connection, by their interface names, so a method renamed on one side breaks
/// the build on the other. Calls without an answer are sent without waiting for the server.
/// </summary>
public sealed class RoomHubProxy(HubConnection connection) : IRoomHub
{
    public Task JoinLobby() => connection.SendAsync(nameof(IRoomHub.JoinLobby));
    public Task LeaveLobby() => connection.SendAsync(nameof(IRoomHub.LeaveLobby));

    public Task<RoomAnswer> CreateRoom(string name, RoomOptions options, string nickName) =>
        connection.InvokeAsync<RoomAnswer>(nameof(IRoomHub.CreateRoom), name, options, nickName);

    public Task<RoomAnswer> JoinRoom(string name, string nickName) => connection.InvokeAsync<RoomAnswer>(nameof(IRoomHub.JoinRoom), name, nickName);

    public Task<RoomAnswer> JoinOrCreateRoom(string name, RoomOptions options, string nickName) =>
        connection.InvokeAsync<RoomAnswer>(nameof(IRoomHub.JoinOrCreateRoom), name, options, nickName);

    /// <summary>Waits for the server, so that "left" is told only once the server has let go of the player.</summary>
    public Task LeaveRoom() => connection.InvokeAsync(nameof(IRoomHub.LeaveRoom));

    public Task SetRoomOpen(bool isOpen) => connection.SendAsync(nameof(IRoomHub.SetRoomOpen), isOpen);
    public Task SetRoomVisible(bool isVisible) => connection.SendAsync(nameof(IRoomHub.SetRoomVisible), isVisible);
    public Task LoadScene(string scene) => connection.SendAsync(nameof(IRoomHub.LoadScene), scene);
    public Task RaiseEvent(byte code, string data) => connection.SendAsync(nameof(IRoomHub.RaiseEvent), code, data);
    public Task Rpc(string method, RpcTarget target) => connection.SendAsync(nameof(IRoomHub.Rpc), method, target);
    public Task<RoomAnswer> FindHeldSeat() => connection.InvokeAsync<RoomAnswer>(nameof(IRoomHub.FindHeldSeat));
    public Task<RoomAnswer> ReturnToRoom(string name) => connection.InvokeAsync<RoomAnswer>(nameof(IRoomHub.ReturnToRoom), name);

    /// <summary>Hands every server message to <paramref name="client"/>; each handler is bound by the interface's own method.</summary>
    public static void Listen(HubConnection connection, IRoomClient client)
    {
        connection.On<RoomInfo[]>(nameof(IRoomClient.RoomList), client.RoomList);
        connection.On<RoomSnapshot, bool>(nameof(IRoomClient.JoinedRoom), client.JoinedRoom);
        connection.On<long, PlayerEntry>(nameof(IRoomClient.PlayerEntered), client.PlayerEntered);
        connection.On<long, int, int>(nameof(IRoomClient.PlayerLeft), client.PlayerLeft);
        connection.On<long, bool, bool>(nameof(IRoomClient.RoomFlags), client.RoomFlags);
        connection.On<long, string>(nameof(IRoomClient.SceneLoaded), client.SceneLoaded);
        connection.On<long, int, byte, string>(nameof(IRoomClient.Event), client.Event);
        connection.On<long, int, string>(nameof(IRoomClient.Rpc), client.Rpc);
    }
}
