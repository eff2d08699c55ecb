namespace Ludo.Contracts.Rooms;

/// <summary>The return codes of refused room requests, with the texts the server sends for the user.</summary>
public static class RoomFailures
{
    public const short NotConnected = 1;
    public const short InvalidRoomName = 2;
    public const short InvalidNickName = 3;
    public const short RoomExists = 4;
    public const short RoomNotFound = 5;
    public const short RoomFull = 6;
    public const short RoomClosed = 7;
    public const short NickNameInRoom = 8;
    public const short AlreadyInRoom = 9;
    public const short ServerError = 10;
    public const short NickNameNotOwn = 11;

    /// <summary>The stake of a refereed room's seat was refused; the message is the wallet's own text.</summary>
    public const short StakeRefused = 12;

    /// <summary>No seat is held for this member: there is no match to return to.</summary>
    public const short NoHeldSeat = 13;

    /// <summary>The member has as many room connections open as the server allows, or sits in another room already.</summary>
    public const short TooManyConnections = 14;

    public const int MaxNameLength = 64;

    public static string NotConnectedMessage => "Not connected to the room server.";
    public static string InvalidRoomNameMessage => $"A room name has 1 to {MaxNameLength} characters and no control characters.";
    public static string InvalidNickNameMessage => $"A nick name has 1 to {MaxNameLength} characters, no control characters and no \"#\".";
    public static string RoomExistsMessage(string room) => $"A room named {room} already exists.";
    public static string RoomNotFoundMessage(string room) => $"There is no room named {room}.";
    public static string RoomFullMessage(string room) => $"Room {room} is full.";
    public static string RoomClosedMessage(string room) => $"Room {room} is closed.";
    public static string NickNameInRoomMessage(string nick, string room) => $"A player named {nick} is already in room {room}.";
    public static string NickNameNotOwnMessage(string own) => $"You play under your own user name, {own}.";
    public static string AlreadyInRoomMessage => "Leave the current room first.";
    public static string NoHeldSeatMessage => "You have no match to return to.";

    /// <summary>Room names and nick names: 1 to 64 characters, none of them a control character.</summary>
    public static bool IsValidName(string? name) =>
        name is { Length: > 0 and <= MaxNameLength } && !name.Any(char.IsControl);

    /// <summary>A nick name is also the sender part of event texts ("face#nick"), so it may not hold the separator.</summary>
    public static bool IsValidNickName(string? nick) => IsValidName(nick) && !nick!.Contains('#');
}
