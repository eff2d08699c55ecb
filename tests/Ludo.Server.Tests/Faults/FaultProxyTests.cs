/*
 * Puts a FaultProxy between a client socket and a small echo server and checks delays, stalls,
 * pattern faults and refusals. What a client sends travels up through the proxy to the echo and
 * comes back down, so one exchange exercises both directions. InitializeAsync starts the echo
 * before the proxy that targets it, and ConnectAsync pairs each client with the proxy's link for
 * it, on which a test then sets its faults.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ludo.TestSupport.Faults;

namespace Ludo.Server.Tests.Faults;

/// <summary>The proxy itself, between a client and an echo server: each fault does what it says, and no more.</summary>
public sealed class FaultProxyTests : IAsyncLifetime
{
    readonly TcpListener _echo = new(IPAddress.Loopback, 0);
    Task _serving = Task.CompletedTask;
    FaultProxy _proxy = null!;

    public Task InitializeAsync()
    {
        // Must come first: the system assigns the real port at Start, and the proxy below needs
        // it.
        _echo.Start();
        _serving = ServeAsync();
        _proxy = FaultProxy.Start(((IPEndPoint)_echo.LocalEndpoint).Port);
        return Task.CompletedTask;
    }

    async Task ServeAsync()
    {
        while (true)
        {
            Socket s;
            try
            {
                s = await _echo.AcceptSocketAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Stopping the listener makes the pending accept throw, which is how the loop
                // ends.
                return;
            }
            // Each connection is echoed in its own task, so the loop can accept the next one at
            // once.
            _ = Task.Run(async () =>
            {
                var buffer = new byte[4096];
                try
                {
                    int n;
                    while ((n = await s.ReceiveAsync(buffer)) > 0) await s.SendAsync(buffer.AsMemory(0, n));
                }
                catch (SocketException)
                {
                }
                s.Dispose();
            });
        }
    }

    public async Task DisposeAsync()
    {
        // The proxy goes first, then the listener; only after Stop can _serving complete, so
        // awaiting it earlier would hang.
        await _proxy.DisposeAsync();
        _echo.Stop();
        await _serving;
    }

    async Task<(Socket Client, ProxiedLink Link)> ConnectAsync()
    {
        // Asked for before connecting, so the link cannot come and go before anybody waits for it.
        var next = _proxy.NextLink();
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await client.ConnectAsync(IPAddress.Loopback, _proxy.Port);
        return (client, await next.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    static async Task<string> ReadAsync(Socket s, int count)
    {
        var got = new byte[count];
        int at = 0;
        while (at < count)
        {
            // One receive may bring only part of the data, so the loop goes on until count bytes
            // are in. A closed connection ends it early with a shorter, perhaps empty, string;
            // five seconds without data throw TimeoutException.
            int n = await s.ReceiveAsync(got.AsMemory(at)).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            if (n == 0) break;
            at += n;
        }
        return Encoding.ASCII.GetString(got, 0, at);
    }

    [Fact]
    public async Task BytesPassBothWaysAfterTheDelayAndAStallHoldsThemUntilResumed()
    {
        // Set before connecting, so that the new link starts with it. The round trip then takes 2
        // × 150 = 300 ms, and the check below leaves 10 ms for timer inaccuracy.
        _proxy.Delay = TimeSpan.FromMilliseconds(150);
        var (client, link) = await ConnectAsync();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await client.SendAsync("ping"u8.ToArray());
        Assert.Equal("ping", await ReadAsync(client, 4));
        // Up and down each waited.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(290), clock.Elapsed.ToString());

        // Without a delay, only the stall can be holding the bytes back.
        link.Delay = TimeSpan.Zero;
        link.Stall();
        await client.SendAsync("held"u8.ToArray());
        // The counters run over the link's whole life: 4 bytes of "ping" and 4 of "held" make 8
        // read, while only the first 4 may have passed on.
        await FaultWorld.Until(() => link.Read(Direction.Up) == 8, "the bytes read");
        // Gives bytes that leak through the stall time to show up in the count.
        await Task.Delay(100);
        Assert.Equal(4, link.Passed(Direction.Up));
        link.Resume();
        Assert.Equal("held", await ReadAsync(client, 4));
        client.Dispose();
    }

    [Theory]
    [InlineData(LinkFault.Drop, true)]
    [InlineData(LinkFault.Cut, false)]
    public async Task AFaultAtAPatternKeepsItsChunkFromTheFarSide(LinkFault fault, bool reset)
    {
        var (client, link) = await ConnectAsync();
        // Watches the way back from the echo. The first answer matches too but must pass
        // untouched; the fault fires on the second.
        var fired = link.When(Direction.Down, "\"code\":7", fault, occurrence: 2);
        await client.SendAsync("{\"code\":7}"u8.ToArray());
        // Reading all 10 bytes before sending again keeps the two answers from merging into one
        // chunk.
        Assert.Equal("{\"code\":7}", await ReadAsync(client, 10));
        await client.SendAsync("{\"code\":7}"u8.ToArray());
        await fired.WaitAsync(TimeSpan.FromSeconds(5));
        // The second never arrives: a reset fails the read, a cut ends it.
        if (reset) await Assert.ThrowsAsync<SocketException>(async () => await ReadAsync(client, 1));
        else Assert.Equal("", await ReadAsync(client, 1));
        Assert.True(link.IsClosed);

        // A refusing proxy resets new connections at once.
        _proxy.Refusing = true;
        using var refused = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The reset may strike during the connect or only at the read after it, so both are inside
        // the expected failure.
        await Assert.ThrowsAnyAsync<SocketException>(async () =>
        {
            await refused.ConnectAsync(IPAddress.Loopback, _proxy.Port);
            await ReadAsync(refused, 1);
        });
        client.Dispose();
    }
}
