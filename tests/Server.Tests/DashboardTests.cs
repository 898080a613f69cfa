/*
 * Tests the designer's dashboard from the bot table it reads to the page a browser draws.
 * BotTable.Parse turns a CSV into results per level and persona, and BotComparison sets these
 * beside the players' first tries. The server tests start a LocalServer with an admin key, fill
 * its store from DesignerReportContract and compare the exported CSV, the HTML and the refusals
 * with exact text. The store is seeded after the server's clock is set to the contract's time,
 * since the expected figures depend on both. The last tests render a very large report without a
 * server to check its size and chart widths.
 */
using System.Net.Http.Headers;
using System.Text;
using Mosswick.Game.Common;
using Mosswick.Server.Storage;
using Mosswick.Sim.Bot;

namespace Mosswick.Server.Tests;

/// <summary>
/// Checks the reading of bot tables and the comparison with players on plain objects, without a
/// server.
/// </summary>
public sealed class BotTableTests
{
    /// <summary>
    /// The figures after the wins are fillers that no assertion here depends on; only level,
    /// persona, plays and wins come back out of the table.
    /// </summary>
    private static BotRow Row(int level, Persona persona, int plays, int wins, string file = "Levels/1.json") =>
        new(level, file, persona, LimitType.Moves, plays, wins, 0, 1, 3, 5, 20, "");

    /// <summary>
    /// Writes with the bot tool and reads with the server's parser, so a change of format on one
    /// side fails here.
    /// </summary>
    [Fact]
    public void The_bot_tools_own_csv_reads_back_per_level_and_persona()
    {
        // The file name with a comma and quotes must be escaped by the writer and read as one
        // cell, or the cells after it would shift. The rates are wins over plays, such as 150 of
        // 200 for 0.75.
        var csv = BotStats.Csv([Row(1, Persona.Greedy, 200, 150), Row(1, Persona.Builder, 200, 180, "odd, \"name\".json"), Row(2, Persona.Greedy, 100, 20)]);
        var table = BotTable.Parse(csv, "bot.csv");
        Assert.Equal(["greedy", "builder"], table.Personas);
        Assert.Equal(new BotResult(0.75, 200), table.Result(1, "greedy"));
        Assert.Equal(new BotResult(0.9, 200), table.Result(1, "builder"));
        Assert.Equal(new BotResult(0.2, 100), table.Result(2, "greedy"));
        // A pair that is missing from the table gives null, not a rate of zero.
        Assert.Null(table.Result(2, "builder"));
        Assert.Equal([1, 2], table.Levels.Order());
    }

    /// <summary>
    /// Columns are found by their header name, and unknown ones are skipped. The first table uses
    /// Windows line ends and the last one plain ones, so both must be accepted.
    /// </summary>
    [Fact]
    public void Personas_and_columns_the_reader_has_not_heard_of_are_taken_as_they_come()
    {
        // A later bot with new personas, columns in another order and one more column.
        var table = BotTable.Parse("persona,level,extra,plays,wins,win_rate\r\nexpert,4,x,10,9,0.9000\r\nplain,4,y,10,3,0.3000\r\nexpert,4,z,30,21,0.7000\r\n", "new.csv");
        Assert.Equal(["expert", "plain"], table.Personas);
        // The same level twice is pooled by its plays: 30 of 40.
        Assert.Equal(new BotResult(0.75, 40), table.Result(4, "expert"));
        // Without counts the rate is taken as written.
        Assert.Equal(0.25, BotTable.Parse("level,persona,win_rate\n3,plain,0.25\n", "f").Result(3, "plain")!.WinRate);
    }

    [Theory]
    [InlineData("", "the bot table is empty")]
    [InlineData("level,win_rate\n1,0.5\n", "no \"persona\" column")]
    [InlineData("level,persona\n1,greedy\n", "needs a \"win_rate\" column")]
    [InlineData("level,persona,win_rate\n", "a header and no rows")]
    [InlineData("level,persona,win_rate\n0,greedy,0.5\n", "t.csv:2: level must be a whole number of at least 1")]
    [InlineData("level,persona,win_rate\n1,greedy,1.5\n", "t.csv:2: win_rate must be a number from 0 to 1, found \"1.5\"")]
    [InlineData("level,persona,win_rate\n1,greedy,NaN\n", "win_rate must be a number from 0 to 1")]
    [InlineData("level,persona,win_rate\n1,greedy\n", "t.csv:2: the row has 2 cells")]
    [InlineData("level,persona,win_rate\n1,\"greedy,0.5\n", "t.csv:2: a quoted cell is not closed")]
    public void A_file_that_is_not_a_bot_table_says_where_and_why(string text, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => BotTable.Parse(text, "t.csv"));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A flag needs both a large gap and a bot rate outside the players' interval. The cases place
    /// the limit of the gap between 12 points, which is not flagged, and 20 points, which is.
    /// </summary>
    public static TheoryData<long, long, double, bool> Flags => new()
    {
        // players' first-try wins, first tries, bot's win rate, flagged
        { 80, 100, 0.50, true },    // 30 points apart, interval 71-87 %
        { 4, 5, 0.50, false },      // 30 points apart, but five players: interval 38-96 %
        { 300, 1000, 0.42, false }, // outside the interval (27-33 %), only 12 points apart
        { 20, 100, 0.40, true },    // the bot finds it easier
        { 500, 1000, 0.50, false },
        { 0, 0, 0.50, false },      // no first try ended
    };

    /// <summary>
    /// Runs one level against two personas: greedy has the rate of the case, builder the players'
    /// own rate. Builder must therefore never differ, while the level as a whole follows greedy.
    /// </summary>
    [Theory, MemberData(nameof(Flags))]
    public void A_level_is_flagged_only_when_far_from_the_bot_and_outside_the_players_interval(long wins, long tries, double bot, bool flagged)
    {
        // The invariant culture keeps the decimal point; a decimal comma would split the cell in
        // two. With no wins builder gets 0.5, which also avoids 0 / 0, a NaN that the parser
        // refuses.
        var table = BotTable.Parse($"level,persona,win_rate\n5,greedy,{bot.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n5,builder,{(wins > 0 ? (double)wins / tries : 0.5).ToString(System.Globalization.CultureInfo.InvariantCulture)}\n", "t");
        var level = new LevelReport(5, tries, tries, wins, tries - wins, tries, wins, 0, 0, 0, 0, 0);
        var c = Assert.Single(BotComparison.Compare([level], table));
        Assert.Equal(flagged, c.Differs);
        Assert.Equal([flagged, false], c.Personas.Select(p => p.Differs));
        // With no tries there is no rate to compute, so the interval is checked only for the other
        // cases.
        if (tries > 0)
        {
            var (low, high) = BotComparison.Wilson(wins, tries);
            Assert.Equal((low, high), (c.Low!.Value, c.High!.Value));
            Assert.InRange((double)wins / tries, low, high);
        }
    }

    /// <summary>
    /// The server and the bot tool each have their own Wilson function. Results are compared
    /// exactly, including no wins and only wins, where the interval meets an end of the range.
    /// </summary>
    [Fact]
    public void The_wilson_interval_matches_the_bot_tools()
    {
        foreach (var (wins, n) in new[] { (0, 10), (3, 10), (10, 10), (57, 213) })
            Assert.Equal(BotStats.Wilson(wins, n), BotComparison.Wilson(wins, n));
    }
}

/// <summary>
/// Asks a running server for its exports and its page, and checks the text it sends back.
/// </summary>
public sealed class DashboardTests
{
    private const string Key = "designer-key-1";

    /// <summary>
    /// Sends the key as the password of the user admin in Basic authentication; a null key sends no
    /// header at all. The response is returned too, because some tests read its headers.
    /// </summary>
    private static async Task<(int Status, string Body, HttpResponseMessage Response)> GetAsync(LocalServer s, string path, string? key = Key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (key != null) request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("admin:" + key)));
        var response = await s.Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    /// <summary>
    /// Starts a server with the contract's data and, if given, a bot table. The table goes through
    /// a file because the server takes a path and reads it while starting.
    /// </summary>
    private static async Task<LocalServer> SeededAsync(string? botCsv)
    {
        string? path = null;
        if (botCsv != null)
        {
            path = Path.Combine(Directory.CreateTempSubdirectory("mosswick-bot-").FullName, "bot.csv");
            await File.WriteAllTextAsync(path, botCsv);
        }
        var s = await LocalServer.StartAsync(adminKey: Key, botTable: path);
        s.Time.Now = DesignerReportContract.Now;
        await DesignerReportContract.SeedAsync(s.Store);
        return s;
    }

    /// <summary>
    /// Builder has played only level 2, and level 3 has no players in the seeded data, so the
    /// export has to deal with gaps on both sides.
    /// </summary>
    private static readonly string Bot = BotStats.Csv(
    [
        new BotRow(1, "Levels/1.json", Persona.Greedy, LimitType.Moves, 100, 90, 0, 1, 0, 0, 0, ""),
        new BotRow(2, "Levels/2.json", Persona.Greedy, LimitType.Moves, 100, 40, 0, 1, 0, 0, 0, ""),
        new BotRow(2, "Levels/2.json", Persona.Builder, LimitType.Moves, 100, 55, 0, 1, 0, 0, 0, ""),
        new BotRow(3, "Levels/3.json", Persona.Greedy, LimitType.Moves, 100, 30, 0, 1, 0, 0, 0, ""),
    ]);

    /// <summary>
    /// The rows come from players and bot together: level 3 is listed with zeros because only the
    /// bot has played it.
    /// </summary>
    [Fact]
    public async Task The_levels_csv_holds_the_funnel_then_each_bot_persona()
    {
        await using var s = await SeededAsync(Bot);
        var (status, csv, response) = await GetAsync(s, "dashboard/levels.csv");
        Assert.Equal(200, status);
        Assert.Equal("text/csv", response.Content.Headers.ContentType!.MediaType);
        // Level 1 has 6 starts and 4 wins, so 6 / 4 = 1.50 attempts per win. Where the divisor is
        // zero, as on level 3, and where a persona has no result, the cell stays empty instead of
        // showing 0.
        Assert.Equal(
            "level,players,starts,wins,fails,abandons,attempts_per_win,first_try_win_rate,stopped_here,bot_greedy,bot_builder\n" +
            "1,4,6,4,1,1,1.50,0.6667,1,0.9000,\n" +
            "2,3,5,2,2,1,2.50,0.5000,1,0.4000,0.5500\n" +
            "3,0,0,0,0,0,,,0,0.3000,\n", csv);

        // The filter narrows the players' figures but not the bot's: level 1 drops to 3 starts,
        // while its bot rate stays at 0.9000.
        var (_, filtered, _) = await GetAsync(s, "dashboard/levels.csv?v=1.1.0&from=2026-06-01&to=2026-06-30");
        Assert.StartsWith(DashboardTables.LevelsHeader + ",bot_greedy,bot_builder\n1,2,3,2,0,1,1.50,1.0000,1,0.9000,\n2,1,1,1,0,0,1.00,1.0000,0,", filtered);
    }

    /// <summary>
    /// With no bot table the bot columns are left out altogether, rather than written empty.
    /// </summary>
    [Fact]
    public async Task Without_a_bot_table_the_csv_ends_at_stopped_here_and_every_table_exports()
    {
        await using var s = await SeededAsync(null);
        var (_, levels, _) = await GetAsync(s, "dashboard/levels.csv");
        Assert.Equal(DashboardTables.LevelsHeader + "\n1,4,6,4,1,1,1.50,0.6667,1\n2,3,5,2,2,1,2.50,0.5000,1\n", levels);
        var (_, retention, _) = await GetAsync(s, "dashboard/retention.csv");
        // After the week and its 3 new players come groups of players counted, players returned
        // and rate: 1 of 3 is 0.3333 and 2 of 3 is 0.6667. The last group counts nobody yet, so
        // its rate is empty.
        Assert.Contains("2026-06-01,3,3,1,0.3333,3,2,0.6667,0,0,\n", retention);
        var (_, spending, _) = await GetAsync(s, "dashboard/spending.csv");
        Assert.Equal("level,boosters_bought,boosters_used,moves_bought,coins_spent\n1,0,0,0,0\n2,1,1,1,130\n", spending);
        var (_, days, _) = await GetAsync(s, "dashboard/days.csv?from=2026-06-03&to=2026-06-04");
        // A day without activity inside the range still gets its row, with zeros and an empty
        // median.
        Assert.Equal("day,new_players,active_players,sessions,median_session_seconds\n2026-06-03,1,1,2,150\n2026-06-04,0,0,0,\n", days);
        // Goes through the list of names itself, so a table added there without a working export
        // fails here.
        foreach (var name in DashboardTables.Names)
            Assert.Equal(200, (await GetAsync(s, $"dashboard/{name}.csv")).Status);
    }

    /// <summary>
    /// Both a bad row and a missing file must end the start. ThrowsAsync accepts only the exact
    /// type, so a missing file has to surface as InvalidDataException too, not as the file system's
    /// own exception.
    /// </summary>
    [Fact]
    public async Task A_bot_table_that_cannot_be_read_stops_the_start_with_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("mosswick-bot-");
        var broken = Path.Combine(dir.FullName, "broken.csv");
        await File.WriteAllTextAsync(broken, "level,persona,win_rate\n1,greedy,lots\n");
        foreach (var (path, message) in new[] { (broken, "broken.csv:2: win_rate must be"), (Path.Combine(dir.FullName, "missing.csv"), "cannot read the bot table") })
        {
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => LocalServer.StartAsync(adminKey: Key, botTable: path));
            Assert.Contains(message, e.Message);
        }
        dir.Delete(true);
    }

    /// <summary>
    /// Covers the refusals in turn: 401 without the right key, 404 for an unknown table, 400 for a
    /// bad filter, and 404 when the server has no admin key.
    /// </summary>
    [Fact]
    public async Task The_exports_ask_for_the_admin_key_and_a_bad_filter_is_refused()
    {
        await using var s = await SeededAsync(null);
        foreach (var key in new[] { null, "wrong-key-123" })
        {
            var (status, body, response) = await GetAsync(s, "dashboard/levels.csv", key);
            Assert.Equal(401, status);
            Assert.DoesNotContain("level,", body);
            // The Basic challenge in this header is what makes a browser ask for the credentials.
            Assert.StartsWith("Basic", response.Headers.WwwAuthenticate.ToString());
        }
        Assert.Equal(404, (await GetAsync(s, "dashboard/secrets.csv")).Status);
        // The messages hold a backslash before the quote because the body carries them as an
        // escaped JSON string. The last query decodes to a script tag, which is not a valid
        // version.
        foreach (var (query, message) in new[]
        {
            ("from=yesterday", "from\\\" must be a day"), ("to=2026-13-01", "to\\\" must be a day"),
            ("from=2026-06-05&to=2026-06-01", "must not be after"), ("v=%3Cscript%3E", "v\\\" must be a game version"),
        })
        {
            // The page and the export must refuse the same filters, so each query goes to both.
            foreach (var path in new[] { "dashboard", "dashboard/levels.csv" })
            {
                var (status, body, _) = await GetAsync(s, path + "?" + query);
                Assert.True(status == 400, $"{path}?{query}: {status}");
                Assert.Contains(message, body);
            }
        }
        // Started without an admin key, the server has no dashboard: even a request with a key
        // gets 404 rather than 401.
        await using var off = await LocalServer.StartAsync();
        Assert.Equal(404, (await GetAsync(off, "dashboard/levels.csv")).Status);
    }

    /// <summary>
    /// The filter has to survive in three places: the export links, the chosen version and the date
    /// field. In the links the ampersands are escaped, as HTML attributes need.
    /// </summary>
    [Fact]
    public async Task The_page_keeps_the_filter_in_its_links_and_shows_the_bot_beside_the_players()
    {
        await using var s = await SeededAsync(Bot);
        var (status, html, _) = await GetAsync(s, "dashboard?from=2026-06-01&to=2026-06-30&v=1.1.0");
        Assert.Equal(200, status);
        Assert.Contains("href=\"/dashboard/levels.csv?from=2026-06-01&amp;to=2026-06-30&amp;v=1.1.0\"", html);
        Assert.Contains("href=\"/dashboard/retention.csv?from=2026-06-01&amp;to=2026-06-30&amp;v=1.1.0\"", html);
        Assert.Contains("<option value=\"1.1.0\" selected>", html);
        Assert.Contains("<input type=\"date\" name=\"from\" value=\"2026-06-01\">", html);
        foreach (var heading in new[] { "Funnel per level", "First-try win rate: players and the bot", "Players over time", "Retention by start week", "Spending per level" })
            Assert.Contains(heading + "</h2>", html);
        Assert.Contains("<th>Bot greedy</th><th>Bot builder</th>", html);
        // The page must work without scripts, so the charts have to be in the HTML itself.
        Assert.DoesNotContain("<script", html);
        Assert.True(Encoding.UTF8.GetByteCount(html) < 100_000);
    }

    /// <summary>
    /// The version comes from the v header, not from the body. A missing or malformed one is stored
    /// as null, and the request still succeeds, so an odd version does not cost the event.
    /// </summary>
    [Fact]
    public async Task Each_event_and_session_keeps_the_version_the_game_named()
    {
        await using var s = await LocalServer.StartAsync();
        var (token, player) = await s.AuthorizeAsync();
        async Task Post(string path, string body, string? version)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            // Added without validation so that the client library sends the values unchanged,
            // including the malformed version.
            request.Headers.TryAddWithoutValidation("Token", token);
            if (version != null) request.Headers.TryAddWithoutValidation("v", version);
            using var response = await s.Http.SendAsync(request);
            Assert.Equal(200, (int)response.StatusCode);
        }
        await Post("stats/startLevel", "{\"level\":1}", "1.4.2");
        await Post("stats/useBooster", "{\"booster\":\"Dynamite\",\"level\":1}", "1.5.0-beta.2");
        await Post("stats/useBooster", "{\"booster\":\"Dynamite\"}", null);
        await Post("stats/buyMoves", "{\"cost\":30,\"level\":1}", "<b>1.0</b>");
        // The second useBooster gave no level, so its level stays null; the third and fourth rows
        // have no version, for a missing and a malformed header.
        Assert.Equal([("startLevel", 1, "1.4.2"), ("useBooster", 1, "1.5.0-beta.2"), ("useBooster", (int?)null, null), ("buyMoves", 1, (string?)null)],
            (await s.Store.EventsOfAsync(player)).Select(e => (e.Kind, e.Level, e.Version)));
        // A level out of range is refused on the new member as on the old ones.
        Assert.Equal(400, (await s.PostAsync("stats/buyBooster", "{\"booster\":\"Dynamite\",\"cost\":5,\"level\":0}", token)).Status);

        await Post("stats/session", "{\"start\":1780000000,\"length\":60}", "1.4.2");
        // The filter leaves one session to count, yet the list of versions still names
        // 1.5.0-beta.2: it offers what can be chosen and is not narrowed by the current choice.
        // Null versions are not listed.
        var report = await s.Store.ReportAsync(new DashboardFilter(Version: "1.4.2"), s.Time.Now.ToUnixTimeMilliseconds());
        Assert.Equal(1, report.Days.Sum(d => d.Sessions));
        Assert.Equal(["1.4.2", "1.5.0-beta.2"], report.Versions);
    }
}

/// <summary>
/// Draws the page in a real browser and checks both the resulting document and the pixels, which
/// the text checks above cannot cover.
/// </summary>
public sealed class DashboardBrowserTests
{
    [ChromiumFact]
    public async Task A_browser_draws_the_dashboard_with_its_headings_charts_and_tables()
    {
        // Expert appears only on level 2, but its column heading must be there all the same.
        var bot = "level,persona,plays,wins,win_rate\n1,greedy,100,90,0.9\n2,greedy,100,40,0.4\n2,expert,100,80,0.8\n";
        var botPath = Path.Combine(Directory.CreateTempSubdirectory("mosswick-bot-").FullName, "bot.csv");
        await File.WriteAllTextAsync(botPath, bot);
        await using var s = await LocalServer.StartAsync(adminKey: "designer-key-1", botTable: botPath);
        s.Time.Now = DesignerReportContract.Now;
        await DesignerReportContract.SeedAsync(s.Store);

        // The browser sends the credentials of the address as Basic auth.
        var url = s.BaseUrl.Replace("http://", "http://admin:designer-key-1@") + "dashboard?from=2026-06-01";
        // If the variable is set and not empty, the picture is kept at that path for a look by
        // eye; otherwise it lands in the server's data folder.
        var png = Environment.GetEnvironmentVariable("MOSSWICK_DASHBOARD_PNG") is { Length: > 0 } keep ? keep : Path.Combine(s.DataDir, "dashboard.png");
        var dom = await Chromium.RenderAsync(url, png);

        // The headings are matched up to the start of the closing tag, so the level of the heading
        // does not matter.
        foreach (var heading in new[] { "Mosswick Cubes: designer's dashboard", "Funnel per level", "First-try win rate: players and the bot",
                     "Spending per level", "Players over time", "Retention by start week", "Totals" })
            Assert.Contains(heading + "</h", dom);
        Assert.Contains("<th>Bot greedy</th><th>Bot expert</th>", dom);
        // The funnel, the win rates and the days.
        Assert.Equal(3, CountSvg(dom));

        // Not blank: the page's background with text, tables and the funnel's blue bars drawn on it.
        using var picture = SkiaSharp.SKBitmap.Decode(png);
        Assert.Equal(1280, picture.Width);
        int drawn = 0, blue = 0, total = 0;
        // The corner pixel serves as the background while counting and is checked against the
        // expected colour afterwards.
        var background = picture.GetPixel(2, 2);
        // Every third pixel in both directions is read, about a ninth of the picture, which is
        // enough for shares and much faster.
        for (var y = 0; y < picture.Height; y += 3)
            for (var x = 0; x < picture.Width; x += 3)
            {
                var c = picture.GetPixel(x, y);
                total++;
                if (c != background) drawn++;
                // Up to 7 steps off per channel still count as the bars' blue, to allow for small
                // differences in drawing.
                if (Math.Abs(c.Red - 0x3b) < 8 && Math.Abs(c.Green - 0x82) < 8 && Math.Abs(c.Blue - 0xc4) < 8) blue++;
            }
        Assert.Equal(new SkiaSharp.SKColor(0xfb, 0xf8, 0xf2), background);
        // Below 3 percent the page would be nearly blank, above 80 percent something would cover
        // the background.
        Assert.InRange(drawn / (double)total, 0.03, 0.8);
        Assert.True(blue > 500, $"{blue} pixels of the bars' blue");
    }

    /// <summary>
    /// Splitting at each opening tag yields one piece more than there are tags.
    /// </summary>
    private static int CountSvg(string dom) => dom.Split("<svg").Length - 1;
}

/// <summary>
/// Renders the page straight from a made-up report, without server or store, to check that its size
/// stays within bounds.
/// </summary>
public sealed class DashboardPageTests
{
    /// <summary>A made-up report of <paramref name="levels"/> levels and a year of days, with three bot personas.</summary>
    private static (DesignerReport Report, BotTable Bot) Large(int levels)
    {
        // The fixed seed repeats the same report on every run, so a failure can be reproduced.
        var random = new Random(3);
        var rows = new List<LevelReport>();
        // This table has no win_rate column; the parser works the rate out from plays and wins.
        var bot = new StringBuilder("level,persona,plays,wins\n");
        long players = 50_000;
        for (var l = 1; l <= levels; l++)
        {
            var tries = players * 9 / 10;
            // Places the first-try win rate between 35 and 95 percent of the tries.
            var wins = (long)(tries * (0.35 + 0.6 * random.NextDouble()));
            rows.Add(new LevelReport(l, players, players * 2, players - players / 20, players, tries, wins, players / 40, 10, 20, 5, 900));
            foreach (var persona in new[] { "greedy", "builder", "expert" }) bot.Append($"{l},{persona},500,{random.Next(100, 500)}\n");
            // One percent of the players stops at each level, 50000 then 49500 and so on; the
            // floor of 10 keeps long reports from running down to zero.
            players = Math.Max(10, players * 99 / 100);
        }
        // 365 days from 1 January end on first + 364, which is 31 December. The 52 cohorts start
        // seven days apart.
        var first = new DateOnly(2026, 1, 1);
        var days = Enumerable.Range(0, 365).Select(i => new DayActivity(first.AddDays(i), 100 + i, 900 + i, 1500 + i, 600.5)).ToList();
        var cohorts = Enumerable.Range(0, 52).Select(i => new Cohort(first.AddDays(7 * i), 700, new Retention(700, 200), new Retention(700, 100), new Retention(700, 10))).ToList();
        var counts = new[] { new KindCount("Dynamite", 5) };
        return (new DesignerReport(99_999, rows, first, first.AddDays(364), days, cohorts, counts, counts, counts, counts, ["1.0.0", "1.1.0"]),
            BotTable.Parse(bot.ToString(), "bot.csv"));
    }

    /// <summary>
    /// Thirty levels are an ordinary report and three hundred a stress case; the same limits hold
    /// for both, so the charts must squeeze their bars instead of growing wider.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(300)]
    public void Many_levels_and_a_year_of_days_stay_within_a_megabyte_and_a_1280_pixel_window(int levels)
    {
        var (report, bot) = Large(levels);
        var html = DashboardPage.Render(report, bot, new DashboardFilter(new DateOnly(2026, 1, 1), new DateOnly(2026, 12, 31)), DesignerReportContract.Now);
        // Each capital N in the path is replaced by the number of levels, so the pages of both
        // cases can be kept side by side.
        if (Environment.GetEnvironmentVariable("MOSSWICK_DASHBOARD_HTML") is { Length: > 0 } keep) File.WriteAllText(keep.Replace("N", levels.ToString()), html);
        Assert.True(Encoding.UTF8.GetByteCount(html) < 1_000_000, $"{Encoding.UTF8.GetByteCount(html)} bytes");
        var widths = System.Text.RegularExpressions.Regex.Matches(html, "<svg [^>]*width=\"(\\d+)\"").Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.Equal(3, widths.Count);
        // The widest chart may take 1232 pixels, which leaves 48 of a 1280 pixel window.
        Assert.All(widths, w => Assert.InRange(w, 100, 1232));
        // Every level has its row and its bar; the axis is labelled at most about thirty times.
        Assert.Equal(levels, System.Text.RegularExpressions.Regex.Matches(html, "<title>level \\d+: reached by").Count);
        Assert.Contains($"<td>{levels}", html);
        var labels = System.Text.RegularExpressions.Regex.Matches(html, "text-anchor=\"middle\" fill=\"#233\">\\d+</text>").Count;
        // For 30 and for 300 levels alike this allows 30 to 64 labels, so the long report has to
        // skip labels while its bars stay complete.
        Assert.InRange(labels, 2 * Math.Min(levels, 15), 2 * 32);
    }
}
