/*
 * Tests how the room client connects, loses its connection and gets back to a held seat, without a
 * real network. ScriptedClient replaces the opening and closing of the transport, and ScriptedHub
 * answers the client's calls by pushing messages back into it. Heard records the callbacks the
 * game would receive. InMatch brings a client to the state most tests start from, and Until steps
 * the runtime until a condition holds. Retry pauses pass in real time, so tests wait on the wall
 * clock while they step frames.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Ludo.Contracts.Rooms;
using Ludo.Engine.Platform.Network;

namespace Ludo.Engine.Tests;

/// <summary>
/// The room client's way back to a held seat, over a scripted transport: it can refuse to open, drop, and answer a
/// return as the server would (the room's snapshot, then the match's state as an event).
/// </summary>
public class ReconnectTests
{
    const string Room = "12345678";

    sealed class ScriptedClient : RoomNetworkClient
    {
        public ScriptedClient(Runtime runtime, int nodes = 1) : base(runtime, nodes) => Server = new ScriptedHub(this);

        public ScriptedHub Server { get; }
        /// <summary>
        /// Time of each open since the client was built. Failed opens are included, because
        /// OpenAsync records the time before it decides whether to throw; the retry pauses are
        /// worked out from these.
        /// </summary>
        public readonly ConcurrentQueue<TimeSpan> Opens = new();

        /// <summary>The node each open went to, and the nodes that refuse every open.</summary>
        public readonly ConcurrentQueue<int> OpenedNodes = new();
        public readonly ConcurrentDictionary<int, bool> DeadNodes = new();
        public readonly Stopwatch Clock = Stopwatch.StartNew();

        /// <summary>How many of the next opens fail, as a server still unreachable would.</summary>
        public int FailingOpens;

        /// <summary>
        /// Counts closes made through CloseAsync. Drop does not add to it, so a test can tell the
        /// device's own close from a lost connection.
        /// </summary>
        public int Closes;

        protected override IRoomHub Hub => Server;

        protected override Task OpenAsync()
        {
            Opens.Enqueue(Clock.Elapsed);
            OpenedNodes.Enqueue(Node);
            // A dead node is checked first, so an open it refuses does not use up one of the
            // FailingOpens.
            if (DeadNodes.ContainsKey(Node)) throw new IOException("node " + Node + " refused the connection");
            // Decrement returns the new value: with FailingOpens at 4, four opens see 3, 2, 1 and
            // 0 and fail, and the fifth sees -1 and succeeds. Successful opens push the counter
            // further below zero, so a test must assign it, not add to it. int.MaxValue amounts to
            // refusing for the whole test.
            if (Interlocked.Decrement(ref FailingOpens) >= 0) throw new IOException("connection refused");
            return Task.CompletedTask;
        }

        protected override Task CloseAsync()
        {
            Interlocked.Increment(ref Closes);
            // The scripted transport reports its own end, with a cause different from Drop's, so
            // the text in Heard shows which side ended the connection.
            TransportClosed("Disconnected by this device.");
            return Task.CompletedTask;
        }

        public void Drop() => TransportClosed("The connection to the room server was lost.");

        /// <summary>
        /// Gives the hub and the tests the interface through which the server talks to the client,
        /// so they can push messages as if the server had sent them.
        /// </summary>
        public IRoomClient Messages => this;
    }

    /// <summary>Answers every call as a server that seats this device in a refereed room of two.</summary>
    sealed class ScriptedHub(ScriptedClient client) : IRoomHub
    {
        /// <summary>The answer to a return; success sends the snapshot and the resume event first.</summary>
        public RoomAnswer ReturnAnswer = RoomAnswer.Ok;

        /// <summary>Who is in the room when the device returns.</summary>
        public PlayerEntry[] PlayersOnReturn = [new(1, "ann"), new(2, "bob")];

        /// <summary>
        /// Counts refused returns as well as granted ones, since it goes up before ReturnAnswer is
        /// looked at.
        /// </summary>
        public int Returns;
        public readonly List<(byte Code, string Data)> Raised = [];

        RoomSnapshot Snapshot(PlayerEntry[] players) => new(7, Room, 2, false, false, 1, 1, players, "Ludo 1", 50, true);

        public Task JoinLobby() => Task.CompletedTask;
        public Task LeaveLobby() => Task.CompletedTask;

        public Task<RoomAnswer> CreateRoom(string name, RoomOptions options, string nickName)
        {
            client.Messages.JoinedRoom(Snapshot([new(1, "ann"), new(2, "bob")]), true);
            return Task.FromResult(RoomAnswer.Ok);
        }

        /// <summary>
        /// Joining goes the same way as creating: the snapshot is pushed to the client before the
        /// answer completes, and it seats the same two players.
        /// </summary>
        public Task<RoomAnswer> JoinRoom(string name, string nickName) => CreateRoom(name, new RoomOptions(2), nickName);
        public Task<RoomAnswer> JoinOrCreateRoom(string name, RoomOptions options, string nickName) => CreateRoom(name, options, nickName);
        public Task LeaveRoom() => Task.CompletedTask;
        public Task SetRoomOpen(bool isOpen) => Task.CompletedTask;
        public Task SetRoomVisible(bool isVisible) => Task.CompletedTask;
        public Task LoadScene(string scene) => Task.CompletedTask;

        public Task RaiseEvent(byte code, string data)
        {
            lock (Raised) Raised.Add((code, data));
            return Task.CompletedTask;
        }

        public Task Rpc(string method, RpcTarget target) => Task.CompletedTask;
        /// <summary>
        /// The message part of a successful answer carries the name of the room where the seat is
        /// held; OnHeldSeat receives that name.
        /// </summary>
        public Task<RoomAnswer> FindHeldSeat() => Task.FromResult(new RoomAnswer(0, Room));

        public Task<RoomAnswer> ReturnToRoom(string name)
        {
            Interlocked.Increment(ref Returns);
            if (ReturnAnswer.Succeeded)
            {
                // The snapshot must come before the resume event, since the tests expect the
                // return to be told before the event. A refused return sends neither.
                client.Messages.JoinedRoom(Snapshot(PlayersOnReturn), false);
                client.Messages.Event(7, 0, MatchEventCodes.Resume, "{resume}");
            }
            return Task.FromResult(ReturnAnswer);
        }
    }

    sealed class Heard : INetworkCallbacks
    {
        public readonly List<string> Said = [];
        /// <summary>
        /// Kept apart from Said so that tests can compare Said exactly, however many attempts a
        /// retry loop makes.
        /// </summary>
        public readonly List<(int Attempt, int SecondsLeft)> Attempts = [];
        public void OnReconnecting(int attempt, int secondsLeft) => Attempts.Add((attempt, secondsLeft));
        public void OnReturnedToRoom() => Said.Add("returned");
        public void OnLeftRoom() => Said.Add("left");
        public void OnDisconnected(string cause) => Said.Add("disconnected: " + cause);
        public void OnPlayerLeftRoom(NetworkPlayer otherPlayer) => Said.Add("player left: " + otherPlayer.NickName);
        public void OnHeldSeat(string? roomName) => Said.Add("held: " + roomName);
        public void OnEvent(byte code, string data, int senderActorNumber) => Said.Add($"event {code}: {data}");
    }

    /// <summary>
    /// Connects, creates the room and, if asked, starts the match, leaving Said empty so that a
    /// test sees only what follows. With refereed or started false it gives the cases in which a
    /// drop does not hold the seat.
    /// </summary>
    static (Runtime Runtime, ScriptedClient Client, Heard Heard) InMatch(bool refereed = true, bool started = true, int nodes = 1)
    {
        var runtime = new Runtime();
        // Short pauses keep the tests quick: doubling from 40 ms reaches the 160 ms ceiling at the
        // third pause.
        var client = new ScriptedClient(runtime, nodes) { FirstRetry = TimeSpan.FromMilliseconds(40), LongestRetry = TimeSpan.FromMilliseconds(160) };
        var heard = new Heard();
        client.AddCallbackTarget(heard);
        client.ConnectUsingSettings();
        Until(runtime, () => client.State == NetworkState.ConnectedToMaster);
        client.NickName = "ann";
        client.CreateRoom(Room, new RoomOptions(2, Stake: 50));
        Until(runtime, () => client.InRoom);
        // The scripted snapshot describes a refereed room, so the flag is changed on the joined
        // room afterwards.
        if (!refereed) client.CurrentRoom!.IsRefereed = false;
        // The commitment event is what makes the client count the match as started; without it a
        // drop leaves the room at once.
        if (started) client.Messages.Event(7, 0, MatchEventCodes.Commitment, "c0ffee");
        runtime.Step(0.01f);
        heard.Said.Clear();
        return (runtime, client, heard);
    }

    /// <summary>
    /// Checks the condition before each step, so it returns without a frame if the condition
    /// already holds. The limit is in real seconds, while each step tells the runtime that 0.01 s
    /// has passed; the short sleep lets real retry pauses run down.
    /// </summary>
    static void Until(Runtime runtime, Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "waited too long");
            runtime.Step(0.01f);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void ADropDuringTheMatchKeepsTheRoomAndComesBackWithGrowingJitteredPauses()
    {
        var (runtime, client, heard) = InMatch();
        // Four refusals make the fifth attempt the one that succeeds, which gives four pauses to
        // measure.
        client.FailingOpens = 4;
        // The other player is missing from the snapshot on return, so the client has to report
        // that departure itself, after "returned" and before the resume event.
        client.Server.PlayersOnReturn = [new(1, "ann")];
        client.Drop();
        runtime.Step(0.01f);
        Assert.Equal(NetworkState.Reconnecting, client.State);
        Assert.False(client.InRoom);
        Assert.Equal(Room, client.CurrentRoom?.Name);
        // While reconnecting, the room is still known but nothing can be sent, and the caller
        // learns that from the false result.
        Assert.False(client.RaiseEvent(MatchEventCodes.Dice, "?1#ann"));

        Until(runtime, () => client.InRoom);
        Assert.Equal(["returned", "player left: bob", "event 11: {resume}"], heard.Said);
        Assert.Equal(Enumerable.Range(1, 5), heard.Attempts.Select(a => a.Attempt));
        // The four pauses add up to at most 440 ms, so the countdown has lost no more than a
        // second when the last attempt is made.
        Assert.All(heard.Attempts, a => Assert.InRange(a.SecondsLeft, 59, 60));
        Assert.Equal(1, client.Server.Returns);

        // The first attempt at once, then pauses of 40, 80, 160, 160 ms, each drawn between half and all of that.
        var opens = client.Opens.Skip(1).ToArray();
        var pauses = opens.Zip(opens.Skip(1), (a, b) => (b - a).TotalMilliseconds).ToArray();
        double[] planned = [40, 80, 160, 160];
        // The range is widened by 5 ms below and 60 ms above for timer and scheduling delays: a
        // planned 40 ms may measure 15 to 100 ms, and a planned 160 ms 75 to 220 ms.
        for (int i = 0; i < pauses.Length; i++) Assert.InRange(pauses[i], planned[i] / 2 - 5, planned[i] + 60);

        // Back in the room, the device sends again.
        Assert.True(client.RaiseEvent(MatchEventCodes.Dice, "?2#ann"));
        // RaiseEvent only says that the event was accepted, so its arrival is polled, under the
        // lock the hub takes when it adds to the list.
        Until(runtime, () => { lock (client.Server.Raised) return client.Server.Raised.Count == 1; });
    }

    /// <summary>
    /// Two ways to lose the seat: the connection opens but the server refuses the return, or no
    /// open succeeds before a hold of half a second ends.
    /// </summary>
    public static TheoryData<string, RoomAnswer, int, double> GivingUp => new()
    {
        { "the server has no seat", new RoomAnswer(RoomFailures.NoHeldSeat, RoomFailures.NoHeldSeatMessage), 0, 60 },
        { "the hold runs out", RoomAnswer.Ok, int.MaxValue, 0.5 },
    };

    [Theory]
    [MemberData(nameof(GivingUp))]
    public void TheSeatIsGivenUpAsADropLeavesWhenItIsNoLongerHeld(string why, RoomAnswer answer, int failingOpens, double holdSeconds)
    {
        var (runtime, client, heard) = InMatch();
        client.SeatHold = TimeSpan.FromSeconds(holdSeconds);
        client.Server.ReturnAnswer = answer;
        client.FailingOpens = failingOpens;
        var dropped = Stopwatch.StartNew();
        client.Drop();
        Until(runtime, () => client.State == NetworkState.Disconnected);
        // For the hold that runs out this means 2.5 s at most: the client must stop when the hold
        // ends and not go on retrying.
        Assert.True(dropped.Elapsed < TimeSpan.FromSeconds(holdSeconds + 2), why);
        // The cause told is the one of the first drop, not that of a later refused open or refused
        // return.
        Assert.Equal(["left", "disconnected: The connection to the room server was lost."], heard.Said);
        Assert.Null(client.CurrentRoom);
        // Only the refused return had an open connection, so only there is a close expected.
        if (failingOpens == 0) Until(runtime, () => client.Closes == 1);
    }

    [Fact]
    public void ADropOutsideAStartedRefereedMatchLeavesAtOnceAndTheDeviceMayGiveUpTheSeat()
    {
        // Each pair lacks one of the two conditions for holding a seat: a refereed room whose
        // match has not started, then a started match without a referee.
        foreach (var (refereed, started) in new[] { (true, false), (false, true) })
        {
            var (runtime, client, heard) = InMatch(refereed, started);
            client.Drop();
            runtime.Step(0.01f);
            Assert.Equal(NetworkState.Disconnected, client.State);
            Assert.Equal(["left", "disconnected: The connection to the room server was lost."], heard.Said);
        }

        var (rt, reconnecting, told) = InMatch();
        reconnecting.FailingOpens = int.MaxValue;
        reconnecting.Drop();
        // Waits for an attempt to be reported, so that Disconnect falls in the middle of the retry
        // loop.
        Until(rt, () => told.Attempts.Count > 0);
        reconnecting.Disconnect();
        rt.Step(0.01f);
        Assert.Equal(NetworkState.Disconnected, reconnecting.State);
        Assert.Equal(["left", "disconnected: Disconnected by this device."], told.Said);
        int opens = reconnecting.Opens.Count;
        // 300 ms is longer than the longest pause of 160 ms, so a retry loop that was still alive
        // would have opened again by now.
        Thread.Sleep(300);
        rt.Step(0.01f);
        Assert.Equal(opens, reconnecting.Opens.Count);
    }

    [Fact]
    public void AReturnAskedFromTheMenuIsToldAsAReturnAndTheHeldSeatIsFound()
    {
        var runtime = new Runtime();
        var client = new ScriptedClient(runtime);
        var heard = new Heard();
        client.AddCallbackTarget(heard);
        client.ConnectUsingSettings();
        Until(runtime, () => client.State == NetworkState.ConnectedToMaster);
        Assert.True(client.FindHeldSeat());
        Until(runtime, () => heard.Said.Count == 1);
        Assert.Equal("held: " + Room, heard.Said[0]);

        Assert.True(client.ReturnToRoom(Room));
        Until(runtime, () => client.InRoom);
        Assert.Equal(["held: " + Room, "returned", "event 11: {resume}"], heard.Said);
        // This test sets no nickname; the client takes it from its own entry in the returned
        // room's snapshot.
        Assert.Equal("ann", client.NickName);

        // The return counts as a match under way: a drop now tries to get back.
        client.Drop();
        runtime.Step(0.01f);
        Assert.Equal(NetworkState.Reconnecting, client.State);
        // Ends the retry loop the drop has started, so that it does not run on after the test.
        client.Disconnect();
    }

    // ---- several server nodes ----

    [Theory]
    [InlineData(3, 0, 1)]
    [InlineData(3, 2, 3)]
    [InlineData(3, 3, 3)]
    [InlineData(1, 1, 1)]
    public void ConnectingTriesEachNodeOnceInTurnFromWhereItStands(int nodes, int deadAhead, int opens)
    {
        var runtime = new Runtime();
        var client = new ScriptedClient(runtime, nodes);
        var heard = new Heard();
        client.AddCallbackTarget(heard);
        int first = client.Node;
        // The starting node is drawn at random, so the dead ones are counted from it. With 3
        // nodes, a start at 2 and two dead, nodes 2 and 0 refuse and node 1 answers.
        for (int i = 0; i < deadAhead; i++) client.DeadNodes[(first + i) % nodes] = true;

        client.ConnectUsingSettings();
        Until(runtime, () => client.State is NetworkState.ConnectedToMaster or NetworkState.Disconnected);

        // With every node dead the client stops after one round: a start at 2 of 3 gives 2, 0, 1
        // and no second visit.
        Assert.Equal(Enumerable.Range(first, opens).Select(n => n % nodes), client.OpenedNodes);
        // Refusals on the way to a node that answers are not told to the game. If all refuse, one
        // message names the last node tried, which is node 1 for a start at 2 of 3.
        if (deadAhead < nodes) Assert.Empty(heard.Said);
        else Assert.Equal($"disconnected: Could not reach the room server: node {(first + nodes - 1) % nodes} refused the connection", Assert.Single(heard.Said));
    }

    [Fact]
    public void ADropInTheMatchTakesTheSeatBackThroughTheNextNodeThatAnswers()
    {
        var (runtime, client, heard) = InMatch(nodes: 3);
        int home = client.Node;
        // The device's node died, and so did the one after it: the next that answers is tried at once, without a pause.
        client.DeadNodes[home] = client.DeadNodes[(home + 1) % 3] = true;
        client.OpenedNodes.Clear();
        // A pause now would last at least 15 s, far over the 5 s allowed below, so passing shows
        // that the next node is tried without one.
        client.FirstRetry = TimeSpan.FromSeconds(30);

        client.Drop();
        runtime.Step(0.01f);
        Assert.Equal(NetworkState.Reconnecting, client.State);
        Until(runtime, () => client.InRoom, seconds: 5);

        // The search begins after the node that was lost: from home 2 it opens 0, which is dead,
        // and then 1, which becomes the client's node.
        Assert.Equal([(home + 1) % 3, (home + 2) % 3], client.OpenedNodes);
        Assert.Equal((home + 2) % 3, client.Node);
        Assert.Equal(1, client.Server.Returns);
        Assert.Equal("returned", heard.Said[0]);
    }

    [Fact]
    public void ALostConnectionMovesTheNextOnToAnotherNodeAndTheDevicesOwnCloseDoesNot()
    {
        var runtime = new Runtime();
        var client = new ScriptedClient(runtime, 2);
        client.ConnectUsingSettings();
        Until(runtime, () => client.State == NetworkState.ConnectedToMaster);
        int home = client.Node;

        client.Disconnect();
        Until(runtime, () => client.State == NetworkState.Disconnected);
        Assert.Equal(home, client.Node);

        client.ConnectUsingSettings();
        Until(runtime, () => client.State == NetworkState.ConnectedToMaster);
        client.Drop();
        Until(runtime, () => client.State == NetworkState.Disconnected);
        // With two nodes numbered 0 and 1, 1 - home is the other one. The client moves on when the
        // connection is lost, before the next connect is asked for.
        Assert.Equal(1 - home, client.Node);
        client.ConnectUsingSettings();
        Until(runtime, () => client.State == NetworkState.ConnectedToMaster);
        Assert.Equal([home, home, 1 - home], client.OpenedNodes);
    }

    [Fact]
    public void DevicesStartOnNodesDrawnAtRandom()
    {
        // With even draws among four nodes, 64 clients all landing on the same one is too unlikely
        // to matter, so the test does not depend on luck.
        var starts = Enumerable.Range(0, 64).Select(_ => new ScriptedClient(new Runtime(), 4).Node).ToHashSet();
        Assert.True(starts.Count > 1, "every device started on the same node");
        Assert.All(starts, n => Assert.InRange(n, 0, 3));
    }
}
