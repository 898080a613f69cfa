/*
 * Carries out the one command named in the options against the configured store and returns the
 * process exit code. Code 2 means the command can't be used as asked, 1 that it was tried or
 * checked and failed, and 0 that it was done. Both commands look for the SQLite file before they
 * open the store, and each disposes its store before returning. Results go to output and reasons
 * for failure to error.
 */
using System.Data.Common;
using Mosswick.Server.Storage;

namespace Mosswick.Server;

/// <summary>What an operator runs beside the server: a backup, or forgetting one player.</summary>
public static class OperatorCommands
{
    public static async Task<int> RunAsync(ServerOptions options, TextWriter output, TextWriter error)
    {
        switch (options.Command)
        {
            case "backup":
                if (options.Database != null)
                {
                    error.WriteLine("mosswick-server: backup copies the SQLite file; for PostgreSQL use pg_dump (see the README)");
                    return 2;
                }
                // Checked before opening, so a wrong data folder is reported by its path and
                // OpenAsync isn't reached.
                if (!File.Exists(options.SqlitePath))
                {
                    error.WriteLine($"mosswick-server: there is no database at {options.SqlitePath}");
                    return 1;
                }
                // The cast relies on Database being null here, which the first check of this case
                // ensures; BackupAsync is called on the SQLite store type.
                await using (var store = (SqliteGameStore)await GameStores.OpenAsync(options))
                {
                    // Covers only the copying. A failure to open the store passes to the caller.
                    try
                    {
                        await store.BackupAsync(options.CommandArgument!);
                    }
                    catch (Exception e) when (e is IOException or DbException or UnauthorizedAccessException)
                    {
                        error.WriteLine($"mosswick-server: backup failed: {e.Message}");
                        return 1;
                    }
                }
                output.WriteLine($"backup of {options.SqlitePath} written to {Path.GetFullPath(options.CommandArgument!)}");
                return 0;
            case "delete-player":
                // Only SQLite has a file to look for; with a PostgreSQL connection the check is
                // skipped.
                if (options.Database == null && !File.Exists(options.SqlitePath))
                {
                    error.WriteLine($"mosswick-server: there is no database at {options.SqlitePath}");
                    return 1;
                }
                await using (var store = await GameStores.OpenAsync(options))
                {
                    var uuid = options.CommandArgument!;
                    // The operator gives the device id, while the footprint and the deletion go by
                    // the player's own id, so it is looked up first.
                    var player = await store.FindPlayerByUuidAsync(uuid);
                    if (player == null)
                    {
                        error.WriteLine($"mosswick-server: no player has the device id \"{uuid}\"");
                        return 1;
                    }
                    // Counted before the deletion, because afterwards there would be nothing left
                    // to report.
                    var before = await store.FootprintAsync(player.Id);
                    await store.WriteAsync([StoreWrite.ForDeletion(player.Id)]);
                    output.WriteLine($"deleted player {player.Id} ({uuid}): {before.Events} events, {before.Sessions} sessions, {before.Tokens} tokens");
                    return 0;
                }
            default:
                error.WriteLine($"mosswick-server: unknown command {options.Command}");
                return 2;
        }
    }
}
