using System.Globalization;
using System.Runtime.InteropServices;
using Ludo.Server.Wallet;
using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Hosting;

/// <summary>
/// What one client may hold of the server, read from the "Limits" section: connections, the time a request or a room
/// handshake may take, room connections per member, the pace of a room connection's calls, and how long a silent
/// device is kept. No single client can take the process down or stall the others within them.
/// </summary>
public sealed class ServerLimits
{
    public const string Section = "Limits";

    /// <summary>Open connections of both kinds together (a quarter of them plain requests, the rest room connections); 0 takes them from the process's open-file limit, leaving room for its files.</summary>
    public int MaxConnections { get; set; }

    /// <summary>A connection that has not sent its request headers in this time is closed; also one idle between requests.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A room connection that has not finished its hub handshake in this time is closed.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Room connections one member may have open at once; one more is refused before its upgrade.</summary>
    public int RoomConnectionsPerMember { get; set; } = 4;

    /// <summary>The calls and pings a room connection may send each second, over any length of time.</summary>
    public double RoomCallsPerSecond { get; set; } = 200;

    /// <summary>How many calls may come at once above that pace before the connection is slowed.</summary>
    public int RoomCallBurst { get; set; } = 400;

    /// <summary>A room connection kept slowed this long without a pause is cut off.</summary>
    public TimeSpan RoomFloodCutOff { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How often the server pings each device, so a vanished network is noticed in seconds on both sides.</summary>
    public TimeSpan RoomKeepAlive { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>A device not heard for this long is let go: the hub protocol's own default, so a stock client's 15 s pings keep it.</summary>
    public TimeSpan RoomClientTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Files the process keeps open besides its connections: the database and its journal, the logs, the runtime's own.</summary>
    internal const int ReservedFiles = 256;

    public static ServerLimits From(IConfiguration configuration)
    {
        var limits = new ServerLimits();
        try
        {
            configuration.GetSection(Section).Bind(limits);
        }
        catch (InvalidOperationException ex)
        {
            throw new SettingsException($"A {Section} setting has the wrong form: {ex.Message}");
        }
        limits.Validate();
        return limits;
    }

    void Validate()
    {
        Require(MaxConnections >= 0, nameof(MaxConnections), "must not be negative (0: from the open-file limit)");
        Require(RequestHeadersTimeout > TimeSpan.Zero, nameof(RequestHeadersTimeout), "must be positive");
        Require(HandshakeTimeout > TimeSpan.Zero, nameof(HandshakeTimeout), "must be positive");
        Require(RoomConnectionsPerMember > 0, nameof(RoomConnectionsPerMember), "must be positive");
        Require(RoomCallsPerSecond > 0, nameof(RoomCallsPerSecond), "must be positive");
        Require(RoomCallBurst > 0, nameof(RoomCallBurst), "must be positive");
        Require(RoomFloodCutOff > TimeSpan.Zero, nameof(RoomFloodCutOff), "must be positive");
        Require(RoomKeepAlive > TimeSpan.Zero, nameof(RoomKeepAlive), "must be positive");
        Require(RoomClientTimeout > RoomKeepAlive, nameof(RoomClientTimeout), "must be longer than the keep-alive");
    }

    static void Require(bool ok, string key, string rule)
    {
        if (!ok) throw new SettingsException($"{Section}:{key} {rule}.");
    }

    /// <summary>
    /// The connections the server holds at once: the setting, but never so many that the process runs out of files.
    /// Each connection is a file; past the limit, accepting fails over and over and the database cannot open its journal.
    /// </summary>
    public int TotalConnections()
    {
        long open = OpenFileLimit() ?? 10_000;
        long room = Math.Max(64, Math.Min(open - ReservedFiles, open * 9 / 10));
        return (int)Math.Min(MaxConnections > 0 ? Math.Min(MaxConnections, room) : room, int.MaxValue);
    }

    /// <summary>
    /// Connections still speaking HTTP: a quarter of the total. Kestrel counts an upgraded connection apart from them,
    /// so the two limits add up to the total, and a flood of connections that never finish a request cannot take the
    /// devices' room connections' places, nor they the sign-ins'.
    /// </summary>
    public int ConnectionLimit() => Math.Max(1, TotalConnections() / 4);

    /// <summary>Upgraded connections: the devices' room connections.</summary>
    public int UpgradedConnectionLimit() => Math.Max(1, TotalConnections() - ConnectionLimit());

    /// <summary>The process's soft limit on open files, or null where there is none to read (Windows).</summary>
    internal static long? OpenFileLimit()
    {
        if (OperatingSystem.IsLinux())
        {
            // "Max open files            20000                20000                files"
            foreach (var line in File.ReadLines("/proc/self/limits"))
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                    return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out long value) ? value : null;
                }
            return null;
        }
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            const int RlimitNoFile = 8;
            return getrlimit(RlimitNoFile, out var limit) == 0 && limit.Current < long.MaxValue ? (long)limit.Current : null;
        }
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc")]
    static extern int getrlimit(int resource, out RLimit limit);
}
