using System.Globalization;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Game.Online;

/// <summary>One room of the browser's list: its name, its players of its size, and what a seat costs; a tap joins it.</summary>
public sealed class RoomButton : Component
{
    public Label? nameText;
    public Label? sizeText;
    public Label? stakeText;
    public string roomName = "";
    public int roomSize;
    public int playerCount;
    public int stake;

    public void SetRoom()
    {
        if (nameText != null) nameText.Text = roomName;
        if (sizeText != null) sizeText.Text = playerCount.ToString(CultureInfo.InvariantCulture) + "/" + roomSize.ToString(CultureInfo.InvariantCulture);
        if (stakeText != null) stakeText.Text = StakeText(stake);
    }

    /// <summary>What a seat costs, as the list and the waiting room say it.</summary>
    public static string StakeText(int stake) => stake > 0 ? stake.ToString(CultureInfo.InvariantCulture) : "free";

    public void JoinRoomOnClick() => Runtime.Platform.Network.JoinRoom(roomName);
}
