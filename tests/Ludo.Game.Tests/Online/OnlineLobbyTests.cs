using Ludo.Engine.Input;
using Ludo.Server.Rooms;
using Ludo.Contracts.Rooms;
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Network;
using Ludo.TestSupport;
using Ludo.Engine.Platform.Web;
using Ludo.Engine.Ui;
using Ludo.Game.Account;
using Ludo.Game.Match;
using Ludo.Game.Menu;
using Ludo.Game.Online;
using Ludo.Game.Shell;
using Ludo.Game.Tests.Support;
using Ludo.Game.Scenes;

namespace Ludo.Game.Tests.Online;

/// <summary>
/// One game device in the lobby and the match, against peers that are bare network clients of the same in-memory
/// room server: the peers say exactly what a remote device would, and the device under test must do the right thing.
/// </summary>
[Collection(ClassWideInstances.Name)]
public class OnlineLobbyTests
{
    sealed class Peer : INetworkCallbacks
    {
        public readonly Runtime Runtime = new();
        public readonly InMemoryNetwork Net;
        public readonly List<(byte Code, string Data)> Events = [];
        public Peer(InMemoryRoomServer server, string nick)
        {
            // A peer has scenes of its own to follow a master's load; they hold nothing.
            foreach (var scene in new[] { SceneNames.Lobby, SceneNames.Board, SceneNames.Menu }) Runtime.Scenes.Register(scene, _ => { });
            Net = new InMemoryNetwork(Runtime, server);
            Net.AddCallbackTarget(this);
            Net.ConnectUsingSettings();
            Runtime.Step(0.01f);
            Net.NickName = nick;
        }
        public void OnEvent(byte code, string data, int senderActorNumber) => Events.Add((code, data));
        public void Step() => Runtime.Step(0.01f);
    }

    sealed class Device
    {
        public readonly HeadlessHost Host;
        public readonly ScriptedRandom Dice = new();
        public readonly MemoryLog Log = new();
        public readonly ScriptedWebRequests Wallet = new() { Answer = _ => "1" };

        public Device(InMemoryRoomServer server, string colour = "Red")
        {
            var prefs = new MemoryPreferences();
            prefs.SetString(MatchPrefKeys.SelectedColor, colour);
            prefs.SetString(MatchPrefKeys.IsMultiplayer, "true"); // as the menu's online button stores it
            prefs.SetInt(PrefKeys.BoardSelection, 1);         // and a sign-in in this run
            Host = ClassWideInstances.NewHost(new PlatformServices { Preferences = prefs, Random = Dice, Log = Log, Web = Wallet });
            Host.Platform.Network = new InMemoryNetwork(Host.Runtime, server);
            GameBoot.Register(Host.Runtime);
            Host.Load(SceneNames.Menu);
            UserData.userData!.userName = "ann";
            UserData.userData.userId = 7;
            UserData.userData.currentBoardAmount = 50;
            Host.Load(SceneNames.Lobby);
            Host.RunFor(0.1);
            // The lobby's colour panel stores the chosen colour when it starts; choose the test's.
            var toggle = Host.Runtime.FindComponent<ColorSelectionPanel>()!.toggles.First(t => t.Owner.Name == colour);
            toggle.IsOn = true;
        }

        public INetworkService Net => Host.Platform.Network;
        public UIManager Screen => UIManager.uIManager!;
        public LobbyCustomMatch Lobby => LobbyCustomMatch.lobby!;
        public void Run(double seconds = 0.1) => Host.RunFor(seconds);
        public string Message => Screen.errorMessage!.ActiveSelf ? Screen.errorMessage.GetComponentsInChildren<Label>()[0].Text : "";
        public IEnumerable<string> Slots => Enumerable.Range(0, Screen.playersPanel!.ChildCount)
            .Select(i => Screen.playersPanel.GetChild(i)).Where(s => s.ActiveSelf).Select(s => s.GetComponentsInChildren<Label>()[0].Text);
    }

    static (Device Device, Peer Peer, string Code) RoomOfTwo(InMemoryRoomServer server)
    {
        var d = new Device(server);
        d.Lobby.CreateRoom();
        d.Run();
        var code = d.Net.CurrentRoom!.Name;
        var peer = new Peer(server, "bo");
        peer.Net.JoinRoom(code);
        peer.Step();
        d.Run();
        return (d, peer, code);
    }

    [Fact]
    public void TheCreatorGetsAnEightDigitRoomAndTheStartOnceTheRoomIsFull()
    {
        var server = new InMemoryRoomServer();
        var d = new Device(server);
        Assert.Equal("ann", d.Net.NickName);
        d.Lobby.CreateRoom();
        d.Run();

        var code = d.Screen.roomNameText!.Text;
        Assert.Matches("^[1-9][0-9]{7}$", code);
        // The room takes the stake as it seats each player; nothing is staked over the wallet beforehand.
        Assert.Equal(50, d.Net.CurrentRoom!.Stake);
        Assert.DoesNotContain(d.Wallet.Sent, r => r.Url.Contains("StartLudoMatchNew", StringComparison.Ordinal));
        Assert.Equal(["ann"], d.Slots);
        Assert.Equal("", d.Screen.startGameText!.Text);
        Assert.False(d.Screen.startGameButton!.ActiveSelf);

        var peer = new Peer(server, "bo");
        peer.Net.JoinRoom(code);
        peer.Step();
        d.Run();
        Assert.Equal(["ann", "bo"], d.Slots);
        Assert.True(d.Screen.startGameButton.ActiveSelf);
        Assert.Equal("You will start the game", d.Screen.startGameText.Text);
    }

    [Theory]
    [InlineData("00000000")]
    [InlineData("")]
    public void AJoinThatFailsShowsTheServicesMessage(string code)
    {
        var d = new Device(new InMemoryRoomServer());
        d.Screen.joinRoomNameInput!.Text = code;
        d.Lobby.JoinRoom();
        d.Run();
        Assert.NotEqual("", d.Message);
        Assert.False(d.Net.InRoom);
    }

    /// <summary>A room server whose wallet refuses every stake with the given text.</summary>
    sealed class RefusingReferee(string text) : IRoomReferee
    {
        public List<int> Asked { get; } = [];

        public SeatStake TakeStake(int memberId, int amount, string roomName)
        {
            Asked.Add(amount);
            return new SeatStake(0, amount, new RoomAnswer(RoomFailures.StakeRefused, text));
        }

        public void ReturnStake(SeatStake stake) { }

        public IRoomMatch? StartMatch(string roomName, IReadOnlyList<RoomSeat> seats, RoomReplies replies, RoomLater later) => null;
    }

    /// <summary>
    /// The room's referee as the test scripts it: every throw asked for gets the next face queued, whoever asks, and
    /// every move is relayed, so the test decides what the server says and the device must make sense of it.
    /// </summary>
    sealed class ScriptedReferee : IRoomReferee
    {
        public readonly Queue<int> Faces = new();

        /// <summary>When set, every move is refused and the sender is sent this state of the server's instead.</summary>
        public Ludo.Contracts.Referee.RefereeState? RefuseMovesWith;

        public SeatStake TakeStake(int memberId, int amount, string roomName) => new(0, amount);

        public void ReturnStake(SeatStake stake) { }

        public IRoomMatch? StartMatch(string roomName, IReadOnlyList<RoomSeat> seats, RoomReplies replies, RoomLater later) => new Match(this);

        sealed class Match(ScriptedReferee referee) : IRoomMatch
        {
            public void Event(string nickName, byte code, string data, RoomReplies replies)
            {
                if (code == NetworkEvent.DICE_EVENT && referee.Faces.TryDequeue(out int face)) replies.ToAll(code, face + "#" + nickName);
                else if (code == NetworkEvent.PLAYER_PIECES_MOVE && referee.RefuseMovesWith is { } state)
                {
                    replies.ToSender(MatchEventCodes.Refused, "That piece cannot move with this face.");
                    replies.ToSender(MatchEventCodes.State, System.Text.Json.JsonSerializer.Serialize(state, Ludo.Contracts.Referee.RefereeJson.Default.RefereeState));
                }
                else if (code == NetworkEvent.PLAYER_PIECES_MOVE) replies.ToAll(code, data);
            }

            public void Left(string nickName, RoomReplies replies) { }
        }
    }

    /// <summary>A room server's wallet that takes every stake it is asked for.</summary>
    sealed class TakingReferee : IRoomReferee
    {
        public List<int> Taken { get; } = [];

        public SeatStake TakeStake(int memberId, int amount, string roomName)
        {
            Taken.Add(amount);
            return new SeatStake(Taken.Count, amount);
        }

        public void ReturnStake(SeatStake stake) { }

        public IRoomMatch? StartMatch(string roomName, IReadOnlyList<RoomSeat> seats, RoomReplies replies, RoomLater later) => null;
    }

    [Fact]
    public void AJoinerByCodeSeesTheRoomsOwnStakeAndSizeBeforeAnythingIsTaken()
    {
        var referee = new TakingReferee();
        var server = new InMemoryRoomServer(referee: referee);
        var bo = new Peer(server, "bo");
        bo.Net.CreateRoom("12345678", new RoomOptions(3, Stake: 200));
        for (int i = 0; i < 5; i++) bo.Step();
        Assert.True(bo.Net.InRoom);
        var d = new Device(server);
        Assert.Equal(50, UserData.userData!.currentBoardAmount); // the joiner's own selector says 50

        d.Screen.joinRoomNameInput!.Text = "12345678";
        d.Lobby.JoinRoom();
        d.Run();
        var question = d.Screen.joinQuestion!;
        Assert.True(question.ActiveSelf);
        var lines = question.GetComponentsInChildren<Label>();
        Assert.Equal(("Join room 12345678?", "1 of 3 players. Its stake is 200, taken from your wallet as you join."), (lines[0].Text, lines[1].Text));
        Assert.Equal([200], referee.Taken);
        Assert.False(d.Net.InRoom);

        // Not now: nothing is taken. Join: the room's 200, not the selector's 50, and the room says so.
        d.Host.PressKeys(new KeyPress(Key.N));
        Assert.False(question.ActiveSelf);
        d.Lobby.JoinRoom();
        d.Run();
        d.Host.PressKeys(new KeyPress(Key.Enter));
        d.Run();
        bo.Step();
        d.Run();
        Assert.True(d.Net.InRoom);
        Assert.Equal([200, 200], referee.Taken);
        Assert.Equal("Stake 200 a seat: taken as you joined, back if you leave before the start", d.Screen.roomStakeText!.Text);
    }

    [Fact]
    public void AJoinByAnUnknownCodeSaysSoAndTakesNothing()
    {
        var referee = new TakingReferee();
        var d = new Device(new InMemoryRoomServer(referee: referee));
        d.Screen.joinRoomNameInput!.Text = "87654321";
        d.Lobby.JoinRoom();
        d.Run();
        Assert.Equal("No open room has the code 87654321.", d.Message);
        Assert.False(d.Screen.joinQuestion!.ActiveSelf);
        Assert.Empty(referee.Taken);
    }

    [Theory]
    [InlineData("Please recharge your account")]
    [InlineData("Board amount minimum 50 or greater")]
    [InlineData("Start match failed")]
    public void ARefusedStakeSeatsNobodyAndShowsTheWalletsText(string text)
    {
        var referee = new RefusingReferee(text);
        var d = new Device(new InMemoryRoomServer(referee: referee));
        d.Lobby.CreateRoom();
        d.Run();
        Assert.False(d.Net.InRoom);
        Assert.Equal([50], referee.Asked);
        Assert.Equal(text, APIManager.API!.messagePanel!.GetComponentsInChildren<Label>()[0].Text);
    }

    [Fact]
    public void TheMatchSeatsTheLocalPlayerFirstAndPlaysWhatTheServerSays()
    {
        var referee = new ScriptedReferee();
        var server = new InMemoryRoomServer(referee: referee);
        var (d, peer, _) = RoomOfTwo(server);
        d.Lobby.StartGame();
        d.Lobby.StartGame(); // a second press loads nothing more
        d.Run();
        Assert.Equal(1, d.Host.Runtime.Scenes.LoadCount - 2); // menu, lobby, then the board once
        var gm = GameManager.manager!;
        Assert.Equal(["ann", "bo"], gm.remotePlayerIds);
        Assert.Equal(["Red", "Blue"], gm.selectedBoard.Select(b => b.Boardname));
        Assert.Equal(0, gm.turnMove);

        // A face for bo before bo's turn does not fit the board: it is not played, and the log says so.
        referee.Faces.Enqueue(5);
        peer.Net.RaiseEvent(NetworkEvent.DICE_EVENT, "?#bo");
        peer.Step();
        d.Run(1.5);
        Assert.Null(gm.currentRollingDice);
        Assert.Equal(0, gm.turnMove);
        Assert.Contains(d.Log.Lines, l => l.StartsWith("A step that does not fit this board was not played", StringComparison.Ordinal));

        // ann's tap asks the server, whose three is shown here; the turn passes to bo.
        referee.Faces.Enqueue(2);
        int asked = d.Dice.Asked.Count;
        d.Host.Tap(gm.selectedBoard[0].rollingDice!.Owner);
        d.Run(1.5);
        peer.Step();
        Assert.Contains((NetworkEvent.DICE_EVENT, "2#ann"), peer.Events);
        Assert.Equal(asked, d.Dice.Asked.Count);
        Assert.Equal(3, gm.stepsToMove);
        d.Run(1);
        Assert.Equal(1, gm.turnMove);

        // bo throws a six and brings piece 2 out: both shown on bo's board here, and nothing goes out for ann.
        referee.Faces.Enqueue(5);
        peer.Net.RaiseEvent(NetworkEvent.DICE_EVENT, "?#bo");
        peer.Net.RaiseEvent(NetworkEvent.PLAYER_PIECES_MOVE, "2#bo");
        peer.Step();
        d.Run(4);
        Assert.Equal(1, gm.selectedBoard[1].playerPieces[2].numberOfStepsAlreadyMoved);
        peer.Step();
        Assert.DoesNotContain(peer.Events, e => e.Code == NetworkEvent.PLAYER_PIECES_MOVE && e.Data.EndsWith("#ann", StringComparison.Ordinal));
        Assert.Equal(1, gm.turnMove);
    }

    /// <summary>The server refuses a move this device made and sends its own state: the device takes it, turned to its seats, and says so.</summary>
    [Fact]
    public void AMoveTheServerRefusesGivesWayToTheServersState()
    {
        var referee = new ScriptedReferee();
        var (d, _, _) = RoomOfTwo(new InMemoryRoomServer(referee: referee));
        d.Lobby.StartGame();
        d.Run();
        var gm = GameManager.manager!;
        referee.Faces.Enqueue(5);
        d.Host.Tap(gm.selectedBoard[0].rollingDice!.Owner);
        d.Run(1.5);
        Assert.Equal(6, gm.stepsToMove);

        // The server's board: ann (its seat 0) has piece 3 out already and a second six waiting for its move.
        referee.RefuseMovesWith = new(2, new([0, 0, 0, 1, 0, 0, 0, 0], Turn: 0, SixCount: 2, Face: 6, SixCountdown: 0, Departed: [], Winner: null));
        gm.selectedBoard[0].playerPieces[0].TouchOnPeace();
        d.Run(2);

        Assert.Equal([0, 0, 0, 1], gm.selectedBoard[0].playerPieces.Select(p => p.numberOfStepsAlreadyMoved));
        Assert.Equal((6, 2), (gm.State!.Face, gm.State.SixCount));
        Assert.Equal(6, gm.stepsToMove);
        Assert.Contains(d.Log.Lines, l => l.StartsWith("This device's board differs from the server's; taking the server's", StringComparison.Ordinal));
    }

    [Fact]
    public void WhenTheOtherPlayerOfTwoLeavesTheLocalPlayerWinsAndNoDeviceSettles()
    {
        var server = new InMemoryRoomServer(referee: new ScriptedReferee());
        var (d, peer, _) = RoomOfTwo(server);
        d.Lobby.StartGame();
        d.Run();
        var gm = GameManager.manager!;
        peer.Net.LeaveRoom();
        peer.Step();
        d.Run();

        Assert.True(gm.isGameOver);
        Assert.Equal("ann is the winner", gm.winnerPanel!.GetChild(0).GetChild(1).GetComponent<Label>()!.Text);
        Assert.Equal("bo left the match. You win 75 of the pot of 100.", gm.winnerPanel.GetChild(0).GetChild(3).GetComponent<Label>()!.Text);
        gm.Yes();
        d.Run();
        // The server settles the pot; the device asks the wallet for nothing.
        Assert.DoesNotContain(d.Wallet.Sent, r => r.Url.Contains("WinLudoMatch", StringComparison.Ordinal));
        // Back in the menu, the next visit to the lobby starts with a fresh controller and relay.
        Assert.Equal("Menu", d.Host.Runtime.Scenes.ActiveScene);
        Assert.Null(LobbyCustomMatch.lobby);
        Assert.Null(NetworkEvent.networkEvent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALostConnectionIsToldAtOnceAndThePlayerWaitsOrLeaves(bool leave)
    {
        var server = new InMemoryRoomServer(referee: new ScriptedReferee());
        var (d, _, _) = RoomOfTwo(server);
        d.Lobby.StartGame();
        d.Run();
        var watch = d.Host.Runtime.FindComponent<ConnectionLost>()!;
        Assert.False(watch.panel!.ActiveSelf);

        server.DropAll();
        d.Run();

        Assert.True(watch.panel.ActiveSelf);
        Assert.Equal("If you leave, your stake of 50 stays in the pot.", watch.costText!.Text);
        if (leave)
        {
            watch.Leave();
            d.Run();
            Assert.Equal("Menu", d.Host.Runtime.Scenes.ActiveScene);
            Assert.DoesNotContain(d.Wallet.Sent, r => r.Url.Contains("WinLudoMatch", StringComparison.Ordinal));
        }
        else
        {
            watch.Wait();
            d.Run(5);
            Assert.Equal(("Ludo 1", false, true), (d.Host.Runtime.Scenes.ActiveScene, watch.panel.ActiveSelf, watch.notice!.ActiveSelf));
            Assert.DoesNotContain(d.Wallet.Sent, r => r.Url.Contains("WinLudoMatch", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void LeavingAMatchAnotherDeviceWonSettlesNothingMore()
    {
        var server = new InMemoryRoomServer();
        var (d, _, _) = RoomOfTwo(server);
        d.Lobby.StartGame();
        d.Run();
        var gm = GameManager.manager!;
        gm.isGameOver = true; // the other player's last piece came home: that device settles the pot
        int sent = d.Wallet.Sent.Count;

        gm.Yes();
        d.Run();

        Assert.DoesNotContain(d.Wallet.Sent.Skip(sent), r => r.Url.Contains("WinLudoMatch", StringComparison.Ordinal));
        Assert.Equal("Menu", d.Host.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void LeavingThroughTheConfirmationLeavesTheRoomSoTheOtherHearsIt()
    {
        var server = new InMemoryRoomServer(referee: new ScriptedReferee());
        var (d, peer, _) = RoomOfTwo(server);
        d.Lobby.StartGame();
        d.Run();
        var gm = GameManager.manager!;
        gm.Back();
        Assert.Equal(("If you leave, your stake of 50 stays in the pot.", "The other player wins the match."),
            (gm.confirmationNote!.Text, gm.confirmationDetail!.Text));
        gm.Yes();
        d.Run();
        peer.Step();

        Assert.False(d.Net.IsConnected);
        Assert.Equal(["bo"], peer.Net.PlayerList.Select(p => p.NickName));
        Assert.DoesNotContain(d.Wallet.Sent, r => r.Url.Contains("WinLudoMatch", StringComparison.Ordinal));
        Assert.Equal("Menu", d.Host.Runtime.Scenes.ActiveScene);
    }

    /// <summary>
    /// A player who throws a six, moves and leaves, all before this device has played the throw out: the move is
    /// still played here, as the room took it before the departure, and the throw the six earned goes with them.
    /// </summary>
    [Fact]
    public void ALeaversMoveStillOnItsWayIsPlayedBeforeTheirSeatGoes()
    {
        var (d, bo, _) = MatchOfThree();
        var gm = GameManager.manager!;
        bo.Net.RaiseEvent(NetworkEvent.DICE_EVENT, "5#bo");
        bo.Net.RaiseEvent(NetworkEvent.PLAYER_PIECES_MOVE, "0#bo");
        bo.Net.LeaveRoom();
        bo.Step();
        d.Run(3);
        Assert.Equal(1, gm.selectedBoard[2].playerPieces[0].numberOfStepsAlreadyMoved);
        Assert.Equal(0, gm.turnMove);
        Assert.False(gm.isGameOver);
    }

    /// <summary>A match of three on the device of "ann", who joined second: "bo" created the room and throws first, "cy" joined last.</summary>
    static (Device Device, Peer Bo, Peer Cy) MatchOfThree()
    {
        var (d, bo, cy) = RoomOfThree();
        StartMatch(bo, d);
        Assert.Equal(["ann", "cy", "bo"], GameManager.manager!.remotePlayerIds);
        Assert.Equal(2, GameManager.manager.turnMove);
        return (d, bo, cy);
    }

    /// <summary>The room of three before its match: "bo" created it, "ann" (the device) joined second, "cy" last.</summary>
    static (Device Device, Peer Bo, Peer Cy) RoomOfThree()
    {
        var server = new InMemoryRoomServer();
        var bo = new Peer(server, "bo");
        bo.Net.CreateRoom("12345678", new RoomOptions(3));
        bo.Step();
        var d = new Device(server, colour: "Blue");
        d.Screen.joinRoomNameInput!.Text = "12345678";
        d.Lobby.JoinRoom();
        d.Run();
        // The room's size and stake are shown first; the seat is taken once the player agrees.
        Assert.True(d.Screen.joinQuestion!.ActiveSelf);
        d.Lobby.ConfirmJoin();
        d.Run();
        bo.Step();
        var cy = new Peer(server, "cy");
        cy.Net.JoinRoom("12345678");
        cy.Step();
        d.Run();
        return (d, bo, cy);
    }

    static void StartMatch(Peer master, Device d)
    {
        master.Net.AutomaticallySyncScene = true;
        master.Net.LoadLevel(SceneNames.Board);
        master.Step();
        d.Run();
    }

    [Fact]
    public void InAMatchOfThreeALeaverIsSkippedAndTheOrderIsTheRoomsJoinOrder()
    {
        var (d, bo, cy) = RoomOfThree();
        Assert.Equal("bo will start the game", d.Screen.startGameText!.Text);

        StartMatch(bo, d);
        var gm = GameManager.manager!;
        Assert.Equal("Ludo 1", d.Host.Runtime.Scenes.ActiveScene);
        // Join order bo, ann, cy rotated to start at ann: ann, cy, bo; bo is the master and throws first.
        Assert.Equal(["ann", "cy", "bo"], gm.remotePlayerIds);
        // The empty corner sits after cy, the last to join, as it does on bo's and cy's boards.
        Assert.Equal(["Blue", "Yellow", "Green"], gm.selectedBoard.Select(b => b.Boardname));
        Assert.Equal(2, gm.turnMove);

        cy.Net.LeaveRoom();
        cy.Step();
        d.Run();
        Assert.False(gm.isGameOver);
        bo.Net.RaiseEvent(NetworkEvent.DICE_EVENT, "1#bo");
        bo.Step();
        d.Run(1.5);
        Assert.Equal(0, gm.turnMove); // cy's seat is skipped
        bo.Net.LeaveRoom();
        bo.Step();
        d.Run();
        Assert.True(gm.isGameOver);
    }
}
