/*
 * Drives a running LocalServer over HTTP and then checks the store behind it, so both the answer
 * and the stored rows are tested. The scenarios for request keys and self-deletion are plain
 * methods taking a server, and OnSqlite and OnPostgres run the same body on either database. The
 * remaining two tests use SQLite only: one holds a write batch at a gate to place a deletion's
 * effects precisely, the other runs operator commands against the database of a live server.
 */
using System.Text;
using Mosswick.Server.Storage;

namespace Mosswick.Server.Tests;

/// <summary>Retried requests stored once, a player's own deletion, and the operator's commands; on both stores.</summary>
public sealed class RequestKeyAndPrivacyTests
{
    private static async Task OnSqlite(Func<LocalServer, Task> body)
    {
        await using var s = await LocalServer.StartAsync();
        await body(s);
    }

    /// <summary>
    /// The store is created and migrated here, and the server is disposed when the try block ends,
    /// before drop runs, so the database is not dropped under a running server.
    /// </summary>
    private static async Task OnPostgres(Func<LocalServer, Task> body)
    {
        var (store, _, drop) = await TestPostgres.FreshStoreAsync();
        try
        {
            await store.MigrateAsync();
            await using var s = await LocalServer.StartAsync(store: store);
            await body(s);
        }
        finally { await drop(); }
    }

    /// <summary>
    /// Unlike LocalServer.PostAsync, this also reports whether the replayed header was present,
    /// which is how a test tells a repeat from a first answer with the same status and body.
    /// </summary>
    private static async Task<(int Status, string Body, bool Replayed)> Post(LocalServer s, string path, string body, string token, string? key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.TryAddWithoutValidation("Token", token);
        if (key != null) request.Headers.TryAddWithoutValidation(ServerApp.RequestKeyHeader, key);
        using var response = await s.Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.Contains(ServerApp.ReplayedHeader));
    }

    private static async Task A_repeated_key_is_answered_as_the_first_time_and_stored_once(LocalServer s)
    {
        var (token, player) = await s.AuthorizeAsync();
        var first = await Post(s, "stats/finishLevel", "{\"level\":3}", token, "run-7-req-1");
        var again = await Post(s, "stats/finishLevel", "{\"level\":3}", token, "run-7-req-1");
        Assert.Equal((200, "{\"data\":{}}", false), first);
        Assert.Equal((200, "{\"data\":{}}", true), again);
        // Ten copies at once (a proxy that duplicates): one row.
        var copies = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Post(s, "stats/startLevel", "{\"level\":4}", token, "run-7-req-2")));
        Assert.All(copies, c => Assert.Equal(200, c.Status));
        // One of the ten copies did the storing and the other nine were answered as repeats,
        // whichever arrived first.
        Assert.Equal(9, copies.Count(c => c.Replayed));
        // Another key, or no key at all (as before), is another row.
        Assert.Equal(200, (await Post(s, "stats/startLevel", "{\"level\":4}", token, "run-7-req-3")).Status);
        Assert.Equal(200, (await Post(s, "stats/startLevel", "{\"level\":4}", token, null)).Status);
        Assert.Equal(200, (await Post(s, "stats/startLevel", "{\"level\":4}", token, null)).Status);
        // The session starts 100 seconds before the server's clock and lasts 60, so it ended 40
        // seconds ago. Sent three times under one key, it must count once in the footprint below.
        var start = s.Time.Now.ToUnixTimeSeconds() - 100;
        for (var i = 0; i < 3; i++) Assert.Equal(200, (await Post(s, "stats/session", $"{{\"start\":{start},\"length\":60}}", token, "run-7-session")).Status);

        // The same key from another player is that player's own.
        var (other, otherId) = await s.AuthorizeAsync("device-2");
        // The key equals the first player's, yet the answer is not a replay, so keys are matched
        // per player.
        Assert.False((await Post(s, "stats/finishLevel", "{\"level\":3}", other, "run-7-req-1")).Replayed);

        // Four starts remain: one from the ten copies, one under "run-7-req-3" and two sent
        // without a key. With the single finishLevel that makes five events.
        Assert.Equal(["finishLevel 3", "startLevel 4", "startLevel 4", "startLevel 4", "startLevel 4"],
            (await s.Store.EventsOfAsync(player)).Select(e => $"{e.Kind} {e.Level}"));
        Assert.Equal(1, (await s.Store.FootprintAsync(player)).Sessions);
        Assert.Single(await s.Store.EventsOfAsync(otherId));

        // A key that is not one is refused, and stores nothing.
        foreach (var bad in new[] { "", "with space", "semi;colon", new string('k', 129), "line\tbreak" })
            Assert.Equal(400, (await Post(s, "stats/startLevel", "{\"level\":9}", token, bad)).Status);
        // Still the five events from above, so none of the refused level 9 posts left a row.
        Assert.Equal(5, (await s.Store.EventsOfAsync(player)).Count);
    }

    [Fact] public Task Request_keys_on_sqlite() => OnSqlite(A_repeated_key_is_answered_as_the_first_time_and_stored_once);
    [PostgresFact] public Task Request_keys_on_postgres() => OnPostgres(A_repeated_key_is_answered_as_the_first_time_and_stored_once);

    private static async Task A_player_deletes_itself_and_everything_about_it(LocalServer s)
    {
        var (token, player) = await s.AuthorizeAsync("device-leaving");
        // Signing in again with the same device id gives the same player a second token, which
        // explains the 2 in the footprint expected below; the other player has 1 there.
        var (second, _) = await s.AuthorizeAsync("device-leaving");
        var (other, otherId) = await s.AuthorizeAsync("device-staying");
        foreach (var t in new[] { token, other })
        {
            Assert.Equal(200, (await s.PostAsync("stats/startLevel", "{\"level\":1}", t)).Status);
            Assert.Equal(200, (await s.PostAsync("stats/session", $"{{\"start\":{s.Time.Now.ToUnixTimeSeconds()},\"length\":5}}", t)).Status);
            Assert.Equal(200, (await s.PostAsync("client/notification/token", "{\"pushToken\":\"push-1\",\"timeZone\":60}", t)).Status);
        }
        // An unknown token is refused, and the footprint on the next line shows that nothing was
        // removed.
        Assert.Equal(401, (await s.SendAsync(HttpMethod.Delete, "client/player", null, "made-up")).Status);
        Assert.Equal(new PlayerFootprint(1, 2, 1, 1), await s.Store.FootprintAsync(player));

        Assert.Equal((200, "{\"data\":{}}"), await s.SendAsync(HttpMethod.Delete, "client/player", null, token));
        Assert.Equal(new PlayerFootprint(0, 0, 0, 0), await s.Store.FootprintAsync(player));
        Assert.Null(await s.Store.FindPlayerByUuidAsync("device-leaving"));
        // Both of its tokens stop working at once, cached or not.
        Assert.Equal(401, (await s.PostAsync("stats/startLevel", "{\"level\":2}", token)).Status);
        // This token has not been sent with any request until now, while the one above was used
        // several times, so the two cover both cases.
        Assert.Equal(401, (await s.PostAsync("stats/startLevel", "{\"level\":2}", second)).Status);
        Assert.Equal(401, (await s.SendAsync(HttpMethod.Delete, "client/player", null, token)).Status);
        // The other player's rows are untouched, even though both registered the same push token.
        Assert.Equal(new PlayerFootprint(1, 1, 1, 1), await s.Store.FootprintAsync(otherId));
        Assert.Equal(1, (await s.Store.DashboardAsync()).Players);
    }

    [Fact] public Task Deleting_oneself_on_sqlite() => OnSqlite(A_player_deletes_itself_and_everything_about_it);
    [PostgresFact] public Task Deleting_oneself_on_postgres() => OnPostgres(A_player_deletes_itself_and_everything_about_it);

    [Fact]
    public async Task Events_queued_behind_a_deletion_answer_401_and_the_others_in_their_batch_are_stored()
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-gone-");
        var inner = new SqliteGameStore(Path.Combine(dir.FullName, ServerOptions.DatabaseFileName));
        await inner.MigrateAsync();
        // The server writes through this wrapper, whose BeforeWrite hook can hold a batch. Calls
        // made on inner directly bypass the hook.
        var store = new DelegatingStore(inner);
        await using var s = await LocalServer.StartAsync(store: store, dataDir: dir.FullName);
        var (leaving, leavingId) = await s.AuthorizeAsync("device-leaving");
        var (staying, stayingId) = await s.AuthorizeAsync("device-staying");
        Assert.Equal(200, (await s.PostAsync("stats/startLevel", "{\"level\":1}", leaving)).Status);

        // The player is deleted behind the server's back (by the operator command) while its token is cached here.
        await inner.WriteAsync([StoreWrite.ForDeletion(leavingId)]);
        var gate = new TaskCompletionSource();
        var held = 0;
        // Only the first batch to arrive waits for the gate; later ones see a count above 1 and
        // pass straight through.
        store.BeforeWrite = async writes => { if (Interlocked.Increment(ref held) == 1) await gate.Task; };
        // Occupies the writer. The loop below waits until this batch is inside the hook, so
        // requests sent afterwards cannot join it.
        var blocker = s.PostAsync("stats/startLevel", "{\"level\":5}", staying);
        while (Volatile.Read(ref held) == 0) await Task.Delay(5);
        // These two gather into one batch behind the held one.
        var late = s.PostAsync("stats/startLevel", "{\"level\":2}", leaving);
        var fine = s.PostAsync("stats/startLevel", "{\"level\":3}", staying);
        // Gives both requests time to reach the queue before the gate opens; released too early,
        // they might be written in separate batches.
        await Task.Delay(50);
        gate.SetResult();
        Assert.Equal(200, (await blocker).Status);
        // The refusal reaches only the deleted player's request; the one queued beside it is
        // answered 200.
        Assert.Equal((401, "{\"error\":\"the token's player is gone\"}"), await late);
        Assert.Equal(200, (await fine).Status);
        // Level 5 was held and written first, then level 3 from the mixed batch. Level 2 belonged
        // to the deleted player.
        Assert.Equal([5, 3], (await inner.EventsOfAsync(stayingId)).Select(e => e.Level!.Value));
    }

    [Fact]
    public async Task The_operator_deletes_a_player_by_device_id_and_backs_up_a_running_database()
    {
        await using var s = await LocalServer.StartAsync();
        var (token, player) = await s.AuthorizeAsync("device-op");
        await s.AuthorizeAsync("device-other");
        for (var i = 1; i <= 3; i++) Assert.Equal(200, (await s.PostAsync("stats/startLevel", $"{{\"level\":{i}}}", token)).Status);
        // The command is given only the data folder and works on the database there while the
        // server is still running.
        var options = new ServerOptions { DataDir = s.DataDir, Command = "delete-player", CommandArgument = "device-op" };
        var (output, error) = (new StringWriter(), new StringWriter());
        Assert.Equal(0, await OperatorCommands.RunAsync(options, output, error));
        Assert.Equal($"deleted player {player} (device-op): 3 events, 0 sessions, 1 tokens", output.ToString().Trim());
        Assert.Equal(new PlayerFootprint(0, 0, 0, 0), await s.Store.FootprintAsync(player));
        // Running the same command again finds no such device and returns 1, so a repeated
        // deletion is reported and not passed over.
        Assert.Equal(1, await OperatorCommands.RunAsync(options, output, error));
        Assert.Contains("no player has the device id \"device-op\"", error.ToString());

        // A backup while writes keep landing: the copy is a whole database holding a prefix of them.
        var (writer, writerId) = await s.AuthorizeAsync("device-writer");
        using var stop = new CancellationTokenSource();
        var acknowledged = 0;
        // Sends one request at a time and counts it only after a 200, so the count can trail the
        // committed rows by at most one. The limit of 2000 ends the loop even if stop is never
        // cancelled.
        var writes = Task.Run(async () =>
        {
            for (var i = 0; i < 2000 && !stop.IsCancellationRequested; i++)
                if ((await s.PostAsync("stats/failLevel", "{\"level\":1}", writer)).Status == 200) Interlocked.Increment(ref acknowledged);
        });
        while (Volatile.Read(ref acknowledged) < 20) await Task.Delay(5);
        // Read before the backup starts, and again after it ends, to bound what the copy may hold.
        // With 20 before and 35 after, any count from 20 to 36 is accepted.
        var before = Volatile.Read(ref acknowledged);
        var file = Path.Combine(s.DataDir, "backup.db");
        Assert.Equal(0, await OperatorCommands.RunAsync(new ServerOptions { DataDir = s.DataDir, Command = "backup", CommandArgument = file }, output, error));
        var after = Volatile.Read(ref acknowledged);
        stop.Cancel();
        // Waits for the last request to finish and rethrows any failure from the loop.
        await writes;

        await using (var copy = new SqliteGameStore(file))
        {
            Assert.Equal(StoreContract.NewestSchema, await copy.SchemaVersionAsync());
            var copied = (await copy.EventsOfAsync(writerId)).Count;
            // One write is in flight at a time: it may be in the copy, committed, before its answer is counted.
            Assert.True(copied >= before && copied <= after + 1, $"the copy holds {copied} of the writer's events; {before} were answered before it began, {after} when it ended");
            // The two are device-other and device-writer, since device-op was deleted before the
            // backup.
            Assert.Equal(2, (await copy.DashboardAsync()).Players);
        }
        // It does not overwrite, and PostgreSQL is pg_dump's work.
        Assert.Equal(1, await OperatorCommands.RunAsync(new ServerOptions { DataDir = s.DataDir, Command = "backup", CommandArgument = file }, output, error));
        // Setting Database selects PostgreSQL, for which the backup command returns 2 and points
        // to pg_dump, distinct from the 1 for a file that already exists.
        Assert.Equal(2, await OperatorCommands.RunAsync(new ServerOptions { DataDir = s.DataDir, Database = "Host=127.0.0.1", Command = "backup", CommandArgument = file }, output, error));
        Assert.Contains("pg_dump", error.ToString());
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}
