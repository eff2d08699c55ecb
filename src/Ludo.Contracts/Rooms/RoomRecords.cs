namespace Ludo.Contracts.Rooms;

/// <summary>Who a remote procedure goes to.</summary>
public enum RpcTarget
{
    MasterClient,
    All,
}

/// <summary>
/// A room as the lobby lists it. Hidden rooms are never listed, so <see cref="IsVisible"/> is there for code that
/// filters on it as the service's lists are known to allow. <see cref="Stake"/> is what a seat in it costs (0 where
/// the server takes no stakes), told before the seat is taken; a list without it reads as 0.
/// </summary>
public sealed record RoomInfo(string Name, int PlayerCount, byte MaxPlayers, bool IsOpen, bool IsVisible, int Stake = 0);

/// <summary>
/// How a room is made. <see cref="MaxPlayers"/> 0 means no limit below the server's 255. A room with a
/// <see cref="Stake"/> takes it from every player it seats, on a server that referees its matches.
/// </summary>
public sealed record RoomOptions(byte MaxPlayers, bool IsOpen = true, bool IsVisible = true, int Stake = 0);

public sealed record PlayerEntry(int ActorNumber, string NickName);

/// <summary>
/// The room as the joining device first sees it; <see cref="Scene"/> is the master's last synchronised scene. A
/// refereed room's match is played with the server's dice and checked by it, for the stake each seat paid.
/// </summary>
public sealed record RoomSnapshot(long RoomId, string Name, byte MaxPlayers, bool IsOpen, bool IsVisible, int MasterActorNumber,
    int LocalActorNumber, PlayerEntry[] Players, string? Scene, int Stake = 0, bool Refereed = false);

/// <summary>Code 0 is success; any other is one of <see cref="RoomFailures"/> with its message.</summary>
public sealed record RoomAnswer(short Code, string Message)
{
    public static readonly RoomAnswer Ok = new(0, "");
    public bool Succeeded => Code == 0;
}
