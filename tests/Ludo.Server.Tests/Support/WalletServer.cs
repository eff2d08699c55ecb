using System.Globalization;
using Ludo.Contracts.Wallet;
using Ludo.Server.Hosting;
using Ludo.Server.Wallet;
using System.Data.Common;
using Ludo.TestSupport.Postgres;
using Microsoft.Data.Sqlite;
using Npgsql;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Support;

/// <summary>Where a test's wallet lives.</summary>
public enum Store { Sqlite, Postgres }

/// <summary>
/// The real service started in this process on a free loopback port over a fresh data folder, spoken to over HTTP
/// with the addresses the game's own wallet client builds.
/// </summary>
public sealed class WalletServer : IAsyncDisposable
{
    /// <summary>The setting that puts the wallet on PostgreSQL.</summary>
    public const string PostgresSetting = "ConnectionStrings:" + Ludo.Server.Cluster.Database.ConnectionStringKey;

    readonly Dictionary<string, string?> _settings;
    readonly bool _ownsFolder;

    readonly bool _peerFromHeader;

    WalletServer(string dataDirectory, Dictionary<string, string?> settings, FakeTimeProvider? time, bool ownsFolder, bool peerFromHeader)
    {
        _peerFromHeader = peerFromHeader;
        DataDirectory = dataDirectory;
        _settings = settings;
        Time = time;
        _ownsFolder = ownsFolder;
    }

    public string DataDirectory { get; }

    /// <summary>Where the wallet lives: the folder's SQLite file, or a PostgreSQL database made for this server alone.</summary>
    public Store Store => _settings.ContainsKey(PostgresSetting) ? Store.Postgres : Store.Sqlite;

    /// <summary>The settings the server runs with, its store's among them: an operator opened with them works on the same wallet.</summary>
    public IReadOnlyDictionary<string, string?> Settings => _settings;
    public FakeTimeProvider? Time { get; }
    public LogCapture Log { get; } = new();
    public RunningServer Running { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    /// <param name="peerFromHeader">each request's client address is taken from its <see cref="PeerHeader"/>, so one test can
    /// come from any address of either family, as clients behind a dual-stack listener do</param>
    public static Task<WalletServer> StartAsync(Dictionary<string, string?>? settings = null, FakeTimeProvider? time = null, string? dataDirectory = null,
        bool peerFromHeader = false) => StartOnAsync(Store.Sqlite, settings, time, dataDirectory, peerFromHeader);

    /// <summary>A server on the given store: on PostgreSQL, over a new empty database of its own.</summary>
    /// <param name="matchSeeds">the server's dice seed for a member's computer match, by user name (null: a new one)</param>
    public static async Task<WalletServer> StartOnAsync(Store store, Dictionary<string, string?>? settings = null, FakeTimeProvider? time = null,
        string? dataDirectory = null, bool peerFromHeader = false, Func<string, string?>? matchSeeds = null)
    {
        var folder = dataDirectory ?? Directory.CreateTempSubdirectory("ludo-wallet-test-").FullName;
        settings = new Dictionary<string, string?>(settings ?? []);
        if (store == Store.Postgres && !settings.ContainsKey(PostgresSetting)) settings[PostgresSetting] = await TestPostgres.CreateDatabaseAsync("wallet");
        var server = new WalletServer(folder, settings, time, ownsFolder: dataDirectory is null, peerFromHeader) { _matchSeeds = matchSeeds };
        await server.StartServerAsync();
        return server;
    }

    async Task StartServerAsync()
    {
        Running = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = DataDirectory,
            Settings = _settings,
            TimeProvider = (TimeProvider?)Time ?? TimeProvider.System,
            ConfigureLogging = logging => logging.AddProvider(Log),
            MatchSeeds = _matchSeeds,
            ConfigureServices = _peerFromHeader ? services => services.AddSingleton<Microsoft.AspNetCore.Hosting.IStartupFilter, PeerFromHeader>() : null,
        });
        Http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = Running.BaseAddress };
    }

    Func<string, string?>? _matchSeeds;

    public const string PeerHeader = "X-Test-Peer";

    /// <summary>Sets the connection's remote address from <see cref="PeerHeader"/> before anything else reads it.</summary>
    sealed class PeerFromHeader : Microsoft.AspNetCore.Hosting.IStartupFilter
    {
        public Action<Microsoft.AspNetCore.Builder.IApplicationBuilder> Configure(Action<Microsoft.AspNetCore.Builder.IApplicationBuilder> next) => app =>
        {
            app.Use(then => context =>
            {
                if (context.Request.Headers[PeerHeader] is [{ } peer]) context.Connection.RemoteIpAddress = System.Net.IPAddress.Parse(peer);
                return then(context);
            });
            next(app);
        };
    }

    /// <summary>Stops the server and starts a new one on the same folder, as a restart of the program would; <paramref name="whileStopped"/> runs in between.</summary>
    public async Task RestartAsync(Action? whileStopped = null)
    {
        Http.Dispose();
        await Running.StopAsync();
        whileStopped?.Invoke();
        await StartServerAsync();
    }

    /// <summary>The address exactly as the game's client writes it: base, "/", path, then each value percent-encoded.</summary>
    public string Url(string path, params (string Key, string Value)[] query) => GameClient.Url(Running.BaseUrl, path, query);

    /// <summary>A client whose connections come from another loopback address, as another computer's would.</summary>
    public HttpClient From(string localAddress) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        ConnectCallback = async (context, ct) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(localAddress), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { BaseAddress = Running.BaseAddress };

    /// <summary>A request without a session, as anyone on the network could send it.</summary>
    public async Task<string> GetAsync(string path, params (string Key, string Value)[] query) => (await SendAsync(null, path, query)).Body;

    /// <summary>A request with the given session token (or none), answered with its status and body.</summary>
    public async Task<(int Status, string Body)> SendAsync(string? token, string path, params (string Key, string Value)[] query)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url(path, query));
        if (token is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A request in the member's own session, as the member's game sends it.</summary>
    public async Task<string> GetAsAsync(int userId, string path, params (string Key, string Value)[] query) =>
        (await SendAsync(await SessionAsync(userId), path, query)).Body;

    /// <summary>A JSON record POSTed in the member's own session, and its answer's record.</summary>
    public async Task<TAnswer> PostAsAsync<TRequest, TAnswer>(int userId, string path, TRequest body,
        System.Text.Json.Serialization.Metadata.JsonTypeInfo<TRequest> requestType, System.Text.Json.Serialization.Metadata.JsonTypeInfo<TAnswer> answerType)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Url(path))
        {
            Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(body, requestType), System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", await SessionAsync(userId));
        using var response = await Http.SendAsync(request);
        return System.Text.Json.JsonSerializer.Deserialize(await response.Content.ReadAsStringAsync(), answerType)!;
    }

    readonly Dictionary<int, string> _sessions = [];

    /// <summary>A live session of the member, started once per member without its password.</summary>
    public async Task<string> SessionAsync(int userId)
    {
        if (_sessions.TryGetValue(userId, out var token)) return token;
        using var wallet = await WalletOperator.OpenAsync(DataDirectory, _settings, Time);
        return _sessions[userId] = await wallet.StartSessionAsync(userId);
    }

    public async Task<LoginResponse> SignInAsync(string userName, string password) =>
        LoginResponse.Parse(await GetAsync("VerifyLoginDetails", ("USERNAME", userName), ("PASSWORD", password)));

    /// <summary>The wallet summary split as the game splits it, empty fields kept, read in the member's own session.</summary>
    public async Task<string[]> SummaryAsync(int userId) =>
        (await GetAsAsync(userId, "VerifyWalletAmount", ("USER_ID", Int(userId)))).Split("@@");

    public async Task<decimal> BalanceAsync(int userId) => decimal.Parse((await SummaryAsync(userId))[7], CultureInfo.InvariantCulture);

    /// <summary>
    /// A stake as the game takes one now: the start of a refereed match against the computer, in the member's own
    /// session. Its answer's result code, as text ("1" taken, "2", "3", "0").
    /// </summary>
    public async Task<string> StakeAsync(int userId, int amount, string remarks = "Play_2P_Match_With_The_Board_Amount_Of_Rs_ 50_Playing_With_Computer_On_ 2026-05-01_13:45:10",
        string? requestId = null) =>
        Int((await PostAsAsync(userId, "StartRefereedMatch", new Ludo.Contracts.Referee.StartRefereedMatch(amount, ["Red", "Blue"], remarks, requestId ?? Guid.NewGuid().ToString("N")),
            Ludo.Contracts.Referee.RefereeJson.Default.StartRefereedMatch, Ludo.Contracts.Referee.RefereeJson.Default.RefereedMatchStarted)).Code);

    /// <summary>A credit to <paramref name="userId"/> sent in the session of <paramref name="caller"/> (the credited member itself by default).</summary>
    public async Task<string> CreditAsync(int userId, decimal amount, int? caller = null, string? requestId = null) =>
        await GetAsAsync(caller ?? userId, "WinLudoMatch", [("USER_ID", Int(userId)), ("INCOME_AMOUNT", GameClient.Amount(amount)),
            .. requestId is null ? Array.Empty<(string, string)>() : [("REQUEST_ID", requestId)]]);

    /// <summary>A member made by the operator's path, with its first password.</summary>
    public async Task<WalletOperator.NewMember> AddMemberAsync(long funds = 0, bool activate = false, string name = "Test Member")
    {
        using var wallet = await WalletOperator.OpenAsync(DataDirectory, _settings, Time);
        return await wallet.AddMemberAsync(name, "9876543210", "member@example.com", funds, activate);
    }

    /// <summary>Gives a member chosen credentials, for names and passwords the service itself would never hand out.</summary>
    public async Task SetCredentialsAsync(int userId, string userName, string password)
    {
        var hash = await new PasswordHashing(WalletSettings.MinPasswordIterations).HashAsync(password);
        await using var db = OpenDatabase();
        Assert.Equal(1, Command(db, "UPDATE members SET user_name = @u, password_hash = @h WHERE id = @id", ("@u", userName), ("@h", hash), ("@id", (long)userId))
            .ExecuteNonQuery());
    }

    /// <summary>A direct look into the wallet's store, for what no endpoint shows.</summary>
    public DbConnection OpenDatabase() => OpenDatabase(DataDirectory, _settings);

    /// <summary>The store of a data folder and its settings: the PostgreSQL database they name, or the folder's file.</summary>
    public static DbConnection OpenDatabase(string dataDirectory, IReadOnlyDictionary<string, string?>? settings)
    {
        DbConnection connection = settings?.GetValueOrDefault(PostgresSetting) is { } postgres
            ? new NpgsqlConnection(postgres)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDirectory, WalletDatabase.FileName), Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>A command on <paramref name="db"/> with its values as parameters.</summary>
    public static DbCommand Command(DbConnection db, string sql, params (string Name, object? Value)[] args)
    {
        var command = db.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public T Scalar<T>(string sql, params (string Name, object Value)[] args)
    {
        using var db = OpenDatabase();
        using var command = Command(db, sql, args.Select(a => (a.Name, (object?)a.Value)).ToArray());
        return (T)Convert.ChangeType(command.ExecuteScalar()!, typeof(T), CultureInfo.InvariantCulture);
    }

    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Running.DisposeAsync();
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open by a failing test; the temp folder is cleaned up later.
            }
        }
    }
}
