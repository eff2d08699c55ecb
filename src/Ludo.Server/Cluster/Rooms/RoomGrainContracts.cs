using Ludo.Contracts.Rooms;
using Orleans.Concurrency;

namespace Ludo.Server.Cluster.Rooms;

/// <summary>
/// One room of the cluster, keyed by its code: its seats, its lobby entry and its referee's match live in the
/// activation, on whichever node holds it. Every call names the connection it comes from by its node and its id on
/// that node; what the room sends reaches that node's <see cref="IRoomNode"/>.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Creates or joins the room (<paramref name="kind"/>), with the node to reach the connection through.</summary>
    Task<Entered> Enter(Caller caller, IRoomNode node, EntryKind kind, EntryOptions? options, string? nick);

    /// <summary>Gives the caller's member their seat back: held for them, or taken from another connection of theirs.</summary>
    Task<Entered> ReturnTo(Caller caller, IRoomNode node);

    /// <summary>Code 0 with the room's name when the room holds a seat for the caller's member in a match that is on.</summary>
    Task<Answer> FindHeldSeat(Caller caller);

    // A connection's calls after it took its seat are numbered from 1, and the room takes them in that order
    // whatever order they arrive in. The busiest two go one way, with no answer to wait for; the others answer
    // false while a call numbered before them has yet to arrive, and are asked again.

    Task<bool> Leave(string connection, long sequence);

    Task Disconnect(string connection);

    [OneWay]
    Task RaiseEvent(string connection, long sequence, byte code, string data);

    [OneWay]
    Task Rpc(string connection, long sequence, string method, RpcTarget target);

    Task<bool> SetOpen(string connection, long sequence, bool isOpen);

    Task<bool> SetVisible(string connection, long sequence, bool isVisible);

    Task<bool> LoadScene(string connection, long sequence, string scene);

    /// <summary>Whether the connection has a seat here now (the room may have let it go on its own).</summary>
    Task<bool> IsSeated(string connection);

    /// <summary>
    /// A node with connections in the room says it is still there, every second (observers are not kept anywhere
    /// durable); the answer is this activation's id, so a node whose connections entered another knows the room moved.
    /// </summary>
    Task<Guid> Attach(string node, IRoomNode observer);

    /// <summary>Whether the member has a seat here, taken or held.</summary>
    Task<bool> HasSeatOf(int memberId);

    /// <summary>Activates the room, which brings its match back from the log if it has one; nothing more.</summary>
    Task Wake();
}

/// <summary>
/// The room a member last took a seat in, keyed by the member's id: one member sits in one room across the cluster.
/// Only a hint, kept nowhere durable: the room named is asked whether the seat is still there.
/// </summary>
public interface IMemberSeatGrain : IGrainWithIntegerKey
{
    Task Claim(string room);

    Task<string?> Room();
}

/// <summary>The list of visible rooms across the cluster: each room tells its entry, each node hears the whole list.</summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    /// <summary>A room's entry, or null when it is no longer listed. Entries not told again for a while are dropped.</summary>
    Task Set(string room, Listing? listing);

    /// <summary>The node hears every change from now on (told again every second); the answer is the list as it stands.</summary>
    Task<LobbyList> Subscribe(string node, IRoomNode observer);
}

/// <summary>
/// A node as the rooms reach it: what they send its connections, and the lobby's list. The rooms of one node send
/// one observer their next pushes only once the last were taken (calls to one observer may arrive in any order),
/// every room's that queued meanwhile in one call.
/// </summary>
public interface IRoomNode : IGrainObserver
{
    Task Push(RoomPush[] pushes);

    /// <summary>The lobby's list as of <paramref name="version"/>; a list older than one heard already is ignored.</summary>
    [OneWay]
    Task Lobby(long version, Listing[] rooms);
}

/// <summary>The lobby's list as of a version: each change makes a higher one.</summary>
[GenerateSerializer, Immutable]
public sealed record LobbyList([property: Id(0)] long Version, [property: Id(1)] Listing[] Rooms);

public enum EntryKind
{
    Create,
    Join,
    JoinOrCreate,
}

/// <summary>A connection as a room sees it: its node, its id there, and the member behind it.</summary>
[GenerateSerializer, Immutable]
public sealed record Caller([property: Id(0)] string Node, [property: Id(1)] string Connection, [property: Id(2)] string UserName, [property: Id(3)] int MemberId)
{
    /// <summary>The connection's id in the room: unique across the cluster.</summary>
    public string Key => Node + "/" + Connection;
}

[GenerateSerializer, Immutable]
public sealed record Answer([property: Id(0)] short Code, [property: Id(1)] string Message)
{
    public static Answer Of(RoomAnswer answer) => new(answer.Code, answer.Message);

    public RoomAnswer ToRoomAnswer() => Code == 0 && Message.Length == 0 ? RoomAnswer.Ok : new RoomAnswer(Code, Message);
}

/// <summary>The answer to a seat asked for, with the activation that gave it.</summary>
[GenerateSerializer, Immutable]
public sealed record Entered([property: Id(0)] Answer Answer, [property: Id(1)] Guid Activation);

[GenerateSerializer, Immutable]
public sealed record EntryOptions([property: Id(0)] byte MaxPlayers, [property: Id(1)] bool IsOpen, [property: Id(2)] bool IsVisible, [property: Id(3)] int Stake)
{
    public static EntryOptions? Of(RoomOptions? options) => options is null ? null : new(options.MaxPlayers, options.IsOpen, options.IsVisible, options.Stake);

    public RoomOptions ToRoomOptions() => new(MaxPlayers, IsOpen, IsVisible, Stake);
}

[GenerateSerializer, Immutable]
public sealed record Listing([property: Id(0)] string Name, [property: Id(1)] int PlayerCount, [property: Id(2)] byte MaxPlayers, [property: Id(3)] bool IsOpen,
    [property: Id(4)] bool IsVisible, [property: Id(5)] int Stake)
{
    public static Listing Of(RoomInfo room) => new(room.Name, room.PlayerCount, room.MaxPlayers, room.IsOpen, room.IsVisible, room.Stake);

    public RoomInfo ToRoomInfo() => new(Name, PlayerCount, MaxPlayers, IsOpen, IsVisible, Stake);
}

/// <summary>
/// What a room sends the connections it has on one node: one record for all of them, or a drop with its reason.
/// Numbered per node within the activation, so the node notices one that went missing (a push that failed).
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomPush([property: Id(0)] string Room, [property: Id(1)] Guid Activation, [property: Id(2)] long Sequence,
    [property: Id(3)] string[] Connections, [property: Id(4)] byte[]? Record, [property: Id(5)] string? DropReason);
