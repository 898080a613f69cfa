using System.Globalization;
using Mosswick.Game.Common;
using Mosswick.Game.Platform;

namespace Network;

/// <summary>
/// Finished play sessions on their way to the backend. Each is kept in the store until the server
/// has confirmed it, so a session that ends at the quit (when nothing can be sent any more) or
/// while the server is away goes out with the next launch.
/// </summary>
public static class SessionStats
{
    /// <summary>Sessions kept at most; the oldest go first beyond it.</summary>
    public const int MaxPending = 50;

    /// <param name="sendNow">False at the quit: the request could not go out before the process ends.</param>
    public static void Record(AnalyticsSession session, bool sendNow = true)
    {
        var pending = Pending();
        pending.Add(session);
        if (pending.Count > MaxPending) pending.RemoveRange(0, pending.Count - MaxPending);
        Save(pending);
        if (sendNow) Send(session);
    }

    /// <summary>Queues every session still waiting (once a run, after the authorisation).</summary>
    public static void SendPending()
    {
        foreach (var session in Pending()) Send(session);
    }

    private static void Send(AnalyticsSession session)
    {
        var length = (int)Math.Clamp(session.LengthSeconds, 0, int.MaxValue);
        NetworkAPI.instance?.StatsSession(session.Start, length, _ => Forget(session));
    }

    private static void Forget(AnalyticsSession session)
    {
        var pending = Pending();
        if (pending.Remove(session)) Save(pending);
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
