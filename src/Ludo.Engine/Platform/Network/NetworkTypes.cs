namespace Ludo.Engine.Platform.Network;

public enum NetworkState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    Joining,
    InRoom,
    Leaving,
}

public enum RpcTarget
{
    MasterClient,
    All,
}

/// <summary>A player of a room: its join number (actor number) and nick name.</summary>
public sealed record NetworkPlayer(int ActorNumber, string NickName, bool IsLocal);

/// <summary>
/// A room as the lobby lists it. Hidden rooms are never listed, so <see cref="IsVisible"/> is there for code that
/// filters on it as the service's lists are known to allow.
/// </summary>
public sealed record RoomInfo(string Name, int PlayerCount, byte MaxPlayers, bool IsOpen, bool IsVisible);

/// <summary>
/// How a room is made. <see cref="MaxPlayers"/> 0 means no limit below the server's 255. A room with a
/// <see cref="Stake"/> takes it from every player it seats, on a server that referees its matches.
/// </summary>
public sealed record RoomOptions(byte MaxPlayers, bool IsOpen = true, bool IsVisible = true, int Stake = 0);

/// <summary>The room this device is in, as of the last callback.</summary>
public sealed class NetworkRoom
{
    internal NetworkRoom(string name, byte maxPlayers) => (Name, MaxPlayers) = (name, maxPlayers);

    public string Name { get; }
    public byte MaxPlayers { get; }

    /// <summary>The stake every seat paid, when the server referees this room's match; 0 otherwise.</summary>
    public int Stake { get; internal set; }

    /// <summary>The server draws this room's faces, checks its moves and settles its pot.</summary>
    public bool IsRefereed { get; internal set; }

    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int PlayerCount => Players.Count;
    public int MasterClientActorNumber { get; internal set; }

    /// <summary>In ascending join number.</summary>
    public IReadOnlyList<NetworkPlayer> Players => PlayerList;

    internal List<NetworkPlayer> PlayerList { get; } = [];
}
