/*
 * Checks that a silo port takes part in TLS only with holders of one shared certificate. One test
 * starts two in-process nodes through TwoNodeTests with the same certificate file, waits until
 * both are active, then plays outside clients against the first node's silo port through
 * HandshakeAsync. The other test compares certificates directly, without a server. Certificates
 * are made as files in a temporary folder and read back through Load.
 */
using System.Diagnostics;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Ludo.Server.Cluster;
using Ludo.TestSupport.Postgres;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;

namespace Ludo.Server.Tests.Cluster;

/// <summary>
/// Nodes given the cluster's certificate speak TLS with each other and form one cluster; their silo port completes
/// a handshake only with a peer showing that same certificate.
/// </summary>
public sealed class SiloCertificateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so certificate names such as "a" or "cluster"
    /// cannot collide between tests.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("ludo-silo-tls-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    string NewCertificate(string name)
    {
        var path = Path.Combine(_folder, name + ".pem");
        SiloCertificate.Make(path);
        return path;
    }

    [Fact]
    public async Task NodesWithTheClustersCertificateJoinAndTheirPortRefusesEveryoneElse()
    {
        var database = await TestPostgres.CreateDatabaseAsync("silotls");
        // A random cluster id, "t" and eight hex digits, keeps this run's nodes apart from those
        // of other runs.
        var cluster = "t" + Guid.NewGuid().ToString("N")[..8];
        var ours = NewCertificate("cluster");
        var withCertificate = new Dictionary<string, string?> { ["Cluster:Certificate"] = ours };
        await using var a = await TwoNodeTests.StartInProcessAsync(cluster, database, withCertificate);
        await using var b = await TwoNodeTests.StartInProcessAsync(cluster, database, withCertificate);
        var membership = a.Services.GetRequiredService<IClusterMembershipService>();
        var clock = Stopwatch.StartNew();
        // Counts only members with status Active, since a joining node can be listed before it is
        // ready. The port is tried after this wait, so a refusal cannot come from a node still
        // starting.
        while (membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active) < 2)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the two nodes never saw each other active");
            await Task.Delay(50);
        }

        var port = a.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress.Endpoint.Port;
        // The accepted case comes first: without it the two refusals below would also pass on a
        // port that refuses everybody.
        Assert.True(await HandshakeAsync(port, Load(ours)), "the cluster's own certificate was refused");
        Assert.False(await HandshakeAsync(port, Load(NewCertificate("stranger"))), "a stranger's certificate was taken");
        Assert.False(await HandshakeAsync(port, null), "a peer showing no certificate was taken");
        // The refused handshakes must not have cost the cluster a member.
        Assert.Equal(2, membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active));
    }

    [Fact]
    public void APeerIsTakenOnlyWithTheSameCertificate()
    {
        using var ours = Load(NewCertificate("a"));
        // Loaded a second time from the same file, so it is a different object with equal content:
        // a comparison by reference would fail the first assertion.
        using var same = Load(Path.Combine(_folder, "a.pem"));
        using var other = Load(NewCertificate("b"));
        Assert.True(SiloCertificate.IsOurs(same, ours));
        Assert.False(SiloCertificate.IsOurs(other, ours));
        Assert.False(SiloCertificate.IsOurs(null, ours));
        // Making a certificate at a path already in use must throw, because replacing a file that
        // nodes share would split them.
        Assert.Throws<IOException>(() => SiloCertificate.Make(Path.Combine(_folder, "a.pem")));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, "a.pem")));
    }

    static X509Certificate2 Load(string path) => SiloCertificate.Load(new ClusterSettings { Certificate = path })!;

    /// <summary>Whether a TLS handshake as a client showing <paramref name="certificate"/> completes, and the silo then keeps the connection.</summary>
    static async Task<bool> HandshakeAsync(int port, X509Certificate2? certificate)
    {
        using var tcp = new TcpClient();
        // Stands outside the try, so a port nobody listens on fails the test with a
        // SocketException instead of counting as a refusal.
        await tcp.ConnectAsync(System.Net.IPAddress.Loopback, port);
        await using var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false);
        try
        {
            // The callback accepts whatever certificate the silo shows, so the outcome hangs on
            // how the silo judges the client's.
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = "ludo-cluster",
                ClientCertificates = certificate is null ? null : [certificate],
                RemoteCertificateValidationCallback = (_, _, _, _) => true,
            }).WaitAsync(TimeSpan.FromSeconds(10));
            // Under TLS 1.3 the server judges the client's certificate after the client's side is done: a refusal
            // comes as the connection closing at the first read.
            var buffer = new byte[1];
            var read = tls.ReadAsync(buffer).AsTask();
            // Silence for one second counts as accepted, because the silo kept the connection
            // open; a read that ends with 0 bytes counts as closed, so false.
            return await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(1))) != read || read.Result > 0;
        }
        catch (Exception e) when (e is AuthenticationException or IOException or TimeoutException)
        {
            return false;
        }
    }
}
