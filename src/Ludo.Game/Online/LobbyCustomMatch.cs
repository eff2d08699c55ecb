using System.Globalization;
using Ludo.Contracts.Rooms;
using Ludo.Engine.Platform.Network;
using Ludo.Engine.Scenes;
using Ludo.Game.Account;
using Ludo.Game.Match;
using Ludo.Game.Shell;

namespace Ludo.Game.Online;

/// <summary>
/// Room-code matchmaking: connects, takes the stake, creates a room with an eight-digit code or joins one by its
/// code, and lets the master client of a full room start the match. It stays alive during the match to hear when a
/// player leaves.
/// </summary>
public sealed class LobbyCustomMatch : ClassWideNetworkListener<LobbyCustomMatch>, INetworkCallbacks
{
    public static LobbyCustomMatch? lobby;

    public string roomName = "";
    public int roomSize = 2;
    public UIManager? uIManager;

    bool _starting;

    /// <summary>The room whose held seat the menu asked to take back, until the server answers.</summary>
    string? _returnTo;

    UIManager? Screen => uIManager is { Owner.IsDestroyed: false } ? uIManager : null;

    protected override void OnCreated()
    {
        if (!KeptInstance.Claim(ref lobby, this)) return;
        if (int.TryParse(GameSettings.Get(Runtime.Platform, GameSettings.RoomSize), NumberStyles.None, CultureInfo.InvariantCulture, out int size)
            && size is >= 2 and <= 4)
            roomSize = size;
    }

    protected override ref LobbyCustomMatch? Instance => ref lobby;

    protected override void OnSceneStart()
    {
        uIManager = UIManager.uIManager;
        _returnTo = Runtime.Take<HeldSeat>()?.Room;
        APIManager.API?.Loader?.SetActive(true);
        // The room server seats a device under the member of the session it connects with.
        Network.AccessToken = APIManager.API?.sessionToken;
        if (Network.IsConnected) ((INetworkCallbacks)this).OnConnectedToMaster();
        // A connection on its way (the menu's look for a held seat opened it) is no failure: its callback comes.
        else if (Network.State == NetworkState.Disconnected && !Network.ConnectUsingSettings())
        {
            APIManager.API?.Loader?.SetActive(false);
            Screen?.ShowErrorMessage("The room server cannot be reached.");
        }
    }

    void INetworkCallbacks.OnConnectedToMaster()
    {
        APIManager.API?.Loader?.SetActive(false);
        Runtime.Log("Player connected to the master server");
        Network.AutomaticallySyncScene = true;
        if (!Network.InRoom) Network.NickName = UserData.userData?.userName ?? "";
        if (_returnTo is { } room && !Network.InRoom)
        {
            APIManager.API?.Loader?.SetActive(true);
            Network.ReturnToRoom(room);
        }
    }

    /// <summary>The held seat the menu asked for is this device's again: the board goes on from the server's match.</summary>
    void INetworkCallbacks.OnReturnedToRoom()
    {
        if (_returnTo == null) return;
        _returnTo = null;
        APIManager.API?.Loader?.SetActive(false);
        _starting = true;
        Runtime.Scenes.Load(SceneNames.Board);
    }

    void INetworkCallbacks.OnDisconnected(string cause)
    {
        APIManager.API?.Loader?.SetActive(false);
        if (GameManager.manager == null) Screen?.ShowErrorMessage("Disconnected: " + cause);
    }

    /// <summary>A room code: eight digits, never starting with zero.</summary>
    public string DrawRoomCode() => Runtime.Platform.Random.Range(10000000, 99999999).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Creates a room that takes the board amount from every player it seats. The room server takes the stake in the
    /// same step as the seat, so a room that is not made, a join that fails and a room left before its match start
    /// cost nothing.
    /// </summary>
    public void CreateRoom()
    {
        if (Network.InRoom) return;
        APIManager.API!.Loader?.SetActive(true);
        roomName = DrawRoomCode();
        Network.CreateRoom(roomName, new RoomOptions((byte)roomSize, IsOpen: true, IsVisible: true, Stake: UserData.userData?.currentBoardAmount ?? 0));
    }

    string? _codeToJoin;
    IReadOnlyList<RoomInfo> _openRooms = [];

    /// <summary>
    /// Join by code, first step: the server's list of rooms says the room's size and its own stake, which the player
    /// sees and accepts before the seat (and the stake with it) is taken.
    /// </summary>
    public void JoinRoom()
    {
        var code = (Screen?.GetRoomNameText() ?? "").Trim();
        if (code.Length == 0)
        {
            Screen?.ShowErrorMessage("Type the room code your friend sent you.");
            return;
        }
        _codeToJoin = code;
        if (Network.InLobby) AskToJoin();
        else
        {
            APIManager.API!.Loader?.SetActive(true);
            Network.JoinLobby();
        }
    }

    void INetworkCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        _openRooms = rooms;
        if (_codeToJoin != null) AskToJoin();
    }

    void AskToJoin()
    {
        APIManager.API?.Loader?.SetActive(false);
        var code = _codeToJoin!;
        var room = _openRooms.FirstOrDefault(r => r.Name == code);
        if (room is not { IsOpen: true } || (room.MaxPlayers > 0 && room.PlayerCount >= room.MaxPlayers))
        {
            _codeToJoin = null;
            Screen?.ShowErrorMessage(room == null ? "No open room has the code " + code + "." : "Room " + code + " is full or has started.");
            return;
        }
        Screen?.ShowJoinQuestion(room);
    }

    /// <summary>Join by code, second step: the player took the room's stake; the seat is asked for, and the stake taken with it.</summary>
    public void ConfirmJoin()
    {
        Screen?.HideJoinQuestion();
        if (_codeToJoin is not { } code) return;
        _codeToJoin = null;
        APIManager.API!.Loader?.SetActive(true);
        Network.JoinRoom(code);
    }

    public void DeclineJoin()
    {
        _codeToJoin = null;
        Screen?.HideJoinQuestion();
    }

    /// <summary>A stake the wallet refused is told as the wallet's banner tells it; other refusals in the lobby's panel.</summary>
    void ShowRefusal(short returnCode, string message)
    {
        if (returnCode == RoomFailures.StakeRefused && APIManager.API != null) APIManager.API.ShowMessage(message, APIManager.Red);
        else Screen?.ShowErrorMessage(message);
    }

    void INetworkCallbacks.OnCreatedRoom()
    {
        APIManager.API?.Loader?.SetActive(false);
        var room = Network.CurrentRoom!;
        Runtime.Log("Room Name : " + room.Name + " Room Size : " + room.MaxPlayers.ToString(CultureInfo.InvariantCulture));
        Screen?.SetRoomNameText(room.Name);
        Screen?.SetRoomStake(room.Stake);
        Screen?.CreatedRoomPanelVisible(true);
    }

    void INetworkCallbacks.OnCreateRoomFailed(short returnCode, string message)
    {
        APIManager.API?.Loader?.SetActive(false);
        ShowRefusal(returnCode, message);
    }

    void INetworkCallbacks.OnJoinRoomFailed(short returnCode, string message)
    {
        _returnTo = null;
        APIManager.API?.Loader?.SetActive(false);
        ShowRefusal(returnCode, message);
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        APIManager.API?.Loader?.SetActive(false);
        Screen?.PlayersPanelManage(Network.PlayerList);
        Screen?.SetRoomStake(Network.CurrentRoom?.Stake ?? 0);
        ShowWhoStarts();
        Runtime.Log("Room Joined Successfully :" + (Network.PlayerList.Count > 0 ? Network.PlayerList[0].NickName : ""));
    }

    void INetworkCallbacks.OnPlayerEnteredRoom(NetworkPlayer newPlayer)
    {
        Runtime.Log("New Player entered in room :" + newPlayer.NickName + " Total No Of player :" + Network.PlayerList.Count.ToString(CultureInfo.InvariantCulture));
        if (Screen is { } screen)
        {
            screen.CreatedRoomPanelVisible(true);
            screen.SetRoomNameText(Network.CurrentRoom?.Name ?? "");
            screen.PlayersPanelManage(Network.PlayerList);
        }
        if (Network.PlayerList.Count == roomSize && Network.IsMasterClient) Screen?.StartGameButtonVisible(true);
        ShowWhoStarts();
    }

    void ShowWhoStarts()
    {
        if (Network.IsMasterClient)
        {
            if (Network.PlayerList.Count == roomSize) Screen?.SetStartGameText("You");
        }
        else
        {
            Screen?.SetStartGameText(Network.MasterClient?.NickName ?? "");
        }
    }

    void INetworkCallbacks.OnPlayerLeftRoom(NetworkPlayer otherPlayer)
    {
        Runtime.Log("player left the room" + otherPlayer.NickName + " Total No Of player :" + Network.PlayerList.Count.ToString(CultureInfo.InvariantCulture));
        if (Screen is { } screen)
        {
            screen.PlayersPanelManage(Network.PlayerList);
            screen.SetStartGameText("");
            if (Network.PlayerList.Count <= 1) screen.StartGameButtonVisible(false);
        }
        GameManager.manager?.PlayerLeftMatch(otherPlayer.NickName);
    }

    /// <summary>The master client of a full room loads the match; the room follows. A second press loads nothing more.</summary>
    public void StartGame()
    {
        if (_starting || !Network.IsMasterClient) return;
        _starting = true;
        Network.SetRoomOpen(false);
        Network.LoadLevel(SceneNames.Board);
    }

    public void LeftRoom()
    {
        if (Network.InRoom) Network.LeaveRoom(becomeInactive: true);
    }

    void INetworkCallbacks.OnLeftRoom() => Screen?.ShowNews("Exit From Room :" + roomName);

    public void Back()
    {
        LeftRoom();
        if (Screen?.createdRoomPanel is { ActiveSelf: true } panel)
        {
            panel.SetActive(false);
            return;
        }
        Network.Disconnect();
        Runtime.Scenes.Load(SceneNames.Menu);
    }
}
