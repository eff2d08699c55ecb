using System.Collections.Concurrent;
using System.Net.WebSockets;
using Ludo.Contracts.Rooms;
using Ludo.Server.Hosting;
using Ludo.Server.Sessions;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Rooms;

/// <summary>
/// The devices' open connections, and how the rooms reach them: each message is written out once, however many
/// players receive it, and handed to each of their connections in turn. It also keeps the connections alive as
/// SignalR does, with the server's pings on a shorter beat so that a vanished network is noticed in seconds: a ping
/// to every device each <see cref="ServerLimits.RoomKeepAlive"/>, and a device silent for
/// <see cref="ServerLimits.RoomClientTimeout"/> is let go. A connection lives no longer than its session, holds its
/// handshake no longer than <see cref="ServerLimits.HandshakeTimeout"/>, and a member has at most
/// <see cref="ServerLimits.RoomConnectionsPerMember"/> of them.
/// </summary>
internal sealed class RoomSockets : IRoomDelivery, INodeConnections, IDisposable
{
    /// <summary>How often the open connections' sessions are looked up, all in one query: an operator's reset from another process is felt within it.</summary>
    static readonly TimeSpan SessionCheck = TimeSpan.FromSeconds(2);

    readonly ConcurrentDictionary<string, RoomSocket> _open = new(StringComparer.Ordinal);
    readonly Dictionary<int, int> _perMember = [];
    readonly ILogger _log;
    readonly ServerLimits _limits;
    readonly SessionStore? _sessions;
    readonly Timer _keepAlive, _sessionCheck;
    int _checking, _checkAgain;
    long _nextId;

    /// <param name="rooms">where the rooms are when they are not in this process (a cluster's); none: a directory of this process's own</param>
    public RoomSockets(ILoggerFactory logs, IRoomReferee referee, ServerLimits limits, SessionStore? sessions = null, IRemoteRooms? rooms = null)
    {
        _log = logs.CreateLogger("Ludo.Server.Rooms");
        _limits = limits;
        _sessions = sessions;
        Rooms = rooms?.Connect(this) ?? new RoomDirectory(this, line => _log.LogInformation("{Line}", line), referee);
        _keepAlive = new Timer(_ => Sweep(), null, limits.RoomKeepAlive, limits.RoomKeepAlive);
        _sessionCheck = new Timer(_ => _ = CheckSessionsAsync(), null, SessionCheck, SessionCheck);
        if (sessions != null) sessions.Ended += OnSessionsEnded;
    }

    public IRoomDirectory Rooms { get; }

    public int Count => _open.Count;

    /// <summary>Counts one more room connection of the member, unless it has as many as it may; <see cref="Release"/> ends it.</summary>
    public bool TryReserve(int memberId)
    {
        lock (_perMember)
        {
            int open = _perMember.GetValueOrDefault(memberId);
            if (open >= _limits.RoomConnectionsPerMember) return false;
            _perMember[memberId] = open + 1;
            return true;
        }
    }

    public void Release(int memberId)
    {
        lock (_perMember)
        {
            if (_perMember.GetValueOrDefault(memberId) <= 1) _perMember.Remove(memberId);
            else _perMember[memberId]--;
        }
    }

    /// <summary>Serves one device's WebSocket until it closes.</summary>
    public async Task ServeAsync(WebSocket socket, string userName, int memberId, long sessionId, CancellationToken aborted)
    {
        var pace = new RoomSocket.Pace(_limits.RoomCallsPerSecond, _limits.RoomCallBurst, _limits.RoomFloodCutOff);
        var connection = new RoomSocket("c" + Interlocked.Increment(ref _nextId), socket, Rooms, _log, pace, sessionId);
        Rooms.Identify(connection.Id, userName, memberId);
        _open[connection.Id] = connection;
        try
        {
            await connection.RunAsync(aborted).ConfigureAwait(false);
        }
        finally
        {
            _open.TryRemove(connection.Id, out _);
        }
    }

    void OnSessionsEnded(IReadOnlyCollection<long> sessions)
    {
        foreach (var connection in _open.Values)
            if (connection.SessionId != 0 && sessions.Contains(connection.SessionId)) connection.EndSession();
    }

    /// <summary>Closes every connection whose session has ended: signed out, reset by an operator here or elsewhere, or idle too long.</summary>
    internal async Task CheckSessionsAsync()
    {
        if (_sessions is null) return;
        // One check at a time; one asked for meanwhile runs again right after, so a sign-out is never missed.
        Interlocked.Exchange(ref _checkAgain, 1);
        if (Interlocked.CompareExchange(ref _checking, 1, 0) != 0) return;
        try
        {
            while (Interlocked.Exchange(ref _checkAgain, 0) == 1)
            {
                var open = _open.Values.Where(c => c.SessionId != 0).ToList();
                if (open.Count == 0) continue;
                var live = await _sessions.LiveOfAsync(open.Select(c => c.SessionId).Distinct().ToList()).ConfigureAwait(false);
                foreach (var connection in open)
                    if (!live.Contains(connection.SessionId)) connection.EndSession();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The file is busy or the server is stopping; the next beat tries again.
            _log.LogWarning("The room connections' sessions could not be checked: {Error}", e.Message);
        }
        finally
        {
            Volatile.Write(ref _checking, 0);
        }
        // Asked for just as the last round ended: that one did not see it.
        if (Volatile.Read(ref _checkAgain) == 1) await CheckSessionsAsync().ConfigureAwait(false);
    }
    public Task Send(IReadOnlyList<string> connections, Func<IRoomClient, Task> message)
    {
        Send(connections, HubWire.InvocationRecord(message));
        return Task.CompletedTask;
    }

    public void Send(IReadOnlyList<string> connections, byte[] record)
    {
        for (int i = 0; i < connections.Count; i++)
            if (_open.TryGetValue(connections[i], out var connection)) connection.Send(record);
    }

    public void Drop(string connection, string reason)
    {
        if (_open.TryGetValue(connection, out var open)) open.Abandon(reason);
    }

    void Sweep()
    {
        long now = Environment.TickCount64;
        foreach (var connection in _open.Values)
        {
            if (!connection.Shaken)
            {
                if (now - connection.OpenedAt > _limits.HandshakeTimeout.TotalMilliseconds) connection.Drop();
            }
            else if (now - connection.LastHeard > _limits.RoomClientTimeout.TotalMilliseconds)
                connection.Abandon("Server timeout elapsed without receiving a message from the client.");
            else connection.Send(HubWire.PingRecord);
        }
    }

    /// <summary>Closes every connection, as a server that stops does: each device is told, and one that does not answer is cut off.</summary>
    public void CloseAll(string reason)
    {
        foreach (var connection in _open.Values) connection.Abandon(reason);
    }

    public void Dispose()
    {
        if (_sessions != null) _sessions.Ended -= OnSessionsEnded;
        _keepAlive.Dispose();
        _sessionCheck.Dispose();
    }
}
