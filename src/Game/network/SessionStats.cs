using System.Globalization;
using Mosswick.Game.Common;
using Mosswick.Game.Platform;

namespace Network;

/// <summary>
/// Finished play sessions on their way to the backend. The client's queue keeps a session in the
/// data folder until the server has confirmed it; one that ends while there is no client yet is
/// kept in the store and handed to the queue once there is one, so a session that ends at the
/// quit or while the server is away goes out with the next launch.
/// </summary>
public static class SessionStats
{
    /// <summary>Sessions kept at most; the oldest go first beyond it.</summary>
    public const int MaxPending = 50;

    /// <summary>Queues a finished session; at the quit it cannot go out any more, but the queue keeps it for the next launch.</summary>
    public static void Record(AnalyticsSession session)
    {
        if (StoredKeys.ShareStatistics.Get() != 1) return;
        if (NetworkAPI.instance is { IsSharing: true } api)
        {
            Send(api, session);
            return;
        }
        var pending = Pending();
        pending.Add(session);
        if (pending.Count > MaxPending) pending.RemoveRange(0, pending.Count - MaxPending);
        Save(pending);
    }

    /// <summary>Hands every session kept in the store to the client's queue (once a run, after the authorisation is queued).</summary>
    public static void SendPending()
    {
        if (NetworkAPI.instance is not { } api) return;
        var pending = Pending();
        if (pending.Count == 0) return;
        if (api.IsSharing) foreach (var session in pending) Send(api, session);
        Save([]);
    }

    private static void Send(NetworkAPI api, AnalyticsSession session)
    {
        var length = (int)Math.Clamp(session.LengthSeconds, 0, int.MaxValue);
        api.StatsSession(session.Start, length, null);
    }

    /// <summary>The stored sessions; an entry that does not read is dropped.</summary>
    public static List<AnalyticsSession> Pending()
    {
        var list = new List<AnalyticsSession>();
        foreach (var entry in StoredKeys.AnalyticsSessions.Get().Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(':');
            if (parts.Length == 2
                && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var start)
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var length))
                list.Add(new AnalyticsSession(start, start + length));
        }
        return list;
    }

    private static void Save(List<AnalyticsSession> sessions)
    {
        if (sessions.Count == 0) StoredKeys.AnalyticsSessions.Delete();
        else StoredKeys.AnalyticsSessions.Set(string.Join(",", sessions.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Start}:{s.LengthSeconds}"))));
    }
}
