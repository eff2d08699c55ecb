using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Ludo.Server.Sessions;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Rooms;

/// <summary>
/// How the host takes the room server in: the devices' connections and the rooms, at "/rooms". The game's SignalR
/// client connects there over WebSockets; the relay speaks SignalR's JSON hub protocol itself, since SignalR's own
/// hub pipeline costs several times the CPU per relayed event and a busy server runs out of it.
/// </summary>
internal static class RoomsFeature
{
    public const string Path = "/rooms";

    /// <summary>What a member's connection past <see cref="Hosting.ServerLimits.RoomConnectionsPerMember"/> is told, with HTTP 429.</summary>
    public const string TooManyConnectionsMessage = "This member has as many room connections open as the server allows; close one first.";

    public static void AddRooms(this IServiceCollection services)
    {
        services.AddSingleton<Referee.MatchSettler>();
        services.AddSingleton<Referee.RoomReferee>();
        services.AddSingleton<Referee.ComputerMatches>();
        services.AddHostedService<Referee.LapseSweep>();
        services.AddSingleton<IRoomReferee>(sp => sp.GetRequiredService<Referee.RoomReferee>());
        services.AddSingleton<RoomSockets>();
        services.AddSingleton(sp => sp.GetRequiredService<RoomSockets>().Rooms);
        // The rooms of this process, when they are here (not a cluster's).
        services.AddSingleton(sp => sp.GetRequiredService<RoomSockets>().Rooms as RoomDirectory
            ?? throw new InvalidOperationException("This node's rooms live in the cluster, not in a directory of its own."));
        services.AddSingleton<Referee.IRestoresMatches, Referee.RoomRestorer>();
    }

    public static void MapRooms(this WebApplication app)
    {
        Referee.RefereeEndpoints.MapRefereeEndpoints(app);
        app.UseWebSockets();
        // A stopping server tells its devices so, instead of holding its stop until they go by themselves.
        var sockets = app.Services.GetRequiredService<RoomSockets>();
        app.Lifetime.ApplicationStopping.Register(() => sockets.CloseAll("The server is stopping."));
        // A client that negotiates first is told to use WebSockets, with no connection state to keep.
        app.MapPost(Path + "/negotiate", () => Results.Text(
            """{"negotiateVersion":1,"connectionId":"rooms","connectionToken":"rooms","availableTransports":[{"transport":"WebSockets","transferFormats":["Text"]}]}""",
            "application/json"));
        // A device enters with its member's session, and plays under that member's user name.
        app.Map(Path, async (HttpContext http, RoomSockets sockets) =>
        {
            if (!http.WebSockets.IsWebSocketRequest || http.User.Identity?.Name is not { Length: > 0 } userName)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            int member = SessionAuthentication.MemberId(http.User) ?? 0;
            // A member's devices need a connection or two; more are refused before they cost a WebSocket.
            if (!sockets.TryReserve(member))
            {
                http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                http.Response.Headers.RetryAfter = "10";
                await http.Response.WriteAsync(TooManyConnectionsMessage);
                return;
            }
            try
            {
                using var socket = await http.WebSockets.AcceptWebSocketAsync();
                await sockets.ServeAsync(socket, userName, member, SessionAuthentication.SessionId(http.User) ?? 0, http.RequestAborted);
            }
            finally
            {
                sockets.Release(member);
            }
        }).RequireAuthorization(MemberPolicy.Name);
    }
}
