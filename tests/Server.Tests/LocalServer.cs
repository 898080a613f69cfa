/*
 * Runs the real web application inside the test process, so that tests reach it over HTTP on
 * loopback. StartAsync chooses the data folder, opens a store unless one is given, builds and
 * starts the app, and only then constructs the object, whose constructor needs the bound address.
 * The request helpers share one HttpClient, while Store and Time let a test inspect what was
 * stored and move the clock. Disposal shuts the server down before it touches the folder.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Mosswick.Server.Storage;

namespace Mosswick.Server.Tests;

/// <summary>A time the tests move by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// The clock stands still until a test assigns a new value, so times computed from it are
    /// exact.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The real server on a free loopback port with a fresh SQLite file (or a given store).</summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly DirectoryInfo _dir;
    private readonly StringWriter _log;
    private readonly bool _keepDir;

    private LocalServer(WebApplication app, DirectoryInfo dir, IGameStore store, ManualTime time, StringWriter log, bool keepDir)
    {
        _app = app; _dir = dir; Store = store; Time = time; _log = log; _keepDir = keepDir;
        // With port 0 the real port exists only after the app has started, so the constructor must
        // run after that. The trailing slash makes relative paths such as "client/auth" append to
        // the address.
        BaseUrl = ServerApp.Addresses(app)[0] + "/";
        Http = new HttpClient { BaseAddress = new Uri(BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
    }

    public string BaseUrl { get; }
    public string DataDir => _dir.FullName;
    public HttpClient Http { get; }
    public IGameStore Store { get; }
    public ManualTime Time { get; }
    public string Log
    {
        get
        {
            // Flushing first brings lines the request log still holds into the writer before its
            // text is read.
            _app.Services.GetRequiredService<RequestLog>().Flush();
            return _log.ToString();
        }
    }

    /// <param name="url">Where to listen; a free port unless a test needs the one a client already knows.</param>
    /// <param name="dataDir">A data folder to keep across restarts (the caller deletes it); else a fresh one that goes with the server.</param>
    public static async Task<LocalServer> StartAsync(string? adminKey = null, int rateLimit = 1000, IGameStore? store = null, string? botTable = null,
        int maxLevel = ServerOptions.DefaultMaxLevel, bool trustProxy = false, string? dataDir = null, int? retentionDays = null,
        string url = "http://127.0.0.1:0")
    {
        var dir = dataDir != null ? new DirectoryInfo(dataDir) : Directory.CreateTempSubdirectory("mosswick-server-");
        var options = new ServerOptions
        {
            Urls = url.TrimEnd('/'), DataDir = dir.FullName, AdminKey = adminKey, RateLimit = rateLimit, MaxLevel = maxLevel, TrustProxy = trustProxy,
            RetentionDays = retentionDays, BotTable = botTable,
        };
        // Must be noted before the next line fills in store, after which a given store and one
        // opened here look alike. A failed build disposes the store only in the second case.
        var own = store == null;
        store ??= await GameStores.OpenAsync(options);
        var time = new ManualTime();
        var log = new StringWriter();
        WebApplication app;
        try { app = await ServerApp.BuildAsync(options, log, time, store); }
        catch
        {
            if (own) await store.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder the caller gave is the caller's to remove.
            if (dataDir == null)
                try { dir.Delete(true); } catch (IOException) { }
            throw;
        }
        await app.StartAsync();
        return new LocalServer(app, dir, store, time, log, keepDir: dataDir != null);
    }

    public async Task<(string Token, long PlayerId)> AuthorizeAsync(string uuid = "device-1")
    {
        // Throws on a refusal, so callers can rely on a usable token. The userId arrives as a JSON
        // string and is parsed into the number the store uses.
        using var response = await Http.PostAsJsonAsync("client/auth", new { uuid });
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var data = doc.RootElement.GetProperty("data");
        return (data.GetProperty("token").GetString()!, long.Parse(data.GetProperty("userId").GetString()!));
    }

    public async Task<(int Status, string Body)> SendAsync(HttpMethod method, string path, string? body, string? token = null, string? key = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.TryAddWithoutValidation("Token", token);
        // Added without validation so that malformed keys can be sent as they are, and the server
        // is what judges them.
        if (key != null) request.Headers.TryAddWithoutValidation(ServerApp.RequestKeyHeader, key);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<(int Status, string Body)> PostAsync(string path, string body, string? token = null, string? key = null) =>
        SendAsync(HttpMethod.Post, path, body, token, key);

    /// <summary>Keeps the data folder (and so the SQLite file) when the server is disposed, for a restart on it.</summary>
    public bool KeepDataDir { get; set; }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Pooled SQLite connections can keep the database file open after the app is gone, which
        // may block the delete below. If the delete still fails with an IOException, the folder is
        // left behind and the test is not failed for it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_keepDir || KeepDataDir) return;
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
