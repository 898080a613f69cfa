/*
 * Turns the server options into a store that is ready to use: construction comes first, then
 * migration, and the failures caught at either step reach the caller as StorageException with the
 * cause inside.
 */
using System.Data.Common;

namespace Mosswick.Server.Storage;

/// <summary>Picks the store the options ask for and brings its schema up to date.</summary>
public static class GameStores
{
    public static async Task<IGameStore> OpenAsync(ServerOptions options, CancellationToken cancel = default)
    {
        IGameStore store;
        // Kept apart from the migration because a failed constructor leaves no store to dispose.
        try
        {
            // Database wins when both are set; SqlitePath is read only when it is null.
            store = options.Database != null ? new PostgresGameStore(options.Database) : new SqliteGameStore(options.SqlitePath);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            throw new StorageException($"cannot use the database: {e.Message}", e);
        }
        try
        {
            await store.MigrateAsync(cancel);
            return store;
        }
        catch (SchemaTooNewException e)
        {
            // The caller never receives this store, so its connections must be released here.
            await store.DisposeAsync();
            throw new StorageException(e.Message, e);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            await store.DisposeAsync();
            // A connection string can hold a password, so only the SQLite path is named.
            var where = options.Database != null ? "the PostgreSQL database" : options.SqlitePath;
            throw new StorageException($"cannot open or migrate {where}: {e.Message}", e);
        }
    }
}
