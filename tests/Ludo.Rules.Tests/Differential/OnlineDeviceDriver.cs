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

namespace Ludo.Rules.Tests.Differential;

/// <summary>
/// One whole device of an online match, in a load context of its own: the real lobby and board over the real
/// room server, the bot playing this device's player, and the model watching this device's board (each device
/// seats its own player first, so each has its own model). Only texts and numbers cross into the test.
/// </summary>
public sealed class OnlineDeviceDriver
{
    static readonly HttpClient Http = new();
    HeadlessHost _host = null!;
    readonly TimedLog _log = new();
    GameObserver? _observer;
    string _nick = "", _match = "";

    public void Start(string server, string nick, int userId, string colour, int seed, string match, string sessionToken)
    {
        _nick = nick;
        _match = match + " on " + nick + "'s device";
        var prefs = new MemoryPreferences();
        prefs.SetString(MatchPrefKeys.IsMultiplayer, "true");
        prefs.SetString(MatchPrefKeys.SelectedColor, colour);
        _host = new HeadlessHost(new PlatformServices
        {
            Preferences = prefs,
            Random = new SeededRandom(seed),
            Log = _log,
            Audio = new RecordingAudioOutput { Record = false },
            Settings = new Dictionary<string, string> { [GameSettings.WalletBaseUrl] = server },
        });
        _log.Clock = () => _host.Time;
        _host.Platform.Web = new HttpWebRequests(Http, _host.Runtime);
        _host.Platform.Network = new Ludo.Net.SignalRNetwork(_host.Runtime, server);
        GameBoot.Register(_host.Runtime);
        _host.Load(SceneNames.Menu);
        APIManager.API!.sessionToken = sessionToken;
        UserData.userData!.userName = nick;
        UserData.userData.userId = userId;
        UserData.userData.currentBoardAmount = 50;
        _host.Load(SceneNames.Lobby);
        _host.Runtime.FindComponent<ColorSelectionPanel>()!.toggles.First(t => t.Owner.Name == colour).IsOn = true;
        GameBoot.StartAutoplay(_host.Runtime, seed, thinkSeconds: 0.05f);
    }

    /// <summary>One frame; the model starts watching on the first frame of the board scene, before anyone can throw.</summary>
    public void Step()
    {
        if (_quietFrames > 0)
        {
            // A device gone quiet runs no frames; its player's leave reaches the room only afterwards.
            if (--_quietFrames == 0) Leave();
            return;
        }
        _host.Step();
        if (_observer == null && GameManager.manager is { } gm && gm.selectedBoard.Count > 0)
        {
            GameObserver.HurryPieces(gm, 1000f);
            _observer = new GameObserver(gm, MatchMode.Online, _match);
        }
        if (_observer != null && GameManager.manager is { } manager && !_left)
        {
            if (_leaveWhen.Length > 0 && _observer.Throws >= _leaveAfter && IsMoment(manager, _leaveWhen))
            {
                if (_leaveWhen.EndsWith(QuietFirst, StringComparison.Ordinal)) _quietFrames = QuietFrames;
                else Leave();
                _leaveWhen = "";
                return;
            }
            _observer.FollowDepartures();
        }
    }

    bool _left;
    string _leaveWhen = "";
    long _leaveAfter;
    int _quietFrames;

    const string QuietFirst = ", then goes quiet";

    /// <summary>Long enough for the other devices to play a throw out (its roll and show take 1.2 s) before the leave reaches them.</summary>
    const int QuietFrames = 150;

    /// <summary>
    /// Leave once this device has seen the given number of throws, at the first moment that is "another seat
    /// throws" (a die of someone else rolling) or "own face shows" (this player's face shown and sent, not yet decided
    /// on); "own face shows, then goes quiet" stops this device there and leaves a few seconds of the others' play later.
    /// </summary>
    public void LeaveWhen(string moment, long afterThrows) => (_leaveWhen, _leaveAfter) = (moment, afterThrows);

    static bool IsMoment(GameManager gm, string moment)
    {
        bool rolling = gm.selectedBoard[gm.turnMove].rollingDice?.diceSequence is { IsRunning: true };
        return moment.Replace(QuietFirst, "", StringComparison.Ordinal) switch
        {
            "another seat throws" => gm.turnMove != 0 && rolling,
            "own face shows" => gm.turnMove == 0 && rolling && gm.currentRollingDice == gm.selectedBoard[0].rollingDice,
            _ => throw new ArgumentException("unknown moment " + moment),
        };
    }

    /// <summary>This device's player leaves the match through the leave confirmation.</summary>
    public void Leave()
    {
        _left = true;
        GameManager.manager!.Back();
        GameManager.manager!.Yes();
    }

    public bool Left => _left || _quietFrames > 0;

    public bool Connected => _host.Platform.Network.IsConnected && _host.Platform.Network.NickName == _nick;
    public int PlayersInRoom => _host.Platform.Network.PlayerList.Count;
    public string RoomCode => _host.Platform.Network.CurrentRoom?.Name ?? "";
    public string Scene => _host.Runtime.Scenes.ActiveScene ?? "";
    public bool GameOver => Left || GameManager.manager is { isGameOver: true };
    public string Disagreement => _observer?.Disagreement ?? "";
    public long Throws => _observer?.Throws ?? 0;

    /// <summary>Throws, moves and departures this device's board has played; a board that has stopped adds none.</summary>
    public long Progress => _left ? 0 : _observer?.Events ?? 0;
    public double GameTime => _host.Time;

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

    public void Dispose() => _host.Platform.Network.Disconnect();

    /// <summary>This device's last log lines, each with its game time, for the report of a stall.</summary>
    public string LogTail() => string.Join("\n", _log.Lines);

    /// <summary>The last lines of the device's log, each led by the game time it was written at.</summary>
    sealed class TimedLog : ILog
    {
        readonly Queue<string> _lines = new();
        public Func<double> Clock = () => 0;
        public IEnumerable<string> Lines => _lines;

        public void Write(string line)
        {
            if (_lines.Count == 60) _lines.Dequeue();
            _lines.Enqueue(Clock().ToString("F2", CultureInfo.InvariantCulture) + " " + line);
        }
    }

    public string State() => _observer == null ? $"{_nick}: no match" : $"{_nick}: t={_host.Time:F0} {_observer.GameView()}";

    /// <summary>Every player's counts by nick name (colours differ from device to device) and the model's winner.</summary>
    public string Summary()
    {
        if (_left) return "left";
        var gm = GameManager.manager!;
        var model = _observer!.Model;
        var seats = gm.remotePlayerIds.Select((nick, i) => nick + "=" + string.Join(",",
            Enumerable.Range(0, MatchState.PiecesPerSeat).Select(p => model.Count(i, p).ToString(CultureInfo.InvariantCulture))));
        return string.Join(";", seats.Order(StringComparer.Ordinal)) + "|winner=" + (model.Winner is int w ? gm.remotePlayerIds[w] : "");
    }
}
