using System.Net.WebSockets;
using System.Text;

namespace Ludo.Server.Tests.Rooms;

/// <summary>
/// A room connection as bytes: a bare WebSocket speaking the hub protocol, for what a client of ours would never do
/// (not read, flood, stall its handshake) and for reading exactly what the server answers.
/// </summary>
public sealed class RawHub : IDisposable
{
    const char Rs = '\u001e';
    readonly StringBuilder _received = new();
    readonly byte[] _buffer = new byte[16 * 1024];

    RawHub(ClientWebSocket socket) => Socket = socket;

    public ClientWebSocket Socket { get; }

    public static string HubAddress(string baseUrl) => baseUrl.Replace("http://", "ws://").TrimEnd('/') + "/rooms";

    /// <summary>Opens the WebSocket in the session of the token; the upgrade's refusal throws, with its status on the socket.</summary>
    public static async Task<RawHub> OpenAsync(string baseUrl, string token, bool handshake = true)
    {
        var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        try
        {
            await socket.ConnectAsync(new Uri(HubAddress(baseUrl)), Timeout());
        }
        catch (WebSocketException e)
        {
            throw new RefusedException((int)socket.HttpStatusCode, e);
        }
        var hub = new RawHub(socket);
        if (handshake)
        {
            await hub.SendAsync("{\"protocol\":\"json\",\"version\":1}");
            Assert.Equal("{}", await hub.NextAsync());
        }
        return hub;
    }

    /// <summary>An upgrade the server answered with a status instead of a WebSocket.</summary>
    public sealed class RefusedException(int status, Exception inner) : Exception($"refused with HTTP {status}", inner)
    {
        public int Status { get; } = status;
    }

    /// <summary>One record, its separator added.</summary>
    public Task SendAsync(string record) =>
        Socket.SendAsync(Encoding.UTF8.GetBytes(record + Rs), WebSocketMessageType.Text, endOfMessage: true, Timeout());

    public Task CallAsync(string id, string target, string arguments) =>
        SendAsync($"{{\"type\":1,\"invocationId\":\"{id}\",\"target\":\"{target}\",\"arguments\":[{arguments}]}}");

    public Task RaiseAsync(byte code, string data) =>
        SendAsync($"{{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[{code},{System.Text.Json.JsonSerializer.Serialize(data)}]}}");

    /// <summary>The next record other than a ping, or null once the server has closed or broken the connection.</summary>
    public async Task<string?> NextAsync(TimeSpan? wait = null)
    {
        using var timeout = new CancellationTokenSource(wait ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            var text = _received.ToString();
            int end = text.IndexOf(Rs);
            if (end >= 0)
            {
                _received.Remove(0, end + 1);
                var record = text[..end];
                if (record == "{\"type\":6}") continue;
                return record;
            }
            try
            {
                var got = await Socket.ReceiveAsync(_buffer, timeout.Token);
                if (got.MessageType == WebSocketMessageType.Close) return null;
                _received.Append(Encoding.UTF8.GetString(_buffer, 0, got.Count));
            }
            catch (WebSocketException)
            {
                return null;
            }
        }
    }

    /// <summary>Reads until a record with this text comes, and returns it; null when the connection ends first.</summary>
    public async Task<string?> UntilAsync(string part)
    {
        while (await NextAsync() is { } record)
            if (record.Contains(part, StringComparison.Ordinal)) return record;
        return null;
    }

    /// <summary>Every record up to the server's end of the connection.</summary>
    public async Task<List<string>> RestAsync(TimeSpan wait)
    {
        var records = new List<string>();
        while (await NextAsync(wait) is { } record) records.Add(record);
        return records;
    }

    static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token;

    public void Dispose() => Socket.Dispose();
}
