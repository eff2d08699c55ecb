/*
 * Sets up the room browser and its waiting room as two views in one scene, of which only the
 * browser is active at first. Build creates the settings, the browser component and the
 * waiting-room component, then binds the buttons and fields to them and hands them the labels,
 * groups and templates they work with. Both views are given to the waiting-room component, so it
 * can switch between them. One Back action serves the browser's button and the Escape key.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Rendering;
using Ludo.Engine.Ui;
using Ludo.Game.Art;
using Ludo.Game.Online;
using Ludo.Game.Shell;
using static Ludo.Game.Art.Palette;
using static Ludo.Game.Scenes.UiKit;

namespace Ludo.Game.Scenes;

/// <summary>Builds the room browser with its waiting room: open rooms by name and size, a room of one's own, and the countdown.</summary>
public static class RoomBrowserScene
{
    public const string Name = SceneNames.RoomBrowser;
    const int L = 10;

    public static void Build(Runtime rt)
    {
        SharedObjects.Build(rt);
        SharedObjects.Camera(rt, Palette.Table);
        BoardScene.Sprite(rt, "Table", null, Vector2.Zero, BoardArt.Table(), BoardScene.TableLayer, new Vector2(30.25f, 17.02f));

        // Looked up once and given to both the settings and the waiting room, so the two cannot
        // disagree on which scene holds the match.
        int matchScene = rt.Scenes.BuildIndexOf(SceneNames.Board);
        var settings = rt.CreateObject("MultiplayerSettings").AddComponent<MultiplayerSettings>();
        settings.delayStart = true;
        settings.maxPlayers = 2;
        settings.multiplayerScene = matchScene;

        var browser = rt.CreateObject("NetworkLobbyCustomMatch").AddComponent<NetworkLobbyCustomMatch>();
        var waiting = rt.CreateObject("NetworkRoomCustomMatch").AddComponent<NetworkRoomCustomMatch>();
        waiting.multiplayScene = matchScene;
        waiting.startingTime = 20f;

        var lobbyView = Panel(rt, "Room browser", null, new Vector2(0, -0.4f), new Vector2(24, 14.6f), L).Owner;
        Label(rt, lobbyView, new Vector2(0, 6.3f), "Open rooms", 0.8f, Text, 13, L);
        var roomNameField = Field(rt, lobbyView, new Vector2(-6.5f, 4.6f), "Room name", width: 8f);
        roomNameField.Changed += browser.OnRoomNameChanged;
        var roomSizeField = Field(rt, lobbyView, new Vector2(-6.5f, 3.4f), "Players (2 to 4)", width: 8f);
        roomSizeField.Changed += browser.OnRoomSizeChanged;
        Button(rt, lobbyView, new Vector2(-6.5f, 2.0f), "Create the room", browser.CreateRoom, Accept, 8f).Default();
        Button(rt, lobbyView, new Vector2(-6.5f, 0.6f), "Show open rooms", browser.JoinLobbyOnClick, Primary, 8f);
        // Drops the connection before loading the lobby, so the browser's session is not carried
        // into it. The Back button and Escape share this, which keeps their effect the same.
        void BackToLobby()
        {
            rt.Platform.Network.Disconnect();
            rt.Scenes.Load(SceneNames.Lobby);
        }
        Button(rt, lobbyView, new Vector2(-6.5f, -5.6f), "Back", BackToLobby, Quiet, 5f);

        // The list's columns: what each row's three figures are.
        Label(rt, lobbyView, new Vector2(2.0f, 4.6f), "Room", 0.4f, Muted, 7, L);
        Label(rt, lobbyView, new Vector2(7.4f, 4.6f), "Players", 0.4f, Muted, 2.4f, L);
        Label(rt, lobbyView, new Vector2(9.6f, 4.6f), "Stake", 0.4f, Muted, 2, L);
        var list = Group(rt, "roomsPanel", lobbyView, new Vector2(4.5f, 3.5f));
        browser.roomsPanel = list;
        // A pattern for the rows, kept outside the list and switched off so that it does not show
        // as a room itself.
        var template = Widget<Button>(rt, "Room entry", null, new Vector2(4.5f, 3.5f), new Vector2(12, 0.95f), L);
        template.Color = new ColorF(1, 1, 1, 0.1f);
        var entry = template.Owner.AddComponent<RoomButton>();
        // The offsets match the column headings: with the list at x = 4.5, -2.5 gives 2.0 for the
        // name, 2.9 gives 7.4 for the players and 5.1 gives 9.6 for the stake. Move a heading and
        // its offset together.
        entry.nameText = Label(rt, template.Owner, new Vector2(-2.5f, 0), "", 0.45f, Text, 6.5f, L);
        entry.sizeText = Label(rt, template.Owner, new Vector2(2.9f, 0), "", 0.45f, Text, 2.4f, L);
        entry.stakeText = Label(rt, template.Owner, new Vector2(5.1f, 0), "", 0.45f, Gold, 2, L);
        template.Owner.SetActive(false);
        browser.roomEntryTemplate = template.Owner;

        // On the same layer as the browser view and overlapping it, so the two must not be active
        // together.
        var roomView = Panel(rt, "Waiting room", null, new Vector2(0, -0.4f), new Vector2(16, 14.6f), L).Owner;
        Label(rt, roomView, new Vector2(0, 6.3f), "Waiting room", 0.8f, Text, 13, L);
        waiting.countdownText = Label(rt, roomView, new Vector2(0, 5.1f), "Waiting for players", 0.55f, Gold, 12, L);
        waiting.stakeText = Label(rt, roomView, new Vector2(0, -2.8f), "", 0.45f, Text, 13, L);
        waiting.playersPanel = Group(rt, "playersPanel", roomView, new Vector2(0, 3.6f));
        // The pattern for a player's line, with its label as the only child; like the room entry,
        // it has no parent and stays switched off.
        var playerTemplate = Group(rt, "Player entry", null, new Vector2(0, 3.6f));
        Label(rt, playerTemplate, Vector2.Zero, "", 0.5f, Text, 10, L);
        playerTemplate.SetActive(false);
        waiting.playerEntryTemplate = playerTemplate;
        waiting.startButton = Button(rt, roomView, new Vector2(0, -4.2f), "Start now", waiting.StartGame, Accept, 7).Owner;
        waiting.startButton.SetActive(false);
        Button(rt, roomView, new Vector2(0, -5.6f), "Leave the room", waiting.LeaveRoom, Quiet, 6);
        roomView.SetActive(false);
        waiting.lobbyGo = lobbyView;
        waiting.roomGo = roomView;

        // Escape leaves the waiting room for the list, and the list for the lobby.
        rt.CreateObject("Browser back key").AddComponent<BackKey>().back = () =>
        {
            // Checked at each key press and not while building, so Escape follows whichever view
            // is active at that moment.
            if (roomView.ActiveSelf) waiting.LeaveRoom();
            else BackToLobby();
        };
    }
}
