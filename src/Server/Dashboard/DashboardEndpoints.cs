/*
 * Serves the dashboard as an HTML page and its tables as CSV downloads. Both handlers go through
 * AdmitAsync, which checks the login and reads the date and version filter; when it refuses, it
 * has already written the answer and returns null, so a handler must stop there. With a filter in
 * hand, a handler loads a report from the store and turns it into text through DashboardPage or
 * DashboardTables. Both routes share one login guard, so failed logins on either add up.
 */
using System.Globalization;
using Mosswick.Server.Storage;

namespace Mosswick.Server;

/// <summary>The designer's page and its CSV exports, behind the admin's Basic auth.</summary>
internal static class DashboardEndpoints
{
    public static void Map(WebApplication app, IGameStore store, TimeProvider time, ServerOptions options, BotTable? bot, LoginGuard logins)
    {
        app.MapGet("/dashboard", async context =>
        {
            var filter = await AdmitAsync(context, options, logins);
            if (filter == null) return;
            var now = time.GetUtcNow();
            var report = await store.ReportAsync(filter, now.ToUnixTimeMilliseconds(), context.RequestAborted);
            context.Response.ContentType = "text/html; charset=utf-8";
            Private(context);
            // With default-src 'none' the browser loads and runs nothing for the page. The page's
            // style element and style attributes need 'unsafe-inline', and the filter form needs
            // form-action 'self' to be submitted.
            context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
            await context.Response.WriteAsync(DashboardPage.Render(report, bot, filter, now));
        });
        app.MapGet("/dashboard/{name}.csv", async (HttpContext context, string name) =>
        {
            // The match is exact, case included. It lets the code below put the name into a header
            // and take Build's result as not null, so Names and Build must know the same tables.
            if (Array.IndexOf(DashboardTables.Names, name) < 0)
            {
                await ServerApp.Error(context, 404, $"no table named \"{(name.Length > 40 ? name[..40] : name)}\"; the tables are {string.Join(", ", DashboardTables.Names)}");
                return;
            }
            var filter = await AdmitAsync(context, options, logins);
            if (filter == null) return;
            var report = await store.ReportAsync(filter, time.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
            var table = DashboardTables.Build(name, report, bot)!;
            context.Response.ContentType = "text/csv; charset=utf-8";
            context.Response.Headers.ContentDisposition = $"attachment; filename=\"mosswick-{name}.csv\"";
            Private(context);
            await context.Response.WriteAsync(table.ToCsv());
        });
    }

    /// <summary>
    /// Must run before the body is written, because headers can no longer change once the response
    /// has started.
    /// </summary>
    private static void Private(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.XContentTypeOptions = "nosniff";
    }

    /// <summary>The request's filter once the admin is known; null after answering 404, 429, 401 or 400.</summary>
    private static async Task<DashboardFilter?> AdmitAsync(HttpContext context, ServerOptions options, LoginGuard logins)
    {
        if (options.AdminKey == null)
        {
            await ServerApp.Error(context, 404, "the dashboard is off: start the server with --admin-key-file");
            return null;
        }
        var address = (string)context.Items[ServerApp.AddressItem]!;
        // The lock is checked before the key, so during a lock even the right key is answered with
        // 429.
        var locked = logins.LockedFor(address);
        if (locked > TimeSpan.Zero)
        {
            // Rounded up so that the client does not come back too early: 12.3 seconds left gives
            // 13, and 0.2 gives 1 rather than 0.
            context.Response.Headers.RetryAfter = ((int)Math.Ceiling(locked.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await ServerApp.Error(context, 429, "too many failed logins from this address: try again later");
            return null;
        }
        if (!ServerApp.IsAdmin(context.Request.Headers.Authorization.ToString(), options.AdminKey))
        {
            // A browser's first visit carries no credentials: only a wrong key counts as a failure.
            if (context.Request.Headers.Authorization.Count > 0) logins.Failed(address);
            context.Response.Headers.WWWAuthenticate = "Basic realm=\"Mosswick dashboard\", charset=\"UTF-8\"";
            await ServerApp.Error(context, 401, "the dashboard needs the admin user name and key");
            return null;
        }
        // Recorded before the filter is read, so a mistyped date from a logged-in admin ends in
        // 400 and never counts as a failed login.
        logins.Succeeded(address);
        if (!TryReadFilter(context.Request.Query, out var filter, out var error))
        {
            await ServerApp.Error(context, 400, error);
            return null;
        }
        return filter;
    }

    /// <summary>from and to (yyyy-MM-dd, UTC, both included) and v (a game version); empty ones are left out.</summary>
    internal static bool TryReadFilter(IQueryCollection query, out DashboardFilter filter, out string error)
    {
        filter = DashboardFilter.All;
        error = "";
        // Returns null both for an absent day and for a malformed one; only problem tells them
        // apart, so the caller must test it after each call. A parameter given twice is joined
        // with a comma and therefore fails to parse.
        DateOnly? Day(string name, out string problem)
        {
            problem = "";
            var text = query[name].ToString().Trim();
            if (text.Length == 0) return null;
            if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d;
            problem = $"\"{name}\" must be a day written yyyy-MM-dd";
            return null;
        }
        var from = Day("from", out error);
        if (error.Length > 0) return false;
        var to = Day("to", out error);
        if (error.Length > 0) return false;
        // Comparing with a missing day gives false, so an open-ended range passes, and so does a
        // single day with from equal to to.
        if (from > to) { error = "\"from\" must not be after \"to\""; return false; }
        var versionText = query["v"].ToString().Trim();
        string? version = null;
        if (versionText.Length > 0)
        {
            version = GameVersion.Parse(versionText);
            if (version == null) { error = "\"v\" must be a game version such as 1.4.2"; return false; }
        }
        filter = new DashboardFilter(from, to, version);
        return true;
    }
}
