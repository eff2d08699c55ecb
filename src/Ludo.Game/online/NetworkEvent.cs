/*
 * Turns local throws, piece moves and game starts into coded network events, and received events
 * back into calls on static hooks. The Raise methods build the text and send it through the
 * platform's network service; OnEvent picks the hook by code. Callbacks are registered only while
 * the component is enabled.
 */
using System.Globalization;
using Ludo.Engine.Platform.Network;
using Ludo.Engine.Scenes;
using Ludo.Game.Shell;

namespace Ludo.Game.Online;

/// <summary>
/// The match event relay: this device's throws and moves go to every device of the room as "face#nick" (code 0)
/// and "piece#nick" (code 1); received ones are handed to the turn controller's hooks, which replay them.
/// </summary>
public sealed class NetworkEvent : Component, INetworkCallbacks
{
    public static NetworkEvent? networkEvent;

    public const byte DICE_EVENT = 0;
    public const byte PLAYER_PIECES_MOVE = 1;
    public const byte GAME_START = 2;

    /// <summary>
    /// Static hooks outlive the component and its scene, so a subscriber has to detach itself; an
    /// event whose hook is unset is dropped.
    /// </summary>
    public static Action<string, string>? RemoteDiceRoll;
    public static Action<string, string>? RemotePlayerPiecesMove;
    public static Action<string>? RemoteGameStart;

    INetworkService Network => Runtime.Platform.Network;

    protected override void OnCreated() => KeptInstance.Claim(ref networkEvent, this);

    protected override void OnEnabled() => Network.AddCallbackTarget(this);

    protected override void OnDisabled() => Network.RemoveCallbackTarget(this);

    protected override void OnRemoved()
    {
        // Clears the reference only if it is this instance, so removing a duplicate leaves the
        // kept one reachable.
        if (networkEvent == this) networkEvent = null;
    }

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
            // The data is passed on whole, as a game start carries just the player id and no
            // nickname.
            RemoteGameStart?.Invoke(data);
            return;
        }
        if (code != DICE_EVENT && code != PLAYER_PIECES_MOVE) return;
        // "4#Ann" gives "4" and "Ann"; text without a separator is ignored. The hook receives the
        // number still as text.
        var parts = data.Split('#');
        if (parts.Length < 2) return;
        var hook = code == DICE_EVENT ? RemoteDiceRoll : RemotePlayerPiecesMove;
        hook?.Invoke(parts[0], parts[1]);
    }
}
