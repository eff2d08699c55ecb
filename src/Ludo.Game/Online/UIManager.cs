using System.Globalization;
using Ludo.Contracts.Rooms;
using Ludo.Engine.Platform.Network;
using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;
using Ludo.Engine.Ui;

namespace Ludo.Game.Online;

/// <summary>The lobby screen: the room code, the player slots, the start text and button, the join field and messages.</summary>
public sealed class UIManager : Component
{
    public static UIManager? uIManager;

    public Label? roomNameText;
    public Label? startGameText;
    public TextField? joinRoomNameInput;
    public SceneObject? startGameButton;
    public SceneObject? errorMessage;
    public SceneObject? playersPanel;
    public SceneObject? createdRoomPanel;

    protected override void OnCreated()
    {
        if (uIManager == null || uIManager.Owner.IsDestroyed || uIManager.Runtime != Runtime) uIManager = this;
    }

    protected override void OnRemoved()
    {
        if (uIManager == this) uIManager = null;
    }

    public void SetRoomNameText(string roomName)
    {
        if (roomNameText != null) roomNameText.Text = roomName;
    }

    public void SetStartGameText(string? data)
    {
        if (startGameText != null) startGameText.Text = string.IsNullOrEmpty(data) ? "" : data + " will start the game";
    }

    public string GetRoomNameText() => joinRoomNameInput?.Text ?? "";

    public void StartGameButtonVisible(bool cond) => startGameButton?.SetActive(cond);

    /// <summary>The room panel's line on what each seat paid.</summary>
    public Label? roomStakeText;

    /// <summary>"Join this room?": its code, size and stake, asked before the stake is taken.</summary>
    public SceneObject? joinQuestion;

    public void SetRoomStake(int stake)
    {
        if (roomStakeText != null) roomStakeText.Text = NetworkRoomCustomMatch.StakeLine(stake);
    }

    public void ShowJoinQuestion(RoomInfo room)
    {
        if (joinQuestion == null) return;
        var lines = joinQuestion.GetComponentsInChildren<Label>();
        if (lines.Count >= 2)
        {
            lines[0].Text = "Join room " + room.Name + "?";
            lines[1].Text = JoinDetail(room);
        }
        joinQuestion.SetActive(true);
    }

    /// <summary>The room's size and its own stake, as the joiner is told them before paying.</summary>
    public static string JoinDetail(RoomInfo room) =>
        room.PlayerCount.ToString(CultureInfo.InvariantCulture) + " of " + room.MaxPlayers.ToString(CultureInfo.InvariantCulture) + " players. "
        + (room.Stake > 0 ? "Its stake is " + room.Stake.ToString(CultureInfo.InvariantCulture) + ", taken from your wallet as you join." : "It plays for no stake.");

    public void HideJoinQuestion() => joinQuestion?.SetActive(false);

    /// <summary>A refusal or a fault, in the lobby's own banner: it stays until the player puts it away.</summary>
    public void ShowErrorMessage(string error) => Show(error, untilRead: true);

    /// <summary>News that needs no answer (the room was left), gone after a moment.</summary>
    public void ShowNews(string news) => Show(news, untilRead: false);

    void Show(string text, bool untilRead)
    {
        if (errorMessage == null) return;
        if (errorMessage.GetComponent<Shell.Banner>() is { } banner) banner.Show(text, untilRead);
        else
        {
            var label = errorMessage.GetComponentsInChildren<Label>().FirstOrDefault();
            if (label != null) label.Text = text;
            errorMessage.SetActive(true);
        }
    }

    public void CreatedRoomPanelVisible(bool cond)
    {
        if (createdRoomPanel == null) return;
        if (startGameText != null) startGameText.Text = "";
        createdRoomPanel.SetActive(cond);
    }

    public void PlayersPanelManage(IReadOnlyList<NetworkPlayer> players)
    {
        CreatedRoomPanelVisible(true);
        if (playersPanel == null) return;
        for (int i = 0; i < playersPanel.ChildCount; i++) playersPanel.GetChild(i).SetActive(false);
        for (int i = 0; i < players.Count && i < playersPanel.ChildCount; i++)
        {
            var slot = playersPanel.GetChild(i);
            slot.SetActive(true);
            var label = slot.GetComponentsInChildren<Label>().FirstOrDefault();
            if (label != null) label.Text = players[i].NickName;
        }
    }
}
