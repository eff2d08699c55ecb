/*
 * Assembles the online lobby in one pass when Build runs, and keeps no state of its own. Build
 * first creates the LobbyCustomMatch controller and the UIManager, then makes the widgets around
 * them: buttons call the controller's methods, while the texts and panels that change later are
 * stored in the UIManager's fields. The controller therefore has to exist before any button is
 * made. The room panel, the share notice and the error banner are built in full and then switched
 * off, to be shown when needed. Overlapping panels are told apart by layer, counted up from L.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;
using Ludo.Game.Art;
using Ludo.Game.Menu;
using Ludo.Game.Online;
using Ludo.Game.Shell;
using static Ludo.Game.Art.Palette;
using static Ludo.Game.Scenes.UiKit;

namespace Ludo.Game.Scenes;

/// <summary>
/// Builds the lobby scene for online matches: the colour, the stake and the room size on the left; create, or join
/// with a code, on the right; the room panel with the code, the players and the start once in a room.
/// </summary>
public static class LobbyScene
{
    public const string Name = SceneNames.Lobby;
    /// <summary>
    /// The base layer. The set-up and entry panels use it, the room panel lies at L + 2, the share
    /// notice at L + 6 and the join question at L + 7, so a new overlay needs a number that fits
    /// this order.
    /// </summary>
    const int L = 10;

    public static void Build(Runtime rt)
    {
        SharedObjects.Build(rt);
        SharedObjects.Camera(rt, Palette.Table);
        BoardScene.Sprite(rt, "Table", null, Vector2.Zero, BoardArt.Table(), BoardScene.TableLayer, new Vector2(30.25f, 17.02f));

        // The controller and the relay outlive the lobby: they carry the room into the match.
        var lobby = rt.CreateObject("LobbyCustomMatch").AddComponent<LobbyCustomMatch>();
        rt.CreateObject("NetworkEvent").AddComponent<NetworkEvent>();
        var ui = rt.CreateObject("UIManager").AddComponent<UIManager>();

        var setUp = Panel(rt, "Online set-up", null, new Vector2(-7.4f, -0.4f), new Vector2(14, 14.6f), L).Owner;
        Label(rt, setUp, new Vector2(0, 6.3f), "Play with friends", 0.8f, Text, 13, L);
        Label(rt, setUp, new Vector2(0, 5.0f), "Your colour", 0.42f, Muted, 10, L);
        var colours = setUp.AddComponent<ColorSelectionPanel>();
        colours.toggles = ColourToggles(rt, setUp, 4.0f, "Red", 3.3f);

        Label(rt, setUp, new Vector2(0, 2.7f), "Stake of a room you create", 0.42f, Muted, 12, L);
        StakeSelector(rt, setUp, 1.6f);

        Label(rt, setUp, new Vector2(0, 0.3f), "Players in a room you create", 0.42f, Muted, 12, L);
        var sizes = Group(rt, "Room size", setUp);
        var sizeGroup = sizes.AddComponent<ToggleGroup>();
        // The toggles stand at x = -4, 0 and 4 for 2, 3 and 4 players; at 3.6 wide they leave a
        // gap of 0.4 between them.
        for (int n = 2; n <= 4; n++)
        {
            // Each handler needs its own copy. A for loop has one variable n for all its rounds,
            // so handlers that captured n would all store 5, its value once the loop has ended.
            int size = n;
            var t = Widget<Toggle>(rt, $"{n} players", sizes, new Vector2((n - 3) * 4.0f, -0.7f), new Vector2(3.6f, 0.9f), L);
            t.Text = $"{n} players";
            t.Group = sizeGroup;
            // Set before Changed has a handler, so the starting state only mirrors the
            // controller's roomSize and does not write to it.
            t.IsOn = n == lobby.roomSize;
            // A switch within the group also turns another toggle off; only the one turned on may
            // store its size.
            t.Changed += on => { if (on) lobby.roomSize = size; };
        }
        Label(rt, setUp, new Vector2(0, -2.3f), "It is taken as you create the room. A room you join has its own stake,", 0.36f, Muted, 13, L);
        Label(rt, setUp, new Vector2(0, -2.9f), "shown to you before anything is taken.", 0.36f, Muted, 13, L);
        Button(rt, setUp, new Vector2(0, -5.6f), "Back", lobby.Back, Quiet, 5);

        var entry = Panel(rt, "Room entry", null, new Vector2(7.4f, -0.4f), new Vector2(14, 14.6f), L).Owner;
        Label(rt, entry, new Vector2(0, 6.3f), "Rooms", 0.8f, Text, 13, L);
        Button(rt, entry, new Vector2(0, 4.2f), "Create a room", lobby.CreateRoom, Accept, 9);
        Label(rt, entry, new Vector2(0, 2.4f), "or join with the room code of a friend", 0.42f, Muted, 13, L);
        ui.joinRoomNameInput = Field(rt, entry, new Vector2(0, 1.2f), "Eight-digit room code");
        ui.joinRoomNameInput.MaxLength = 8;
        Button(rt, entry, new Vector2(0, -0.2f), "Join", lobby.JoinRoom, Primary, 9).Default();
        Label(rt, entry, new Vector2(0, -2.6f), "or pick an open room from the list", 0.42f, Muted, 13, L);
        Button(rt, entry, new Vector2(0, -3.8f), "Browse rooms", () => rt.Scenes.Load(SceneNames.RoomBrowser), Primary, 9);

        // Centred on the entry panel but slightly larger, 14.4 by 15 against 14 by 14.6, so it
        // hides the edges too. The entry panel can stay active underneath.
        var roomPanel = Panel(rt, "createdRoomPanel", null, new Vector2(7.4f, -0.4f), new Vector2(14.4f, 15), L + 2);
        roomPanel.Color = Palette.Card; // it covers the entry panel, which must not show through
        var room = roomPanel.Owner;
        Label(rt, room, new Vector2(0, 6.3f), "Room code", 0.45f, Muted, 10, L + 2);
        ui.roomNameText = Label(rt, room, new Vector2(0, 5.2f), "", 1.0f, Gold, 10, L + 2);
        var slots = Group(rt, "playersPanel", room);
        for (int i = 0; i < 4; i++)
        {
            // The slots run downwards from y = 3.4 in steps of 1.15: 3.4, 2.25, 1.1 and -0.05.
            // Being 0.95 high, they keep a gap of 0.2.
            var slot = Panel(rt, $"Slot {i + 1}", slots, new Vector2(0, 3.4f - i * 1.15f), new Vector2(9, 0.95f), L + 2);
            slot.Color = new ColorF(1, 1, 1, 0.08f);
            slot.BlocksTaps = false;
            Label(rt, slot.Owner, Vector2.Zero, "", 0.48f, Text, 8.6f, L + 2);
        }
        // The UIManager gets the group and not the single slots, so a slot is reached as a child
        // of the group and its text as a child of the slot. Keep that nesting and order.
        ui.playersPanel = slots;
        ui.roomStakeText = Label(rt, room, new Vector2(0, -0.7f), "", 0.36f, Muted, 13.6f, L + 2);
        ui.startGameText = Label(rt, room, new Vector2(0, -1.4f), "", 0.46f, Text, 13, L + 2);
        ui.startGameButton = Button(rt, room, new Vector2(0, -2.8f), "Start the match", lobby.StartGame, Accept, 9, L + 2).Owner;
        ui.startGameButton.SetActive(false);
        // Share is a component of the button's own object, which exists only once Button has
        // returned. The button is therefore made with an empty action, and the real handler is
        // added two steps later.
        var shareButton = Button(rt, room, new Vector2(0, -4.2f), "Invite friends", () => { }, Primary, 9, L + 2);
        var share = shareButton.Owner.AddComponent<Share>();
        shareButton.Clicked += share.OnShareButtonClick;
        Button(rt, room, new Vector2(0, -5.6f), "Leave the room", lobby.Back, Quiet, 6, L + 2);
        room.SetActive(false);

        // A desktop's share sheet: the invitation is on the clipboard, and the picture waits in the cache folder.
        // The notice belongs to the room (it goes when the room goes) and covers the screen until it is read.
        var shared = Panel(rt, "Shared notice", room, new Vector2(-7.4f, 0.4f), new Vector2(30.3f, 17.1f), L + 6);
        shared.Color = new ColorF(0.02f, 0.04f, 0.06f, 0.6f);
        shared.Border = ColorF.Clear;
        shared.Back = () => shared.Owner.SetActive(false);
        // Measured from the centred notice, this is the place of the set-up panel on the left, so
        // the card leaves the room code on the right in view.
        var card = Panel(rt, "Shared card", shared.Owner, new Vector2(-7.4f, -0.4f), new Vector2(14, 6.4f), L + 6).Owner;
        Label(rt, card, new Vector2(0, 2.1f), "Invitation ready", 0.62f, Gold, 12, L + 6);
        var sharedText = Label(rt, card, new Vector2(0, 1.0f), "", 0.4f, Text, 13.4f, L + 6);
        var sharedPath = Label(rt, card, new Vector2(0, 0.0f), "", 0.34f, Muted, 13.4f, L + 6);
        Button(rt, card, new Vector2(0, -2.0f), "OK", () => shared.Owner.SetActive(false), Accept, 5, L + 6).Default();
        shared.Owner.SetActive(false);
        // The texts are filled in before the notice appears, and again after each share. The
        // picture's path is shown whether or not the clipboard took the invitation.
        share.ShareFinished += (result, app, path) =>
        {
            sharedText.Text = result == Engine.Platform.Capture.ShareResult.Shared
                ? "The invitation with the room code is on the clipboard; paste it to your friends."
                : "The clipboard could not take the invitation; the picture shows the room code.";
            sharedPath.Text = "Picture: " + path;
            shared.Owner.SetActive(true);
        };
        ui.createdRoomPanel = room;

        var message = Panel(rt, "Lobby message", null, SharedObjects.BannerAt, SharedObjects.BannerSize, SharedObjects.BannerLayer - 1);
        message.Color = Danger;
        // The banner must not take taps meant for the widgets under it.
        message.BlocksTaps = false;
        message.Border = ColorF.Clear;
        MessageBanner(rt, message, 19.5f, SharedObjects.BannerLayer - 1);
        message.Owner.SetActive(false);
        ui.errorMessage = message.Owner;

        // Lies over the set-up panel, one layer above the share notice. Its body text starts
        // empty, and both answers go to the controller.
        ui.joinQuestion = Question(rt, "Join question", new Vector2(-7.4f, -0.4f), "Join the room?", "", ("Join", lobby.ConfirmJoin), ("Not now", lobby.DeclineJoin), L + 7);

        // Escape leaves the room when in one, else goes back to the menu, as the buttons do.
        rt.CreateObject("Lobby back key").AddComponent<BackKey>().back = lobby.Back;
    }
}
