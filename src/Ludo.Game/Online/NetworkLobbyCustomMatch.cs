using System.Globalization;
using Ludo.Contracts.Rooms;
using Ludo.Engine.Platform.Network;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Game.Online;

/// <summary>The room browser: the lobby's open rooms by name and size, and a room of the player's own name and size.</summary>
public sealed class NetworkLobbyCustomMatch : ClassWideNetworkListener<NetworkLobbyCustomMatch>, INetworkCallbacks
{
    public static NetworkLobbyCustomMatch? lobby;

    public string roomName = "";
    public int roomSize = 2;
    public SceneObject? roomEntryTemplate;
    public SceneObject? roomsPanel;

    protected override void OnCreated() => lobby = this;

    protected override ref NetworkLobbyCustomMatch? Instance => ref lobby;

    protected override void OnSceneStart()
    {
        if (Account.APIManager.API is { sessionToken.Length: > 0 } api) Network.AccessToken = api.sessionToken;
        if (Network.IsConnected) ((INetworkCallbacks)this).OnConnectedToMaster();
        else Network.ConnectUsingSettings();
    }

    void INetworkCallbacks.OnConnectedToMaster()
    {
        Runtime.Log("Player has connected to the master server");
        Network.AutomaticallySyncScene = true;
        // The room server seats a signed-in member under its own user name; a drawn name serves only where nobody signed in.
        if (!Network.InRoom)
            Network.NickName = Account.UserData.userData is { userId: > 0, userName.Length: > 0 } user ? user.userName
                : "Player" + Runtime.Platform.Random.Range(1000, 9999).ToString(CultureInfo.InvariantCulture);
    }

    public void JoinLobbyOnClick()
    {
        if (!Network.InLobby) Network.JoinLobby();
    }

    void INetworkCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        if (roomsPanel == null || roomEntryTemplate == null) return;
        for (int i = roomsPanel.ChildCount - 1; i >= 0; i--) Runtime.Remove(roomsPanel.GetChild(i));
        int row = 0;
        foreach (var room in rooms)
        {
            if (!room.IsOpen || !room.IsVisible) continue;
            var entry = Runtime.Copy(roomEntryTemplate, roomsPanel);
            entry.Position2 = roomsPanel.Position2 + new System.Numerics.Vector2(0, -1.1f * row++);
            var button = entry.GetComponent<RoomButton>()!;
            button.roomName = room.Name;
            button.roomSize = room.MaxPlayers;
            button.playerCount = room.PlayerCount;
            button.stake = room.Stake;
            button.SetRoom();
            var tap = entry.GetComponent<Button>();
            if (tap != null) tap.Clicked += button.JoinRoomOnClick;
        }
    }

    public void OnRoomNameChanged(string nameIn) => roomName = nameIn;

    /// <summary>An empty field means the usual two; anything that is not a number is no size at all, and is refused at Create.</summary>
    public void OnRoomSizeChanged(string sizeIn)
    {
        sizeIn = sizeIn.Trim();
        roomSize = sizeIn.Length == 0 ? 2
            : int.TryParse(sizeIn, NumberStyles.None, CultureInfo.InvariantCulture, out int size) ? size : 0;
    }

    /// <summary>Why the room cannot be made as typed, or null: a name with a letter in it, and two to four players.</summary>
    public static string? CreateProblem(string name, int size) =>
        name.Trim().Length == 0 ? "Type a name for the room"
        : size is < 2 or > 4 ? "A room takes 2, 3 or 4 players"
        : null;

    public void CreateRoom()
    {
        Runtime.Log("Trying to create a new room");
        if (CreateProblem(roomName, roomSize) is { } problem)
        {
            Account.APIManager.API?.ShowMessage(problem, Account.APIManager.Red);
            return;
        }
        // The room takes the board amount from each player as it seats them, as the room-code lobby's rooms do.
        Network.CreateRoom(roomName.Trim(), new RoomOptions((byte)roomSize, IsOpen: true, IsVisible: true, Stake: Account.UserData.userData?.currentBoardAmount ?? 0));
    }

    void INetworkCallbacks.OnCreateRoomFailed(short returnCode, string message)
    {
        Runtime.Log("Name Already Exist Or " + message);
        // Every refusal is told on the screen, not only in the log.
        Account.APIManager.API?.ShowMessage(message, Account.APIManager.Red);
    }

    void INetworkCallbacks.OnJoinRoomFailed(short returnCode, string message)
    {
        if (returnCode == RoomFailures.StakeRefused) Account.APIManager.API?.ShowMessage(message, Account.APIManager.Red);
    }
}
