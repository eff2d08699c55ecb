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

    public static void AddRooms(this IServiceCollection services)
    {
        services.AddSingleton<Referee.MatchSettler>();
        services.AddSingleton<Referee.RoomReferee>();
        services.AddSingleton<Referee.ComputerMatches>();
        services.AddHostedService<Referee.LapseSweep>();
        services.AddSingleton<IRoomReferee>(sp => sp.GetRequiredService<Referee.RoomReferee>());
        services.AddSingleton<RoomSockets>();
        services.AddSingleton(sp => sp.GetRequiredService<RoomSockets>().Rooms);
        services.AddSingleton<Referee.IRestoresMatches, Referee.RoomRestorer>();
    }

    public static void MapRooms(this WebApplication app)
    {
        Referee.RefereeEndpoints.MapRefereeEndpoints(app);
        app.UseWebSockets();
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
            using var socket = await http.WebSockets.AcceptWebSocketAsync();
            await sockets.ServeAsync(socket, userName, SessionAuthentication.MemberId(http.User) ?? 0, http.RequestAborted);
        }).RequireAuthorization(MemberPolicy.Name);
    }
}
