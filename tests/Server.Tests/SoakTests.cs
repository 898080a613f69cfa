/*
 * Proves that statistics are counted exactly once over an unreliable network and two server
 * restarts. Soak starts a FlakyProxy and a server, then runs the simulated players, who know only
 * the proxy's address. The proxy reads the server's address from Backend for each request, so Soak
 * sets it to null before stopping a server and to the new address after the next one has started.
 * Players retry with an unchanged request key until they get a 200, and their running total of
 * acknowledged events decides when the restarts happen. Once the last server is stopped, Soak
 * opens the store directly and compares its dashboard with counts worked out from the same
 * formulas.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Mosswick.Server.Storage;

namespace Mosswick.Server.Tests;

/// <summary>
/// A loopback proxy that loses requests before the server sees them, loses answers after the
/// server stored them, delays, duplicates, and answers 502 while the server is down.
/// </summary>
public sealed class FlakyProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _backend = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly Random _random;
    /// <summary>
    /// Requests are handled concurrently, so these are changed only through Interlocked.
    /// </summary>
    private int _dropped, _lostAnswers, _duplicated, _delayed, _down;

    public string BaseUrl { get; }
    /// <summary>The server's address; null while it is down.</summary>
    public volatile string? Backend;
    public string Summary => $"{_dropped} dropped, {_lostAnswers} answers lost, {_duplicated} duplicated, {_delayed} delayed, {_down} while down";
    /// <summary>
    /// Delays and answers given while the server is down are left out, so the figure covers only
    /// requests lost, answers lost and requests doubled.
    /// </summary>
    public int Faults => _dropped + _lostAnswers + _duplicated;

    /// <summary>
    /// The app must already be listening, because its address is read here and the port is known
    /// only after the start.
    /// </summary>
    private FlakyProxy(WebApplication app, int seed)
    {
        _app = app;
        _random = new Random(seed);
        BaseUrl = ServerApp.Addresses(app)[0] + "/";
    }

    public static async Task<FlakyProxy> StartAsync(int seed)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so parallel test runs do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // The handler captures this variable before the proxy exists. That works because nobody
        // learns the address until StartAsync returns, and by then the variable is assigned.
        FlakyProxy? proxy = null;
        app.Run(context => proxy!.ForwardAsync(context));
        await app.StartAsync();
        return proxy = new FlakyProxy(app, seed);
    }

    /// <summary>
    /// Random is not thread-safe, hence the lock. The seed fixes the sequence of numbers, but which
    /// request draws which number still depends on timing.
    /// </summary>
    private double Roll() { lock (_random) return _random.NextDouble(); }

    private async Task ForwardAsync(HttpContext context)
    {
        // The body is buffered because it may have to be sent to the server twice.
        var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        // One draw picks between two faults: 0.05 drops the request before the server sees it,
        // 0.15 holds it for 0 to 39 ms, and 0.20 or more passes it straight on.
        var fate = Roll();
        if (fate < 0.08) { Interlocked.Increment(ref _dropped); context.Abort(); return; }
        if (fate < 0.20) { Interlocked.Increment(ref _delayed); await Task.Delay((int)(Roll() * 40)); }
        // Read once, after the delay, so the null check and both copies use the same address even
        // if the test clears Backend meanwhile.
        var backend = Backend;
        if (backend == null) { Interlocked.Increment(ref _down); context.Response.StatusCode = 502; return; }

        // A request message can be sent only once, so each send needs its own. Backend ends in a
        // slash, so the path's leading one is trimmed to avoid a double slash.
        HttpRequestMessage Copy()
        {
            var m = new HttpRequestMessage(new HttpMethod(context.Request.Method), backend + context.Request.Path.Value!.TrimStart('/'));
            if (body.Length > 0 || context.Request.ContentType != null)
            {
                m.Content = new ByteArrayContent(body.ToArray());
                if (context.Request.ContentType != null) m.Content.Headers.TryAddWithoutValidation("Content-Type", context.Request.ContentType);
            }
            // Only these two headers are passed on. Without the request key the server could not
            // tell a retry from a new event.
            foreach (var name in new[] { "Token", ServerApp.RequestKeyHeader })
                if (context.Request.Headers.TryGetValue(name, out var v)) m.Headers.TryAddWithoutValidation(name, v.ToString());
            return m;
        }

        HttpResponseMessage answer;
        try
        {
            using var request = Copy();
            if (Roll() < 0.12)
            {
                // The same request twice at once, as a retrying balancer may send it.
                Interlocked.Increment(ref _duplicated);
                using var twin = Copy();
                // If either send throws, the player gets a 502 even though the other copy may have
                // been stored; the retry with the same key has to cover that.
                var both = await Task.WhenAll(_backend.SendAsync(request), _backend.SendAsync(twin));
                both[1].Dispose();
                answer = both[0];
            }
            else answer = await _backend.SendAsync(request);
        }
        catch (HttpRequestException)
        {
            // Reached when the server stops between the reading of Backend and the answer.
            Interlocked.Increment(ref _down);
            context.Response.StatusCode = 502;
            return;
        }
        using (answer)
        {
            // The server has already answered, so the event may be stored while the player sees
            // only a broken connection. This is the case that counts twice if keys are not
            // honoured.
            if (Roll() < 0.10) { Interlocked.Increment(ref _lostAnswers); context.Abort(); return; }
            context.Response.StatusCode = (int)answer.StatusCode;
            if (answer.Headers.RetryAfter is { } retry) context.Response.Headers.RetryAfter = retry.ToString();
            var bytes = await answer.Content.ReadAsByteArrayAsync();
            if (answer.Content.Headers.ContentType is { } type) context.Response.ContentType = type.ToString();
            await context.Response.Body.WriteAsync(bytes);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _backend.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>
/// A hundred simulated players post their statistics through the flaky proxy while the server is
/// restarted twice; each retries with the same Idempotency-Key until it is answered. Afterwards
/// the dashboard's counts are exactly what the players sent.
/// </summary>
public sealed class SoakTests
{
    private const int Players = 100;
    private const int EventsEach = 20;
    private const int MaxAttempts = 200;

    private static readonly string[] Kinds = ["startLevel", "finishLevel", "failLevel"];
    /// <summary>
    /// Spreads events over levels 1 to 12 without chance, so Soak can compute the expected counts
    /// again. Player 3, event 4 gives 1 + (21 + 20) % 12 = 6.
    /// </summary>
    private static int Level(int player, int n) => 1 + (player * 7 + n * 5) % 12;

    /// <summary>
    /// The proxy, HTTP client and Random are shared by all players, so Random is used only under a
    /// lock; the token belongs to one player.
    /// </summary>
    private sealed class Player(int index, FlakyProxy proxy, HttpClient http, Random random)
    {
        private string? _token;
        public readonly List<(string Kind, int Level)> Sent = new();

        private async Task PauseAsync(int attempt, CancellationToken stop)
        {
            int ms;
            // The upper bound is exclusive and doubles with each attempt up to the fifth: 1 to 4
            // ms at attempt 0, 1 to 39 at attempt 3, 1 to 159 from attempt 5 on.
            lock (random) ms = random.Next(1, 5 << Math.Min(attempt, 5));
            await Task.Delay(ms, stop);
        }

        /// <summary>
        /// Repeating this is harmless to the player count because the uuid stays the same; the
        /// check on the dashboard's player total relies on that. A status other than 200 or a
        /// failed connection leads to a pause and another try.
        /// </summary>
        private async Task<string> AuthoriseAsync(CancellationToken stop)
        {
            for (var attempt = 0; attempt < MaxAttempts; attempt++)
            {
                try
                {
                    using var response = await http.PostAsJsonAsync(proxy.BaseUrl + "client/auth", new { uuid = $"soak-player-{index}" }, stop);
                    if ((int)response.StatusCode == 200)
                    {
                        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync(stop));
                        return doc.RootElement.GetProperty("data").GetProperty("token").GetString()!;
                    }
                }
                catch (HttpRequestException) { }
                await PauseAsync(attempt, stop);
            }
            throw new InvalidOperationException($"player {index} could not authorise in {MaxAttempts} attempts");
        }

        /// <summary>
        /// Sends the events strictly one after another: the next begins only when the current one
        /// has a 200.
        /// </summary>
        public async Task RunAsync(Action acknowledged, CancellationToken stop)
        {
            for (var n = 0; n < EventsEach; n++)
            {
                var kind = Kinds[(index + n) % Kinds.Length];
                var level = Level(index, n);
                // Built from player and event number but not from the attempt, so a retry carries
                // the same key as the try it repeats.
                var key = $"soak-{index}-{n}";
                var done = false;
                for (var attempt = 0; attempt < MaxAttempts && !done; attempt++)
                {
                    // Fetched on first use and again after a 401 has cleared it. The refused
                    // attempt still counts towards MaxAttempts.
                    _token ??= await AuthoriseAsync(stop);
                    using var request = new HttpRequestMessage(HttpMethod.Post, proxy.BaseUrl + "stats/" + kind)
                    {
                        Content = new StringContent($"{{\"level\":{level}}}", Encoding.UTF8, "application/json"),
                    };
                    request.Headers.TryAddWithoutValidation("Token", _token);
                    request.Headers.TryAddWithoutValidation(ServerApp.RequestKeyHeader, key);
                    try
                    {
                        using var response = await http.SendAsync(request, stop);
                        var status = (int)response.StatusCode;
                        // Only a 200 ends the loop, so an event stored earlier whose answer was
                        // lost must also be answered with 200 when it is repeated.
                        if (status == 200) done = true;
                        else if (status == 401) _token = null;
                        else Assert.True(status is 429 or 502 or 503 or 500, $"player {index}: unexpected {status}");
                    }
                    catch (HttpRequestException) { }
                    if (!done) await PauseAsync(attempt, stop);
                }
                Assert.True(done, $"player {index}: event {n} not answered in {MaxAttempts} attempts");
                Sent.Add((kind, level));
                acknowledged();
            }
        }
    }

    private static async Task Soak(Func<DirectoryInfo, ServerOptions> optionsFor)
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-soak-");
        var options = optionsFor(dir);
        await using var proxy = await FlakyProxy.StartAsync(seed: 22);
        // Every server built below writes to this one log, so the starts can be counted at the
        // end.
        var log = new StringWriter();
        var server = await ServerApp.BuildAsync(options, log);
        await server.StartAsync();
        proxy.Backend = ServerApp.Addresses(server)[0] + "/";
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            // One limit of three minutes covers both the players and the wait for each restart.
            using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            var random = new Random(7);
            var players = Enumerable.Range(0, Players).Select(i => new Player(i, proxy, http, random)).ToList();
            var acknowledged = 0;
            var run = Task.WhenAll(players.Select(p => Task.Run(() => p.RunAsync(() => Interlocked.Increment(ref acknowledged), stop.Token))));

            // Two restarts, a third and two thirds of the way through.
            var total = Players * EventsEach;
            // Integer division puts the restarts at 666 and 1333 of 2000 events. The wait also
            // ends when the run has finished, so a failure among the players surfaces at the await
            // below rather than hanging here.
            foreach (var at in new[] { total / 3, total * 2 / 3 })
            {
                while (Volatile.Read(ref acknowledged) < at && !run.IsCompleted) await Task.Delay(5, stop.Token);
                // Cleared first so new requests get a 502 instead of reaching a stopping server.
                // The next server uses the same options and thus the same data, but port 0 may
                // give it another address, which is published only after it has started.
                proxy.Backend = null;
                await server.StopAsync();
                await server.DisposeAsync();
                server = await ServerApp.BuildAsync(options, log);
                await server.StartAsync();
                proxy.Backend = ServerApp.Addresses(server)[0] + "/";
            }
            await run;
            // Guards against a pass that proves nothing because hardly any request was disturbed.
            Assert.True(proxy.Faults > 100, "the proxy hardly interfered: " + proxy.Summary);
            // One start at the beginning and one for each restart.
            Assert.Equal(3, log.ToString().Split('\n').Count(l => l.StartsWith("mosswick-server listening")));
        }
        finally
        {
            // Runs after a failure too. The variable holds the newest server, and it must be gone
            // before the store is opened directly below.
            proxy.Backend = null;
            await server.StopAsync();
            await server.DisposeAsync();
        }

        await using (var store = await GameStores.OpenAsync(options))
        {
            // Worked out from the index formulas instead of from what the server said, then
            // grouped by level in ascending order to match the dashboard's list.
            var expected = Enumerable.Range(0, Players).SelectMany(i => Enumerable.Range(0, EventsEach).Select(n => (Kind: Kinds[(i + n) % Kinds.Length], Level: Level(i, n))))
                .GroupBy(e => e.Level).OrderBy(g => g.Key)
                .Select(g => new LevelFunnel(g.Key, g.Count(e => e.Kind == "startLevel"), g.Count(e => e.Kind == "finishLevel"), g.Count(e => e.Kind == "failLevel")))
                .ToList();
            var dashboard = await store.DashboardAsync();
            Assert.Equal(Players, dashboard.Players);
            Assert.Equal(expected, dashboard.Levels);
            Assert.Equal(Players * EventsEach, dashboard.Levels.Sum(l => l.Starts + l.Wins + l.Fails));
        }
        // Pooled SQLite connections can keep the database file open, which would make deleting the
        // folder fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        dir.Delete(true);
    }

    [Fact]
    public Task On_sqlite_through_drops_duplicates_and_two_restarts_every_event_is_counted_once() =>
        Soak(dir => new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir.FullName, RateLimit = 100_000 });

    [PostgresFact]
    public async Task On_postgres_through_drops_duplicates_and_two_restarts_every_event_is_counted_once()
    {
        // Only the connection string and the cleanup are wanted, so the helper's store is closed
        // at once. Nothing migrates the database here; the schema has to come from the server's
        // own start.
        var (store, connection, drop) = await TestPostgres.FreshStoreAsync();
        await store.DisposeAsync();
        try
        {
            await Soak(dir => new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir.FullName, Database = connection, RateLimit = 100_000 });
        }
        finally { await drop(); }
    }
}
