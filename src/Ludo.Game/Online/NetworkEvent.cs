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
/// with "?#nick" (code 0), and the face it draws comes back to every device as "face#nick"; this device's moves go out
/// as "piece#nick" (code 1) and the server relays those it accepts. Received throws and moves are handed to the turn
/// controller's hooks. The dice's commitment, seeds and revealed seed (codes 3, 4, 6) let this device check them.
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

    public void Detach(GameManager manager)
    {
        if (_match == manager) _match = null;
        if (RemotePlayerPiecesMove == manager.RemotePlayerPiecesMove) RemotePlayerPiecesMove = null;
        if (RemoteDiceRoll == manager.RemoteDiceRoll) RemoteDiceRoll = null;
    }

    protected override ref NetworkEvent? Instance => ref networkEvent;

    /// <summary>Asks the referee for this device's throw; the face comes back as code 0 for the local nick name.</summary>
    public void RequestThrow() => Network.RaiseEvent(DICE_EVENT, "?#" + Network.NickName);

    public void RaiseEventForPlayerPicesMove(int picesIndex)
    {
        Runtime.Log("Sending Data : " + picesIndex.ToString(CultureInfo.InvariantCulture) + " Name :" + Network.NickName);
        Network.RaiseEvent(PLAYER_PIECES_MOVE, picesIndex.ToString(CultureInfo.InvariantCulture) + "#" + Network.NickName);
    }

    /// <summary>The server's state after it refused this device's throw or move: the match takes it where it differs.</summary>
    void TakeServerState(string json)
    {
        if (_match?.State is not { } local) return;
        RefereeState? record;
        try
        {
            record = JsonSerializer.Deserialize(json, RefereeJson.Default.RefereeState);
        }
        catch (JsonException e)
        {
            Runtime.Log("The server's state could not be read: " + e.Message);
            return;
        }
        // The seats' colours do not matter here: the match keeps its own, turned to this device's seats.
        if (record != null && RefereeRecords.State(record.State, MatchMode.Online, local.Seats.Select(s => s.Colour).ToList()) is { } server)
            _match.TakeServerState(server, record.StepCount);
    }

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
                Network.RaiseEvent(DICE_SEED, dice.Start(data) + "#" + Network.NickName);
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
        hook?.Invoke(parts[0], parts[1]);
    }
}
