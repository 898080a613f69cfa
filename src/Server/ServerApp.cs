/*
 * Wires up the game's HTTP backend: BuildAsync opens the store, registers the shared objects, adds
 * two middlewares and maps the routes, and the caller starts the app it returns. A request passes
 * first through the middleware that logs it and turns exceptions into error answers, then through
 * the rate limiter, and only then reaches a method of Handlers or the dashboard. The middlewares
 * leave the client address and a cached player id in HttpContext.Items for the later steps.
 * Handlers that need a player check the token before the body; events, sessions and deletions go
 * through the BatchWriter, other calls straight to the store. Once the server has started, a
 * background loop deletes expired data until shutdown cancels it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Net.Http.Headers;
using Mosswick.Server.Storage;

namespace Mosswick.Server;

/// <summary>The backend: the game's request kinds, the designer's dashboard and a health probe.</summary>
public static class ServerApp
{
    public const string RequestKeyHeader = "Idempotency-Key";
    /// <summary>Set on the answer to a request whose key was stored before: nothing was stored again.</summary>
    public const string ReplayedHeader = "Idempotent-Replayed";
    /// <summary>
    /// The wait between two housekeeping passes, used after a failed pass as well as after a
    /// successful one.
    /// </summary>
    public static readonly TimeSpan HousekeepingInterval = TimeSpan.FromHours(1);

    internal const string AddressItem = "mosswick.address";
    /// <summary>
    /// Set by the rate-limiting middleware only when the token was already cached; PlayerOfAsync
    /// must therefore cope with its absence.
    /// </summary>
    private const string PlayerItem = "mosswick.player";
    private static readonly byte[] EmptyAnswer = "{\"data\":{}}"u8.ToArray();

    /// <summary>Opens (and migrates) the store the options name and builds the server; start it with StartAsync or RunAsync.</summary>
    public static async Task<WebApplication> BuildAsync(ServerOptions options, TextWriter log, TimeProvider? time = null, IGameStore? store = null)
    {
        // A bot table that cannot be read stops the start, before the database is touched.
        var botTable = options.BotTable != null ? BotTable.Load(options.BotTable) : null;
        // A store passed in by the caller takes the place of the one the options name, yet it is
        // registered below like an opened one, so the container disposes it too.
        store ??= await GameStores.OpenAsync(options);
        time ??= TimeProvider.System;
        var requestLog = new RequestLog(log);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(options.Urls);
        // Kestrel's own ceiling for a request body, apart from RequestKinds.MaxBodyBytes, which
        // ReadBodyAsync enforces. Exceeding it while reading throws BadHttpRequestException, which
        // the first middleware turns into an answer with that exception's status.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 64 * 1024);
        // Disposed by the container in reverse order: the log last, the writer (which drains) before the store.
        builder.Services.AddSingleton(_ => requestLog);
        // Registered through a factory because the container disposes only the singletons it
        // creates itself; an instance handed to AddSingleton directly would be left open at
        // shutdown.
        builder.Services.AddSingleton(_ => store);
        builder.Services.AddSingleton(_ => new BatchWriter(store));
        var app = builder.Build();
        // Singletons are created on first request and disposed in the reverse order of creation.
        // These three calls fix that order as log, store, writer; moving them, or resolving one
        // earlier, would change what is still open while the writer drains.
        app.Services.GetRequiredService<RequestLog>();
        app.Services.GetRequiredService<IGameStore>();
        var writer = app.Services.GetRequiredService<BatchWriter>();
        // One cache serves both the rate limiter and the handlers, so DeletePlayerAsync's Forget
        // also affects which bucket a later request falls into.
        var tokens = new TokenCache(store, time);
        var logins = new LoginGuard(time);

        // One bucket per verified player; everything else (no token, an unverified or invented one) shares its address's.
        var limiter = new RateLimiter(options.RateLimit, time);

        // Must stay the outermost middleware: it supplies the address the limiter reads, and only
        // from here do the limiter's 429 answers get a log line too.
        app.Use(async (context, next) =>
        {
            var started = RequestLog.Start();
            var at = time.GetUtcNow();
            var address = ClientAddress(context, options.TrustProxy);
            context.Items[AddressItem] = address;
            Exception? failure = null;
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                // Keeps a 4xx status that the exception carries, so 413 stays 413, and turns any
                // other value into 400.
                await Error(context, e.StatusCode >= 400 && e.StatusCode < 500 ? e.StatusCode : 400, "the request could not be read");
            }
            catch (Exception e)
            {
                // Whether or not the client is still there, the line says what really happened.
                failure = e;
                // Once the headers are sent the status can no longer change, so a late failure
                // shows only in the log line.
                if (!context.Response.HasStarted)
                {
                    // With the client gone there is nobody to write a body for; the status is set
                    // just so that the log line reports 500.
                    if (context.RequestAborted.IsCancellationRequested) context.Response.StatusCode = 500;
                    else await Error(context, 500, "internal error");
                }
            }
            finally
            {
                // Runs in the finally block, after the catch blocks have chosen the status, so the
                // logged code is the one that was set.
                requestLog.Request(at, address, context.Request.Method, context.Request.Path.Value ?? "", context.Response.StatusCode,
                    RequestLog.Since(started), context.RequestAborted.IsCancellationRequested, failure);
            }
        });
        app.Use(async (context, next) =>
        {
            var token = context.Request.Headers["Token"].ToString();
            string partition;
            if (tokens.TryGetCached(token, out var player))
            {
                context.Items[PlayerItem] = player;
                // The prefixes keep the two kinds of bucket apart: player 42 counts under "p:42",
                // while a caller without a cached token counts under "a:" and its address.
                partition = "p:" + player.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            else partition = "a:" + (string)context.Items[AddressItem]!;
            if (!limiter.TryTake(partition))
            {
                context.Response.Headers.RetryAfter = "1";
                await Error(context, 429, "too many requests: wait a second");
                return;
            }
            await next(context);
        });

        var api = new Handlers(store, writer, tokens, time, options);
        app.MapPost("/client/auth", api.AuthorizeAsync);
        app.MapGet("/client/player", api.ProfileAsync);
        app.MapDelete("/client/player", api.DeletePlayerAsync);
        app.MapPost("/client/notification/token", api.PushTokenAsync);
        app.MapPost("/" + RequestKinds.Session.Path, api.SessionAsync);
        // The foreach variable is new in each pass, so every lambda keeps its own kind rather than
        // the last one.
        foreach (var kind in RequestKinds.Events) app.MapPost("/" + kind.Path, context => api.StoreEventAsync(context, kind));
        app.MapGet("/health", api.HealthAsync);
        DashboardEndpoints.Map(app, store, time, options, botTable, logins);

        var housekeeping = new CancellationTokenSource();
        Task? housekeeper = null;
        // Waits for ApplicationStarted because the bound addresses, including a port picked by the
        // system, are known only then.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var storage = options.Database != null ? "PostgreSQL" : "SQLite " + options.SqlitePath;
            // For PostgreSQL only the word is logged, as a connection string can hold a password;
            // the admin key likewise appears just as on or off.
            requestLog.Line($"mosswick-server listening on {string.Join(", ", Addresses(app))} with {storage}; dashboard {(options.AdminKey != null ? "on" : "off")}");
            housekeeper = HousekeepAsync(store, options, time, requestLog, housekeeping.Token);
        });
        app.Lifetime.ApplicationStopping.Register(() =>
        {
            // Cancels first and then waits up to ten seconds, so that a running pass can end
            // before the container disposes the store. The task is null if the server never
            // started, and Wait wraps a task's failure in AggregateException, which must not break
            // the shutdown.
            housekeeping.Cancel();
            try { housekeeper?.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        });
        return app;
    }

    /// <summary>Expired tokens out, and old statistics when a retention is set: at start and then every hour.</summary>
    private static async Task HousekeepAsync(IGameStore store, ServerOptions options, TimeProvider time, RequestLog log, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var now = time.GetUtcNow();
                // The cutoff in Unix milliseconds, or null when no retention is set. With 30 days
                // it lies 30 × 86,400,000 = 2,592,000,000 ms before now.
                long? before = options.RetentionDays is { } days ? (now - TimeSpan.FromDays(days)).ToUnixTimeMilliseconds() : null;
                var done = await store.HousekeepAsync(now.ToUnixTimeMilliseconds(), before, stop);
                if (done.Tokens + done.Events + done.Sessions > 0)
                    log.Line($"housekeeping: deleted {done.Tokens} expired tokens, {done.Events} events and {done.Sessions} sessions");
                // Waits on the injected TimeProvider, so a test clock can drive the loop.
                // Cancellation ends the wait at once and leads to the return below.
                await Task.Delay(HousekeepingInterval, time, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.Line($"housekeeping failed: {e.GetType().Name}: {e.Message}");
                // A failed pass does not end the loop: it is logged and tried again after the
                // normal interval. This wait needs its own catch, because the handlers of the
                // outer try do not cover exceptions thrown inside one of them.
                try { await Task.Delay(HousekeepingInterval, time, stop); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>The addresses the server listens on once started (the real port when 0 was asked for).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>
    /// The connection's address; behind a trusted load balancer the last address of X-Forwarded-For,
    /// the one the balancer itself saw (the ones before it are whatever the client wrote).
    /// </summary>
    internal static string ClientAddress(HttpContext context, bool trustProxy)
    {
        if (trustProxy)
        {
            var forwarded = context.Request.Headers["X-Forwarded-For"];
            if (forwarded.Count > 0)
            {
                // Takes the last header line and, in it, the part after the last comma: "a, b, c"
                // gives "c". Without a comma LastIndexOf returns -1, so the slice starts at 0 and
                // takes the whole line. Text that is no IP address falls through to the
                // connection's address.
                var last = forwarded[^1]!;
                var comma = last.LastIndexOf(',');
                if (IPAddress.TryParse(last.AsSpan(comma + 1).Trim(), out var ip)) return ip.ToString();
            }
        }
        // Connections without a remote address all get "?", and so share one rate-limit bucket.
        return context.Connection.RemoteIpAddress?.ToString() ?? "?";
    }

    internal static Task Error(HttpContext context, int status, string reason)
    {
        // The status has to be set before the body is written, because writing starts the response
        // and fixes its headers.
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new { error = reason });
    }

    private sealed class Handlers(IGameStore store, BatchWriter writer, TokenCache tokens, TimeProvider time, ServerOptions options)
    {
        private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

        public async Task AuthorizeAsync(HttpContext context)
        {
            var values = await ReadBodyAsync(context, RequestKinds.Authorize);
            if (values == null) return;
            var (player, isNew) = await store.FindOrCreatePlayerAsync((string)values["uuid"], NowMs, context.RequestAborted);
            // The store receives only the token's hash and expiry; the plain token exists just in
            // this answer, so it cannot be read back later.
            var token = Tokens.NewToken();
            await store.SaveTokenAsync(Tokens.Hash(token), player.Id, NowMs + (long)Tokens.Lifetime.TotalMilliseconds, context.RequestAborted);
            await context.Response.WriteAsJsonAsync(new
            {
                data = new { token, userId = Id(player), isNew, user = Profile(player) },
            });
        }

        public async Task ProfileAsync(HttpContext context)
        {
            var playerId = await PlayerOfAsync(context);
            if (playerId == null) return;
            var player = await store.GetPlayerAsync(playerId.Value, context.RequestAborted);
            // A token that passes the check does not prove that the player's row still exists,
            // hence this second 401.
            if (player == null) { await Error(context, 401, "the token's player is gone"); return; }
            await context.Response.WriteAsJsonAsync(new { data = new { userId = Id(player), isNew = false, user = Profile(player) } });
        }

        /// <summary>The player asks to be forgotten: the player, its tokens, events and sessions.</summary>
        public async Task DeletePlayerAsync(HttpContext context)
        {
            var playerId = await PlayerOfAsync(context);
            if (playerId == null) return;
            if (!TryRequestKey(context, out _)) { await Error(context, 400, $"the {RequestKeyHeader} header may hold only 1 to 128 letters, digits and . _ : -"); return; }
            var outcome = await writer.WriteAsync(StoreWrite.ForDeletion(playerId.Value));
            // Done after the deletion has been written, since a token forgotten earlier could be
            // looked up and cached again meanwhile. It comes before the outcome check so that
            // cached tokens also go when the player was already gone.
            tokens.Forget(playerId.Value);
            if (outcome == WriteOutcome.PlayerGone) { await Error(context, 401, "the token's player is gone"); return; }
            await Empty(context, false);
        }

        public async Task PushTokenAsync(HttpContext context)
        {
            var playerId = await PlayerOfAsync(context);
            if (playerId == null) return;
            var values = await ReadBodyAsync(context, RequestKinds.PushToken);
            if (values == null) return;
            // Saved directly in the store, without the batch writer or a request key. The casts
            // rely on TryRead having checked the members against the kind.
            await store.SavePushTokenAsync(playerId.Value, (string)values["pushToken"], (int)values["timeZone"], context.RequestAborted);
            await Empty(context, false);
        }

        public async Task SessionAsync(HttpContext context)
        {
            var playerId = await PlayerOfAsync(context);
            if (playerId == null) return;
            var values = await ReadBodyAsync(context, RequestKinds.Session);
            if (values == null) return;
            var start = (int)values["start"];
            // The start is in Unix seconds, unlike the millisecond times used elsewhere here, so
            // it is compared with ToUnixTimeSeconds. Only the future is limited; an old start
            // passes this check.
            if (start > time.GetUtcNow().ToUnixTimeSeconds() + RequestKinds.SessionSkewSeconds)
            {
                await Error(context, 400, "member \"start\" lies more than a day in the future");
                return;
            }
            await WriteAsync(context, StoreWrite.ForSession(playerId.Value, start, (int)values["length"], NowMs, version: GameVersion.Of(context)));
        }

        public async Task StoreEventAsync(HttpContext context, RequestKind kind)
        {
            var playerId = await PlayerOfAsync(context);
            if (playerId == null) return;
            var values = await ReadBodyAsync(context, kind);
            if (values == null) return;
            await WriteAsync(context, StoreWrite.ForEvent(kind.ToEvent(playerId.Value, values, NowMs, GameVersion.Of(context))));
        }

        // Answered only once the row is committed; a repeat of a stored key gets the same answer and stores nothing.
        private async Task WriteAsync(HttpContext context, StoreWrite write)
        {
            if (!TryRequestKey(context, out var key)) { await Error(context, 400, $"the {RequestKeyHeader} header may hold only 1 to 128 letters, digits and . _ : -"); return; }
            // The write is copied with the key added; without the header the key is null and the
            // write still goes ahead.
            var outcome = await writer.WriteAsync(write with { RequestKey = key });
            if (outcome == WriteOutcome.PlayerGone) { await Error(context, 401, "the token's player is gone"); return; }
            await Empty(context, outcome == WriteOutcome.Repeat);
        }

        public async Task HealthAsync(HttpContext context)
        {
            // The probe passes through both middlewares like other requests, so it is logged and
            // counts against its caller's rate limit.
            var ok = await store.IsHealthyAsync(context.RequestAborted);
            context.Response.StatusCode = ok ? 200 : 503;
            await context.Response.WriteAsJsonAsync(new { status = ok ? "ok" : "database unavailable" });
        }

        private static async Task Empty(HttpContext context, bool replayed)
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            if (replayed) context.Response.Headers[ReplayedHeader] = "true";
            await context.Response.Body.WriteAsync(EmptyAnswer);
        }

        private static bool TryRequestKey(HttpContext context, out string? key)
        {
            var values = context.Request.Headers[RequestKeyHeader];
            // A missing header is valid and gives a null key. Two headers are refused even if each
            // would pass alone, since the count must be 1. The key is set even when the result is
            // false, so callers must look at the result first.
            key = values.Count == 0 ? null : values.ToString();
            return key == null || (values.Count == 1 && RequestKinds.IsRequestKey(key));
        }

        private static string Id(Player p) => p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

        private static object Profile(Player p) => new { userId = Id(p), createdAt = p.CreatedAtMs };

        /// <summary>The player of the request's token; null after answering 401.</summary>
        private async Task<long?> PlayerOfAsync(HttpContext context)
        {
            // A token found in the cache by the rate limiter is not checked a second time;
            // otherwise VerifyAsync decides.
            if (context.Items.TryGetValue(PlayerItem, out var verified)) return (long)verified!;
            var token = context.Request.Headers["Token"].ToString();
            if (token.Length == 0) { await Error(context, 401, "no Token header"); return null; }
            var id = await tokens.VerifyAsync(token, context.RequestAborted);
            if (id == null) await Error(context, 401, "the token is unknown or has expired");
            return id;
        }

        /// <summary>The body read as the kind's object; null after answering 400 or 415.</summary>
        private async Task<Dictionary<string, object>?> ReadBodyAsync(HttpContext context, RequestKind kind)
        {
            if (!IsJson(context.Request.ContentType))
            {
                await Error(context, 415, "the body must be sent as Content-Type: application/json");
                return null;
            }
            var limit = RequestKinds.MaxBodyBytes;
            // ContentLength is null for a chunked body, which makes this comparison false; the
            // count in the read loop catches those.
            if (context.Request.ContentLength > limit)
            {
                await Error(context, 400, $"the body is over {limit} bytes");
                return null;
            }
            // The one extra byte tells a body of exactly the limit from a longer one: reading
            // limit + 1 bytes proves it is too long without reading the rest. Rent may return a
            // larger array, so the code goes by limit and total, not by the buffer's length.
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(limit + 1);
            try
            {
                var total = 0;
                while (total < limit + 1)
                {
                    // A read may deliver only part of the body, so the loop goes on until a read
                    // returns 0 or the extra byte is filled.
                    var n = await context.Request.Body.ReadAsync(buffer.AsMemory(total, limit + 1 - total), context.RequestAborted);
                    if (n == 0) break;
                    total += n;
                }
                if (total > limit)
                {
                    await Error(context, 400, $"the body is over {limit} bytes");
                    return null;
                }
                // Only the filled part is parsed, as a rented array can hold old bytes beyond it.
                // The values outlive this method while the buffer goes back to the pool, so they
                // must not refer to its memory.
                if (!RequestKinds.TryRead(kind, buffer.AsMemory(0, total), options.MaxLevel, out var values, out var error))
                {
                    await Error(context, 400, error);
                    return null;
                }
                return values;
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        // application/json, with no charset or UTF-8's.
        private static bool IsJson(string? contentType) =>
            MediaTypeHeaderValue.TryParse(contentType, out var media)
            && media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            && (!media.Charset.HasValue || media.Charset.AsSpan().Trim('"').Equals("utf-8", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>HTTP Basic with the user "admin"; compared in constant time.</summary>
    internal static bool IsAdmin(string authorization, string adminKey)
    {
        const string scheme = "Basic ";
        if (!authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        byte[] decoded;
        // Text that is not Base64 counts as a failed login instead of surfacing as a server error.
        try { decoded = Convert.FromBase64String(authorization[scheme.Length..].Trim()); }
        catch (FormatException) { return false; }
        // Both sides are hashed so that they have 32 bytes each: FixedTimeEquals returns at once
        // when lengths differ, which would otherwise reveal the key's length. The user name is
        // part of the hashed text, so "Admin" with the right key fails.
        var expected = SHA256.HashData(Encoding.UTF8.GetBytes("admin:" + adminKey));
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(decoded), expected);
    }
}
