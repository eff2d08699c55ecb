using System.Globalization;
using Ludo.Contracts.Rooms;
using Ludo.Engine.Platform.Network;
using Ludo.Engine.Scenes;
using Ludo.Game.Match;
using Ludo.Game.Shell;

namespace Ludo.Game.Online;

/// <summary>
/// The match event relay: this device's throws and moves go to every device of the room as "face#nick" (code 0)
/// and "piece#nick" (code 1); received ones are handed to the turn controller's hooks, which replay them. In a
/// refereed room the server draws the faces: a throw is asked for with code 0, the face comes back from the server
/// like any other, and the dice's commitment, seeds and revealed seed (codes 3, 4, 6) let this device check them.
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

    /// <summary>Called when the server reveals its seed, with whether every face checked out.</summary>
    public static Action<bool>? DiceChecked;

    /// <summary>Whether the room's server draws the faces and checks the moves.</summary>
    public bool IsRefereed => Network.CurrentRoom?.IsRefereed == true;

    public static Action<string, string>? RemoteDiceRoll;
    public static Action<string, string>? RemotePlayerPiecesMove;
    public static Action<string>? RemoteGameStart;

    protected override void OnCreated()
    {
        if (KeptInstance.Claim(ref networkEvent, this)) GameManager.Relay = this;
    }

    protected override void OnRemoved()
    {
        if (GameManager.Relay == this) GameManager.Relay = null;
        base.OnRemoved();
    }

    OnlineFaces? _faces;

    public IFaceSource Faces => _faces ??= new OnlineFaces(this);

    void IMatchRelay.RaiseDice(int faceIndex) => RaiseEventForDice(faceIndex);

    void IMatchRelay.RaiseMove(int piece) => RaiseEventForPlayerPicesMove(piece);

    public void OwnFaceIn(int faceIndex) => dice.LocalFaceIn(faceIndex);

    public void Shown(int face, int sixCount) => dice.Shown(face, sixCount);

    /// <summary>The turn controller's replays become this relay's hooks for the match.</summary>
    public void Attach(GameManager manager)
    {
        RemotePlayerPiecesMove = manager.RemotePlayerPiecesMove;
        RemoteDiceRoll = manager.RemoteDiceRoll;
        DiceChecked = manager.ShowDiceCheck;
    }

    public void Detach(GameManager manager)
    {
        if (DiceChecked == manager.ShowDiceCheck) DiceChecked = null;
        if (RemotePlayerPiecesMove == manager.RemotePlayerPiecesMove) RemotePlayerPiecesMove = null;
        if (RemoteDiceRoll == manager.RemoteDiceRoll) RemoteDiceRoll = null;
    }

    protected override ref NetworkEvent? Instance => ref networkEvent;

    /// <summary>Asks the referee for this device's throw; the face comes back as code 0 for the local nick name.</summary>
    public void RequestThrow() => Network.RaiseEvent(DICE_EVENT, "?#" + Network.NickName);

    public void RaiseEventForDice(int numberGot) =>
        Network.RaiseEvent(DICE_EVENT, numberGot.ToString(CultureInfo.InvariantCulture) + "#" + Network.NickName);

    public void RaiseEventForPlayerPicesMove(int picesIndex)
    {
        Runtime.Log("Sending Data : " + picesIndex.ToString(CultureInfo.InvariantCulture) + " Name :" + Network.NickName);
        Network.RaiseEvent(PLAYER_PIECES_MOVE, picesIndex.ToString(CultureInfo.InvariantCulture) + "#" + Network.NickName);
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
            case MATCH_RESULT:
                var result = data.Split('#');
                bool passed = dice.Reveal(result[0], result.Length > 1 ? result[1] : "");
                Runtime.Log("Match decided by the server, winner " + dice.WinnerNickName + "; " + GameManager.DiceCheckText(passed));
                DiceChecked?.Invoke(passed);
                return;
        }
        if (code != DICE_EVENT && code != PLAYER_PIECES_MOVE) return;
        var parts = data.Split('#');
        if (parts.Length < 2) return;
        var hook = code == DICE_EVENT ? RemoteDiceRoll : RemotePlayerPiecesMove;
        hook?.Invoke(parts[0], parts[1]);
    }
}
