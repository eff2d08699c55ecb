/*
 * Passes each device call straight to the shared RoomDirectory, which holds the rooms' state.
 * SignalR makes a new hub object for each call, so nothing can be kept in fields here. Creating
 * and joining return the directory's RoomAnswer to the caller; the other calls return no value.
 */
using Ludo.Engine.Platform.Network;
using Ludo.Engine.Platform.Network.Protocol;
using Ludo.Engine.Platform.Network.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server.Rooms;

/// <summary>The room server's SignalR face: each call is the directory's, for the calling connection.</summary>
internal sealed class RoomHub(RoomDirectory rooms) : Hub<IRoomClient>, IRoomHub
{
    /// <summary>
    /// Taken from the connection itself and not from an argument, so a device can only act under
    /// its own id.
    /// </summary>
    string Id => Context.ConnectionId;

    /// <summary>
    /// The exception is ignored, so a dropped connection and a clean close reach the directory
    /// alike.
    /// </summary>
    public override Task OnDisconnectedAsync(Exception? exception)
    {
        rooms.Disconnect(Id);
        return Task.CompletedTask;
    }

    public Task JoinLobby()
    {
        rooms.JoinLobby(Id);
        return Task.CompletedTask;
    }

    public Task LeaveLobby()
    {
        rooms.LeaveLobby(Id);
        return Task.CompletedTask;
    }

    public Task<RoomAnswer> CreateRoom(string name, RoomOptions options, string nickName) => Task.FromResult(rooms.Create(Id, name, options, nickName));

    public Task<RoomAnswer> JoinRoom(string name, string nickName) => Task.FromResult(rooms.Join(Id, name, nickName));

    /// <summary>
    /// The options matter only if the directory has to create the room.
    /// </summary>
    public Task<RoomAnswer> JoinOrCreateRoom(string name, RoomOptions options, string nickName) =>
        Task.FromResult(rooms.JoinOrCreate(Id, name, options, nickName));

    public Task LeaveRoom()
    {
        rooms.Leave(Id);
        return Task.CompletedTask;
    }

    public Task SetRoomOpen(bool isOpen)
    {
        rooms.SetOpen(Id, isOpen);
        return Task.CompletedTask;
    }

    public Task SetRoomVisible(bool isVisible)
    {
        rooms.SetVisible(Id, isVisible);
        return Task.CompletedTask;
    }

    public Task LoadScene(string scene)
    {
        rooms.LoadScene(Id, scene);
        return Task.CompletedTask;
    }

    public Task RaiseEvent(byte code, string data)
    {
        rooms.RaiseEvent(Id, code, data);
        return Task.CompletedTask;
    }

    public Task Rpc(string method, RpcTarget target)
    {
        rooms.Rpc(Id, method, target);
        return Task.CompletedTask;
    }
}
