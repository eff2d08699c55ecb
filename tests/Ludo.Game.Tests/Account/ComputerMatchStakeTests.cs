using System.Globalization;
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
    WalletService _wallet = null!;

    public async Task InitializeAsync() => _wallet = await WalletService.StartAsync();

    public async Task DisposeAsync() => await _wallet.DisposeAsync();

    /// <summary>The house's takings: the admin account's total income in the wallet summary (field 5).</summary>
    async Task<decimal> House() =>
        decimal.Parse((await _wallet.GetAsAsync(1, "VerifyWalletAmount?USER_ID=1")).Split("@@")[5], CultureInfo.InvariantCulture);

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
        t.Host.Step();
        return (t, dice, member.UserId);
    }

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
        for (int i = 0; i < 3; i++) GameManager.manager!.CheckWinningCondition(board.playerPieces[i]);
    }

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
        stake.SetAmount(0);
        Assert.Equal((1, 50), (stake.count, stake.totalAmount));
        t.User.currentWalletAmount = Ludo.Game.Account.Money.FromWhole(250);
        for (int i = 0; i < 3; i++) stake.SetAmount(1);
        Assert.Equal(("200", 200), (stake.AmountText!.Text, t.User.currentBoardAmount));
        // Plus stops at what the wallet holds, and says why.
        stake.SetAmount(1);
        stake.SetAmount(1);
        Assert.Equal(("250", 250), (stake.AmountText!.Text, t.User.currentBoardAmount));
        Assert.Equal("The stake cannot be more than your wallet holds (250)", t.Banner);
        stake.initialAmount = 100;
        stake.SetAmount(0);
        Assert.Equal(400, t.User.currentBoardAmount);
    }

    const string Commitment = "a1b2c3d4e5f60718293a4b5c6d7e8f90a1b2c3d4e5f60718293a4b5c6d7e8f90";

    [Theory]
    [InlineData("0", "Start match failed", false)]
    [InlineData("2", "Please recharge your account", false)]
    [InlineData(" 3\n", "Board amount minimum 50 or greater", false)]
    [InlineData("1#7#" + Commitment, "", true)]
    [InlineData("1", "Start match failed", false)]
    [InlineData("-7", "Start match failed", false)]
    [InlineData("1#7#not-a-commitment", "Start match failed", false)]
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
        t.Host.RunFor(0.1);

        Assert.Equal(message, t.Banner);
        Assert.Equal(starts ? 35000 : 50000, t.User.currentWalletAmount);
        Assert.Equal(starts ? "Ludo 1" : "Menu", t.Host.Runtime.Scenes.ActiveScene);
        var start = web.Sent.Last(r => r.Url.Contains("/StartRefereedMatch?"));
        Assert.Contains("BORAD_AMOUNT=150&EXTRA_REMAKRKS=Play_2P_Match_With_The_Board_Amount_Of_Rs_%20150_Playing_With_Computer_On_%20", start.Url);
        Assert.Matches("&COLOURS=(Red|Green|Blue|Yellow)%2C(Red|Green|Blue|Yellow)&REQUEST_ID=", start.Url);
        Assert.DoesNotContain(web.Sent, r => r.Url.Contains("StartLudoMatchNew"));
    }

    /// <summary>A staked match on a scripted server whose throws the test answers by hand.</summary>
    static (MenuTable Table, ScriptedWebRequests Web) ScriptedMatch()
    {
        var web = new ScriptedWebRequests
        {
            Answer = url => url.Contains("/StartRefereedMatch?") ? "1#7#" + Commitment : "1",
            Holds = url => url.Contains("/RefereedThrow?"),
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

    static List<WebRequest> Throws(ScriptedWebRequests web) => web.Sent.Where(r => r.Url.Contains("/RefereedThrow?")).ToList();

    [Fact]
    public void EveryFaceIsTheServersAndTheComputerWaitsForItsDie()
    {
        var (t, web) = ScriptedMatch();
        var gm = GameManager.manager!;
        var notice = gm.refereeNotice!.Owner;
        t.Host.Tap(gm.selectedBoard[0].rollingDice!.Owner);
        t.Host.RunFor(3);
        Assert.True(notice.ActiveSelf, "a slow face is said to be awaited");
        Assert.Equal(GameManager.WaitingNotice, gm.refereeNotice.Text);
        var asked = Throws(web);
        Assert.True(asked.Count >= 2, "a throw without an answer is asked again");
        Assert.All(asked, r => Assert.Matches("MATCH_ID=7&THROW=0&MOVES=&SEED=[0-9a-f]{32}$", r.Url));
        Assert.Single(asked.Select(r => r.Url).Distinct());

        asked[^1].Succeed(200, "1#3#0#0"); // a three: nothing can leave the yard, so the computer's seat is on turn
        Assert.True(t.RunUntil(() => gm.turnMove == 1));
        Assert.False(notice.ActiveSelf);
        Assert.Equal(0, gm.selectedBoard.Sum(b => b.playerPieces.Count(p => p.isReady)));

        // The computer throws, and without its face it does nothing, however long it waits.
        Assert.True(t.RunUntil(() => Throws(web).Count > asked.Count));
        t.Host.RunFor(6);
        Assert.Equal(0, gm.selectedBoard[1].playerPieces.Count(p => p.isReady));
        var computers = Throws(web)[^1];
        Assert.Contains("THROW=1&MOVES=", computers.Url);
        Assert.DoesNotContain("SEED=", computers.Url);
        computers.Succeed(200, "1#6#0#1");
        Assert.True(t.RunUntil(() => gm.selectedBoard[1].playerPieces.Count(p => p.isReady) == 1), "the computer brings a piece out on the server's six");

        // A six gives the computer another throw, which reports the piece it brought out.
        Assert.True(t.RunUntil(() => Throws(web).Any(r => r.Url.Contains("THROW=2&"))));
        Assert.Matches("THROW=2&MOVES=[0-3]$", Throws(web).First(r => r.Url.Contains("THROW=2&")).Url);
    }

    [Fact]
    public void AThrowTheServerRefusesStopsTheMatchAndSaysSo()
    {
        var (t, web) = ScriptedMatch();
        var gm = GameManager.manager!;
        t.Host.Tap(gm.selectedBoard[0].rollingDice!.Owner);
        t.Host.Step();
        Throws(web)[^1].Succeed(200, "0#no such match");
        t.Host.RunFor(5);

        Assert.True(gm.refereeNotice!.Owner.ActiveSelf);
        Assert.Equal(GameManager.RefusedNotice, gm.refereeNotice.Text);
        Assert.Equal(0, gm.stepsToMove);
        Assert.False(gm.isDice);
        Assert.Single(Throws(web));
    }

    [Fact]
    public async Task AWinTheServerDidNotRefereeIsNotPaidAndItsDiceCheckFails()
    {
        var (t, _, userId) = await SetUp();
        Play(t);
        Assert.Equal(950m, await Balance(userId));
        var gm = GameManager.manager!;
        // The device claims a win the server never saw played.
        foreach (var piece in gm.selectedBoard[0].playerPieces) BoardPlace(gm, piece, 57);
        gm.SetSpriteToTheWinnerBoard(gm.selectedBoard[0]);
        Assert.True(t.RunUntil(() => t.Log.Lines.Any(l => l.StartsWith("The server did not settle the match"))));

        Assert.Equal(950m, await Balance(userId));
        Assert.Equal("Dice check failed", gm.winnerPanel!.GetChild(0).GetChild(2).GetComponent<Ludo.Engine.Ui.Label>()!.Text);
    }

    [Fact]
    public async Task LeavingAnUndecidedMatchSettlesItAsLost()
    {
        var (t, _, userId) = await SetUp();
        decimal house = await House();
        Play(t);
        t.Host.PressBack();
        GameManager.manager!.Yes();
        Assert.True(t.RunUntil(() => t.Log.Lines.Any(l => l.StartsWith("The server settled match"))));
        Assert.Equal(house + 50m, await House());
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
        Assert.True(t.Shows(t.Menu.BoardPanel));
        Assert.True(t.RunUntil(() => t.Menu.TotalCoinText!.Text == "950"));
        Assert.Equal(950m, await Balance(userId));
    }

    [Fact]
    public void AnUnrefereedSettlementStillSendsThePotsSharesExactly()
    {
        // Three seats at 70: the winner's 157.5 and the house's 52.5, in the amounts' request form.
        var web = new ScriptedWebRequests { Answer = _ => "1" };
        var t = new MenuTable(web);
        t.Click(t.ButtonNamed("Play as guest"));
        t.User.currentBoardAmount = 70;
        t.User.userId = 4;
        // A match against the computer with no referee behind it, as a board opened without the set-up would be.
        GameBoot.WritePassAndPlay(t.Preferences, GameBoot.ParsePlayers("Red:Ann,Green:Bo,Blue:Cy"));
        t.Preferences.SetString(MatchPrefKeys.IsComputer, "true");
        t.Host.Load(SceneNames.Board);
        t.Host.Step();
        var gm = GameManager.manager!;
        Assert.Equal(3, gm.selectedBoard.Count);
        gm.WinAPI(4);
        t.Host.RunFor(0.5);
        Assert.Equal(["USER_ID=4&INCOME_AMOUNT=157.5", "USER_ID=1&INCOME_AMOUNT=52.5"],
            web.Sent.Where(r => r.Url.Contains("/WinLudoMatch?")).Select(r => r.Url.Split('?')[1].Split("&REQUEST_ID")[0]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task WholeMatchesFromPlayToTheSettlement(bool fourPlayers)
    {
        var member = await _wallet.Operator.AddMemberAsync("Bot", "5550300", "bot@example.com", funds: 500, activate: true);
        var t = new MenuTable(wallet: _wallet, random: new Ludo.Engine.Platform.SeededRandom(21));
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
        bool userWon = gm.selectedBoard[0].isWin;
        Assert.True(t.RunUntil(() => t.Log.Lines.Any(l => l.StartsWith("The server settled match"))), string.Join(" / ", t.Log.Lines.TakeLast(6)));
        Assert.Equal("Dice check passed", gm.winnerPanel!.GetChild(0).GetChild(2).GetComponent<Ludo.Engine.Ui.Label>()!.Text);
        decimal pot = 50m * gm.selectedBoard.Count;
        Assert.Equal(userWon ? 450m + pot * 0.75m : 450m, await Balance(member.UserId));
        Assert.Equal(house + (userWon ? pot * 0.25m : 50m), await House());
        Assert.DoesNotContain(t.Log.Lines, l => l.StartsWith("Successfully Added"));
        Assert.True(t.Log.Lines.Count(l => l.StartsWith("Number Got :")) > 40, "a whole match was played on the server's faces");
    }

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
