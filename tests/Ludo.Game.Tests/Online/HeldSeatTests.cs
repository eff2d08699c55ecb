using System.Diagnostics;
using System.Text.Json;
using Ludo.Contracts.Referee;
using Ludo.Contracts.Rooms;
using Ludo.Engine.Headless;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Network;
using Ludo.Engine.Platform.Web;
using Ludo.Engine.Ui;
using Ludo.Game.Account;
using Ludo.Game.Match;
using Ludo.Game.Menu;
using Ludo.Game.Online;
using Ludo.Game.Scenes;
using Ludo.Game.Shell;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Online;

/// <summary>
/// One device's online match against a room server the test plays itself: the test says every word the server says
/// (the turn's clock, held and returned seats, timed-out turns, the match resumed after a drop) and reads every request
/// the device sends.
/// </summary>
[Collection(ClassWideInstances.Name)]
public class HeldSeatTests
{
    const string Room = "12345678";

    /// <summary>The device's room client over a transport the test drops at will.</summary>
    sealed class ScriptedNetwork : RoomNetworkClient
    {
        public ScriptedNetwork(Engine.Runtime runtime) : base(runtime)
        {
            Server = new ScriptedServer(this);
            FirstRetry = TimeSpan.FromMilliseconds(2);
            LongestRetry = TimeSpan.FromMilliseconds(10);
        }

        public ScriptedServer Server { get; }
        public int FailingOpens;
        protected override IRoomHub Hub => Server;

        protected override Task OpenAsync() =>
            Interlocked.Decrement(ref FailingOpens) >= 0 ? Task.FromException(new IOException("refused")) : Task.CompletedTask;

        protected override Task CloseAsync()
        {
            TransportClosed("Disconnected by this device.");
            return Task.CompletedTask;
        }

        public void Drop() => TransportClosed("The connection to the room server was lost.");

        public IRoomClient Messages => this;
    }

    /// <summary>A room of two (ann, this device and the master, then bo), a refereed match, and what the test has it say.</summary>
    sealed class ScriptedServer(ScriptedNetwork client) : IRoomHub
    {
        public readonly List<(byte Code, string Data)> Requests = [];

        /// <summary>What a return is answered with, sent after the room's snapshot; none: no seat is held.</summary>
        public RoomResume? Resume;

        static RoomSnapshot Snapshot => new(7, Room, 2, false, false, 1, 1, [new(1, "ann"), new(2, "bo")], null, 50, true);

        public void Say(byte code, string data) => client.Messages.Event(7, 0, code, data);

        public Task JoinLobby() => Task.CompletedTask;
        public Task LeaveLobby() => Task.CompletedTask;

        public Task<RoomAnswer> CreateRoom(string name, RoomOptions options, string nickName)
        {
            client.Messages.JoinedRoom(Snapshot, true);
            return Task.FromResult(RoomAnswer.Ok);
        }

        public Task<RoomAnswer> JoinRoom(string name, string nickName) => CreateRoom(name, new RoomOptions(2), nickName);
        public Task<RoomAnswer> JoinOrCreateRoom(string name, RoomOptions options, string nickName) => CreateRoom(name, options, nickName);
        public Task LeaveRoom() => Task.CompletedTask;
        public Task SetRoomOpen(bool isOpen) => Task.CompletedTask;
        public Task SetRoomVisible(bool isVisible) => Task.CompletedTask;
        public Task LoadScene(string scene) => Task.CompletedTask;

        public Task RaiseEvent(byte code, string data)
        {
            lock (Requests) Requests.Add((code, data));
            return Task.CompletedTask;
        }

        public Task Rpc(string method, RpcTarget target) => Task.CompletedTask;

        public Task<RoomAnswer> FindHeldSeat() =>
            Task.FromResult(Resume != null ? new RoomAnswer(0, Room) : new RoomAnswer(RoomFailures.NoHeldSeat, RoomFailures.NoHeldSeatMessage));

        public Task<RoomAnswer> ReturnToRoom(string name)
        {
            if (Resume is not { } resume) return Task.FromResult(new RoomAnswer(RoomFailures.NoHeldSeat, RoomFailures.NoHeldSeatMessage));
            client.Messages.JoinedRoom(Snapshot, false);
            Say(MatchEventCodes.Resume, JsonSerializer.Serialize(resume, RefereeJson.Default.RoomResume));
            return Task.FromResult(RoomAnswer.Ok);
        }

        public (byte Code, string Data)[] Sent
        {
            get { lock (Requests) return [.. Requests]; }
        }
    }

    sealed class Device
    {
        public readonly HeadlessHost Host;
        public readonly MemoryLog Log = new();
        public readonly ScriptedNetwork Net;

        public Device()
        {
            var prefs = new MemoryPreferences();
            prefs.SetString(MatchPrefKeys.SelectedColor, "Red");
            prefs.SetString(MatchPrefKeys.IsMultiplayer, "true");
            prefs.SetInt(PrefKeys.BoardSelection, 1);
            Host = ClassWideInstances.NewHost(new PlatformServices
            {
                Preferences = prefs, Random = new ScriptedRandom(), Log = Log, Web = new ScriptedWebRequests { Answer = _ => "1" },
            });
            Net = new ScriptedNetwork(Host.Runtime);
            Host.Platform.Network = Net;
            GameBoot.Register(Host.Runtime);
            Host.Load(SceneNames.Menu);
            UserData.userData!.userName = "ann";
            UserData.userData.userId = 7;
            UserData.userData.currentBoardAmount = 50;
            APIManager.API!.sessionToken = "ann's session";
        }

        public ScriptedServer Server => Net.Server;
        public GameManager Match => GameManager.manager!;

        /// <summary>Into the lobby, a room of two, the board, and the match's dice committed.</summary>
        public Device OnBoard()
        {
            Host.Load(SceneNames.Lobby);
            Run();
            LobbyCustomMatch.lobby!.CreateRoom();
            Run();
            LobbyCustomMatch.lobby.StartGame();
            Run();
            Server.Say(MatchEventCodes.Commitment, "c0ffee");
            Server.Say(MatchEventCodes.Seed, "aa,bb");
            Run();
            return this;
        }

        public void Run(double seconds = 0.1) => Host.RunFor(seconds);

        /// <summary>Steps frames until the condition holds, giving the client's own reconnection the real time it waits.</summary>
        public void Until(Func<bool> done)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "waited too long");
                Host.RunFor(0.02);
                Thread.Sleep(2);
            }
        }

        public string? Notice => Match.refereeNotice is { Owner.ActiveSelf: true } n ? n.Text : null;
    }

    static RoomResume ResumeAfter(int steps, StateRecord state, int sequence, SeatClock? clock = null, params SeatClock[] held) =>
        new(steps, state, "c0ffee", ["aa", "bb"], held, clock, sequence);

    [Fact]
    public void TheRingRunsDownOnEveryDieTheMarksComeAndGoAndAnOwnTurnTheServerPlaysIsPlayed()
    {
        var d = new Device().OnBoard();
        var gm = d.Match;
        var (ann, bo) = (gm.selectedBoard[0], gm.selectedBoard[1]);

        d.Server.Say(MatchEventCodes.Clock, "15000#ann");
        d.Run(6);
        Assert.True(ann.turnClock!.IsRunning);
        Assert.InRange(ann.turnClock.SecondsLeft, 8.8, 9.1);
        Assert.NotSame(ann.turnClock.frames[0], ann.turnClock.ring!.Picture);
        Assert.False(bo.turnClock!.IsRunning);

        // bo's connection dropped: the seat is held, counting down, until bo is back.
        d.Server.Say(MatchEventCodes.Held, "60000#bo");
        d.Run(10.5);
        Assert.Equal("Reconnecting… 50 s", bo.seatNotice!.Text);
        Assert.Null(ann.seatNotice!.Text);
        d.Server.Say(MatchEventCodes.Returned, "#bo");
        d.Run();
        Assert.Null(bo.seatNotice.Text);

        // ann's time runs out: the server throws a six and brings piece 2 out for her; this device asked for neither.
        d.Run(9);
        Assert.False(ann.turnClock.IsRunning);
        d.Server.Say(MatchEventCodes.TimedOut, "1#ann");
        d.Server.Say(MatchEventCodes.Dice, "5#ann");
        d.Run(2);
        Assert.Equal("Time's up", ann.seatNotice.Text);
        d.Server.Say(MatchEventCodes.Move, "2#ann");
        d.Server.Say(MatchEventCodes.Clock, "15000#ann");
        d.Run(2);
        Assert.Equal(1, gm.selectedBoard[0].playerPieces[2].numberOfStepsAlreadyMoved);
        Assert.Equal(2, gm.StepCount);
        Assert.Null(ann.seatNotice.Text);
        Assert.DoesNotContain(d.Server.Sent, r => r.Code is MatchEventCodes.Dice or MatchEventCodes.Move);

        // The next seat's clock moves the ring to its die.
        d.Server.Say(MatchEventCodes.Clock, "15000#bo");
        d.Run();
        Assert.True(bo.turnClock.IsRunning);
        Assert.False(ann.turnClock.IsRunning);
    }

    [Fact]
    public void ADroppedDeviceSaysReconnectingTakesNoTapsAndGoesOnFromTheServersMatch()
    {
        var d = new Device().OnBoard();
        var gm = d.Match;
        d.Net.FailingOpens = 3;
        d.Server.Resume = ResumeAfter(3, new([1, 0, 0, 0, 0, 0, 0, 0], Turn: 1, SixCount: 0, Face: null, SixCountdown: 0, Departed: [], Winner: null),
            sequence: 0, clock: new("bo", 9000));
        d.Net.Drop();
        d.Run();
        Assert.StartsWith("Reconnecting… ", d.Notice);
        d.Host.Tap(gm.selectedBoard[0].rollingDice!.Owner);
        d.Run();
        Assert.DoesNotContain(d.Server.Sent, r => r.Code == MatchEventCodes.Dice);

        d.Until(() => !gm.Reconnecting);
        d.Run();
        Assert.Null(d.Notice);
        Assert.Equal(3, gm.StepCount);
        Assert.Equal([1, 0, 0, 0], gm.selectedBoard[0].playerPieces.Select(p => p.numberOfStepsAlreadyMoved));
        Assert.Equal(1, gm.turnMove);
        Assert.True(gm.selectedBoard[1].turnClock!.IsRunning);
        Assert.InRange(gm.selectedBoard[1].turnClock!.SecondsLeft, 8.5, 9);
        Assert.Contains(d.Log.Lines, l => l.StartsWith("This device's board differs from the server's", StringComparison.Ordinal));
    }

    /// <summary>Asked again, the server repeats its face for the same request; a repeated six would be played as a second.</summary>
    [Fact]
    public void AFaceSlowToComeIsWaitedForNotAskedAgain()
    {
        var d = new Device().OnBoard();
        d.Host.Tap(d.Match.selectedBoard[0].rollingDice!.Owner);
        d.Run(8);
        Assert.Equal([(MatchEventCodes.Dice, "?1#ann")], d.Server.Sent.Where(r => r.Code == MatchEventCodes.Dice));
        Assert.Equal(GameManager.WaitingNotice, d.Notice);
        d.Server.Say(MatchEventCodes.Dice, "2#ann");
        d.Run(2);
        Assert.Equal(1, d.Match.StepCount);
    }

    [Fact]
    public void ASeatTheServerNoLongerHoldsEndsTheReconnectionWithTheLostConnectionsQuestion()
    {
        var d = new Device().OnBoard();
        d.Net.Drop();
        d.Run();
        Assert.StartsWith("Reconnecting… ", d.Notice);
        d.Until(() => d.Net.State == NetworkState.Disconnected);
        d.Run();
        Assert.False(d.Match.Reconnecting);
        Assert.Null(d.Notice);
        Assert.True(d.Host.Runtime.FindComponent<ConnectionLost>()!.panel!.ActiveSelf);
    }

    /// <summary>A state as the server writes it, for seats in the server's order (this device joined first).</summary>
    static StateRecord Record(Ludo.Rules.MatchState s) => new(
        [.. Enumerable.Range(0, s.Seats.Length).SelectMany(seat => Enumerable.Range(0, Ludo.Rules.MatchState.PiecesPerSeat).Select(p => s.Count(seat, p)))],
        s.Turn, s.SixCount, s.Face, s.SixCountdown, [.. Enumerable.Range(0, s.Seats.Length).Where(i => s.Seats[i].Departed)], s.Winner);

    [Theory]
    [InlineData("lost")]
    [InlineData("landed")]
    [InlineData("played by the timer")]
    public void TheLastRequestIsSentAgainOnlyWhenTheServerNeverHadIt(string what)
    {
        var d = new Device().OnBoard();
        var gm = d.Match;
        d.Host.Tap(gm.selectedBoard[0].rollingDice!.Owner);
        d.Run(0.2);
        d.Server.Say(MatchEventCodes.Dice, "5#ann");
        d.Run(1.5);
        var afterThrow = gm.State!;
        gm.selectedBoard[0].playerPieces[0].TouchOnPeace();
        d.Run(0.1);
        var afterMove = gm.State!;
        Assert.Equal([(MatchEventCodes.Dice, "?1#ann"), (MatchEventCodes.Move, "0.2#ann")],
            d.Server.Sent.Where(r => r.Code is MatchEventCodes.Dice or MatchEventCodes.Move));

        d.Server.Resume = what switch
        {
            // The move went out and never reached the server: it is sent again, number and all.
            "lost" => ResumeAfter(1, Record(afterThrow), sequence: 1),
            // It landed before the drop: nothing again.
            "landed" => ResumeAfter(2, Record(afterMove), sequence: 2),
            // The timer moved another piece for the held seat meanwhile: the board takes the server's, the old move stays unsent.
            _ => ResumeAfter(3, Record(afterMove) with { Counts = [0, 1, 0, 0, 0, 0, 0, 0] }, sequence: 1),
        };
        int before = d.Server.Sent.Length;
        d.Net.Drop();
        d.Run();
        d.Until(() => d.Net.InRoom);
        d.Run(2);
        (byte, string)[] again = what == "lost" ? [(MatchEventCodes.Move, "0.2#ann")] : [];
        Assert.Equal(again, d.Server.Sent.Skip(before).Where(r => r.Code is MatchEventCodes.Dice or MatchEventCodes.Move));
        Assert.Equal(what == "played by the timer" ? [0, 1, 0, 0] : [1, 0, 0, 0], gm.selectedBoard[0].playerPieces.Select(p => p.numberOfStepsAlreadyMoved));

        // The six gave ann another throw; its request takes the next number.
        d.Host.Tap(gm.selectedBoard[0].rollingDice!.Owner);
        d.Run(0.2);
        Assert.Equal((MatchEventCodes.Dice, "?3#ann"), d.Server.Sent[^1]);
    }

    [Fact]
    public void TheMenuOffersTheReturnOnlyWithAHeldSeatAndTheBoardGoesOnFromTheServersMatch()
    {
        // No seat held: nothing is offered.
        var free = new Device();
        free.Host.Load(SceneNames.Menu);
        free.Until(() => free.Net.State == NetworkState.ConnectedToMaster);
        free.Run();
        var menu = free.Host.Runtime.FindComponent<Ludo.Game.Menu.Menu>()!;
        Assert.False(menu.heldSeatPanel!.ActiveSelf);
        Assert.Null(menu.HeldRoom);

        // Started again while the seat is held: the menu offers the match, and pressing it plays on from the server's.
        var d = new Device();
        d.Server.Resume = ResumeAfter(4, new([5, 0, 0, 0, 1, 0, 0, 0], Turn: 0, SixCount: 0, Face: 3, SixCountdown: 0, Departed: [], Winner: null),
            sequence: 2, clock: new("ann", 12000), held: new SeatClock("bo", 40000));
        d.Host.Load(SceneNames.Menu);
        d.Until(() => d.Host.Runtime.FindComponent<Ludo.Game.Menu.Menu>()!.HeldRoom != null);
        menu = d.Host.Runtime.FindComponent<Ludo.Game.Menu.Menu>()!;
        Assert.True(menu.heldSeatPanel!.ActiveSelf);
        Assert.Contains(menu.heldSeatPanel.GetComponentsInChildren<Button>(), b => b.Text == "Return to your match");

        d.Host.Tap(menu.heldSeatPanel.GetComponentsInChildren<Button>().Single().Owner);
        d.Until(() => GameManager.manager is { StepCount: >= 4 });
        d.Run(0.5);
        var gm = d.Match;
        Assert.Equal(["ann", "bo"], gm.remotePlayerIds);
        Assert.Equal([1, 0, 0, 0], gm.selectedBoard[1].playerPieces.Select(p => p.numberOfStepsAlreadyMoved));
        Assert.True(gm.selectedBoard[0].turnClock!.IsRunning);
        Assert.Equal("Reconnecting… 40 s", gm.selectedBoard[1].seatNotice!.Text);

        // Its lone piece that can use the waiting three moves by itself; the request counts on from the server's last.
        d.Run(2);
        Assert.Equal(8, gm.selectedBoard[0].playerPieces[0].numberOfStepsAlreadyMoved);
        Assert.Contains((MatchEventCodes.Move, "0.3#ann"), d.Server.Sent);
    }

    [Fact]
    public void TheBackKeyPutsTheOfferAwayAndLeavesTheMenuWhereItIs()
    {
        var d = new Device();
        d.Server.Resume = ResumeAfter(4, new([5, 0, 0, 0, 1, 0, 0, 0], Turn: 0, SixCount: 0, Face: 3, SixCountdown: 0, Departed: [], Winner: null), sequence: 2);
        d.Host.Load(SceneNames.Menu);
        d.Until(() => d.Host.Runtime.FindComponent<Ludo.Game.Menu.Menu>()!.HeldRoom != null);
        var menu = d.Host.Runtime.FindComponent<Ludo.Game.Menu.Menu>()!;
        // This device's wallet answers no summary, and the menu's "Problem occure" stays until read: the first back
        // key would put that away. It is put away here, so the key meets the offer.
        Ludo.Game.Account.APIManager.API!.messagePanel!.GetComponent<Ludo.Game.Shell.Banner>()!.Dismiss();

        d.Host.PressBack();
        d.Run();

        Assert.False(menu.heldSeatPanel!.ActiveSelf);
        Assert.Null(menu.HeldRoom);
        Assert.Equal(SceneNames.Menu, d.Host.Runtime.Scenes.ActiveScene);
    }
}
