using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ludo.Server.Wallet;
using Orleans.Connections.Security;

namespace Ludo.Server.Cluster;

/// <summary>
/// The certificate every node of a cluster shows the others. A silo's port takes calls into the rooms' grains past
/// every check the game's port makes, so a node reached over a network speaks only TLS, and only with a peer that
/// shows this same certificate: one file made once (<see cref="Make"/>) and given to every node, pinned byte for
/// byte, so no authority or host name is involved.
/// </summary>
public static class SiloCertificate
{
    const string Subject = "CN=ludo-cluster";

    /// <summary>Writes a new certificate with its key as PEM to <paramref name="path"/>, readable by this user alone.</summary>
    public static void Make(string path)
    {
        path = Path.GetFullPath(path);
        if (File.Exists(path)) throw new IOException($"{path} exists already; a cluster's certificate is made once and copied to every node.");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(Subject, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, critical: true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1"), new Oid("1.3.6.1.5.5.7.3.2")], critical: false)); // server and client authentication
        var now = DateTimeOffset.UtcNow;
        using var certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(10));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        PrivateFolder.WriteNewFile(path, certificate.ExportCertificatePem() + "\n" + key.ExportPkcs8PrivateKeyPem() + "\n");
    }

    /// <summary>The certificate of <see cref="ClusterSettings.Certificate"/>, or null when none is named.</summary>
    public static X509Certificate2? Load(ClusterSettings settings)
    {
        if (settings.Certificate.Length == 0) return null;
        var path = Path.GetFullPath(settings.Certificate);
        try
        {
            using var pem = X509Certificate2.CreateFromPemFile(path);
            if (!pem.HasPrivateKey) throw new CryptographicException("the file holds no private key");
            // Through PKCS #12, so the key is one the platform's TLS can use on every system.
            return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{ClusterSettings.Section}:{nameof(ClusterSettings.Certificate)} names {path}, which is not a certificate with its key " +
                $"(make one with \"cluster certificate FILE\"): {ex.Message}");
        }
    }

    /// <summary>
    /// No certificate is allowed only where no other machine can reach the silo: a loopback address. Anywhere else a
    /// node without one would take any caller's word.
    /// </summary>
    public static void Require(ClusterSettings settings, IPAddress advertised)
    {
        if (settings.Certificate.Length == 0 && !IPAddress.IsLoopback(advertised))
            throw new SettingsException($"{ClusterSettings.Section}:{nameof(ClusterSettings.AdvertisedAddress)} {advertised} is reached over a network, so the node needs " +
                $"{ClusterSettings.Section}:{nameof(ClusterSettings.Certificate)} (--silo-certificate): its silo port would take calls from anyone. " +
                "Make one with \"cluster certificate FILE\" and give the same file to every node.");
    }

    /// <summary>Both ends show a certificate, and each takes the other only if it is the cluster's own.</summary>
    public static void Configure(TlsOptions options, X509Certificate2 ours)
    {
        options.LocalCertificate = ours;
        options.RemoteCertificateMode = RemoteCertificateMode.RequireCertificate;
        options.ClientCertificateMode = RemoteCertificateMode.RequireCertificate;
        options.CheckCertificateRevocation = false;
        options.RemoteCertificateValidation = (remote, _, _) => IsOurs(remote, ours);
    }

    internal static bool IsOurs(X509Certificate2? remote, X509Certificate2 ours) =>
        remote is not null && remote.RawDataMemory.Span.SequenceEqual(ours.RawDataMemory.Span);
}
