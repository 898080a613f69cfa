namespace Mosswick.Server.Storage;

/// <summary>A player as the backend knows it.</summary>
public sealed record Player(long Id, string Uuid, long CreatedAtMs);

/// <summary>One statistics event as stored: its kind, whichever fields the kind has, and the game version that sent it.</summary>
public sealed record StoredEvent(long PlayerId, string Kind, int? Level, string? Booster, int? Cost, int? Money, int? Day, int? Story, long AtMs, string? Version = null);

/// <summary>What the dashboard shows.</summary>
public sealed record DashboardData(
    long Players,
    IReadOnlyList<LevelFunnel> Levels,
    IReadOnlyList<KindCount> BoostersBought,
    IReadOnlyList<KindCount> BoostersUsed,
    IReadOnlyList<KindCount> AdvertsWatched,
    IReadOnlyList<KindCount> DailyBonusClaims,
    IReadOnlyList<SessionDay> Sessions);

/// <summary>Play sessions begun on one UTC day, and their median length in seconds.</summary>
public sealed record SessionDay(string Day, long Count, double MedianSeconds);

public sealed record LevelFunnel(int Level, long Starts, long Wins, long Fails)
{
    /// <summary>Wins over finished matches, 0 to 1; null before any match finished.</summary>
    public double? WinRate => Wins + Fails == 0 ? null : (double)Wins / (Wins + Fails);
}

public sealed record KindCount(string Kind, long Count);

/// <summary>
/// Everything the server keeps. Nothing lives in server memory that another instance would need,
/// so several servers may share one database.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Brings the schema to the newest version; safe to run from several processes at once.</summary>
    Task MigrateAsync(CancellationToken cancel = default);
    Task<int> SchemaVersionAsync(CancellationToken cancel = default);

    /// <summary>The player with this device id, made now when there is none; IsNew says which.</summary>
    Task<(Player Player, bool IsNew)> FindOrCreatePlayerAsync(string uuid, long nowMs, CancellationToken cancel = default);
    Task<Player?> GetPlayerAsync(long playerId, CancellationToken cancel = default);

    Task SaveTokenAsync(byte[] tokenHash, long playerId, long expiresAtMs, CancellationToken cancel = default);
    /// <summary>The player a token hash belongs to, if it has not expired at nowMs.</summary>
    Task<long?> FindPlayerByTokenAsync(byte[] tokenHash, long nowMs, CancellationToken cancel = default);

    Task AddEventAsync(StoredEvent e, CancellationToken cancel = default);
    Task<IReadOnlyList<StoredEvent>> EventsOfAsync(long playerId, CancellationToken cancel = default);
    /// <summary>One finished play session: when it began (seconds since 1970) and how long it lasted.</summary>
    Task AddSessionAsync(long playerId, long startedAt, int lengthSeconds, long atMs, string? version = null, CancellationToken cancel = default);
    Task SavePushTokenAsync(long playerId, string pushToken, int timeZone, CancellationToken cancel = default);

    Task<DashboardData> DashboardAsync(CancellationToken cancel = default);
    /// <summary>The designer's figures for the filter: funnel per level, players over time, retention.</summary>
    Task<DesignerReport> ReportAsync(DashboardFilter filter, long nowMs, CancellationToken cancel = default);
    Task<bool> IsHealthyAsync(CancellationToken cancel = default);
}
