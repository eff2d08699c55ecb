using System.Globalization;
using Ludo.Engine.Platform.Web;
using Ludo.Game.Match;
using Ludo.Game.Menu;
using Ludo.Game.Shell;
using Ludo.Game.Tests.Support;
using static Ludo.Game.Match.PlayerPiecesName;

namespace Ludo.Game.Tests.Account;

/// <summary>Staked matches against the computer: set-up, the start with the service, and the settlement in its ledger.</summary>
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
        for (int i = 0; i < 3; i++) stake.SetAmount(1);
        Assert.Equal(("200", 200), (stake.AmountText!.Text, t.User.currentBoardAmount));
        stake.initialAmount = 100;
        stake.SetAmount(0);
        Assert.Equal(300, t.User.currentBoardAmount);
    }

    [Theory]
    [InlineData("0", "Start match failed", false)]
    [InlineData("2", "Please recharge your account", false)]
    [InlineData(" 3\n", "Board amount minimum 50 or greater", false)]
    [InlineData("1", "", true)]
    [InlineData("-7", "", true)]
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
        Assert.Contains("BORAD_AMOUNT=150&EXTRA_REMAKRKS=Play_2P_Match_With_The_Board_Amount_Of_Rs_%20150_Playing_With_Computer_On_%20", web.Sent[^1].Url);
    }

    [Fact]
    public async Task AWinPaysTheUserThreeQuartersOfThePotAndTheHouseTheRestOnce()
    {
        var (t, dice, userId) = await SetUp();
        decimal house = await House();
        Play(t);
        Assert.Equal(950m, await Balance(userId));
        var gm = GameManager.manager!;
        NearlyDone((p, c) => BoardPlace(gm, p, c), gm.selectedBoard[0]);
        dice.Queue(4, 1); // the user's first tap draws the six countdown, then the face: a two
        t.Host.Tap(gm.selectedBoard[0].rollingDice!.Owner);
        Assert.True(t.RunUntil(() => t.Log.Lines.Any(l => l.EndsWith("Amount to the Wallet of User Id 1"))));

        Assert.Equal(1025m, await Balance(userId));
        Assert.Equal(house + 25m, await House());
        Assert.Contains($"Successfully Added 75 Amount to the Wallet of User Id : {userId}", t.Log.Lines);

        t.Host.Tap(gm.winnerPanel!.GetChild(1)); // back to the menu: leaving a decided match does not pay it again
        Assert.True(t.RunUntil(() => t.Host.Runtime.Scenes.ActiveScene == "Menu"));
        Assert.True(t.RunUntil(() => t.Menu.TotalCoinText!.Text == "1025"), "the mode panel shows the wallet as the service has it");
        Assert.Equal(house + 25m, await House());
        Assert.Contains("The match is settled already", t.Log.Lines);
    }

    [Fact]
    public async Task AComputerWinSendsTheWholePotToTheHouseWhichRecordsTheStakeItTook()
    {
        var (t, dice, userId) = await SetUp();
        t.Menu.computerPlayer.playerCoun[1].IsOn = true;
        decimal house = await House();
        Play(t);
        var gm = GameManager.manager!;
        Assert.Equal(4, gm.selectedBoard.Count);
        NearlyDone((p, c) => BoardPlace(gm, p, c), gm.selectedBoard[1]);
        dice.Queue(4, 2); // the six countdown, then a three: the turn passes and the computer needs exactly two
        t.Host.Tap(gm.selectedBoard[0].rollingDice!.Owner);
        Assert.True(t.RunUntil(() => gm.isGameOver, 30));
        Assert.True(t.RunUntil(() => t.Log.Lines.Any(l => l.StartsWith("Successfully Added200Amount"))));
        // The computer's seats staked nothing: the house records no more than the member's own stake.
        Assert.Equal(house + 50m, await House());
        Assert.Equal(950m, await Balance(userId));
    }

    [Fact]
    public async Task LeavingAnUndecidedMatchSettlesItAsLost()
    {
        var (t, _, userId) = await SetUp();
        decimal house = await House();
        Play(t);
        t.Host.PressBack();
        GameManager.manager!.Yes();
        Assert.True(t.RunUntil(() => t.Log.Lines.Any(l => l.StartsWith("Successfully Added100Amount"))));
        Assert.Equal(house + 50m, await House());
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
        Assert.True(t.Shows(t.Menu.BoardPanel));
        Assert.Equal("950", t.Menu.TotalCoinText!.Text);
        Assert.Equal(950m, await Balance(userId));
    }

    [Fact]
    public async Task ThreeSeatsAtSeventyPayOneFiftySevenAndAHalf()
    {
        var (t, _, userId) = await SetUp();
        var stake = t.Host.Runtime.FindComponent<BoardAmount>()!;
        stake.initialAmount = 70;
        stake.SetAmount(1);
        stake.SetAmount(0);
        Play(t);
        var gm = GameManager.manager!;
        gm.selectedBoard.Add(gm.ludoBoards.First(b => !gm.selectedBoard.Contains(b)));
        gm.WinAPI(userId);
        Assert.True(t.RunUntil(() => t.Log.Lines.Any(l => l == "Successfully Added 52.5 Amount to the Wallet of User Id 1")));
        Assert.Equal(1000m - 70m + 157.5m, await Balance(userId));
    }

    [Theory]
    [InlineData(false, 21)]
    [InlineData(true, 22)]
    public async Task WholeMatchesFromPlayToTheSettlement(bool fourPlayers, int seed)
    {
        var member = await _wallet.Operator.AddMemberAsync("Bot", "5550300", "bot@example.com", funds: 500, activate: true);
        var t = new MenuTable(wallet: _wallet, random: new Ludo.Engine.Platform.SeededRandom(seed));
        GameBoot.StartAutoplay(t.Host.Runtime, seed, thinkSeconds: 0);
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
        Assert.True(t.RunUntil(() => t.Log.Lines.Any(l => l.EndsWith(userWon ? "Amount to the Wallet of User Id 1" : "Amount to the Wallet of User Id : 1"))));
        decimal pot = 50m * gm.selectedBoard.Count;
        Assert.Equal(userWon ? 450m + pot * 0.75m : 450m, await Balance(member.UserId));
        Assert.Equal(house + (userWon ? Math.Min(pot * 0.25m, 50m) : 50m), await House());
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
