using Ludo.Contracts.Rooms;
using Ludo.Engine;
using Ludo.Engine.Platform.Network;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Net;

/// <summary>
/// The room service over SignalR, at "{server}/rooms". One connection per <see cref="INetworkService.ConnectUsingSettings"/>,
/// and a new one each time the client gets back to a seat held for it after a drop. Given the nodes of a cluster, it
/// opens the one <see cref="RoomNetworkClient.Node"/> names.
/// </summary>
public sealed class SignalRNetwork : RoomNetworkClient
{
    public const string HubPath = "/rooms";

    /// <summary>
    /// A server that has not been heard for this long is taken for gone. A killed server closes the socket at once;
    /// a vanished network closes nothing, and only this silence tells. It is short so a player hears of it in seconds.
    /// </summary>
    public static readonly TimeSpan ServerTimeout = TimeSpan.FromSeconds(6);

    /// <summary>How often the device pings the server; the server pings every 2 s too, so a live one is heard well within the timeout.</summary>
    public static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(2);

    readonly Uri[] _hubAddresses;
    HubConnection? _connection;
    RoomHubProxy? _hub;

    /// <param name="serverAddresses">The room server's base address, as in the app's settings ("http://host:port"), or
    /// the base addresses of a cluster's nodes separated by commas ("http://a:5080, http://b:5080").</param>
    public SignalRNetwork(Runtime runtime, string serverAddresses) : this(runtime, HubAddresses(serverAddresses))
    {
    }

    SignalRNetwork(Runtime runtime, Uri[] hubAddresses) : base(runtime, hubAddresses.Length) => _hubAddresses = hubAddresses;

    /// <summary>Each address's hub; blank entries (a trailing comma) are skipped, and an address that is not http(s) is refused.</summary>
    public static Uri[] HubAddresses(string serverAddresses)
    {
        var addresses = new List<Uri>();
        foreach (var given in serverAddresses.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Uri.TryCreate(given.TrimEnd('/') + HubPath, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
                throw new ArgumentException($"\"{given}\" is not an http or https address.", nameof(serverAddresses));
            addresses.Add(address);
        }
        if (addresses.Count == 0) throw new ArgumentException("No room server address given.", nameof(serverAddresses));
        return [.. addresses];
    }

    protected override IRoomHub Hub => _hub ?? throw new InvalidOperationException("Not connected.");

    protected override async Task OpenAsync()
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(_hubAddresses[Node], options => options.AccessTokenProvider = () => Task.FromResult(AccessToken))
            // The hub's records through their generated context: a trimmed game has no reflection-based JSON.
            .AddJsonProtocol(options => options.PayloadSerializerOptions.TypeInfoResolverChain.Insert(0, RoomJson.Default))
            .Build();
        connection.ServerTimeout = ServerTimeout;
        connection.KeepAliveInterval = Heartbeat;
        RoomHubProxy.Listen(connection, this);
        connection.Closed += error =>
        {
            TransportClosed(error is null ? "Disconnected by this device." : "The connection to the room server was lost: " + error.Message);
            return Task.CompletedTask;
        };
        try
        {
            await connection.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var previous = _connection;
        (_connection, _hub) = (connection, new RoomHubProxy(connection));
        if (previous != null) await previous.DisposeAsync().ConfigureAwait(false);
    }

    protected override async Task CloseAsync()
    {
        if (_connection is { } connection) await connection.StopAsync().ConfigureAwait(false);
    }
}
