/*
 * Checks the HTTP API from outside: tests start a LocalServer, send requests over HTTP, then
 * compare the answers with what the store or the log holds. A player comes from AuthorizeAsync,
 * whose token goes with later calls, and EventCount shows whether a refused call left a row.
 * Servers are started inside the tests, so no rows, rate buckets or clock carry over from one to
 * the next. Time is the server's settable clock, which stands still until a test moves it; the
 * expiry, timestamp and rate limit figures depend on that.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Mosswick.Server.Storage;

namespace Mosswick.Server.Tests;

public sealed class ApiTests
{
    /// <summary>
    /// Used as a token and as several body members. It has no double quote or backslash, so it can
    /// be pasted into a JSON literal and the body still parses; the refusal then comes from the
    /// member's own rule and not from the JSON reader.
    /// </summary>
    private const string Sql = "x'); DROP TABLE events; --";

    /// <summary>
    /// Reads the store directly instead of asking over HTTP, so a call that answered with an error
    /// can still be caught having written a row.
    /// </summary>
    private static async Task<int> EventCount(LocalServer s, long player) => (await s.Store.EventsOfAsync(player)).Count;

    [Fact]
    public async Task Authorising_makes_a_player_once_and_keeps_only_the_token_hash()
    {
        await using var s = await LocalServer.StartAsync();
        var (status, body) = await s.PostAsync("client/auth", "{\"uuid\":\"0f8fad5b-d9cb-469f-a165-70867728950e\"}");
        Assert.Equal(200, status);
        using var doc = JsonDocument.Parse(body);
        var data = doc.RootElement.GetProperty("data");
        // 32 bytes are 256 bits, and at 6 bits a character that takes 43 characters once the
        // padding is left off.
        var token = data.GetProperty("token").GetString()!;
        Assert.Equal(43, token.Length); // 32 bytes, base64url
        Assert.True(data.GetProperty("isNew").GetBoolean());
        Assert.Equal(JsonValueKind.Object, data.GetProperty("user").ValueKind);
        var playerId = long.Parse(data.GetProperty("userId").GetString()!);

        // The same uuid again gives a new token for the same player. The lookup below uses the
        // first token, so it also shows that a second sign-in does not cancel the earlier one.
        var (again, _) = await s.AuthorizeAsync("0f8fad5b-d9cb-469f-a165-70867728950e");
        Assert.NotEqual(token, again);
        // The store is asked by the SHA-256 of the token's text, together with the server's own
        // time, since a token is valid only for a while.
        Assert.Equal(playerId, await s.Store.FindPlayerByTokenAsync(SHA256.HashData(Encoding.UTF8.GetBytes(token)), s.Time.Now.ToUnixTimeMilliseconds()));

        // The database (its write-ahead log included) holds the hash and never the token itself.
        var files = Directory.GetFiles(s.DataDir, ServerOptions.DatabaseFileName + "*").SelectMany(f =>
        {
            // The server is still running and has these files open, so the sharing flags must
            // allow its reads, writes and deletes; a stricter mode can make the open fail.
            using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }).ToArray();
        // Finding the hash proves that the bytes searched do include the token's row. Without this
        // check, the absence of the token below would prove nothing.
        Assert.NotEqual(-1, files.AsSpan().IndexOf(SHA256.HashData(Encoding.UTF8.GetBytes(token))));
        Assert.Equal(-1, files.AsSpan().IndexOf(Encoding.UTF8.GetBytes(token)));

        var (profileStatus, profile) = await s.SendAsync(HttpMethod.Get, "client/player", null, token);
        Assert.Equal(200, profileStatus);
        Assert.Contains($"\"userId\":\"{playerId}\"", profile);
        // The same player was reported as new when first authorised; reading the profile later
        // must say otherwise.
        Assert.Contains("\"isNew\":false", profile);
    }

    [Fact]
    public async Task Without_a_valid_token_every_call_but_auth_gets_401_and_stores_nothing()
    {
        await using var s = await LocalServer.StartAsync();
        var (token, player) = await s.AuthorizeAsync();
        // The last case swaps the first letter for A or B, whichever it is not, so the result
        // differs from the real token whatever that begins with.
        var cases = new (string What, string? Token)[]
        {
            ("no token", null), ("empty token", ""), ("wrong token", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"),
            ("token with sql", Sql), ("overlong token", new string('a', 5000)), ("token with a letter changed", (token[0] == 'A' ? 'B' : 'A') + token[1..]),
        };
        // Each bad token is tried on a call that would write and on one that only reads. The
        // messages carry the case's name, because a bare status would not tell which pass of the
        // loop failed.
        foreach (var (what, bad) in cases)
        {
            var (status, body) = await s.PostAsync("stats/startLevel", "{\"level\":1}", bad);
            Assert.True(status == 401, $"{what}: {status} {body}");
            var (profile, _) = await s.SendAsync(HttpMethod.Get, "client/player", null, bad);
            Assert.True(profile == 401, $"{what} on the profile: {profile}");
        }
        // Counted before the first valid call below, so zero covers all the cases above.
        Assert.Equal(0, await EventCount(s, player));

        // Thirty days on, the token has expired.
        Assert.Equal(200, (await s.PostAsync("stats/startLevel", "{\"level\":1}", token)).Status);
        // One second short of the lifetime the token still works; at exactly the lifetime it is
        // refused. The successful call in between also shows that using a token does not extend
        // it.
        s.Time.Now += Tokens.Lifetime - TimeSpan.FromSeconds(1);
        Assert.Equal(200, (await s.PostAsync("stats/startLevel", "{\"level\":2}", token)).Status);
        s.Time.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(401, (await s.PostAsync("stats/startLevel", "{\"level\":3}", token)).Status);
        // Level 3 is absent, so the call with the expired token was refused before anything was
        // stored.
        Assert.Equal([1, 2], (await s.Store.EventsOfAsync(player)).Select(e => e.Level!.Value));
    }

    public static TheoryData<string, string, string> BadBodies => new()
    {
        { "stats/startLevel", "not json", "the body is not JSON" },
        { "stats/startLevel", "", "the body is not JSON" },
        { "stats/startLevel", "[1]", "the body must be a JSON object" },
        { "stats/startLevel", "\"level\"", "the body must be a JSON object" },
        { "stats/startLevel", "{}", "missing member \"level\"" },
        { "stats/startLevel", "{\"level\":\"3\"}", "member \"level\" must be a whole number" },
        { "stats/startLevel", "{\"level\":3.5}", "member \"level\" must be a whole number" },
        { "stats/startLevel", "{\"level\":99999999999}", "member \"level\" must be a whole number" },
        { "stats/startLevel", "{\"level\":0}", "member \"level\" must be from 1 to 1000" },
        { "stats/finishLevel", "{\"level\":1001}", "member \"level\" must be from 1 to 1000" },
        { "stats/startLevel", "{\"level\":\"\\ud800\"}", "member \"level\" must be a whole number" },
        { "stats/useBooster", "{\"booster\":\"Dyna\\udc00mite\"}", "the body holds a string that is not valid Unicode" },
        { "stats/useBooster", "{\"\\ud83d\":1}", "the body holds a string that is not valid Unicode" },
        { "client/auth", "{\"uuid\":\"\\ud800\"}", "the body holds a string that is not valid Unicode" },
        { "client/auth", "{\"uuid\":\"abc\\n\"}", "member \"uuid\" may hold only letters, digits and . _ : -" },
        { "client/notification/token", "{\"pushToken\":\"abc\\n\",\"timeZone\":1}", "member \"pushToken\" may hold only letters, digits and . _ : -" },
        { "stats/startLevel", "{\"level\":3,\"level\":4}", "member \"level\" appears twice" },
        { "stats/startLevel", "{\"level\":3,\"extra\":1}", "unknown member \"extra\"" },
        { "stats/startLevel", "{\"level\":{\"a\":{\"b\":{\"c\":{\"d\":1}}}}}", "the body is not JSON" },
        { "stats/buyBooster", "{\"booster\":\"Dynamite\"}", "missing member \"cost\"" },
        { "stats/buyBooster", "{\"booster\":7,\"cost\":1}", "member \"booster\" must be a string" },
        { "stats/buyBooster", "{\"booster\":\"" + Sql + "\",\"cost\":1}", "member \"booster\" must be one of HorizontalBomb, VerticalBomb, Dynamite, ColorBomb" },
        { "stats/useBooster", "{\"booster\":\"" + Sql + "\"}", "member \"booster\" must be one of HorizontalBomb, VerticalBomb, Dynamite, ColorBomb" },
        { "stats/getDailyBonus", "{\"day\":8,\"money\":5}", "member \"day\" must be from 1 to 7" },
        { "stats/buyMoves", "{\"cost\":-1}", "member \"cost\" must be from 0 to 10000000" },
        { "client/notification/token", "{\"pushToken\":\"" + Sql + "\",\"timeZone\":1}", "member \"pushToken\" may hold only letters, digits and . _ : -" },
        { "client/match/start", "{\"level\":1}", "unknown member \"level\"" },
        { "stats/session", "{\"start\":1780000000}", "missing member \"length\"" },
        { "stats/session", "{\"start\":1780000000,\"length\":-5}", "member \"length\" must be from 0 to 86400" },
        { "stats/session", "{\"start\":1780000000,\"length\":86401}", "member \"length\" must be from 0 to 86400" },
        { "stats/session", "{\"start\":12,\"length\":5}", "member \"start\" must be from 1500000000 to 2147483647" },
    };

    /// <summary>
    /// The player is authorised first and the token is sent with each row, so a 400 is about the
    /// body and cannot be masked by a 401.
    /// </summary>
    [Theory, MemberData(nameof(BadBodies))]
    public async Task A_body_that_is_not_the_kinds_object_gets_400_with_its_reason_and_stores_nothing(string path, string body, string reason)
    {
        await using var s = await LocalServer.StartAsync();
        var (token, player) = await s.AuthorizeAsync();
        var (status, answer) = await s.PostAsync(path, body, token);
        Assert.Equal(400, status);
        // Compared as a whole string, so rewording a server message means changing its rows in
        // BadBodies too.
        Assert.Equal(reason, JsonDocument.Parse(answer).RootElement.GetProperty("error").GetString());
        Assert.Equal(0, await EventCount(s, player));
    }

    [Fact]
    public async Task Sql_oversized_and_random_bodies_never_reach_the_database_nor_cause_a_500()
    {
        await using var s = await LocalServer.StartAsync();
        var (token, player) = await s.AuthorizeAsync();
        Assert.Equal(400, (await s.PostAsync("client/auth", "{\"uuid\":\"" + Sql + "\"}")).Status);
        // All 65 characters are of a permitted kind, so it is the length that gets this uuid
        // refused.
        Assert.Equal(400, (await s.PostAsync("client/auth", "{\"uuid\":\"" + new string('a', 65) + "\"}")).Status);
        var big = "{\"level\":1,\"pad\":\"" + new string('x', 5000) + "\"}";
        Assert.Equal(400, (await s.PostAsync("stats/startLevel", big, token)).Status);
        Assert.Equal(400, (await s.PostAsync("client/auth", big)).Status);

        // A fixed seed gives the same bytes on each run, so a failure can be repeated. Lengths run
        // from 0 to 299, and the 60 rounds give each of the five paths 12 bodies.
        var random = new Random(12);
        var paths = new[] { "client/auth", "stats/startLevel", "stats/buyBooster", "stats/getDailyBonus", "client/notification/token" };
        for (var i = 0; i < 60; i++)
        {
            var bytes = new byte[random.Next(0, 300)];
            random.NextBytes(bytes);
            using var request = new HttpRequestMessage(HttpMethod.Post, paths[i % paths.Length]) { Content = new ByteArrayContent(bytes) };
            // The token is valid, so the random bytes are judged as a body instead of being turned
            // away with a 401.
            request.Headers.TryAddWithoutValidation("Token", token);
            using var response = await s.Http.SendAsync(request);
            // The exact code is left open, but the range rules out both a server error and an
            // accidental success.
            Assert.InRange((int)response.StatusCode, 400, 499);
        }
        // A known path with the wrong method differs from an unknown path: 405 against 404.
        Assert.Equal(405, (await s.SendAsync(HttpMethod.Get, "stats/startLevel", null, token)).Status);
        Assert.Equal(404, (await s.PostAsync("stats/nothing", "{}", token)).Status);

        Assert.Equal(0, await EventCount(s, player));
        // The one player is the one authorised at the start; neither the refused uuids nor the
        // random bodies sent to client/auth made another.
        Assert.Equal(1, (await s.Store.DashboardAsync()).Players);
        // Log lines have the status between spaces, so this finds a 500 on any request above,
        // including those whose status was checked already.
        Assert.DoesNotContain(" 500 ", s.Log);
    }

    [Fact]
    public async Task Every_kind_stores_one_row_with_its_fields()
    {
        await using var s = await LocalServer.StartAsync();
        var (token, player) = await s.AuthorizeAsync();
        (string Path, string Body)[] sent =
        [
            ("stats/buyBooster", "{\"booster\":\"VerticalBomb\",\"cost\":120}"), ("stats/buyMoves", "{\"cost\":30}"),
            ("stats/buyLives", "{\"cost\":45}"), ("stats/startLevel", "{\"level\":4}"), ("stats/finishLevel", "{\"level\":4}"),
            ("stats/failLevel", "{\"level\":5}"), ("stats/viewAd", "{\"money\":25}"), ("stats/viewAddMoveAd", "{\"level\":5}"),
            ("stats/viewDoubleRewardAd", "{\"level\":4}"), ("stats/viewStory", "{\"story\":9}"),
            ("stats/getDailyBonus", "{\"day\":3,\"money\":50}"), ("stats/useBooster", "{\"booster\":\"ColorBomb\"}"),
            ("client/match/start", "{}"), ("client/match/finish", "{}"),
        ];
        // Sent one after another, because the final comparison is with an ordered list.
        foreach (var (path, body) in sent) Assert.Equal(200, (await s.PostAsync(path, body, token)).Status);
        // Accepted, but it adds no event: 15 calls succeed and 14 rows are expected.
        Assert.Equal(200, (await s.PostAsync("client/notification/token", "{\"pushToken\":\"abc:DEF-1\",\"timeZone\":-300}", token)).Status);

        // The clock has not moved since the calls, so one timestamp fits all the rows.
        var at = s.Time.Now.ToUnixTimeMilliseconds();
        // Arguments left out stay null, so the comparison also fails when a kind fills a field
        // that is not its own.
        StoredEvent E(string kind, int? level = null, string? booster = null, int? cost = null, int? money = null, int? day = null, int? story = null) =>
            new(player, kind, level, booster, cost, money, day, story, at);
        // The stored kind is the last part of the path, except for the two match calls, which
        // become matchStart and matchFinish.
        Assert.Equal(
        [
            E("buyBooster", booster: "VerticalBomb", cost: 120), E("buyMoves", cost: 30), E("buyLives", cost: 45), E("startLevel", 4),
            E("finishLevel", 4), E("failLevel", 5), E("viewAd", money: 25), E("viewAddMoveAd", 5), E("viewDoubleRewardAd", 4),
            E("viewStory", story: 9), E("getDailyBonus", day: 3, money: 50), E("useBooster", booster: "ColorBomb"), E("matchStart"), E("matchFinish"),
        ], await s.Store.EventsOfAsync(player));
    }

    [Fact]
    public async Task Each_request_is_one_log_line_and_no_token_is_ever_logged()
    {
        await using var s = await LocalServer.StartAsync();
        var (token, _) = await s.AuthorizeAsync();
        await s.PostAsync("stats/startLevel", "{\"level\":2}", token);
        await s.PostAsync("stats/startLevel", "{\"level\":2}", "wrong");
        await s.SendAsync(HttpMethod.Get, "health", null);
        // %0A is an encoded line break. The log must show it as a question mark, or one request
        // could write two lines.
        await s.SendAsync(HttpMethod.Get, "bad%0Aline", null);

        // The start-up line is not a request, so it is dropped. A trailing \r is trimmed because
        // the patterns ending in $ would not match before it.
        var lines = s.Log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).Where(l => !l.StartsWith("mosswick-server listening")).ToList();
        // One for the authorisation and four for the calls after it.
        Assert.Equal(5, lines.Count);
        const string head = @"^2026-06-01T12:00:00\.000Z 127\.0\.0\.1 ";
        Assert.Matches(head + @"POST /client/auth 200 \d+\.\dms$", lines[0]);
        Assert.Matches(head + @"POST /stats/startLevel 200 \d+\.\dms$", lines[1]);
        Assert.Matches(head + @"POST /stats/startLevel 401 \d+\.\dms$", lines[2]);
        Assert.Matches(head + @"GET /health 200 ", lines[3]);
        Assert.Matches(head + @"GET /bad\?line 404 ", lines[4]);
        Assert.DoesNotContain(token, s.Log);
    }

    [Fact]
    public async Task Requests_beyond_a_players_rate_get_429_with_retry_after_and_a_verified_player_has_a_bucket_of_its_own()
    {
        await using var s = await LocalServer.StartAsync(rateLimit: 2);
        var (token, _) = await s.AuthorizeAsync();
        var (other, _) = await s.AuthorizeAsync("device-2");
        // The first request of a token counts against the address; once verified the player has its own bucket.
        Assert.Equal(200, (await s.PostAsync("stats/startLevel", "{\"level\":1}", token)).Status);
        var statuses = new List<int>();
        // No time passes during the loop, so nothing refills: with a rate of 2 the player's bucket
        // holds a burst of 4, and the remaining six calls are refused.
        for (var i = 0; i < 10; i++) statuses.Add((await s.PostAsync("stats/startLevel", "{\"level\":1}", token)).Status);
        Assert.Equal(4, statuses.Count(st => st == 200));
        Assert.All(statuses.Skip(4), st => Assert.Equal(429, st));

        // Built by hand because PostAsync gives back just the status and body, and the Retry-After
        // header is needed here.
        using var limited = new HttpRequestMessage(HttpMethod.Post, "stats/startLevel") { Content = new StringContent("{\"level\":1}", Encoding.UTF8, "application/json") };
        limited.Headers.TryAddWithoutValidation("Token", token);
        using var answer = await s.Http.SendAsync(limited);
        Assert.Equal(429, (int)answer.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(1), answer.Headers.RetryAfter?.Delta);
        // The other player still gets through, so neither the first player's empty bucket nor its
        // refused calls weigh on this one.
        Assert.Equal(200, (await s.PostAsync("stats/startLevel", "{\"level\":1}", other)).Status);
        // A second later the bucket holds the rate again.
        s.Time.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(200, (await s.PostAsync("stats/startLevel", "{\"level\":1}", token)).Status);
        // One second brings back 2 requests, not the full burst of 4, so the third call is
        // refused.
        Assert.Equal(200, (await s.PostAsync("stats/startLevel", "{\"level\":1}", token)).Status);
        Assert.Equal(429, (await s.PostAsync("stats/startLevel", "{\"level\":1}", token)).Status);
    }

    [Fact]
    public async Task Invented_tokens_share_their_addresss_bucket_instead_of_getting_their_own()
    {
        await using var s = await LocalServer.StartAsync(adminKey: "designer-key-1", rateLimit: 3);
        // Today's flood: every guess with a fresh made-up token. The address's bucket (burst 6) runs dry all the same.
        var statuses = new List<int>();
        // The clock stands still, so the bucket gets no refill: six guesses reach the key check
        // and get 401, the other six get 429.
        for (var i = 0; i < 12; i++)
        {
            using var guess = new HttpRequestMessage(HttpMethod.Get, "dashboard");
            guess.Headers.TryAddWithoutValidation("Token", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
            guess.Headers.Authorization = new AuthenticationHeaderValue("Basic", B64("admin:guess-" + i));
            using var response = await s.Http.SendAsync(guess);
            statuses.Add((int)response.StatusCode);
        }
        Assert.Equal(6, statuses.Count(st => st == 401));
        Assert.Equal(6, statuses.Count(st => st == 429));
        // The empty bucket also covers other paths: these unknown tokens would otherwise have got
        // 401.
        for (var i = 0; i < 3; i++)
            Assert.Equal(429, (await s.PostAsync("stats/startLevel", "{\"level\":1}", "made-up-token-" + i)).Status);
    }

    [Fact]
    public async Task The_dashboard_asks_for_the_admin_key_and_shows_the_funnel()
    {
        // With no admin key set, the dashboard answers as if the path did not exist.
        await using (var off = await LocalServer.StartAsync())
            Assert.Equal(404, (await off.SendAsync(HttpMethod.Get, "dashboard", null)).Status);

        await using var s = await LocalServer.StartAsync(adminKey: "designer-key-1");
        var (token, _) = await s.AuthorizeAsync();
        foreach (var body in new[] { "startLevel", "startLevel", "finishLevel", "failLevel" })
            await s.PostAsync("stats/" + body, "{\"level\":7}", token);
        await s.PostAsync("stats/buyBooster", "{\"booster\":\"Dynamite\",\"cost\":100}", token);
        // Sessions are sent in Unix seconds, while events are stored in milliseconds. The start is
        // two hours before the server's clock, on the same day, so it falls in the 2026-06-01 row
        // checked below.
        var start = new DateTimeOffset(2026, 6, 1, 10, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Equal(200, (await s.PostAsync("stats/session", $"{{\"start\":{start},\"length\":150}}", token)).Status);

        // In order: no header, a wrong key, a wrong user name, text that is not base64, and the
        // right key under the wrong scheme.
        foreach (var auth in new[] { null, "Basic " + B64("admin:wrong"), "Basic " + B64("root:designer-key-1"), "Basic !!!", "Bearer designer-key-1" })
        {
            using var denied = new HttpRequestMessage(HttpMethod.Get, "dashboard");
            // Added without validation so that the malformed values are sent as they stand.
            if (auth != null) denied.Headers.TryAddWithoutValidation("Authorization", auth);
            using var response = await s.Http.SendAsync(denied);
            Assert.Equal(401, (int)response.StatusCode);
            // This header is what makes a browser ask for a name and password.
            Assert.StartsWith("Basic", response.Headers.WwwAuthenticate.ToString());
        }

        using var request = new HttpRequestMessage(HttpMethod.Get, "dashboard");
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", B64("admin:designer-key-1"));
        using var ok = await s.Http.SendAsync(request);
        Assert.Equal(200, (int)ok.StatusCode);
        Assert.Equal("text/html", ok.Content.Headers.ContentType!.MediaType);
        var html = await ok.Content.ReadAsStringAsync();
        // One player, two starts (the first left unfinished), a win and a fail: no first try ended.
        Assert.Contains("<tr><td>7</td><td>1</td><td>2</td><td>1</td><td>1</td><td>0</td><td>2.00</td><td>– <small>of 0</small></td>", html);
        Assert.Contains("<svg", html);
        Assert.Contains("<title>level 7: reached by 1, 0 stopped here</title>", html);
        Assert.Contains("<tr><td>Dynamite</td><td>1</td></tr>", html);
        // The session's 150 seconds are shown as 2 min 30 s.
        Assert.Contains("<tr><td>2026-06-01</td><td>1</td><td>1</td><td>1</td><td>2 min 30 s</td></tr>", html);
        Assert.DoesNotContain("<script", html);
    }

    /// <summary>
    /// Basic authentication carries user:password as base64 of its bytes.
    /// </summary>
    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));
}
