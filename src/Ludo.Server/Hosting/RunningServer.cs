using Microsoft.AspNetCore.Builder;

namespace Ludo.Server.Hosting;

/// <summary>A started service. Stopping it waits for requests in flight and closes its files.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly SemaphoreSlim _stopping = new(1, 1);
    bool _stopped;

    internal RunningServer(WebApplication app, Uri baseAddress, string dataDirectory, string outboxDirectory)
    {
        _app = app;
        BaseAddress = baseAddress;
        DataDirectory = dataDirectory;
        OutboxDirectory = outboxDirectory;
    }

    /// <summary>The address it really listens on, with the port it was given.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The base address as the game's wallet client takes it: no trailing "/".</summary>
    public string BaseUrl => BaseAddress.GetLeftPart(UriPartial.Authority) + BaseAddress.AbsolutePath.TrimEnd('/');

    public string DataDirectory { get; }

    /// <summary>The host's services, for tests that reach the ledger or the rooms directly.</summary>
    internal IServiceProvider Services => _app.Services;

    /// <summary>Where the messages to new members are written, one text file each: tell a new user to look here.</summary>
    public string OutboxDirectory { get; }

    public async Task StopAsync()
    {
        await _stopping.WaitAsync();
        try
        {
            if (_stopped) return;
            _stopped = true;
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        finally
        {
            _stopping.Release();
        }
    }

    /// <summary>
    /// Stops at once, as a node that dies does as far as one process can: no request in flight is waited for and a
    /// cluster's silo leaves without telling the others. For tests of a cluster that loses a node.
    /// </summary>
    internal async Task AbortAsync()
    {
        await _stopping.WaitAsync();
        try
        {
            if (_stopped) return;
            _stopped = true;
            await _app.StopAsync(new CancellationToken(canceled: true));
            await _app.DisposeAsync();
        }
        finally
        {
            _stopping.Release();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
