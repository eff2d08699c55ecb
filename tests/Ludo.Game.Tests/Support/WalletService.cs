using Ludo.Server.Hosting;
using Ludo.Server.Wallet;

namespace Ludo.Game.Tests.Support;

/// <summary>The real wallet service on loopback with a data folder of its own, and its operator for fixtures.</summary>
public sealed class WalletService : IAsyncDisposable
{
    readonly RunningServer _server;
    readonly string _folder;

    WalletService(RunningServer server, WalletOperator op, string folder)
    {
        _server = server;
        Operator = op;
        _folder = folder;
    }

    public WalletOperator Operator { get; }
    public HttpClient Http { get; } = new();
    public string BaseUrl => _server.BaseUrl;
    public string OutboxDirectory => _server.OutboxDirectory;

    /// <param name="seeds">the server's seeds by a computer match's user name or a room's name, for replaying recorded matches</param>
    public static async Task<WalletService> StartAsync(Dictionary<string, string?>? settings = null, Func<string, string?>? seeds = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ludo-wallet-" + Guid.NewGuid().ToString("N"));
        var server = await ServerHost.StartAsync(new ServerOptions
        {
            DataDirectory = folder,
            Settings = settings ?? [],
            ConfigureLogging = logging => { },
            MatchSeeds = seeds,
        });
        var op = await WalletOperator.OpenAsync(folder, settings);
        return new WalletService(server, op, folder);
    }

    /// <summary>A GET in the session of the given member, as that member's game would send it.</summary>
    public async Task<string> GetAsAsync(int userId, string pathAndQuery)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, BaseUrl + "/" + pathAndQuery);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", await Operator.StartSessionAsync(userId));
        using var answer = await Http.SendAsync(request);
        return await answer.Content.ReadAsStringAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        Operator.Dispose();
        await _server.StopAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
