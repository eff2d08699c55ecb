/*
 * Plays staked matches against the computer through the menu and the board, and checks the
 * requests, notices and ledger that result. Some tests run against a WalletService started for the
 * test, where SetUp signs in a funded member and balances are read back from the service. Others
 * use ScriptedWebRequests: ScriptedMatch holds back the step requests, ThrowAsked takes the first
 * throw, and the test answers by hand with Answer. GameManager.manager is static and is read after
 * Play has reached the board scene, so keep that order. The client's wallet amounts are in
 * hundredths, while stakes and the service's balances are in whole units.
 */
using System.Globalization;
using System.Text.Json;
using Ludo.Contracts.Referee;
using Ludo.Engine.Platform.Web;
using Ludo.Game.Match;
using Ludo.Game.Menu;
using Ludo.Game.Shell;
using Ludo.Game.Tests.Support;
using static Ludo.Game.Match.PlayerPiecesName;
using Ludo.Game.Scenes;

namespace Ludo.Game.Tests.Account;

/// <summary>Staked matches against the computer: set-up, the start with the service, and the settlement in its ledger.</summary>
[Collection(ClassWideInstances.Name)]
public sealed class ComputerMatchStakeTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test case and awaits InitializeAsync before the test
    /// body, so the field is set by the time a test reads it.
    /// </summary>
    WalletService _wallet = null!;

    public async Task InitializeAsync() => _wallet = await WalletService.StartAsync();

    public async Task DisposeAsync() => await _wallet.DisposeAsync();

    /// <summary>The house's takings: the admin account's total income in the wallet summary (field 5).</summary>
    async Task<decimal> House() =>
        decimal.Parse((await _wallet.GetAsAsync(1, "VerifyWalletAmount?USER_ID=1")).Split("@@")[5], CultureInfo.InvariantCulture);

    /// <summary>
    /// Single throws when the user is missing or listed twice, so a wrong id fails here and does
    /// not read as a zero balance. The invariant culture keeps the decimal point readable on a
    /// machine that uses a comma.
    /// </summary>
    async Task<decimal> Balance(int userId) =>
        decimal.Parse((await _wallet.Operator.ListAsync()).Single(m => m.UserId == userId).Balance, CultureInfo.InvariantCulture);

    /// <summary>A signed-in, activated member with funds, on the computer set-up.</summary>
    async Task<(MenuTable Table, ScriptedRandom Dice, int UserId)> SetUp(long funds = 1000)
    {
        var member = await _wallet.Operator.AddMemberAsync("Ann", "5550200", "ann@example.com", funds: funds, activate: true);
        var dice = new ScriptedRandom();
        var t = new MenuTable(wallet: _wallet, random: dice);
        t.Menu.UserName!.Text = member.UserName;
        t.Menu.Password!.Text = member.Password;
        t.Click(t.ButtonNamed("Sign in"));
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.BoardPanel)));
        t.Click(t.ButtonNamed("Computer"));
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.onComputerSelect)));
        // The stake selector takes its first amount when its panel is first shown, so one step has
        // to pass before Play; otherwise the stake could still be 0.
        t.Host.Step();
        return (t, dice, member.UserId);
    }

    /// <summary>
    /// A refused start leaves the menu scene active with its reason in the banner, so the failure
    /// message carries the banner and the last log lines.
    /// </summary>
    static void Play(MenuTable t)
    {
        t.Click(t.ButtonNamed("Play"));
        Assert.True(t.RunUntil(() => t.Host.Runtime.Scenes.ActiveScene == "Ludo 1"), string.Join(" / ", t.Log.Lines.TakeLast(8)) + " banner: " + t.Banner);
    }

    /// <summary>Three pieces home and the fourth two short: the next fitting throw of two wins.</summary>
    static void NearlyDone(Action<PlayerPieces, int> place, LudoBoard board)
    {
        for (int i = 0; i < 3; i++) place(board.playerPieces[i], 57);
        place(board.playerPieces[3], 55);
    }

    /// <summary>
    /// Colours go round as Green, Blue, Yellow, Red. Four seats follow that circle from the user's
    /// colour, and two seats take the colour two places on, so Yellow faces Green and Red faces
    /// Blue. A count of 3 or an unknown colour seats nobody.
    /// </summary>
    [Theory]
    [InlineData(2, "Yellow", "Yellow,Green")]
    [InlineData(2, "Red", "Red,Blue")]
    [InlineData(4, "Green", "Green,Blue,Yellow,Red")]
    [InlineData(4, "Blue", "Blue,Yellow,Red,Green")]
    [InlineData(3, "Blue", "")]
    [InlineData(2, "Purple", "")]
    public void TheSetUpSeatsTheUserFirstAndTheComputerOpposite(int count, string colour, string seats)
    {
        var t = new MenuTable();
        t.Click(t.ButtonNamed("Play as guest"));
        t.User.userName = "ann";
        t.Menu.OnComputerSelect(count, colour);
        Assert.Equal(seats, string.Join(",", t.Menu.data.basicInfos.Select(b => b.pieceColor)));
        // With nobody seated, index 0 below would throw, so the empty cases end here.
        if (seats.Length == 0) return;
        Assert.Equal("ann", t.Menu.data.basicInfos[0].playerName);
        Assert.All(t.Menu.data.basicInfos.Skip(1), b => Assert.Matches(@"^Player \d{1,4}$", b.playerName));
    }

    [Fact]
    public void TheStakeMovesInWholeStepsAndNeverBelowOne()
    {
        var t = new MenuTable();
        var stake = t.Host.Runtime.FindComponent<BoardAmount>()!;
        Assert.Equal(0, t.User.currentBoardAmount); // a selector starts when its panel is first shown
        t.Menu.onComputerSelect!.SetActive(true);
        t.Host.Step();
        Assert.Equal(50, t.User.currentBoardAmount);
        // An argument of 0 steps down and 1 steps up. The count is already 1, so the step down
        // changes nothing.
        stake.SetAmount(0);
        Assert.Equal((1, 50), (stake.count, stake.totalAmount));
        t.User.currentWalletAmount = Ludo.Game.Account.Money.FromWhole(250);
        // Three steps up from 50 give 100, 150 and 200, still within the wallet's 250.
        for (int i = 0; i < 3; i++) stake.SetAmount(1);
        Assert.Equal(("200", 200), (stake.AmountText!.Text, t.User.currentBoardAmount));
        // Plus stops at what the wallet holds, and says why.
        stake.SetAmount(1);
        // The press before this one goes from 200 to 250; this one would make 300, so the amount
        // stays and the banner explains it.
        stake.SetAmount(1);
        Assert.Equal(("250", 250), (stake.AmountText!.Text, t.User.currentBoardAmount));
        Assert.Equal("The stake cannot be more than your wallet holds (250)", t.Banner);
        // The count stands at 5 (250 / 50). Stepping down makes it 4, and 4 * 100 is 400: the
        // total is worked out again from count and step size, not by taking 100 from 250.
        stake.initialAmount = 100;
        stake.SetAmount(0);
        Assert.Equal(400, t.User.currentBoardAmount);
    }

    /// <summary>
    /// Has the form the client accepts in a start answer. The case with "not-a-commitment" has the
    /// same code and match id and is still refused.
    /// </summary>
    const string Commitment = "a1b2c3d4e5f60718293a4b5c6d7e8f90a1b2c3d4e5f60718293a4b5c6d7e8f90";

    /// <summary>
    /// Serialises through the contract's own RefereeJson metadata, so the property names follow the
    /// contract type. The defaults, id 0 and an empty commitment, suit answers that start nothing.
    /// </summary>
    static string Started(int code, long matchId = 0, string commitment = "") =>
        JsonSerializer.Serialize(new RefereedMatchStarted(code, matchId, commitment), RefereeJson.Default.RefereedMatchStarted);

    /// <summary>
    /// A match starts on code 1 together with a match id and a well-formed commitment. Codes 0, 2
    /// and 3 have their messages, an unknown code such as -7 counts as a failed start even with a
    /// good id and commitment, and text that is not JSON gets a different message from a readable
    /// refusal.
    /// </summary>
    public static TheoryData<string, string, bool> StartAnswers => new()
    {
        { Started(0), "Start match failed", false },
        { Started(2), "Please recharge your account", false },
        { Started(3), "Board amount minimum 50 or greater", false },
        { Started(1, 7, Commitment), "", true },
        { Started(1), "Start match failed", false },
        { Started(-7, 7, Commitment), "Start match failed", false },
        { Started(1, 7, "not-a-commitment"), "Start match failed", false },
        { "1#7#" + Commitment, "Problem occure", false },
    };

    /// <summary>
    /// Two steps up raise the stake from 50 to 150. A wallet of 50000 hundredths then falls by
    /// 15000 to 35000 when the match starts, and must stay untouched on every other answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartAnswers))]
    public void TheStartAnswerDecides(string answer, string message, bool starts)
    {
        var web = new ScriptedWebRequests { Answer = _ => answer };
        var t = new MenuTable(web);
        t.Click(t.ButtonNamed("Play as guest"));
        t.User.currentWalletAmount = 50000;
        t.User.pinId = 1;
        t.Click(t.ButtonNamed("Computer"));
        t.Host.Runtime.FindComponent<BoardAmount>()!.SetAmount(1);
        t.Host.Runtime.FindComponent<BoardAmount>()!.SetAmount(1);
        t.Click(t.ButtonNamed("Play"));
        // A fixed time is run because the refused cases never change scene, so there is no common
        // condition to wait for.
        t.Host.RunFor(0.1);

        Assert.Equal(message, t.Banner);
        Assert.Equal(starts ? 35000 : 50000, t.User.currentWalletAmount);
        Assert.Equal(starts ? "Ludo 1" : "Menu", t.Host.Runtime.Scenes.ActiveScene);
        var start = JsonSerializer.Deserialize(web.Sent.Last(r => r.Url.EndsWith("/StartRefereedMatch", StringComparison.Ordinal)).RequestBody!,
            RefereeJson.Default.StartRefereedMatch)!;
        Assert.Equal(150, start.Stake);
        Assert.StartsWith("Play_2P_Match_With_The_Board_Amount_Of_Rs_ 150_Playing_With_Computer_On_ ", start.Remarks, StringComparison.Ordinal);
        // Counts distinct valid colours, so a repeated or misspelt seat colour brings the number
        // below 2.
        Assert.Equal(2, start.Colours.Distinct().Count(c => c is "Red" or "Green" or "Blue" or "Yellow"));
        Assert.Matches("^[0-9a-f]{32}$", start.RequestId);
        Assert.DoesNotContain(web.Sent, r => r.Url.Contains("StartLudoMatchNew"));
    }

    /// <summary>A staked match on a scripted server whose steps the test answers by hand.</summary>
    static (MenuTable Table, ScriptedWebRequests Web) ScriptedMatch()
    {
        // The start is answered at once, but RefereedStep requests stay open until a test calls
        // Succeed on them. That lets a test look at the waiting state and choose the faces.
        var web = new ScriptedWebRequests
        {
            Answer = url => url.EndsWith("/StartRefereedMatch", StringComparison.Ordinal) ? Started(1, 7, Commitment) : "1",
            Holds = url => url.EndsWith("/RefereedStep", StringComparison.Ordinal),
        };
        var t = new MenuTable(web);
        t.Click(t.ButtonNamed("Play as guest"));
        t.User.currentWalletAmount = 50000;
        t.User.pinId = 1;
        t.Click(t.ButtonNamed("Computer"));
        t.Host.Step();
        Play(t);
        return (t, web);
    }

    /// <summary>The scripted match with the user's first throw asked of the server.</summary>
    static (MenuTable Table, ScriptedWebRequests Web, GameManager Manager) ThrowAsked()
    {
        var (t, web) = ScriptedMatch();
        var gm = GameManager.manager!;
        // Seat 0 is the user's. The tap and the step after it put the throw request into web.Sent,
        // where callers pick it up as the last of Steps.
        t.Host.Tap(gm.selectedBoard[0].rollingDice!.Owner);
        t.Host.Step();
        return (t, web, gm);
    }

    /// <summary>
    /// Pairs each raw request, which a test needs in order to answer it, with its decoded body,
    /// which it needs for checking. The order is that of sending, and a repeated request is listed
    /// again, so the last entry is the newest try.
    /// </summary>
    static List<(WebRequest Request, RefereedStep Step)> Steps(ScriptedWebRequests web) =>
        [.. web.Sent.Where(r => r.Url.EndsWith("/RefereedStep", StringComparison.Ordinal))
            .Select(r => (r, JsonSerializer.Deserialize(r.RequestBody!, RefereeJson.Default.RefereedStep)!))];

    /// <summary>
    /// The first argument is the place of the answer's first step in the match's whole list of
    /// steps, counted from 0. An answer from 0 with five steps leaves the device knowing 5; one
    /// from 1 begins with the match's second step.
    /// </summary>
    static string Answer(int first, StateRecord state, params StepRecord[] steps) =>
        JsonSerializer.Serialize(new RefereedStepAnswer(first, steps, state), RefereeJson.Default.RefereedStepAnswer);

    /// <summary>
    /// The device asks the server for the user's throw only, again while the answer is slow; the computer's throws
    /// and moves come with the answer, and the board plays them on the server's faces without asking for them.
    /// </summary>
    [Fact]
    public void EveryFaceIsTheServersAndTheComputersTurnComesWithTheUsersAnswer()
    {
        var (t, web) = ScriptedMatch();
        var gm = GameManager.manager!;
        var notice = gm.refereeNotice!.Owner;
        t.Host.Tap(gm.selectedBoard[0].rollingDice!.Owner);
        // Three seconds without an answer is long enough for both the waiting notice and at least
        // one repeat of the request.
        t.Host.RunFor(3);
        Assert.True(notice.ActiveSelf, "a slow face is said to be awaited");
        Assert.Equal(GameManager.WaitingNotice, gm.refereeNotice.Text);
        var asked = Steps(web);
        Assert.True(asked.Count >= 2, "a throw without an answer is asked again");
        // Repeats must be identical, seed included, so that a second try asks for the same throw
        // and not for a new one.
        Assert.All(asked, a => Assert.Equal(a.Request.RequestBody, asked[0].Request.RequestBody));
        Assert.Equal((7L, 0, RefereedActionKind.Throw), (asked[0].Step.MatchId, asked[0].Step.StepsKnown, asked[0].Step.Action));
        Assert.Matches("^[0-9a-f]{32}$", asked[0].Step.Seed);

        // A three passes the user's turn; the computer's seat throws a six, brings a piece out, and throws a four.
        int[] counts = [0, 0, 0, 0, 5, 0, 0, 0];
        // The eight counts are four pieces for each of two seats, so index 4 is the computer's
        // first piece. The six brings it out to step 1 and the four takes it to 5. The five step
        // records start at 0, which is why the next throw reports 5 known steps.
        asked[^1].Request.Succeed(200, Answer(0, new StateRecord(counts, 0, 0, null, 5, [], null),
            new StepRecord(0, 0, 3, 5), new StepRecord(0, 1, 6), new StepRecord(1, 1, 0), new StepRecord(0, 1, 4), new StepRecord(1, 1, 0)));
        // The turn alone would not do as a condition, since it is the user's while the throw is
        // still waiting. The piece's count shows that the computer's steps have been played.
        Assert.True(t.RunUntil(() => gm.turnMove == 0 && gm.selectedBoard[1].playerPieces[0].numberOfStepsAlreadyMoved == 5),
            string.Join(" / ", t.Log.Lines.TakeLast(8)));
        Assert.False(notice.ActiveSelf);
        Assert.Equal(0, gm.selectedBoard[0].playerPieces.Count(p => p.isReady));
        // One distinct body means that the computer's two throws and two moves were played without
        // a request of their own.
        Assert.Single(Steps(web).Select(s => s.Request.RequestBody).Distinct());

        // The user's next throw names every step the device has, and carries no seed.
        t.Host.Tap(gm.selectedBoard[0].rollingDice!.Owner);
        Assert.True(t.RunUntil(() => Steps(web).Any(s => s.Step.StepsKnown == 5)));
        var next = Steps(web).First(s => s.Step.StepsKnown == 5).Step;
        Assert.Equal((RefereedActionKind.Throw, null), (next.Action, next.Seed));
    }

    /// <summary>
    /// The user's move is sent with every step the device has, its answer's first step (the move itself, made on the
    /// board already) is not played again, and the next throw counts the move.
    /// </summary>
    [Fact]
    public void TheUsersMoveIsToldOnceAndNotPlayedTwice()
    {
        var (t, web, gm) = ThrowAsked();
        int[] start = new int[8];
        // The state carries the six as a throw still to be used, so the board must wait for the
        // user to choose a piece.
        Steps(web)[^1].Request.Succeed(200, Answer(0, new StateRecord(start, 0, 1, 6, 4, [], null), new StepRecord(0, 0, 6, 5)));
        Assert.True(t.RunUntil(() => gm.stepsToMove == 6 && !gm.isDice));
        var piece = gm.selectedBoard[0].playerPieces[2];
        t.Host.Tap(piece.Owner);
        Assert.True(t.RunUntil(() => Steps(web).Any(s => s.Step.Action == RefereedActionKind.Move)));
        var move = Steps(web).Single(s => s.Step.Action == RefereedActionKind.Move);
        // The device knows one step, its own throw, and names the piece by its index, 2. The seed
        // went with the first throw, so it is null here.
        Assert.Equal((1, 2, null), (move.Step.StepsKnown, move.Step.Piece, move.Step.Seed));

        int[] moved = [0, 0, 1, 0, 0, 0, 0, 0];
        // The answer begins at step 1, which is the move the board has already made. A six moves a
        // piece out of home to step 1, not six steps on, hence the 1 at index 2.
        move.Request.Succeed(200, Answer(1, new StateRecord(moved, 0, 1, null, 4, [], null), new StepRecord(1, 0, 2)));
        Assert.True(t.RunUntil(() => piece.numberOfStepsAlreadyMoved == 1 && gm.isDice));
        // Gives the board time to play the echoed step again if it were going to; the count must
        // still be 1 afterwards.
        t.Host.RunFor(2);
        Assert.Equal(1, piece.numberOfStepsAlreadyMoved);

        // A six gives another throw: it counts the move among the steps the device has.
        t.Host.Tap(gm.selectedBoard[0].rollingDice!.Owner);
        Assert.True(t.RunUntil(() => Steps(web).Any(s => s.Step.StepsKnown == 2)));
        Assert.Equal(RefereedActionKind.Throw, Steps(web)[^1].Step.Action);
        Assert.Single(Steps(web), s => s.Step.Action == RefereedActionKind.Move);
    }

    [Fact]
    public void AThrowTheServerRefusesStopsTheMatchAndSaysSo()
    {
        var (t, web, gm) = ThrowAsked();
        // The refusal comes with status 200, so the client has to find it in the body and not in
        // the status.
        Steps(web)[^1].Request.Succeed(200, JsonSerializer.Serialize(new RefereedStepAnswer(Refusal: "no such match"), RefereeJson.Default.RefereedStepAnswer));
        // Five seconds is longer than the three in which an unanswered throw is asked again, so
        // the single request checked below shows that a refusal ends the retries.
        t.Host.RunFor(5);

        Assert.True(gm.refereeNotice!.Owner.ActiveSelf);
        Assert.Equal(GameManager.RefusedNotice, gm.refereeNotice.Text);
        Assert.Equal(0, gm.stepsToMove);
        Assert.False(gm.isDice);
        Assert.Single(Steps(web));
    }

    [Fact]
    public async Task AWinTheServerDidNotRefereeIsNotPaidAndItsDiceCheckFails()
    {
        var (t, _, userId) = await SetUp();
        Play(t);
        // The stake is taken when the match starts: 1000 - 50.
        Assert.Equal(950m, await Balance(userId));
        var gm = GameManager.manager!;
        // The device claims a win the server never saw played.
        foreach (var piece in gm.selectedBoard[0].playerPieces) BoardPlace(gm, piece, 57);
        // Called directly, this runs the device's end of the match although no throw was ever
        // asked for, so the service holds a started match without steps.
        gm.SetSpriteToTheWinnerBoard(gm.selectedBoard[0]);
        Assert.True(t.RunUntil(() => t.Log.Lines.Any(l => l.StartsWith("The server did not settle the match"))));

        Assert.Equal(950m, await Balance(userId));
        // The label is found by position, as the third child of the panel's first child, so
        // reordering the winner panel breaks this check.
        Assert.Equal("Dice check failed", gm.winnerPanel!.GetChild(0).GetChild(2).GetComponent<Ludo.Engine.Ui.Label>()!.Text);
        // Without the server's seed there is nothing anyone could check: no proof is offered.
        Assert.False(t.Shows(gm.proofButtons));
        Assert.Null(gm.Proof);
    }

    [Fact]
    public async Task LeavingAnUndecidedMatchSettlesItAsLost()
    {
        var (t, _, userId) = await SetUp();
        // Read before the match so that the check can compare the difference; the house's total
        // need not start at 0.
        decimal house = await House();
        Play(t);
        t.Host.PressBack();
        GameManager.manager!.Yes();
        Assert.True(t.RunUntil(() => t.Log.Lines.Any(l => l.StartsWith("The server settled match"))));
        Assert.Equal(house + 50m, await House());
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
        Assert.True(t.Shows(t.Menu.BoardPanel));
        // The menu's total may still be on its way when the scene changes, so it is waited for
        // before the service's own balance is compared.
        Assert.True(t.RunUntil(() => t.Menu.TotalCoinText!.Text == "950"));
        Assert.Equal(950m, await Balance(userId));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task WholeMatchesFromPlayToTheSettlement(bool fourPlayers)
    {
        var member = await _wallet.Operator.AddMemberAsync("Bot", "5550300", "bot@example.com", funds: 500, activate: true);
        var t = new MenuTable(wallet: _wallet, random: new Ludo.Engine.Platform.SeededRandom(21));
        // Autoplay makes the user's taps with no thinking time. The test accepts either winner and
        // works out the expected balances from the result.
        GameBoot.StartAutoplay(t.Host.Runtime, 21, thinkSeconds: 0);
        t.Menu.UserName!.Text = member.UserName;
        t.Menu.Password!.Text = member.Password;
        t.Click(t.ButtonNamed("Sign in"));
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.BoardPanel)));
        t.Click(t.ButtonNamed("Computer"));
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.onComputerSelect)));
        t.Host.Step();
        if (fourPlayers) t.Menu.computerPlayer.playerCoun[1].IsOn = true;
        decimal house = await House();
        Play(t);

        var gm = GameManager.manager!;
        Assert.True(t.Host.RunUntil(() => gm.isGameOver, 4 * 3600), "the match ends");
        // Seat 0 is the user's, so this flag decides which settlement is expected below.
        bool userWon = gm.selectedBoard[0].isWin;
        Assert.True(t.RunUntil(() => t.Log.Lines.Any(l => l.StartsWith("The server settled match"))), string.Join(" / ", t.Log.Lines.TakeLast(6)));
        Assert.Equal("Dice check passed", gm.winnerPanel!.GetChild(0).GetChild(2).GetComponent<Ludo.Engine.Ui.Label>()!.Text);
        await TheProofIsOfferedAndVerifies(t, gm);
        // Two seats make a pot of 100 and four make 200, and a winning user is paid three quarters
        // of it. From 500, less the stake of 50, a win ends at 525 or 600 and a loss at 450. The
        // house gains 50 on a loss, and on a win its total changes by 50 - 75 = -25 or 50 - 150 =
        // -100.
        decimal pot = 50m * gm.selectedBoard.Count;
        Assert.Equal(userWon ? 450m + pot * 0.75m : 450m, await Balance(member.UserId));
        // The house books what was staked less what was paid: the computer's seats' part of a won pot is its own.
        Assert.Equal(house + (userWon ? 50m - pot * 0.75m : 50m), await House());
        Assert.DoesNotContain(t.Log.Lines, l => l.StartsWith("Successfully Added"));
        // Guards against a match that ends after a few throws and would still satisfy the balance
        // checks.
        Assert.True(t.Log.Lines.Count(l => l.StartsWith("Number Got :")) > 40, "a whole match was played on the server's faces");
    }

    /// <summary>
    /// The result panel offers the proof: copied, it is the saved file's text; saved, it lands in the player's data
    /// folder, and the server's program checks it offline.
    /// </summary>
    internal static async Task TheProofIsOfferedAndVerifies(MenuTable t, GameManager gm)
    {
        // A folder of its own for each call keeps the single-file check below true when other runs
        // leave proofs behind.
        string folder = Path.Combine(Path.GetTempPath(), "ludo-proof-" + Guid.NewGuid().ToString("N"));
        t.Host.Platform.DataFolder = folder;
        try
        {
            Assert.True(t.Shows(gm.proofButtons));
            t.Click(t.ButtonNamed("Save proof"));
            t.Click(t.ButtonNamed("Copy proof"));
            t.Host.Step();
            string path = Assert.Single(Directory.GetFiles(Path.Combine(folder, MatchProofs.Folder)));
            Assert.Equal(gm.SavedProofFile, path);
            Assert.Equal(File.ReadAllText(path), ((Ludo.Engine.Platform.RecordingShell)t.Host.Platform.Shell).Copied[^1]);
            Assert.Equal(GameManager.ProofCopiedNotice, gm.proofNote!.Text);
            var output = new StringWriter();
            // Runs the server's verify command in this process with nothing but the file's path,
            // so the proof has to hold all that the check needs. Exit code 0 means verified, and
            // the output becomes the failure message.
            int code = await Ludo.Server.Hosting.ServerCommandLine.RunAsync(["match", "verify", "--file", path], output, new StringWriter());
            Assert.True(code == 0, output.ToString());
            Assert.Contains(" verified", output.ToString());
        }
        finally
        {
            // A failed clean-up must not hide the test's own result. It also covers a folder that
            // was never created, because DirectoryNotFoundException is an IOException.
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Sets by hand the fields that describe a piece's place. Counts start at 1 and the path at
    /// index 0, so 57 is path[56] and counts as completed, while a count of 0 would throw. The
    /// piece is added to the new point's list without being taken off another, so use it for pieces
    /// that are not on the path yet.
    /// </summary>
    static void BoardPlace(GameManager gm, PlayerPieces piece, int count)
    {
        var path = piece.pathParent!.PathOf(piece.playerPiecesName);
        piece.numberOfStepsAlreadyMoved = count;
        piece.isReady = true;
        piece.isPathCompleted = count == 57;
        piece.currentPathPoint = piece.previousPathPoint = path[count - 1];
        piece.Owner.Position = path[count - 1].Owner.Position;
        path[count - 1].playerPiecesList.Add(piece);
    }
}
