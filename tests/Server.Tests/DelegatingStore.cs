/*
 * Wraps a real IGameStore so that a test can step in just before a batch of writes reaches it.
 * WriteAsync awaits the BeforeWrite hook, if one is set, and then hands the batch to the inner
 * store; the other operations go straight through with their arguments and results unchanged. The
 * hook is the only state kept here, and it can be set, replaced or cleared while a server is using
 * the store.
 */
using System.Data.Common;
using Mosswick.Server.Storage;

namespace Mosswick.Server.Tests;

/// <summary>A real store with a hook before each batch of writes: to hold a write back, or make it fail.</summary>
public sealed class DelegatingStore(IGameStore inner) : IGameStore
{
    /// <summary>Runs before each batch reaches the database; throw from it to fail the batch.</summary>
    public Func<IReadOnlyList<StoreWrite>, Task>? BeforeWrite { get; set; }

    public int ConcurrentWriters => inner.ConcurrentWriters;

    /// <summary>
    /// An exception from the hook leaves here before the inner store is called, so a failed batch
    /// stores no rows. With no hook set, the outcomes are just those of the inner store.
    /// </summary>
    public async Task<IReadOnlyList<WriteOutcome>> WriteAsync(IReadOnlyList<StoreWrite> writes, CancellationToken cancel = default)
    {
        // The hook is read once into a local, so clearing BeforeWrite meanwhile cannot turn this
        // call into a null call. It is not given the cancel token: a held batch stays held until
        // the hook's own task ends, even if the caller has cancelled.
        if (BeforeWrite is { } hook) await hook(writes);
        return await inner.WriteAsync(writes, cancel);
    }

    public Task MigrateAsync(CancellationToken cancel = default) => inner.MigrateAsync(cancel);
    public Task<int> SchemaVersionAsync(CancellationToken cancel = default) => inner.SchemaVersionAsync(cancel);
    public Task<(Player Player, bool IsNew)> FindOrCreatePlayerAsync(string uuid, long nowMs, CancellationToken cancel = default) => inner.FindOrCreatePlayerAsync(uuid, nowMs, cancel);
    public Task<Player?> GetPlayerAsync(long playerId, CancellationToken cancel = default) => inner.GetPlayerAsync(playerId, cancel);
    public Task SaveTokenAsync(byte[] tokenHash, long playerId, long expiresAtMs, CancellationToken cancel = default) => inner.SaveTokenAsync(tokenHash, playerId, expiresAtMs, cancel);
    public Task<long?> FindPlayerByTokenAsync(byte[] tokenHash, long nowMs, CancellationToken cancel = default) => inner.FindPlayerByTokenAsync(tokenHash, nowMs, cancel);
    public Task<(long PlayerId, long ExpiresAtMs)?> FindTokenAsync(byte[] tokenHash, long nowMs, CancellationToken cancel = default) => inner.FindTokenAsync(tokenHash, nowMs, cancel);
    public Task<Player?> FindPlayerByUuidAsync(string uuid, CancellationToken cancel = default) => inner.FindPlayerByUuidAsync(uuid, cancel);
    public Task<Housekeeping> HousekeepAsync(long nowMs, long? pruneBeforeMs, CancellationToken cancel = default) => inner.HousekeepAsync(nowMs, pruneBeforeMs, cancel);
    public Task<PlayerFootprint> FootprintAsync(long playerId, CancellationToken cancel = default) => inner.FootprintAsync(playerId, cancel);
    /// <summary>
    /// Single events, like the sessions below, bypass the hook here; a test that wants to hold or
    /// fail them must have them arrive through WriteAsync.
    /// </summary>
    public Task AddEventAsync(StoredEvent e, CancellationToken cancel = default) => inner.AddEventAsync(e, cancel);
    public Task<IReadOnlyList<StoredEvent>> EventsOfAsync(long playerId, CancellationToken cancel = default) => inner.EventsOfAsync(playerId, cancel);
    public Task AddSessionAsync(long playerId, long startedAt, int lengthSeconds, long atMs, string? version = null, CancellationToken cancel = default) =>
        inner.AddSessionAsync(playerId, startedAt, lengthSeconds, atMs, version, cancel);
    public Task SavePushTokenAsync(long playerId, string pushToken, int timeZone, CancellationToken cancel = default) => inner.SavePushTokenAsync(playerId, pushToken, timeZone, cancel);
    public Task<DashboardData> DashboardAsync(CancellationToken cancel = default) => inner.DashboardAsync(cancel);
    public Task<DesignerReport> ReportAsync(DashboardFilter filter, long nowMs, CancellationToken cancel = default) => inner.ReportAsync(filter, nowMs, cancel);
    public bool IsMissingPlayer(DbException e) => inner.IsMissingPlayer(e);
    public Task<bool> IsHealthyAsync(CancellationToken cancel = default) => inner.IsHealthyAsync(cancel);
    /// <summary>
    /// Disposing the wrapper disposes the inner store too, so a test that still reads through the
    /// inner store must do so before then.
    /// </summary>
    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
