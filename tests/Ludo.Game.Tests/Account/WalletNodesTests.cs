using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Ludo.Contracts.Referee;
using Ludo.Engine.Platform.Web;
using Ludo.Game.Shell;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Account;

/// <summary>
/// The wallet as a cluster's nodes: a request that cannot reach its node goes to the next, only when a repeat is safe,
/// and an answer of any kind is never asked of another node.
/// </summary>
[Collection(ClassWideInstances.Name)]
public sealed class WalletNodesTests : IAsyncLifetime
{
    const string NodeA = "http://node-a.test:5080";
    const string NodeB = "http://node-b.test:5080";
    const string SignedIn = """{"LOGIN_STATUS":1,"USER_ID":4,"USERNAME":"LD000004","SESSION_TOKEN":"tok-1"}""";
    const string Summary = "4@@LD000004@@1@@0@@0@@0@@0@@1234.5";

    WalletService _wallet = null!;

    public async Task InitializeAsync() => _wallet = await WalletService.StartAsync();

    public async Task DisposeAsync() => await _wallet.DisposeAsync();

    /// <summary>A loopback address where nothing listens: a node that has died.</summary>
    static string DeadNode()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
    }

    async Task<decimal> Balance(int userId) =>
        decimal.Parse((await _wallet.Operator.ListAsync()).Single(m => m.UserId == userId).Balance, CultureInfo.InvariantCulture);

    /// <summary>The menu on the given nodes, one of them in use, signed in as a funded member once it shows the boards.</summary>
    async Task<(MenuTable Table, int UserId)> SignIn(string nodes, int startOn = 0, HttpClient? http = null)
    {
        var member = await _wallet.Operator.AddMemberAsync("Ann", "5550200", "ann@example.com", funds: 1000, activate: true);
        var t = new MenuTable(wallet: _wallet, settings: new() { [GameSettings.WalletBaseUrl] = nodes });
        if (http != null) t.Host.Platform.Web = new HttpWebRequests(http, t.Host.Runtime);
        t.Api.baseUrl = t.Api.Nodes[startOn];
        t.Menu.UserName!.Text = member.UserName;
        t.Menu.Password!.Text = member.Password;
        t.Click(t.ButtonNamed("Sign in"));
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.BoardPanel)), string.Join(" / ", t.Log.Lines.TakeLast(6)));
        return (t, member.UserId);
    }

    /// <summary>A staked match against the computer, its start sent to <paramref name="node"/>.</summary>
    static void PlayComputer(MenuTable t, string node)
    {
        t.Click(t.ButtonNamed("Computer"));
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.onComputerSelect)));
        t.Host.Step();
        t.Api.baseUrl = node;
        t.Click(t.ButtonNamed("Play"));
        Assert.True(t.RunUntil(() => t.Host.Runtime.Scenes.ActiveScene == "Ludo 1"), string.Join(" / ", t.Log.Lines.TakeLast(6)) + " banner: " + t.Banner);
    }

    [Fact]
    public async Task SignInBalanceAndStakeMoveOnFromADeadNodeAndStayOnTheLiveOne()
    {
        string dead = DeadNode();
        var (t, userId) = await SignIn(dead + ", " + _wallet.BaseUrl + "/");

        Assert.Equal(_wallet.BaseUrl, t.Api.baseUrl);
        Assert.Equal("1000", t.Menu.TotalCoinText!.Text);
        Assert.Single(t.Log.Lines, l => l.Contains("not reached", StringComparison.Ordinal));

        // The node dies under a signed-in player: the stake goes to the other node on the same session.
        PlayComputer(t, dead);
        Assert.Equal(_wallet.BaseUrl, t.Api.baseUrl);
        Assert.Equal(950m, await Balance(userId));
    }

    /// <summary>Sends every request for the first node to the live one, then loses the answer on the way back.</summary>
    sealed class AnswerLostOnTheWay(string liveNode) : DelegatingHandler(new HttpClientHandler())
    {
        public List<string> Starts { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            if (request.RequestUri!.AbsolutePath.EndsWith("/StartRefereedMatch", StringComparison.Ordinal))
                Starts.Add(await request.Content!.ReadAsStringAsync(ct));
            if (request.RequestUri.Host != new Uri(NodeA).Host) return await base.SendAsync(request, ct);
            request.RequestUri = new Uri(liveNode + request.RequestUri.PathAndQuery);
            using var taken = await base.SendAsync(request, ct);
            throw new HttpRequestException(HttpRequestError.ResponseEnded, "the connection closed before the answer");
        }
    }

    [Fact]
    public async Task AStakeWhoseAnswerIsLostIsAskedOfTheNextNodeAndTakenOnce()
    {
        using var transport = new AnswerLostOnTheWay(_wallet.BaseUrl);
        using var http = new HttpClient(transport);
        var (t, userId) = await SignIn(NodeA + "," + _wallet.BaseUrl, startOn: 1, http);

        PlayComputer(t, NodeA);

        Assert.Equal(2, transport.Starts.Count);
        var ids = transport.Starts.Select(s => JsonSerializer.Deserialize(s, RefereeJson.Default.StartRefereedMatch)!.RequestId).ToList();
        Assert.Equal(ids[0], ids[1]);
        Assert.Equal(950m, await Balance(userId));
        Assert.Equal(_wallet.BaseUrl, t.Api.baseUrl);
    }

    /// <summary>A node that takes each request and then drops its connection without an answer, as one dying mid-request.</summary>
    sealed class DroppingNode : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public DroppingNode()
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    using var client = await _listener.AcceptTcpClientAsync();
                    var buffer = new byte[8192];
                    _ = await client.GetStream().ReadAsync(buffer);
                    client.Client.LingerState = new LingerOption(true, 0);
                }
            });
        }

        public string Address => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);

        public void Dispose() => _listener.Stop();
    }

    [Fact]
    public async Task ASignInThatReachedADroppingNodeIsNotAskedOfTheNext()
    {
        using var dropping = new DroppingNode();
        var member = await _wallet.Operator.AddMemberAsync("Bo", "5550300", "bo@example.com", funds: 1000, activate: true);
        var t = new MenuTable(wallet: _wallet, settings: new() { [GameSettings.WalletBaseUrl] = dropping.Address + "," + _wallet.BaseUrl });
        t.Api.baseUrl = dropping.Address;
        t.Menu.UserName!.Text = member.UserName;
        t.Menu.Password!.Text = member.Password;

        t.Click(t.ButtonNamed("Sign in"));
        // The lost request's error is logged when it fails.
        Assert.True(t.RunUntil(() => t.Log.Lines.Any(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)), 10), string.Join(" / ", t.Log.Lines.TakeLast(6)));
        t.Host.RunFor(0.5);

        // The service may have opened the session and counted the try: the player signs in again, which then moves on.
        Assert.False(t.Shows(t.Menu.BoardPanel));
        Assert.Equal(dropping.Address, t.Api.baseUrl);
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("not reached", StringComparison.Ordinal));
    }

    /// <summary>How node A fails a request: never reached, reached with the answer lost, or answered.</summary>
    public enum Failure { Unreachable, AnswerLost, Status500, Status503, Status401 }

    public static TheoryData<string, Failure, bool> Cases => new()
    {
        // Nothing left the device: any request may go elsewhere.
        { "sign-in", Failure.Unreachable, true },
        { "balance", Failure.Unreachable, true },
        // Reached: only what the service takes again alike is asked again.
        { "sign-in", Failure.AnswerLost, false },
        { "top-up code", Failure.AnswerLost, false },
        { "balance", Failure.AnswerLost, true },
        { "sign-out", Failure.AnswerLost, true },
        { "step", Failure.AnswerLost, true },
        // An answer is the service's word, whatever its status.
        { "balance", Failure.Status500, false },
        { "balance", Failure.Status503, false },
        { "balance", Failure.Status401, false },
        { "step", Failure.Status500, false },
        { "sign-in", Failure.Status503, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyARequestThatCannotReachItsNodeGoesToTheNextAndOnlyWhenARepeatIsSafe(string request, Failure failure, bool askedOfB)
    {
        static bool OnA(string url) => url.StartsWith(NodeA + "/", StringComparison.Ordinal);
        var web = new ScriptedWebRequests
        {
            Unreachable = url => OnA(url) && failure == Failure.Unreachable,
            Answer = url => OnA(url) && failure == Failure.AnswerLost ? null : url.Contains("VerifyLoginDetails") ? SignedIn : Summary,
            Status = url => !OnA(url) ? 200 : failure switch { Failure.Status500 => 500, Failure.Status503 => 503, Failure.Status401 => 401, _ => 200 },
        };
        var t = new MenuTable(web, settings: new() { [GameSettings.WalletBaseUrl] = NodeA + "," + NodeB });
        t.Api.baseUrl = NodeA;
        t.Api.sessionToken = "tok-1";
        Action send = request switch
        {
            "sign-in" => () => t.Api.LogIn("LD000004", "pw", _ => { }),
            "top-up code" => () => t.Api.TopUpCode(_ => { }),
            "balance" => () => t.Api.IncomeSlab(4, _ => { }),
            "sign-out" => () => t.Api.SignOut("tok-1"),
            "step" => () => t.Api.RefereedStep(new RefereedStep(7, 0, RefereedActionKind.Throw, 0, null), _ => { }),
            _ => throw new ArgumentException(request),
        };
        web.Sent.Clear();

        send();
        t.Host.RunFor(0.2);

        Assert.Equal(askedOfB ? [NodeA, NodeB] : [NodeA], web.Sent.Select(r => r.Url[..NodeA.Length]));
        Assert.Equal(askedOfB ? NodeB : NodeA, t.Api.baseUrl);
        Assert.Single(web.Sent.Select(r => r.RequestBody).Distinct());
    }

    [Fact]
    public void WithEveryNodeDownEachIsTriedOnceAndTheRequestIsLost()
    {
        var web = new ScriptedWebRequests { Unreachable = _ => true, Answer = _ => Summary };
        var t = new MenuTable(web, settings: new() { [GameSettings.WalletBaseUrl] = NodeA + "," + NodeB });
        t.Api.baseUrl = NodeB;
        bool lost = false;

        t.Api.IncomeSlab(4, _ => { }, () => lost = true);
        t.Host.RunFor(0.2);

        Assert.True(lost);
        Assert.Equal([NodeB, NodeA], web.Sent.Select(r => r.Url[..NodeA.Length]));
    }
}
