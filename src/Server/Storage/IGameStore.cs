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

public enum WriteKind { Event, Session, DeletePlayer, Probe }

/// <summary>
/// One write the batching writer commits with others in one transaction. RequestKey is the
/// client's Idempotency-Key: a second write with the same key for the same player stores nothing.
/// Version is the game version that sent the row (an event's is its own).
/// </summary>
public sealed record StoreWrite(WriteKind Kind, long PlayerId, StoredEvent? Event = null, long SessionStart = 0, int SessionLength = 0,
    long AtMs = 0, string? RequestKey = null, string? Version = null)
{
    public static StoreWrite ForEvent(StoredEvent e, string? key = null) =>
        new(WriteKind.Event, e.PlayerId, e, AtMs: e.AtMs, RequestKey: key, Version: e.Version);
    public static StoreWrite ForSession(long playerId, long start, int length, long atMs, string? key = null, string? version = null) =>
        new(WriteKind.Session, playerId, null, start, length, atMs, key, version);
    public static StoreWrite ForDeletion(long playerId) => new(WriteKind.DeletePlayer, playerId);
    public static StoreWrite ForProbe(long atMs) => new(WriteKind.Probe, 0, AtMs: atMs);
}

/// <summary>Stored: written now. Repeat: its key was stored before, nothing written. PlayerGone: the player was deleted.</summary>
public enum WriteOutcome { Stored, Repeat, PlayerGone }

/// <summary>What the store holds about one player, row by row.</summary>
public sealed record PlayerFootprint(long Players, long Tokens, long Events, long Sessions);

/// <summary>Rows removed by one round of housekeeping.</summary>
public sealed record Housekeeping(int Tokens, int Events, int Sessions);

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
    /// <summary>The player a token hash belongs to and when the token expires, if it has not expired at nowMs.</summary>
    Task<(long PlayerId, long ExpiresAtMs)?> FindTokenAsync(byte[] tokenHash, long nowMs, CancellationToken cancel = default);
    Task<Player?> FindPlayerByUuidAsync(string uuid, CancellationToken cancel = default);

    /// <summary>
    /// Commits the writes in one transaction, in order, and says for each what became of it. Throws
    /// (and commits nothing) when any one fails; the batching writer then retries them one by one.
    /// </summary>
    Task<IReadOnlyList<WriteOutcome>> WriteAsync(IReadOnlyList<StoreWrite> writes, CancellationToken cancel = default);
    /// <summary>How many batches the batching writer may commit at once.</summary>
    int ConcurrentWriters { get; }
    /// <summary>Deletes expired tokens, and events and sessions stored before pruneBeforeMs when it is given.</summary>
    Task<Housekeeping> HousekeepAsync(long nowMs, long? pruneBeforeMs, CancellationToken cancel = default);
    Task<PlayerFootprint> FootprintAsync(long playerId, CancellationToken cancel = default);

    Task AddEventAsync(StoredEvent e, CancellationToken cancel = default);
    Task<IReadOnlyList<StoredEvent>> EventsOfAsync(long playerId, CancellationToken cancel = default);
    /// <summary>One finished play session: when it began (seconds since 1970) and how long it lasted.</summary>
    Task AddSessionAsync(long playerId, long startedAt, int lengthSeconds, long atMs, string? version = null, CancellationToken cancel = default);
    Task SavePushTokenAsync(long playerId, string pushToken, int timeZone, CancellationToken cancel = default);

    Task<DashboardData> DashboardAsync(CancellationToken cancel = default);
    /// <summary>The designer's figures for the filter: funnel per level, players over time, retention.</summary>
    Task<DesignerReport> ReportAsync(DashboardFilter filter, long nowMs, CancellationToken cancel = default);
    /// <summary>True when a write failed because its player is not (or no longer) there.</summary>
    bool IsMissingPlayer(System.Data.Common.DbException e);
    /// <summary>True when the database answers a read and takes a write.</summary>
    Task<bool> IsHealthyAsync(CancellationToken cancel = default);
}
