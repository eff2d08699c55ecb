using System.Globalization;
using System.Text.Json;
using Ludo.Contracts.Referee;
using Ludo.Game.Account;
using Ludo.Contracts.Rooms;
using Ludo.Engine.Platform.Network;
using Ludo.Engine.Scenes;
using Ludo.Game.Match;
using Ludo.Game.Shell;
using Ludo.Rules;

namespace Ludo.Game.Online;

/// <summary>
/// The match event relay. The room's server referees every online match: this device asks it for its player's throw
/// with "?SEQ#nick" (code 0), and the face it draws comes back to every device as "face#nick"; this device's moves go
/// out as "piece.SEQ#nick" (code 1) and the server relays those it accepts. SEQ counts this device's requests in the
/// match, so one sent again after a drop is answered as the first time. Received throws and moves are handed to the
/// turn controller's hooks. The dice's commitment, seeds and revealed seed (codes 3, 4, 6) let this device check them;
/// the turn's clock, the held and returned seats and the timed-out turns (codes 8 to 10, 12) are shown on the board;
/// the match as the server has it, after this device took its held seat back (code 11), is loaded on the board.
/// </summary>
public sealed class NetworkEvent : ClassWideNetworkListener<NetworkEvent>, INetworkCallbacks, IMatchRelay
{
    public static NetworkEvent? networkEvent;

    public const byte DICE_EVENT = 0;
    public const byte PLAYER_PIECES_MOVE = 1;
    public const byte GAME_START = 2;
    public const byte DICE_COMMITMENT = MatchEventCodes.Commitment;
    public const byte DICE_SEED = MatchEventCodes.Seed;
    public const byte REFUSED = MatchEventCodes.Refused;
    public const byte MATCH_RESULT = MatchEventCodes.Result;

    /// <summary>The refereed match's dice as this device sees them.</summary>
    public readonly RefereedDice dice = new();

    public static Action<string, string>? RemoteDiceRoll;
    public static Action<string, string>? RemotePlayerPiecesMove;
    public static Action<string>? RemoteGameStart;

    /// <summary>The match this relay hands the dice check and the server's state to, while it is attached.</summary>
    GameManager? _match;

    protected override void OnCreated() => KeptInstance.Claim(ref networkEvent, this);

    /// <summary>Where this device's seed of a match is kept, with the commitment it answered, so a game started again can still check the dice.</summary>
    public const string OwnSeedKey = "MatchDiceSeed";

    /// <summary>The last sequence number this device gave a request in this match.</summary>
    int _sequence;

    /// <summary>The last request sent, and after how many of the match's steps it was made.</summary>
    (int Sequence, byte Code, string Data, int At)? _lastRequest;

    /// <summary>The server's match for a board that is not seated yet (the return came from the menu).</summary>
    RoomResume? _resumeWaiting;

    /// <summary>The last sequence number of this match's requests; a new match starts again from 1.</summary>
    public int Sequence => _sequence;

    /// <summary>The room's stake, as it was when the match started: a lost connection does not make it nothing.</summary>
    public int Stake => _match != null ? _stake : Network.CurrentRoom?.Stake ?? 0;

    int _stake;

    void IMatchRelay.RequestThrow() => RequestThrow();

    void IMatchRelay.RaiseMove(int piece) => RaiseEventForPlayerPicesMove(piece);

    public void Shown(int face, FaceRange range) => dice.Shown(face, range);

    public RevealedDice? Revealed => dice is { Commitment: { } c, Seeds: { } seeds, RevealedSeed: { } seed } ? new RevealedDice(c, seeds, seed) : null;

    /// <summary>The turn controller's replays become this relay's hooks for the match.</summary>
    public void Attach(GameManager manager)
    {
        _match = manager;
        _stake = Network.CurrentRoom?.Stake ?? 0;
        RemotePlayerPiecesMove = manager.RemotePlayerPiecesMove;
        RemoteDiceRoll = manager.RemoteDiceRoll;
    }

    /// <summary>The match's board is seated: a return that came before it is played now.</summary>
    public void Seated(GameManager manager)
    {
        if (_match == manager && _resumeWaiting != null) StartSequence(ResumeOnceStarted(manager));
    }

    /// <summary>The board's pieces stand on their paths once every object of the scene has started: the next frame.</summary>
    IEnumerator<object?> ResumeOnceStarted(GameManager manager)
    {
        yield return null;
        if (_match != manager || _resumeWaiting is not { } waiting) yield break;
        _resumeWaiting = null;
        Resume(waiting);
    }

    public void Detach(GameManager manager)
    {
        if (_match == manager) _match = null;
        if (RemotePlayerPiecesMove == manager.RemotePlayerPiecesMove) RemotePlayerPiecesMove = null;
        if (RemoteDiceRoll == manager.RemoteDiceRoll) RemoteDiceRoll = null;
    }

    protected override ref NetworkEvent? Instance => ref networkEvent;

    /// <summary>
    /// Asks the referee for this device's throw; the face comes back as code 0 for the local nick name. Asked again
    /// before any step came, it is the same request with the same number.
    /// </summary>
    public void RequestThrow()
    {
        int at = StepsNow;
        if (_lastRequest is { Code: DICE_EVENT } last && last.At == at)
        {
            Network.RaiseEvent(DICE_EVENT, last.Data);
            return;
        }
        Send(DICE_EVENT, seq => "?" + seq + "#" + Network.NickName, at);
    }

    public void RaiseEventForPlayerPicesMove(int picesIndex)
    {
        Runtime.Log("Sending Data : " + picesIndex.ToString(CultureInfo.InvariantCulture) + " Name :" + Network.NickName);
        // The move is applied here already: it was made after one step fewer than the board has now.
        Send(PLAYER_PIECES_MOVE, seq => picesIndex.ToString(CultureInfo.InvariantCulture) + "." + seq + "#" + Network.NickName, StepsNow - 1);
    }

    int StepsNow => _match?.StepCount ?? 0;

    void Send(byte code, Func<string, string> data, int at)
    {
        int sequence = ++_sequence;
        var text = data(sequence.ToString(CultureInfo.InvariantCulture));
        _lastRequest = (sequence, code, text, at);
        Network.RaiseEvent(code, text);
    }

    /// <summary>A new match of the room: its requests count from 1 again.</summary>
    void NewMatch()
    {
        _sequence = 0;
        _lastRequest = null;
        _resumeWaiting = null;
    }

    /// <summary>The server's state after it refused this device's throw or move: the match takes it where it differs.</summary>
    void TakeServerState(string json)
    {
        if (Read(json, RefereeJson.Default.RefereeState) is { } record) TakeServerState(record.State, record.StepCount);
    }

    T? Read<T>(string json, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(json, type);
        }
        catch (JsonException e)
        {
            Runtime.Log("The server's " + typeof(T).Name + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <returns>whether the board took the server's state (it differed from the board's own after as many steps)</returns>
    bool TakeServerState(StateRecord state, int stepCount)
    {
        if (_match?.State is not { } local) return false;
        // The seats' colours do not matter here: the match keeps its own, turned to this device's seats.
        return RefereeRecords.State(state, MatchMode.Online, local.Seats.Select(s => s.Colour).ToList()) is { } server
            && _match.TakeServerState(server, stepCount);
    }

    /// <summary>
    /// Back on the held seat: the board goes on from the server's match, the dice check from its commitment and seeds,
    /// the marks from its held seats and clock; the last request is sent again when it did not reach the server and
    /// the board still stands where it was made.
    /// </summary>
    void Resume(RoomResume resume)
    {
        if (_match is not { State: not null } match)
        {
            _resumeWaiting = resume;
            return;
        }
        Runtime.Log("Resuming the match after " + resume.StepCount.ToString(CultureInfo.InvariantCulture) + " steps");
        var own = Runtime.Platform.Preferences.GetString(OwnSeedKey).Split(':');
        bool seedsIn = dice.Resume(resume.Commitment, resume.DeviceSeeds, own.Length == 2 && own[0] == resume.Commitment ? own[1] : null);
        if (!seedsIn) SendOwnSeed();
        // Requests made from here on (a lone piece moved as the board loads) count on from the server's last.
        _sequence = Math.Max(_sequence, resume.Sequence);
        var unanswered = _lastRequest;
        match.EndReconnecting();
        int known = match.StepCount - match.OwnMovesAhead;
        bool taken = TakeServerState(resume.State, resume.StepCount);
        // The board took the server's match: the steps it had not seen may hold throws it never showed.
        if (taken) dice.Missed(Math.Max(0, resume.StepCount - known));
        if (!taken) match.OwnMovesPast(resume.StepCount);
        if (!taken && unanswered is { } last && last.Sequence > resume.Sequence && last.At == resume.StepCount)
        {
            Runtime.Log("The last request did not reach the server; sending it again: " + last.Data);
            Network.RaiseEvent(last.Code, last.Data);
        }
        foreach (var held in resume.Held) match.ShowHeld(held.NickName, held.MillisecondsLeft);
        if (resume.Clock is { } clock) match.ShowClock(clock.NickName, clock.MillisecondsLeft);
        if (!taken) match.OfferWaitingFace();
    }

    void SendOwnSeed()
    {
        if (dice.OwnSeed is not { } seed || dice.Commitment is not { } commitment) return;
        Runtime.Platform.Preferences.SetString(OwnSeedKey, commitment + ":" + seed);
        Network.RaiseEvent(DICE_SEED, seed + "#" + Network.NickName);
    }

    void INetworkCallbacks.OnReconnecting(int attempt, int secondsLeft) => _match?.ShowReconnecting(secondsLeft);

    void INetworkCallbacks.OnReturnedToRoom() => _match?.EndReconnecting();

    /// <summary>The seat is lost for good: the board stops saying it reconnects, and the lost connection is told as before.</summary>
    void INetworkCallbacks.OnDisconnected(string cause) => _match?.EndReconnecting();

    public void RaiseEventForGameStart(string playerId) => Network.RaiseEvent(GAME_START, playerId);

    void INetworkCallbacks.OnEvent(byte code, string data, int senderActorNumber)
    {
        if (code == GAME_START)
        {
            RemoteGameStart?.Invoke(data);
            return;
        }
        switch (code)
        {
            case DICE_COMMITMENT:
                NewMatch();
                dice.Start(data);
                SendOwnSeed();
                return;
            case DICE_SEED when !data.Contains('#'):
                dice.SeedsIn(data);
                return;
            case REFUSED:
                Runtime.Log("The referee refused: " + data);
                return;
            case MatchEventCodes.State:
                TakeServerState(data);
                return;
            case MatchEventCodes.Resume:
                if (Read(data, RefereeJson.Default.RoomResume) is { } resume) Resume(resume);
                return;
            case MatchEventCodes.Clock when Timed(data) is var (ms, nick):
                _match?.ShowClock(nick, ms);
                return;
            case MatchEventCodes.Held when Timed(data) is var (ms, nick):
                _match?.ShowHeld(nick, ms);
                return;
            case MatchEventCodes.Returned:
                _match?.ShowReturned(data.TrimStart('#'));
                return;
            case MatchEventCodes.TimedOut when Timed(data) is var (missed, nick):
                Runtime.Log(nick + "'s time ran out (" + missed.ToString(CultureInfo.InvariantCulture) + " in a row); the server plays for them");
                _match?.ShowTimedOut(nick);
                return;
            case MATCH_RESULT:
                var result = data.Split('#');
                bool passed = dice.Reveal(result[0], result.Length > 1 ? result[1] : "");
                Runtime.Log("Match decided by the server, winner " + dice.WinnerNickName + "; " + GameManager.DiceCheckText(passed));
                _match?.ShowDiceCheck(passed);
                return;
        }
        if (code != DICE_EVENT && code != PLAYER_PIECES_MOVE) return;
        var parts = data.Split('#');
        if (parts.Length < 2) return;
        var hook = code == DICE_EVENT ? RemoteDiceRoll : RemotePlayerPiecesMove;
        // A move relayed as its sender wrote it carries the request's number after the piece: "piece.SEQ".
        int dot = parts[0].IndexOf('.');
        hook?.Invoke(dot < 0 ? parts[0] : parts[0][..dot], parts[1]);
    }

    /// <summary>"N#nick": a number (milliseconds, or missed turns) and the nick name it is about.</summary>
    static (int Number, string NickName)? Timed(string data)
    {
        int hash = data.IndexOf('#');
        return hash > 0 && int.TryParse(data.AsSpan(0, hash), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? (n, data[(hash + 1)..])
            : null;
    }
}
