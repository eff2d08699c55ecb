using System.Globalization;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Web;
using Ludo.Game.Account;
using Ludo.Game.Match;
using Ludo.Game.Menu;
using Ludo.Game.Online;
using Ludo.Game.Shell;
using Ludo.Game.Scenes;

namespace Ludo.Game.Tests.Online.Devices;

/// <summary>
/// One whole device, meant to run in a load context of its own (the game's class-wide instances are per device):
/// the real lobby and board over the real room server, the bot playing this device's player. Only texts and
/// numbers cross into the test, so nothing of one device's types leaks into another's.
/// </summary>
public sealed class DeviceDriver
{
    HeadlessHost _host = null!;
    static readonly HttpClient Http = new();
    string _nick = "";

    public void Start(string server, string nick, int userId, string colour, int seed, string sessionToken)
    {
        SignIn(server, nick, userId, colour, seed, sessionToken);
        UserData.userData!.currentBoardAmount = 50;
        _host.Load(SceneNames.Lobby);
        _host.Runtime.FindComponent<ColorSelectionPanel>()!.toggles.First(t => t.Owner.Name == colour).IsOn = true;
        GameBoot.StartAutoplay(_host.Runtime, seed, thinkSeconds: 0.05f);
    }

    /// <summary>A signed-in device that goes straight to the room browser, as "Browse rooms" in the lobby takes it there.</summary>
    public void StartBrowser(string server, string nick, int userId, string colour, int seed, string sessionToken)
    {
        SignIn(server, nick, userId, colour, seed, sessionToken);
        _host.Load(SceneNames.RoomBrowser);
    }

    /// <summary>The device on the menu, signed in as the member with that session, its colour chosen.</summary>
    void SignIn(string server, string nick, int userId, string colour, int seed, string sessionToken)
    {
        _nick = nick;
        var prefs = new MemoryPreferences();
        prefs.SetString(MatchPrefKeys.IsMultiplayer, "true");
        prefs.SetString(MatchPrefKeys.SelectedColor, colour);
        _host = new HeadlessHost(new PlatformServices
        {
            Preferences = prefs,
            Random = new SeededRandom(seed),
            Log = new MemoryLog(),
            Settings = new Dictionary<string, string> { [GameSettings.WalletBaseUrl] = server },
        });
        // The wallet is the real service beside the rooms: stakes are taken and the winner's device settles.
        _host.Platform.Web = new HttpWebRequests(Http, _host.Runtime);
        _host.Platform.Network = new Ludo.Net.SignalRNetwork(_host.Runtime, server);
        GameBoot.Register(_host.Runtime);
        _host.Load(SceneNames.Menu);
        APIManager.API!.sessionToken = sessionToken;
        UserData.userData!.userName = nick;
        UserData.userData.userId = userId;
    }

    /// <summary>From the lobby, "Browse rooms".</summary>
    public void Browse() => _host.Runtime.Scenes.Load(SceneNames.RoomBrowser);

    public void BrowserCreate(string name, string size)
    {
        NetworkLobbyCustomMatch.lobby!.OnRoomNameChanged(name);
        NetworkLobbyCustomMatch.lobby.OnRoomSizeChanged(size);
        NetworkLobbyCustomMatch.lobby.CreateRoom();
    }

    public void BrowserShowRooms() => NetworkLobbyCustomMatch.lobby!.JoinLobbyOnClick();

    public int ListedRooms => NetworkLobbyCustomMatch.lobby?.roomsPanel?.ChildCount ?? 0;

    public void BrowserJoinFirst() => NetworkLobbyCustomMatch.lobby!.roomsPanel!.GetChild(0).GetComponent<RoomButton>()!.JoinRoomOnClick();

    public string CountdownText => NetworkRoomCustomMatch.room?.countdownText?.Text ?? "";

    public int LoadCount => _host.Runtime.Scenes.LoadCount;

    public double Time => _host.Time;

    public int LogLinesWith(string text) => ((MemoryLog)_host.Platform.Log).Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Step() => _host.Step();

    /// <summary>Closes the connection, so the server has nothing to wait for when it stops.</summary>
    public void Disconnect()
    {
        _host.Platform.Network.Disconnect();
        _host.RunUntil(() => !_host.Platform.Network.IsConnected, 5);
    }

    public bool Connected => _host.Platform.Network.IsConnected && _host.Platform.Network.NickName == _nick;
    public bool NetworkConnected => _host.Platform.Network.IsConnected;
    public int PlayersInRoom => _host.Platform.Network.PlayerList.Count;
    public string RoomCode => _host.Platform.Network.CurrentRoom?.Name ?? "";
    public string Scene => _host.Runtime.Scenes.ActiveScene ?? "";
    public bool GameOver => GameManager.manager is { isGameOver: true };

    /// <summary>Credits sent and not yet answered.</summary>
    public int SettlementsInFlight => APIManager.API?.SettlementsInFlight ?? 0;

    public bool WonHere => GameManager.manager is { } gm && gm.selectedBoard.Count > 0 && gm.selectedBoard[0].isWin;

    public void CreateRoom(int size)
    {
        LobbyCustomMatch.lobby!.roomSize = size;
        LobbyCustomMatch.lobby.CreateRoom();
    }

    public void JoinRoom(string code)
    {
        UIManager.uIManager!.joinRoomNameInput!.Text = code;
        LobbyCustomMatch.lobby!.JoinRoom();
        // The room's size and stake come from the server's list first; the player agrees to them.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (UIManager.uIManager.joinQuestion is not { ActiveSelf: true } && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            _host.Step();
            Thread.Sleep(1);
        }
        LobbyCustomMatch.lobby.ConfirmJoin();
    }

    public void StartMatch() => LobbyCustomMatch.lobby!.StartGame();

    /// <summary>
    /// Sends what an outsider's device would: a six for itself whatever the turn, and a piece that does not exist.
    /// The referee draws its own face for a throw asked for on this seat's turn, refuses it at any other time, and
    /// refuses the piece always. (Moves out of turn and replays are the server tests' part: sent from here they
    /// could be legal by the time they arrive, and then they are this player's own moves.)
    /// </summary>
    public void Forge()
    {
        var net = _host.Platform.Network;
        if (!net.InRoom) return;
        net.RaiseEvent(NetworkEvent.DICE_EVENT, "5#" + _nick);
        net.RaiseEvent(NetworkEvent.PLAYER_PIECES_MOVE, "9#" + _nick);
    }

    /// <summary>Faces this device has shown so far.</summary>
    public int FacesShown => NetworkEvent.networkEvent?.dice.Throws.Count ?? 0;

    /// <summary>What the board has played: the faces shown and every piece's count, changed by every throw and move.</summary>
    public string Progress => GameManager.manager is { selectedBoard.Count: > 0 } ? FacesShown.ToString(CultureInfo.InvariantCulture) + " " + Summary() : "";

    /// <summary>What the result panel says of the dice.</summary>
    public string DiceCheck => GameManager.manager?.winnerPanel is { ChildCount: > 0 } panel && panel.GetChild(0).ChildCount > 2
        ? panel.GetChild(0).GetChild(2).GetComponent<Ludo.Engine.Ui.Label>()?.Text ?? "" : "";

    /// <summary>
    /// Whether the result panel offers the match's proof; when it does, "Save proof" writes it into the folder and
    /// this answers the file's path ("" when no proof was offered).
    /// </summary>
    public string SaveProof(string folder)
    {
        var gm = GameManager.manager;
        if (gm?.proofButtons is not { ActiveInHierarchy: true } buttons) return "";
        _host.Platform.DataFolder = folder;
        var save = buttons.GetComponentsInChildren<Ludo.Engine.Ui.Button>().First(b => b.Text == "Save proof");
        _host.Tap(save.Owner);
        _host.Step();
        return gm.SavedProofFile ?? "";
    }

    public string State()
    {
        var gm = GameManager.manager;
        if (gm == null) return "no match";
        var log = (MemoryLog)_host.Platform.Log;
        return $"{_nick}: t={_host.Time:F0} turn={gm.remotePlayerIds[gm.turnMove]} isDice={gm.isDice} moving={gm.isMoving} die={(gm.currentRollingDice == null ? "-" : gm.selectedBoard.FindIndex(b => b.rollingDice == gm.currentRollingDice).ToString(CultureInfo.InvariantCulture))} steps={gm.stepsToMove} six={gm.sixCount} {Summary()} last: {string.Join(" / ", log.Lines.TakeLast(6))}";
    }

    /// <summary>Every player's piece counts, by nick name (not by colour, which differs from device to device), and the winner.</summary>
    public string Summary()
    {
        var gm = GameManager.manager!;
        var seats = gm.remotePlayerIds.Select((nick, i) => nick + "=" + string.Join(",", gm.selectedBoard[i].playerPieces
            .Select(p => p.numberOfStepsAlreadyMoved.ToString(CultureInfo.InvariantCulture))));
        string winner = gm.selectedBoard.Select((b, i) => (b, i)).Where(x => x.b.isWin).Select(x => gm.remotePlayerIds[x.i]).FirstOrDefault() ?? "";
        return string.Join(";", seats.Order(StringComparer.Ordinal)) + "|winner=" + winner;
    }
}
