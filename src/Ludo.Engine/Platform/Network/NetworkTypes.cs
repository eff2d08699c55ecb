namespace Ludo.Engine.Platform.Network;

public enum NetworkState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    Joining,
    InRoom,
    Leaving,

    /// <summary>The connection dropped during a match; the device is getting back to its held seat.</summary>
    Reconnecting,
}

/// <summary>A player of a room: its join number (actor number) and nick name.</summary>
public sealed record NetworkPlayer(int ActorNumber, string NickName, bool IsLocal);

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
