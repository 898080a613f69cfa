using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Mosswick.Server.Storage;

namespace Mosswick.Server;

/// <summary>The backend: the game's request kinds, the designer's dashboard and a health probe.</summary>
public static class ServerApp
{
    /// <summary>Opens (and migrates) the store the options name and builds the server; start it with StartAsync or RunAsync.</summary>
    public static async Task<WebApplication> BuildAsync(ServerOptions options, TextWriter log, TimeProvider? time = null, IGameStore? store = null)
    {
        // A bot table that cannot be read stops the start, before the database is touched.
        var botTable = options.BotTable != null ? BotTable.Load(options.BotTable) : null;
        store ??= await GameStores.OpenAsync(options);
        time ??= TimeProvider.System;
        var requestLog = new RequestLog(log);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 64 * 1024);
        builder.Services.AddSingleton(_ => store);
        builder.Services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetTokenBucketLimiter(PartitionKey(context), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.RateLimit * 2,
                    TokensPerPeriod = options.RateLimit,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });

        var app = builder.Build();
        app.Use(requestLog.InvokeAsync);
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                await Error(context, e.StatusCode >= 400 && e.StatusCode < 500 ? e.StatusCode : 400, "the request could not be read");
            }
            catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                requestLog.Line($"error: {e.GetType().Name}: {e.Message}");
                await Error(context, 500, "internal error");
            }
        });
        app.UseRateLimiter();

        var api = new Handlers(store, time);
        app.MapPost("/client/auth", api.AuthorizeAsync);
        app.MapGet("/client/player", api.ProfileAsync);
        app.MapPost("/client/notification/token", api.PushTokenAsync);
        app.MapPost("/" + RequestKinds.Session.Path, api.SessionAsync);
        foreach (var kind in RequestKinds.Events) app.MapPost("/" + kind.Path, context => api.StoreEventAsync(context, kind));
        app.MapGet("/health", api.HealthAsync);
        DashboardEndpoints.Map(app, store, time, options, botTable);
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var storage = options.Database != null ? "PostgreSQL" : "SQLite " + options.SqlitePath;
            requestLog.Line($"mosswick-server listening on {string.Join(", ", Addresses(app))} with {storage}; dashboard {(options.AdminKey != null ? "on" : "off")}");
        });
        return app;
    }

    /// <summary>The addresses the server listens on once started (the real port when 0 was asked for).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    // One bucket per token (hashed, so the raw token is not kept even here); callers without one share their address's.
    private static string PartitionKey(HttpContext context)
    {
        var token = context.Request.Headers["Token"].ToString();
        if (token.Length > 0 && token.Length <= Tokens.MaxLength) return "t:" + Convert.ToHexString(Tokens.Hash(token));
        return "a:" + (context.Connection.RemoteIpAddress?.ToString() ?? "?");
    }

    internal static Task Error(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new { error = reason });
    }

    private sealed class Handlers(IGameStore store, TimeProvider time)
    {
        private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

        public async Task AuthorizeAsync(HttpContext context)
        {
            var values = await ReadBodyAsync(context, RequestKinds.Authorize);
            if (values == null) return;
            var (player, isNew) = await store.FindOrCreatePlayerAsync((string)values["uuid"], NowMs, context.RequestAborted);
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
            if (player == null) { await Error(context, 401, "the token's player is gone"); return; }
            await context.Response.WriteAsJsonAsync(new { data = new { userId = Id(player), isNew = false, user = Profile(player) } });
        }

        public async Task PushTokenAsync(HttpContext context)
        {
            var playerId = await PlayerOfAsync(context);
            if (playerId == null) return;
            var values = await ReadBodyAsync(context, RequestKinds.PushToken);
            if (values == null) return;
            await store.SavePushTokenAsync(playerId.Value, (string)values["pushToken"], (int)values["timeZone"], context.RequestAborted);
            await context.Response.WriteAsJsonAsync(new { data = new { } });
        }

        public async Task SessionAsync(HttpContext context)
        {
            var playerId = await PlayerOfAsync(context);
            if (playerId == null) return;
            var values = await ReadBodyAsync(context, RequestKinds.Session);
            if (values == null) return;
            await store.AddSessionAsync(playerId.Value, (int)values["start"], (int)values["length"], NowMs, GameVersion.Of(context), context.RequestAborted);
            await context.Response.WriteAsJsonAsync(new { data = new { } });
        }

        public async Task StoreEventAsync(HttpContext context, RequestKind kind)
        {
            var playerId = await PlayerOfAsync(context);
            if (playerId == null) return;
            var values = await ReadBodyAsync(context, kind);
            if (values == null) return;
            await store.AddEventAsync(kind.ToEvent(playerId.Value, values, NowMs, GameVersion.Of(context)), context.RequestAborted);
            await context.Response.WriteAsJsonAsync(new { data = new { } });
        }

        public async Task HealthAsync(HttpContext context)
        {
            var ok = await store.IsHealthyAsync(context.RequestAborted);
            context.Response.StatusCode = ok ? 200 : 503;
            await context.Response.WriteAsJsonAsync(new { status = ok ? "ok" : "database unavailable" });
        }

        private static string Id(Player p) => p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

        private static object Profile(Player p) => new { userId = Id(p), createdAt = p.CreatedAtMs };

        /// <summary>The player of the request's token; null after answering 401.</summary>
        private async Task<long?> PlayerOfAsync(HttpContext context)
        {
            var token = context.Request.Headers["Token"].ToString();
            if (token.Length == 0) { await Error(context, 401, "no Token header"); return null; }
            long? id = token.Length > Tokens.MaxLength ? null : await store.FindPlayerByTokenAsync(Tokens.Hash(token), NowMs, context.RequestAborted);
            if (id == null) await Error(context, 401, "the token is unknown or has expired");
            return id;
        }

        /// <summary>The body read as the kind's object; null after answering 400.</summary>
        private static async Task<Dictionary<string, object>?> ReadBodyAsync(HttpContext context, RequestKind kind)
        {
            var limit = RequestKinds.MaxBodyBytes;
            if (context.Request.ContentLength > limit)
            {
                await Error(context, 400, $"the body is over {limit} bytes");
                return null;
            }
            var buffer = new byte[limit + 1];
            var total = 0;
            while (total < buffer.Length)
            {
                var n = await context.Request.Body.ReadAsync(buffer.AsMemory(total), context.RequestAborted);
                if (n == 0) break;
                total += n;
            }
            if (total > limit)
            {
                await Error(context, 400, $"the body is over {limit} bytes");
                return null;
            }
            if (!RequestKinds.TryRead(kind, buffer.AsSpan(0, total), out var values, out var error))
            {
                await Error(context, 400, error);
                return null;
            }
            return values;
        }
    }

    /// <summary>HTTP Basic with the user "admin"; compared in constant time.</summary>
    internal static bool IsAdmin(string authorization, string adminKey)
    {
        const string scheme = "Basic ";
        if (!authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        byte[] decoded;
        try { decoded = Convert.FromBase64String(authorization[scheme.Length..].Trim()); }
        catch (FormatException) { return false; }
        var expected = SHA256.HashData(Encoding.UTF8.GetBytes("admin:" + adminKey));
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(decoded), expected);
    }
}
