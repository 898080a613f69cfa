/*
 * Sends well-formed and malformed requests to a LocalServer and checks the status, the error text,
 * the log and the rows left in the store. Time-dependent rules are tested on the server's manual
 * clock, which a test moves forward itself, so a ten-minute lockout can be checked to the second
 * without waiting. Work that finishes apart from the request, such as log lines and housekeeping,
 * is polled for instead. The last two tests call LoadRun directly and check that it leaves the
 * operator's database as it found it, unless told to keep its rows.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Mosswick.Server.Storage;

namespace Mosswick.Server.Tests;

/// <summary>What an attacker or a broken client tries, and what an operator reads in the log.</summary>
public sealed class HardeningTests
{
    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// Posts a body with exactly the content type given and returns only the status.
    /// ByteArrayContent sets no type of its own, unlike StringContent, so null really sends none;
    /// adding headers without validation lets odd values go out as written.
    /// </summary>
    private static async Task<int> Send(LocalServer s, string path, string? contentType, string body, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        if (contentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        request.Headers.TryAddWithoutValidation("Token", token);
        using var response = await s.Http.SendAsync(request);
        return (int)response.StatusCode;
    }

    /// <summary>
    /// Covers both sides of the content type rule: the type must be JSON and a charset, if given,
    /// must be UTF-8. "application/jsonx" catches a check that only compares the start of the type,
    /// and the last accepted form shows that case and quotes do not matter.
    /// </summary>
    [Fact]
    public async Task Bodies_must_be_sent_as_json()
    {
        await using var s = await LocalServer.StartAsync();
        var (token, player) = await s.AuthorizeAsync();
        foreach (var type in new string?[] { null, "text/plain", "application/x-www-form-urlencoded", "application/json; charset=iso-8859-1", "application/jsonx" })
            Assert.True(await Send(s, "stats/startLevel", type, "{\"level\":1}", token) == 415, type ?? "no content type");
        // Signing in is held to the same rule, although its body is otherwise what a client would
        // send.
        Assert.Equal(415, await Send(s, "client/auth", "text/plain", "{\"uuid\":\"abc\"}", token));
        // This must come before the accepted requests below, which do store events; an empty list
        // here shows that a 415 left nothing behind.
        Assert.Empty(await s.Store.EventsOfAsync(player));
        foreach (var type in new[] { "application/json", "application/json; charset=utf-8", "Application/JSON; charset=\"UTF-8\"" })
            Assert.Equal(200, await Send(s, "stats/startLevel", type, "{\"level\":1}", token));
    }

    /// <summary>
    /// Checks each limit at its last allowed value and one step beyond it, then that the refused
    /// requests stored nothing.
    /// </summary>
    [Fact]
    public async Task Sessions_from_the_far_future_and_levels_beyond_the_max_are_refused()
    {
        await using var s = await LocalServer.StartAsync(maxLevel: 50);
        var (token, player) = await s.AuthorizeAsync();
        // The limit is measured from the server's own clock, which stands still between requests,
        // so one second really is the difference between the two sessions below.
        var now = s.Time.Now.ToUnixTimeSeconds();
        // A day is 86,400 seconds: a start exactly that far ahead is still accepted, and so is a
        // length of a full day.
        Assert.Equal(200, (await s.PostAsync("stats/session", $"{{\"start\":{now + 86_400},\"length\":86400}}", token)).Status);
        var (status, body) = await s.PostAsync("stats/session", $"{{\"start\":{now + 86_401},\"length\":10}}", token);
        Assert.Equal(400, status);
        Assert.Contains("more than a day in the future", body);
        Assert.Equal(200, (await s.PostAsync("stats/startLevel", "{\"level\":50}", token)).Status);
        (status, body) = await s.PostAsync("stats/viewAddMoveAd", "{\"level\":51}", token);
        // The message is compared after parsing, since the quotes around the member name are
        // escaped in the raw JSON.
        Assert.Equal((400, "member \"level\" must be from 1 to 50"), (status, JsonDocument.Parse(body).RootElement.GetProperty("error").GetString()));
        Assert.Equal([50], (await s.Store.EventsOfAsync(player)).Select(e => e.Level!.Value));
        Assert.Equal(1, (await s.Store.FootprintAsync(player)).Sessions);
    }

    /// <summary>
    /// Leaving the level out is allowed, but a level that is present must be a whole number from 1
    /// to the maximum and appear once. Each row gives the path, the body, the expected status and
    /// the expected error, where null means that no error is checked.
    /// </summary>
    [Fact]
    public async Task The_optional_level_of_a_purchase_is_read_as_strictly_as_any_level()
    {
        await using var s = await LocalServer.StartAsync(maxLevel: 50);
        var (token, player) = await s.AuthorizeAsync();
        foreach (var (path, body, status, error) in new (string, string, int, string?)[]
        {
            ("stats/buyMoves", "{\"cost\":5,\"level\":50}", 200, null),
            ("stats/buyBooster", "{\"booster\":\"Dynamite\",\"cost\":5}", 200, null),
            ("stats/buyMoves", "{\"cost\":5,\"level\":51}", 400, "member \"level\" must be from 1 to 50"),
            ("stats/useBooster", "{\"booster\":\"Dynamite\",\"level\":0}", 400, "member \"level\" must be from 1 to 50"),
            ("stats/useBooster", "{\"booster\":\"Dynamite\",\"level\":\"7\"}", 400, "member \"level\" must be a whole number"),
            ("stats/buyBooster", "{\"booster\":\"Dynamite\",\"cost\":5,\"level\":3,\"level\":4}", 400, "member \"level\" appears twice"),
        })
        {
            var (got, text) = await s.PostAsync(path, body, token);
            Assert.True(got == status, $"{path} {body}: {got} {text}");
            if (error != null) Assert.Equal(error, JsonDocument.Parse(text).RootElement.GetProperty("error").GetString());
        }
        // Two of the six requests were accepted: the first stored level 50, the second named no
        // level and stored null rather than 0 or some default.
        Assert.Equal([50, null], (await s.Store.EventsOfAsync(player)).Select(e => e.Level));
    }

    /// <summary>
    /// Tries the dashboard with the given key and returns the status with the Retry-After header in
    /// whole or fractional seconds, or null when the header is missing or holds a date. A forwarded
    /// address is sent only when one is given.
    /// </summary>
    private static async Task<(int Status, string? RetryAfter)> Login(LocalServer s, string key, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "dashboard");
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", B64("admin:" + key));
        if (forwardedFor != null) request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        using var response = await s.Http.SendAsync(request);
        return ((int)response.StatusCode, response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Walks through the lockout on a clock that moves only where the test says so: failures that
    /// age out, a success that clears the count, the lock itself, and its end to the second.
    /// </summary>
    [Fact]
    public async Task Ten_failed_logins_in_ten_minutes_lock_the_address_out_for_ten_minutes()
    {
        await using var s = await LocalServer.StartAsync(adminKey: "designer-key-1");
        // Nine failures spread over more than ten minutes never lock anyone out.
        for (var i = 0; i < 9; i++) Assert.Equal(401, (await Login(s, "wrong")).Status);
        // After exactly ten minutes the first nine failures no longer count. If they did, the
        // first wrong key below would be the tenth failure and the second would already get 429.
        s.Time.Now += TimeSpan.FromMinutes(10);
        for (var i = 0; i < 9; i++) Assert.Equal(401, (await Login(s, "wrong")).Status);
        // A success wipes the nine failures before it. Without that, the loop below would lock the
        // address at its first wrong key, as no time passes in between, and its second would not
        // get 401.
        Assert.Equal(200, (await Login(s, "designer-key-1")).Status);

        // The tenth failure is itself still answered 401; the lock shows from the next request on.
        for (var i = 0; i < 10; i++) Assert.Equal(401, (await Login(s, "wrong-" + i)).Status);
        // Now even the right key waits; X-Forwarded-For is not believed without --trust-proxy.
        Assert.Equal((429, "600"), await Login(s, "designer-key-1"));
        Assert.Equal(429, (await Login(s, "designer-key-1", forwardedFor: "203.0.113.9")).Status);
        // The CSV exports sit behind the same guard.
        using (var csv = new HttpRequestMessage(HttpMethod.Get, "dashboard/levels.csv"))
        {
            csv.Headers.Authorization = new AuthenticationHeaderValue("Basic", B64("admin:designer-key-1"));
            using var answer = await s.Http.SendAsync(csv);
            Assert.Equal(429, (int)answer.StatusCode);
        }
        // At 9 minutes 59 seconds one second is left. The refused logins above did not restart the
        // ten minutes, or more would remain.
        s.Time.Now += TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1);
        Assert.Equal((429, "1"), await Login(s, "designer-key-1"));
        s.Time.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(200, (await Login(s, "designer-key-1")).Status);
        // The players' own requests are not the dashboard's business.
        var (token, _) = await s.AuthorizeAsync();
        Assert.Equal(200, (await s.PostAsync("stats/startLevel", "{\"level\":1}", token)).Status);
    }

    /// <summary>
    /// With trustProxy on, failures are counted, and requests logged, under the last address in
    /// X-Forwarded-For.
    /// </summary>
    [Fact]
    public async Task Behind_a_trusted_proxy_the_forwarded_address_is_the_client()
    {
        await using var s = await LocalServer.StartAsync(adminKey: "designer-key-1", trustProxy: true);
        for (var i = 0; i < 10; i++) Assert.Equal(401, (await Login(s, "wrong", forwardedFor: "198.51.100.7, 203.0.113.1")).Status);
        s.Time.Now += TimeSpan.FromSeconds(10);
        Assert.Equal(429, (await Login(s, "designer-key-1", forwardedFor: "10.0.0.1, 203.0.113.1")).Status);
        // The address the balancer saw is the last one; what the client wrote before it changes nothing.
        Assert.Equal(200, (await Login(s, "designer-key-1", forwardedFor: "203.0.113.2")).Status);
        // With no forwarded header the address of the connection itself is used, here the loopback
        // address, which has no failures against it.
        Assert.Equal(200, (await Login(s, "designer-key-1")).Status);
        Assert.Contains(" 203.0.113.1 GET /dashboard 401 ", s.Log);
        Assert.Contains(" 203.0.113.2 GET /dashboard 200 ", s.Log);
        Assert.Contains(" 127.0.0.1 GET /dashboard 200 ", s.Log);
    }

    /// <summary>
    /// Holds a write inside the store, lets the client hang up, then releases the write, once to
    /// fail and once to succeed. The log must give the outcome of the write, not just the fact that
    /// the client left.
    /// </summary>
    [Fact]
    public async Task A_request_whose_client_left_is_logged_with_its_real_outcome_and_error()
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-left-");
        var inner = new SqliteGameStore(Path.Combine(dir.FullName, ServerOptions.DatabaseFileName));
        await inner.MigrateAsync();
        // The server gets the wrapper, while the test keeps the inner store to migrate it and to
        // read the rows at the end.
        var store = new DelegatingStore(inner);
        await using var s = await LocalServer.StartAsync(store: store, dataDir: dir.FullName);
        var (token, player) = await s.AuthorizeAsync();

        // The two signals fix the order: arrived says the write has reached the store, release
        // lets it go on. The hook captures the variables and not their values, so the new signals
        // assigned further down are the ones it uses for the second request.
        var arrived = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        var fail = true;
        store.BeforeWrite = async _ =>
        {
            // TrySetResult does not throw if the hook runs again for another batch, as SetResult
            // would.
            arrived.TrySetResult();
            await release.Task;
            if (fail) throw new IOException("disk I/O error");
        };
        // Sends a request and hangs up once its write is being held. It returns with the write
        // still waiting, so the caller decides when to release it.
        async Task Abandon(string level)
        {
            using var cancel = new CancellationTokenSource();
            using var request = new HttpRequestMessage(HttpMethod.Post, "stats/startLevel") { Content = new StringContent($"{{\"level\":{level}}}", Encoding.UTF8, "application/json") };
            request.Headers.TryAddWithoutValidation("Token", token);
            var sent = s.Http.SendAsync(request, cancel.Token);
            // Cancelling before this point could stop the request on its way, and the server might
            // then have nothing to log.
            await arrived.Task;
            cancel.Cancel();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sent);
        }

        await Abandon("1");
        release.SetResult();
        // The first request must be finished before the signals and the fail flag are replaced,
        // because its hook reads fail only after the release.
        await WaitForLine(s, " 500 ");
        // Whether the server noticed the hang-up before it finished is a race; the outcome and the error are not.
        Assert.Matches(@"127\.0\.0\.1 POST /stats/startLevel 500 \d+\.\dms( \(the client left\))? error IOException: disk I/O error", s.Log);

        // One that succeeds after its client left is logged as the 200 it was, and its row is stored.
        (arrived, release, fail) = (new TaskCompletionSource(), new TaskCompletionSource(), false);
        await Abandon("2");
        release.SetResult();
        await WaitForLine(s, "POST /stats/startLevel 200 ");
        Assert.Matches(@"POST /stats/startLevel 200 \d+\.\dms( \(the client left\))?\r?\n", s.Log);
        // Level 1 is missing because the hook threw before the batch reached the inner store.
        Assert.Equal([2], (await inner.EventsOfAsync(player)).Select(e => e.Level!.Value));
    }

    // The line is written when the server finishes the request, which may be after the client gave up on it.
    private static async Task WaitForLine(LocalServer s, string text)
    {
        // Waits about ten seconds at least before giving up; the assertion after the loop then
        // fails and shows the log instead of hanging the test.
        for (var i = 0; i < 1000 && !s.Log.Contains(text); i++) await Task.Delay(10);
        Assert.Contains(text, s.Log);
    }

    /// <summary>
    /// The database stays readable throughout, so the 503 shows that the health check depends on a
    /// write succeeding.
    /// </summary>
    [Fact]
    public async Task Health_says_503_when_the_database_takes_no_writes()
    {
        await using var s = await LocalServer.StartAsync();
        Assert.Equal((200, "{\"status\":\"ok\"}"), await s.SendAsync(HttpMethod.Get, "health", null));
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(s.DataDir, ServerOptions.DatabaseFileName)))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // The trigger is part of the database file, so it also acts on the server's own
            // connections: any update of the health table now fails with this error.
            cmd.CommandText = "CREATE TRIGGER full_disk BEFORE UPDATE ON health BEGIN SELECT RAISE(FAIL, 'database or disk is full'); END";
            await cmd.ExecuteNonQueryAsync();
        }
        Assert.Equal((503, "{\"status\":\"database unavailable\"}"), await s.SendAsync(HttpMethod.Get, "health", null));
    }

    /// <summary>
    /// Puts a token, an event and a session past their limits next to a token and an event still
    /// within them, then starts the server and checks that only the old ones go.
    /// </summary>
    [Fact]
    public async Task At_start_the_server_deletes_expired_tokens_and_statistics_past_the_retention()
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-retention-");
        var store = new SqliteGameStore(Path.Combine(dir.FullName, ServerOptions.DatabaseFileName));
        await store.MigrateAsync();
        // Ages are counted back from the manual clock rather than the real one, as the server's
        // retention is tested against manual time.
        var now = new ManualTime().Now;
        var (p, _) = await store.FindOrCreatePlayerAsync("device-old", 0);
        await store.SaveTokenAsync(Tokens.Hash("expired"), p.Id, now.AddDays(-1).ToUnixTimeMilliseconds());
        await store.SaveTokenAsync(Tokens.Hash("valid"), p.Id, now.AddDays(1).ToUnixTimeMilliseconds());
        StoredEvent At(int level, int daysAgo) => new(p.Id, "startLevel", level, null, null, null, null, null, now.AddDays(-daysAgo).ToUnixTimeMilliseconds());
        // With 90 days kept, the event of 91 days ago goes and the one of 89 days stays. The
        // session goes too, since it was recorded 100 days ago.
        await store.WriteAsync([StoreWrite.ForEvent(At(1, 91)), StoreWrite.ForEvent(At(2, 89)), StoreWrite.ForSession(p.Id, 1_780_000_000, 10, now.AddDays(-100).ToUnixTimeMilliseconds())]);

        await using var s = await LocalServer.StartAsync(store: store, dataDir: dir.FullName, retentionDays: 90);
        // Housekeeping may still be running when StartAsync returns, so its log line is waited for
        // before the rows are checked.
        for (var i = 0; i < 1000 && !s.Log.Contains("housekeeping:"); i++) await Task.Delay(10);
        Assert.Contains("housekeeping: deleted 1 expired tokens, 1 events and 1 sessions", s.Log);
        Assert.Equal([2], (await store.EventsOfAsync(p.Id)).Select(e => e.Level!.Value));
        // The player, the valid token and the level 2 event remain; the 0 is the one session, now
        // deleted.
        Assert.Equal(new PlayerFootprint(1, 1, 1, 0), await store.FootprintAsync(p.Id));
    }

    /// <summary>
    /// Counts players before and after: 1 when the load run keeps to itself, and 1 plus
    /// LoadRun.Clients when SelfTestKeep sends its rows to the given database.
    /// </summary>
    [Fact]
    public async Task The_load_run_leaves_the_given_sqlite_database_alone_unless_asked_to_keep_its_rows()
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-loadrun-");
        try
        {
            var options = new ServerOptions { DataDir = dir.FullName };
            // The store is closed again before the load run starts, and each later count opens the
            // database afresh.
            await using (var store = await GameStores.OpenAsync(options)) await store.FindOrCreatePlayerAsync("the-operators-player", 0);
            var output = new StringWriter();
            Assert.Equal(0, await LoadRun.RunAsync(options, 60, output, _ => null));
            Assert.Contains("SQLite: ", output.ToString());
            Assert.Contains(" 0 not 200", output.ToString());
            await using (var store = await GameStores.OpenAsync(options)) Assert.Equal(1, (await store.DashboardAsync()).Players);

            Assert.Equal(0, await LoadRun.RunAsync(new ServerOptions { DataDir = dir.FullName, SelfTestKeep = true }, 60, output, _ => null));
            await using (var store = await GameStores.OpenAsync(options)) Assert.Equal(1 + LoadRun.Clients, (await store.DashboardAsync()).Players);
        }
        finally
        {
            // Pooled connections can keep the database file open after their stores are disposed,
            // which on Windows would make deleting the directory fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The operator's player must still be alone in its own schema afterwards, and no schema with
    /// the load run's prefix may remain.
    /// </summary>
    [PostgresFact]
    public async Task The_load_run_writes_into_a_throwaway_schema_of_the_given_postgres_and_drops_it()
    {
        var (store, connection, drop) = await TestPostgres.FreshStoreAsync();
        var dir = Directory.CreateTempSubdirectory("mosswick-loadrun-");
        try
        {
            await store.MigrateAsync();
            await store.FindOrCreatePlayerAsync("the-operators-player", 0);
            var output = new StringWriter();
            Assert.Equal(0, await LoadRun.RunAsync(new ServerOptions { DataDir = dir.FullName, Database = connection }, 60, output));
            Assert.Contains("PostgreSQL: ", output.ToString());
            // A skipped run also prints "PostgreSQL: ", so the check above would pass without any
            // load having been run.
            Assert.DoesNotContain("PostgreSQL: skipped", output.ToString());
            Assert.Equal(1, (await store.DashboardAsync()).Players);
            await using var admin = new Npgsql.NpgsqlConnection(TestPostgres.ConnectionString);
            await admin.OpenAsync();
            // Looks at the whole database rather than one schema. COUNT(*) comes back as a 64-bit
            // number, hence the 0L it is compared with.
            await using var cmd = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM pg_namespace WHERE nspname LIKE 'mosswick_load_%'", admin);
            Assert.Equal(0L, await cmd.ExecuteScalarAsync());
        }
        finally
        {
            // Dropping the test's own store comes in the finally block, so a failed assertion does
            // not leave it behind on the shared server.
            await drop();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            dir.Delete(true);
        }
    }
}
