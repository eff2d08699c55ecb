using System.Globalization;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Game.Online;

/// <summary>One room of the browser's list; a tap joins it.</summary>
public sealed class RoomButton : Component
{
    public Label? nameText;
    public Label? sizeText;
    public string roomName = "";
    public int roomSize;

    public void SetRoom()
    {
        if (nameText != null) nameText.Text = roomName;
        if (sizeText != null) sizeText.Text = roomSize.ToString(CultureInfo.InvariantCulture);
    }

    public void JoinRoomOnClick() => Runtime.Platform.Network.JoinRoom(roomName);
}
