using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Web;
using Ludo.Game.Account;
using Ludo.Game.Match;
using Ludo.Game.Menu;
using Ludo.Game.Online;
using Ludo.Game.Scenes;
using Ludo.Game.Shell;

namespace Ludo.Game.Tests.Transcripts;

/// <summary>
/// One whole device of an online match, in a load context of its own: the real lobby and board over the real room
/// server, its own dice seed fixed, the bot playing this device's player, and (for a leaver) the moment it leaves.
/// Only texts and numbers cross into the recorder.
/// </summary>
public sealed class OnlineTranscriptDevice
{
    static readonly HttpClient Http = new();
    HeadlessHost _host = null!;
    GameTranscriptObserver? _observer;
    string _nick = "";
    string _leaveWhen = "";
    int _leaveAfter;
    bool _left;

    public void Start(string server, string nick, int userId, string colour, int autoplaySeed, string deviceSeed, string sessionToken)
    {
        _nick = nick;
        var prefs = new MemoryPreferences();
        prefs.SetString(MatchPrefKeys.IsMultiplayer, "true");
        prefs.SetString(MatchPrefKeys.SelectedColor, colour);
        _host = new HeadlessHost(new PlatformServices
        {
            Preferences = prefs,
            Random = new SeededRandom(autoplaySeed),
            Log = new MemoryLog(),
            Audio = new RecordingAudioOutput { Record = false },
            Settings = new Dictionary<string, string> { [GameSettings.WalletBaseUrl] = server },
        });
        _host.Platform.Web = new HttpWebRequests(Http, _host.Runtime);
        _host.Platform.Network = new Ludo.Net.SignalRNetwork(_host.Runtime, server);
        GameBoot.Register(_host.Runtime);
        _host.Load(SceneNames.Menu);
        APIManager.API!.sessionToken = sessionToken;
        UserData.userData!.userName = nick;
        UserData.userData.userId = userId;
        UserData.userData.currentBoardAmount = 50;
        _host.Load(SceneNames.Lobby);
        NetworkEvent.networkEvent!.dice.seeds = () => deviceSeed;
        _host.Runtime.FindComponent<ColorSelectionPanel>()!.toggles.First(t => t.Owner.Name == colour).IsOn = true;
        GameBoot.StartAutoplay(_host.Runtime, autoplaySeed, thinkSeconds: 0.05f);
    }

    /// <summary>
    /// Leave on this player's own turn once they have thrown the given number of times: "face" once the next face of
    /// theirs shows, before a piece is chosen for it; "throw" before they throw again.
    /// </summary>
    public void LeaveWhen(string moment, int afterOwnThrows) => (_leaveWhen, _leaveAfter) = (moment, afterOwnThrows);

    /// <summary>One frame; the board is watched from its first frame, before anyone can throw.</summary>
    public void Step()
    {
        _host.Step();
        if (_left || GameManager.manager is not { selectedBoard.Count: > 0 } gm) return;
        if (_observer == null)
        {
            LocalMatch.HurryPieces(gm, LocalMatch.Speed);
            _observer = new GameTranscriptObserver(gm);
        }
        if (_leaveWhen.Length > 0 && !gm.isGameOver && gm.turnMove == 0 && ThrowsShown(gm) == _leaveAfter && IsMoment(gm))
        {
            _left = true;
            gm.Back();
            gm.Yes();
        }
    }

    int OwnThrows => _observer!.Steps.Count(s => s.Kind == Ludo.Rules.StepKind.Throw && s.Seat == 0);

    /// <summary>This player's throws whose face has been shown and handed over: one whose face shows now is not yet among them.</summary>
    int ThrowsShown(GameManager gm)
    {
        var own = gm.selectedBoard[0].rollingDice;
        bool showing = own?.diceSequence is { IsRunning: true } && gm.currentRollingDice == own;
        return OwnThrows - (showing ? 1 : 0);
    }

    bool IsMoment(GameManager gm)
    {
        var own = gm.selectedBoard[0].rollingDice;
        bool rolling = own?.diceSequence is { IsRunning: true };
        return _leaveWhen switch
        {
            "face" => rolling && gm.currentRollingDice == own,
            "throw" => !rolling && gm.isDice && !gm.isMoving,
            _ => throw new ArgumentException("no moment " + _leaveWhen),
        };
    }

    public bool Left => _left;
    public bool Connected => _host.Platform.Network.IsConnected && _host.Platform.Network.NickName == _nick;
    public int PlayersInRoom => _host.Platform.Network.PlayerList.Count;
    public string RoomCode => _host.Platform.Network.CurrentRoom?.Name ?? "";
    public string Scene => _host.Runtime.Scenes.ActiveScene ?? "";
    public bool GameOver => _left || GameManager.manager is { isGameOver: true };
    public int Progress => _observer?.Events ?? 0;

    public void CreateRoom(int size)
    {
        LobbyCustomMatch.lobby!.roomSize = size;
        LobbyCustomMatch.lobby.CreateRoom();
    }

    public void JoinRoom(string code)
    {
        UIManager.uIManager!.joinRoomNameInput!.Text = code;
        LobbyCustomMatch.lobby!.JoinRoom();
    }

    public void StartMatch() => LobbyCustomMatch.lobby!.StartGame();

    public string State() => GameManager.manager is { } gm
        ? $"{_nick}: t={_host.Time:F0} turn={gm.turnMove} dice={gm.isDice} moving={gm.isMoving} events={Progress} last: {string.Join(" / ", ((MemoryLog)_host.Platform.Log).Lines.TakeLast(4))}"
        : $"{_nick}: no match";

    public void Dispose()
    {
        _host.Platform.Network.Disconnect();
    }
}
