using System.Globalization;
using Ludo.Contracts.Rooms;
using Ludo.Engine.Platform.Network;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Game.Online;

/// <summary>
/// The waiting room: lists the room's players and counts down to an automatic start, long once two are in, six
/// seconds once the room is full; only the master client's start loads the match, and it loads it once. Only the
/// master's screen shows the count; the others are told who starts the match.
/// </summary>
public sealed class NetworkRoomCustomMatch : ClassWideNetworkListener<NetworkRoomCustomMatch>, INetworkCallbacks
{
    public static NetworkRoomCustomMatch? room;

    public bool isGameLoaded;
    public int currentScene;
    public int multiplayScene;
    public int playersInRoom;
    public int playersInGame;
    public bool readyToCount;
    public bool readyToStart;
    public float startingTime = 20f;
    public float lessThanMaxPlayer;
    public float atMaxPlayer;
    public float timeToStart;
    public SceneObject? lobbyGo;
    public SceneObject? roomGo;
    public SceneObject? playersPanel;
    public SceneObject? playerEntryTemplate;
    public SceneObject? startButton;

    /// <summary>Shows the seconds left before the start.</summary>
    public Label? countdownText;

    /// <summary>Says what each seat of this room paid, and so what is at stake.</summary>
    public Label? stakeText;

    bool _loadRequested;
    bool _countdownEnded;
    int _lastTold = -1;

    MultiplayerSettings? Settings => MultiplayerSettings.multiplayerSettings;

    protected override void OnCreated()
    {
        if (room != null && room != this && !room.Owner.IsDestroyed && room.Runtime == Runtime) Runtime.Remove(room.Owner);
        room = this;
        if (Owner.Parent == null) Runtime.KeepAcrossLoads(Owner);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Runtime.Scenes.Loaded += OnSceneLoaded;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Runtime.Scenes.Loaded -= OnSceneLoaded;
    }

    protected override ref NetworkRoomCustomMatch? Instance => ref room;

    protected override void OnSceneStart()
    {
        readyToCount = false;
        readyToStart = false;
        lessThanMaxPlayer = startingTime;
        timeToStart = startingTime;
        atMaxPlayer = 6;
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        Runtime.Log("we are now in a room");
        lobbyGo?.SetActive(false);
        roomGo?.SetActive(true);
        if (Network.IsMasterClient) startButton?.SetActive(true);
        if (stakeText != null) stakeText.Text = StakeLine(Network.CurrentRoom?.Stake ?? 0);
        ListPlayers();
        playersInRoom = Network.PlayerList.Count;
        CountPlayers();
    }

    void INetworkCallbacks.OnPlayerEnteredRoom(NetworkPlayer newPlayer)
    {
        Runtime.Log("A new player has joined the room");
        ListPlayers();
        playersInRoom++;
        CountPlayers();
    }

    void INetworkCallbacks.OnPlayerLeftRoom(NetworkPlayer otherPlayer)
    {
        Runtime.Log(otherPlayer.NickName + " has left the room");
        playersInRoom--;
        ListPlayers();
    }

    void CountPlayers()
    {
        var settings = Settings;
        if (settings is not { delayStart: true }) return;
        Runtime.Log("Displayer players in room out of max players possible (" + playersInRoom.ToString(CultureInfo.InvariantCulture) + ":"
            + settings.maxPlayers.ToString(CultureInfo.InvariantCulture) + ")");
        if (playersInRoom >= 1) readyToCount = true;
        if (playersInRoom == settings.maxPlayers)
        {
            readyToStart = true;
            if (Network.IsMasterClient) Network.SetRoomOpen(false);
        }
    }

    void ListPlayers()
    {
        if (playersPanel == null || playerEntryTemplate == null) return;
        for (int i = playersPanel.ChildCount - 1; i >= 0; i--) Runtime.Remove(playersPanel.GetChild(i));
        int row = 0;
        foreach (var player in Network.PlayerList)
        {
            var entry = Runtime.Copy(playerEntryTemplate, playersPanel);
            entry.Position2 = playersPanel.Position2 + new System.Numerics.Vector2(0, -1.1f * row++);
            var label = entry.ChildCount > 0 ? entry.GetChild(0).GetComponent<Label>() : null;
            if (label != null) label.Text = player.NickName;
        }
    }

    protected override void OnFrame(float dt)
    {
        if (Settings is not { delayStart: true }) return;
        if (playersInRoom == 1) RestartTimer();
        if (isGameLoaded) return;
        if (_countdownEnded)
        {
            // A device that became master client after zero (the first one left) starts the match itself.
            if (Network.IsMasterClient) StartGame();
            if (countdownText != null) countdownText.Text = WaitingText(0);
            return;
        }
        if (readyToStart)
        {
            atMaxPlayer -= dt;
            lessThanMaxPlayer = atMaxPlayer;
            timeToStart = atMaxPlayer;
        }
        else if (readyToCount)
        {
            lessThanMaxPlayer -= dt;
            timeToStart = lessThanMaxPlayer;
        }
        // The time is told when the shown second changes, not on every frame.
        int shown = Math.Max(0, (int)Math.Ceiling(timeToStart));
        if (shown != _lastTold)
        {
            _lastTold = shown;
            Runtime.Log("Display time to the players " + timeToStart.ToString(CultureInfo.InvariantCulture));
        }
        if (countdownText != null) countdownText.Text = WaitingText(shown);
        if (timeToStart <= 0)
        {
            // The countdown ends here, once: the master client loads the match, the others follow its load.
            _countdownEnded = true;
            StartGame();
        }
    }

    /// <summary>
    /// What the waiting room says, true on every device: only the master client starts the match, so only its
    /// screen counts the seconds it will start in. A joiner cannot know whether its master counts (a room made in
    /// the room-code lobby waits for its creator's Start), so it is told who starts the match and how full the room is.
    /// </summary>
    string WaitingText(int secondsLeft)
    {
        int seated = Network.PlayerList.Count;
        int size = Network.CurrentRoom?.MaxPlayers ?? Settings?.maxPlayers ?? 0;
        string count = seated.ToString(CultureInfo.InvariantCulture) + " of " + size.ToString(CultureInfo.InvariantCulture) + " players";
        if (Network.IsMasterClient)
            return readyToCount || readyToStart ? "Starting in " + secondsLeft.ToString(CultureInfo.InvariantCulture) + " s" : "Waiting for players: " + count;
        string master = Network.MasterClient?.NickName ?? "";
        string starter = master.Length > 0 ? master : "the room's creator";
        return seated >= size && size > 0 ? "Waiting for " + starter + " to start the match" : count + ": " + starter + " starts the match";
    }

    public void RestartTimer()
    {
        _countdownEnded = false;
        readyToCount = false;
        readyToStart = false;
        atMaxPlayer = 6;
        timeToStart = startingTime;
        lessThanMaxPlayer = startingTime;
    }

    /// <summary>What the room's stake means for the player, in the room's own amount.</summary>
    public static string StakeLine(int stake) => stake > 0
        ? "Stake " + stake.ToString(CultureInfo.InvariantCulture) + " a seat: taken as you joined, back if you leave before the start"
        : "No stake: this room plays for nothing";

    /// <summary>Back to the list of rooms: the seat is given up (a room left before its match costs nothing) and the count starts over.</summary>
    public void LeaveRoom()
    {
        if (Network.InRoom) Network.LeaveRoom();
        RestartTimer();
        playersInRoom = 0;
        _lastTold = -1;
        startButton?.SetActive(false);
        roomGo?.SetActive(false);
        lobbyGo?.SetActive(true);
    }

    /// <summary>The master client loads the match for the room, once however often it is asked (the button, the countdown).</summary>
    public void StartGame()
    {
        if (!Network.IsMasterClient || _loadRequested) return;
        _loadRequested = true;
        if (Settings is { delayStart: true }) Network.SetRoomOpen(false);
        Network.LoadLevel(Settings?.multiplayerScene ?? multiplayScene);
    }

    void OnSceneLoaded(string sceneName)
    {
        currentScene = Runtime.Scenes.BuildIndexOf(sceneName);
        if (currentScene != multiplayScene) return;
        isGameLoaded = true;
        if (Settings is { delayStart: true }) Network.Rpc("RPC_LoadedGameScene", RpcTarget.MasterClient);
        else RPC_CreatePlayer();
    }

    void INetworkCallbacks.OnRpc(string method, NetworkPlayer sender)
    {
        if (method == "RPC_LoadedGameScene") RPC_LoadedGameScene();
        else if (method == "RPC_CreatePlayer") RPC_CreatePlayer();
    }

    void RPC_LoadedGameScene()
    {
        playersInGame++;
        if (playersInGame == Network.PlayerList.Count) Network.Rpc("RPC_CreatePlayer", RpcTarget.All);
    }

    void RPC_CreatePlayer() => Runtime.Log("Instantiate Code");
}
