/*
 * Tests the room browser and waiting room on one headless host, with other players reduced to a
 * bare network and runtime on the same in-memory server. A peer's call is followed by a step of
 * its own runtime, and then the host runs to take in the result. The screens are reached through
 * the static lobby and room fields, which are read after the scene has loaded.
 */
using Ludo.Contracts.Rooms;
using Ludo.Game.Match;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Network;
using Ludo.TestSupport;
using Ludo.Game.Menu;
using Ludo.Game.Online;
using Ludo.Game.Shell;
using Ludo.Game.Scenes;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Online;

/// <summary>
/// Tests in one xUnit collection don't run in parallel, which matters because lobby and room are
/// static and shared.
/// </summary>
[Collection(ClassWideInstances.Name)]
public class WaitingRoomTests
{
    /// <summary>
    /// Returns a host already in the room browser and a connected peer that is in no room yet. The
    /// network needs the host's runtime, so it is attached after the host is made but before the
    /// scene loads.
    /// </summary>
    static (HeadlessHost Host, InMemoryNetwork Peer, Ludo.Engine.Runtime PeerRuntime) Browser(InMemoryRoomServer server)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(MatchPrefKeys.IsMultiplayer, "true");
        prefs.SetString(MatchPrefKeys.SelectedColor, "Green");
        var host = ClassWideInstances.NewHost(new PlatformServices { Preferences = prefs });
        host.Platform.Network = new InMemoryNetwork(host.Runtime, server);
        GameBoot.Register(host.Runtime);
        host.Load(SceneNames.RoomBrowser);
        host.RunFor(0.1);
        var peerRuntime = new Ludo.Engine.Runtime();
        // Empty builders let the peer enter these scenes without creating any screens.
        foreach (var scene in new[] { SceneNames.Board, SceneNames.RoomBrowser }) peerRuntime.Scenes.Register(scene, _ => { });
        var peer = new InMemoryNetwork(peerRuntime, server);
        peer.ConnectUsingSettings();
        peerRuntime.Step(0.01f);
        peer.NickName = "Player7777";
        return (host, peer, peerRuntime);
    }

    [Fact]
    public void TheBrowserListsOpenRoomsAndAFullRoomStartsSixSecondsLaterOnce()
    {
        var server = new InMemoryRoomServer();
        var (host, peer, peerRuntime) = Browser(server);
        Assert.Matches("^Player[1-9][0-9]{3}$", host.Platform.Network.NickName);
        // Created closed, so "Friday" is the room the peer can join later.
        peer.CreateRoom("closed one", new RoomOptions(2, IsOpen: false));
        peerRuntime.Step(0.01f);
        var browser = NetworkLobbyCustomMatch.lobby!;
        browser.JoinLobbyOnClick();
        browser.OnRoomNameChanged("Friday");
        browser.OnRoomSizeChanged("2");
        browser.CreateRoom();
        host.RunFor(0.1);

        var waiting = NetworkRoomCustomMatch.room!;
        Assert.True(waiting.roomGo!.ActiveSelf);
        Assert.Equal(2, host.Platform.Network.CurrentRoom!.MaxPlayers);
        // Far longer than the six-second countdown, so a countdown begun with one player would
        // show.
        host.RunFor(30);
        Assert.Equal(Ludo.Game.Shell.SceneNames.RoomBrowser, host.Runtime.Scenes.ActiveScene); // alone: no countdown

        // The peer still sits in "closed one" and has to leave it before joining another room.
        peer.LeaveRoom();
        peerRuntime.Step(0.01f);
        peer.JoinRoom("Friday");
        peerRuntime.Step(0.01f);
        host.RunFor(0.1);
        Assert.True(waiting.readyToStart);
        Assert.False(host.Platform.Network.CurrentRoom!.IsOpen);
        // About 5.6 seconds after the join the browser is still showing; one more second passes
        // the six and loads the match.
        host.RunFor(5.5);
        Assert.Equal(Ludo.Game.Shell.SceneNames.RoomBrowser, host.Runtime.Scenes.ActiveScene);
        host.RunFor(1);
        Assert.Equal("Ludo 1", host.Runtime.Scenes.ActiveScene);
        int loads = host.Runtime.Scenes.LoadCount;
        host.RunFor(1);
        Assert.Equal(loads, host.Runtime.Scenes.LoadCount);
        Assert.True(waiting.isGameLoaded);
    }

    [Fact]
    public void OnlyOpenVisibleRoomsAreListedAndAnEntryJoinsItsRoom()
    {
        var server = new InMemoryRoomServer();
        var (host, peer, peerRuntime) = Browser(server);
        peer.CreateRoom("shut", new RoomOptions(2));
        peerRuntime.Step(0.01f);
        peer.SetRoomOpen(false);
        peerRuntime.Step(0.01f);
        // The first peer occupies "shut", so a second client is needed to hold the open room.
        var secondRuntime = new Ludo.Engine.Runtime();
        var second = new InMemoryNetwork(secondRuntime, server);
        second.ConnectUsingSettings();
        secondRuntime.Step(0.01f);
        second.NickName = "Player8888";
        second.CreateRoom("open", new RoomOptions(3));
        secondRuntime.Step(0.01f);

        var browser = NetworkLobbyCustomMatch.lobby!;
        browser.JoinLobbyOnClick();
        host.RunFor(0.1);
        // Single also proves that "shut" is left out, since both rooms exist on the server.
        var entry = Assert.Single(browser.roomsPanel!.Children).GetComponent<RoomButton>()!;
        Assert.Equal(("open", "1/3", "free"), (entry.nameText!.Text, entry.sizeText!.Text, entry.stakeText!.Text));

        entry.JoinRoomOnClick();
        host.RunFor(0.1);
        Assert.Equal("open", host.Platform.Network.CurrentRoom?.Name);
        // With two of three seats taken the room isn't full, yet readyToCount is already set.
        Assert.True(NetworkRoomCustomMatch.room!.readyToCount);
    }
}
