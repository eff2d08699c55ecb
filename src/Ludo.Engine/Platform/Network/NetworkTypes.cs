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

/// <summary>How a room is made. <see cref="MaxPlayers"/> 0 means no limit below the server's 255.</summary>
public sealed record RoomOptions(byte MaxPlayers, bool IsOpen = true, bool IsVisible = true);

/// <summary>The room this device is in, as of the last callback.</summary>
public sealed class NetworkRoom
{
    internal NetworkRoom(string name, byte maxPlayers) => (Name, MaxPlayers) = (name, maxPlayers);

    public string Name { get; }
    public byte MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int PlayerCount => Players.Count;
    public int MasterClientActorNumber { get; internal set; }

    /// <summary>In ascending join number.</summary>
    public IReadOnlyList<NetworkPlayer> Players => PlayerList;

    internal List<NetworkPlayer> PlayerList { get; } = [];
}
