/*
 * Runs the real server in this process on a loopback port and times requests sent to it over HTTP.
 * RunAsync chooses the stores, prepares their storage and removes it in finally blocks, so a
 * failed run cleans up too. For each store it calls RunOneAsync, which starts a server, authorises
 * the clients, posts the events and returns one report line. A status other than 200 is only
 * counted in that line, while an exception ends the whole run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Mosswick.Server;

/// <summary>
/// The load run: a local server per store (SQLite in a temporary folder, and PostgreSQL when a
/// connection is given), 50 clients that authorise and then post statistics one at a time, as the
/// game does, until N events are stored. Prints requests per second and p50/p99 latency. The rows
/// go into throwaway storage unless --selftest-keep asks for the given databases.
/// </summary>
public static class LoadRun
{
    /// <summary>
    /// Also the most event requests in flight at once, as each client waits for its answer before
    /// sending again.
    /// </summary>
    public const int Clients = 50;
    public const string PostgresVariable = "MOSSWICK_TEST_POSTGRES";

    /// <summary>
    /// Needs at least one event, because the percentiles read an element of the latency array. The
    /// environment parameter replaces the process environment when given.
    /// </summary>
    public static async Task<int> RunAsync(ServerOptions options, int events, TextWriter output, Func<string, string?>? environment = null)
    {
        var postgres = options.Database ?? (environment ?? Environment.GetEnvironmentVariable)(PostgresVariable);
        output.WriteLine($"load run: {events} events from {Clients} clients{(options.SelfTestKeep ? ", kept in the given databases" : "")}");
        var temp = Directory.CreateTempSubdirectory("mosswick-load-");
        try
        {
            // Without --selftest-keep the run never touches the operator's data: SQLite in a
            // temporary folder, PostgreSQL in a schema of its own that is dropped afterwards.
            var sqliteDir = options.SelfTestKeep ? options.DataDir : temp.FullName;
            // Port 0 lets the system pick a free port, so the run can't collide with a server
            // already listening.
            output.WriteLine(await RunOneAsync("SQLite", new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = sqliteDir, RateLimit = 100_000 }, events));
            if (postgres == null)
            {
                output.WriteLine($"PostgreSQL: skipped (no --database-file, no ${ServerOptions.DatabaseVariable} and no ${PostgresVariable})");
                return 0;
            }
            if (options.SelfTestKeep)
            {
                output.WriteLine(await RunOneAsync("PostgreSQL", new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = temp.FullName, Database = postgres, RateLimit = 100_000 }, events));
                return 0;
            }
            // Twelve hex digits keep runs apart, and the name holds only lower-case letters,
            // digits and underscores, so it needs no quoting in the SQL.
            var schema = "mosswick_load_" + Guid.NewGuid().ToString("N")[..12];
            await PostgresAdminAsync(postgres, $"CREATE SCHEMA {schema}");
            try
            {
                // The search path sends unqualified table names to the new schema; creating and
                // dropping it use the connection string as given.
                var scoped = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
                output.WriteLine(await RunOneAsync("PostgreSQL", new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = temp.FullName, Database = scoped, RateLimit = 100_000 }, events));
            }
            finally
            {
                // Closes the idle pooled connections first, so none outlives the schema. CASCADE
                // is needed because PostgreSQL refuses to drop a schema that still holds tables.
                Npgsql.NpgsqlConnection.ClearAllPools();
                await PostgresAdminAsync(postgres, $"DROP SCHEMA {schema} CASCADE");
            }
            return 0;
        }
        finally
        {
            // Pooled connections keep the SQLite file open, and Windows would then refuse to
            // delete the folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            temp.Delete(recursive: true);
        }
    }

    private static async Task PostgresAdminAsync(string connection, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<string> RunOneAsync(string name, ServerOptions options, int events)
    {
        await using var app = await ServerApp.BuildAsync(options, TextWriter.Null);
        await app.StartAsync();
        // Read only after StartAsync, since the real port isn't known before. The closing slash
        // makes the relative request paths append to it.
        var baseUrl = ServerApp.Addresses(app)[0] + "/";
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(30) };

        // Keeps device ids and idempotency keys distinct between runs, which matters when
        // --selftest-keep leaves earlier rows in place.
        var runId = Guid.NewGuid().ToString("N")[..8];
        // Done before the clock starts, so authorising doesn't count towards the requests per
        // second.
        var tokens = await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => AuthorizeAsync(http, $"load-{runId}-{i}")));
        var latencies = new double[events];
        var failures = 0;
        // The first increment gives 0, the first event's index.
        var next = -1;
        var clock = Stopwatch.StartNew();
        // The clients share one counter, so each index goes to exactly one of them and its latency
        // slot needs no lock. A fast client simply takes more events.
        await Task.WhenAll(tokens.Select((token, client) => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < events)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, i % 3 == 0 ? "stats/startLevel" : i % 3 == 1 ? "stats/finishLevel" : "stats/useBooster");
                request.Headers.Add("Token", token);
                request.Headers.Add("request", (i + 1).ToString(CultureInfo.InvariantCulture));
                request.Headers.Add("Idempotency-Key", $"{runId}-{i}");
                // Index 0 starts level 1, index 1 finishes level 2, index 2 uses a booster and
                // index 3 starts level 4. Levels stay within 1 to 30: index 30 is back at level 1.
                var body = i % 3 == 2 ? "{\"booster\":\"Dynamite\"}" : $"{{\"level\":{1 + i % 30}}}";
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
                var start = Stopwatch.GetTimestamp();
                // Returns once the whole response body has arrived, so the latency includes it.
                using var response = await http.SendAsync(request);
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if ((int)response.StatusCode != 200) Interlocked.Increment(ref failures);
            }
        })));
        // Taken before the server stops, to leave shutdown out of the rate.
        var seconds = clock.Elapsed.TotalSeconds;
        await app.StopAsync();

        Array.Sort(latencies);
        // Nearest rank on the sorted array: with 50 events p99 is ceil(49.5) - 1 = index 49, the
        // slowest request, and p50 is index 24.
        double P(double q) => latencies[Math.Min(latencies.Length - 1, (int)Math.Ceiling(q * latencies.Length) - 1)];
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: {events / seconds:0} req/s, p50 {P(0.50):0.00} ms, p99 {P(0.99):0.00} ms, {failures} not 200, {seconds:0.00} s");
    }

    /// <summary>
    /// A refused authorisation throws and so ends the run, as a client without a token couldn't
    /// post its events.
    /// </summary>
    private static async Task<string> AuthorizeAsync(HttpClient http, string uuid)
    {
        using var response = await http.PostAsJsonAsync("client/auth", new { uuid });
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("data").GetProperty("token").GetString()!;
    }
}
