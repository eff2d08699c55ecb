using System.Globalization;
using System.Text;
using Npgsql;
using Orleans;
using Orleans.Runtime;

namespace Ludo.Server.Cluster.Membership;

/// <summary>A silo's membership entry as a row of cluster_members, and back.</summary>
static class MemberRow
{
    /// <summary>The columns an insert or an update writes, in the order of <see cref="Write"/>.</summary>
    public const string WrittenColumns =
        "address, status, proxy_port, host_name, silo_name, role_name, update_zone, fault_zone, start_time, i_am_alive, suspects, last_update";

    /// <summary>The columns a read returns, in the order of <see cref="Read"/>; the row's etag last.</summary>
    public const string Columns =
        "m.address, m.status, m.proxy_port, m.host_name, m.silo_name, m.role_name, m.update_zone, m.fault_zone, m.start_time, m.i_am_alive, m.suspects, m.row_version";

    const int WrittenCount = 12;

    /// <summary>"$first, $first+1, ..." for the written columns.</summary>
    public static string WrittenParameters(int first) =>
        string.Join(", ", Enumerable.Range(first, WrittenCount).Select(i => "$" + i.ToString(CultureInfo.InvariantCulture)));

    public static void Write(NpgsqlCommand command, MembershipEntry entry)
    {
        var p = command.Parameters;
        p.Add(new NpgsqlParameter { Value = entry.SiloAddress.ToParsableString() });
        p.Add(new NpgsqlParameter { Value = (int)entry.Status });
        p.Add(new NpgsqlParameter { Value = entry.ProxyPort });
        p.Add(new NpgsqlParameter { Value = entry.HostName ?? "" });
        p.Add(new NpgsqlParameter { Value = entry.SiloName ?? "" });
        p.Add(new NpgsqlParameter { Value = entry.RoleName ?? "" });
        p.Add(new NpgsqlParameter { Value = entry.UpdateZone });
        p.Add(new NpgsqlParameter { Value = entry.FaultZone });
        p.Add(new NpgsqlParameter { Value = Utc(entry.StartTime) });
        p.Add(new NpgsqlParameter { Value = Utc(entry.IAmAliveTime) });
        p.Add(new NpgsqlParameter { Value = Suspects(entry.SuspectTimes) });
        p.Add(new NpgsqlParameter { Value = LastUpdate(entry) });
        if (p.Count < WrittenCount) throw new InvalidOperationException("The written columns and their values disagree.");
    }

    public static Tuple<MembershipEntry, string> Read(NpgsqlDataReader reader, int first)
    {
        var entry = new MembershipEntry
        {
            SiloAddress = SiloAddress.FromParsableString(reader.GetString(first)),
            Status = (SiloStatus)reader.GetInt32(first + 1),
            ProxyPort = reader.GetInt32(first + 2),
            HostName = reader.GetString(first + 3),
            SiloName = reader.GetString(first + 4),
            RoleName = reader.GetString(first + 5),
            UpdateZone = reader.GetInt32(first + 6),
            FaultZone = reader.GetInt32(first + 7),
            StartTime = reader.GetDateTime(first + 8),
            IAmAliveTime = reader.GetDateTime(first + 9),
            SuspectTimes = Suspects(reader.GetString(first + 10)),
        };
        return Tuple.Create(entry, reader.GetInt64(first + 11).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The latest of its start, its heartbeat and the votes on it: how long ago a dead silo's row last changed.</summary>
    static DateTime LastUpdate(MembershipEntry entry)
    {
        var last = Utc(entry.StartTime) > Utc(entry.IAmAliveTime) ? Utc(entry.StartTime) : Utc(entry.IAmAliveTime);
        foreach (var (_, time) in entry.SuspectTimes ?? []) if (Utc(time) > last) last = Utc(time);
        return last;
    }

    /// <summary>PostgreSQL keeps instants; a time Orleans leaves unspecified or at its default is taken as UTC.</summary>
    public static DateTime Utc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Utc => time,
        DateTimeKind.Local => time.ToUniversalTime(),
        _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
    };

    /// <summary>The votes as "silo,ticks" pairs joined by ';' (a silo's parsable address has neither).</summary>
    static string Suspects(List<Tuple<SiloAddress, DateTime>>? votes)
    {
        if (votes is null || votes.Count == 0) return "";
        var text = new StringBuilder();
        foreach (var (silo, time) in votes)
        {
            if (text.Length > 0) text.Append(';');
            text.Append(silo.ToParsableString()).Append(',').Append(Utc(time).Ticks.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    static List<Tuple<SiloAddress, DateTime>> Suspects(string text)
    {
        var votes = new List<Tuple<SiloAddress, DateTime>>();
        foreach (var vote in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int comma = vote.LastIndexOf(',');
            votes.Add(Tuple.Create(SiloAddress.FromParsableString(vote[..comma]),
                new DateTime(long.Parse(vote[(comma + 1)..], NumberStyles.None, CultureInfo.InvariantCulture), DateTimeKind.Utc)));
        }
        return votes;
    }
}
