/*
 * Builds the whole dashboard page as one string from a report, an optional bot table and the
 * active filter. Render creates a single StringBuilder and hands it to one method per section, so
 * the order of those calls is the order on the page. The charts are built apart as SVG strings and
 * share one set of margins and column widths, which is why the helpers of a chart must all be
 * given the same column count. Text goes through Enc for HTML and numbers through Inv for a fixed
 * culture.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Mosswick.Server.Storage;

namespace Mosswick.Server;

/// <summary>The designer's page: plain HTML with our own inline SVG charts, no script, readable printed.</summary>
public static class DashboardPage
{
    private const string ReachedColour = "#3b82c4";
    private const string StoppedColour = "#d9534f";
    private const string PlayerColour = "#233344";
    private const string NewColour = "#3f9a3a";
    /// <summary>
    /// Picked by the persona's position, starting over after the last colour. The lines and the key
    /// in RateChart use the same rule and must change together.
    /// </summary>
    private static readonly string[] PersonaColours = ["#e08a1e", "#8a5cc2", "#1c9c9c", "#b0487a", "#6b8e23", "#7a6a55"];

    /// <summary>Chart drawing width in pixels: fits a 1280-pixel window beside the page margins.</summary>
    private const int ChartWidth = 1180;

    /// <summary>
    /// Touches neither the store nor the clock: the time passed in is only printed as the moment of
    /// generation. Without a bot table the persona columns, lines and key entries drop out, and the
    /// rest stays.
    /// </summary>
    public static string Render(DesignerReport report, BotTable? bot, DashboardFilter filter, DateTimeOffset now)
    {
        var query = Query(filter);
        // Compared once, so that both charts and the level table rest on the same marks.
        var levels = BotComparison.Compare(report.Levels, bot);
        var html = new StringBuilder();
        // The styles are inline because the response's content policy allows no style sheet to be
        // loaded. The class names used further down, such as differs, wide, key and csv, get their
        // meaning here. The print block hides the form and links, and undoes the sticky headings
        // and the sideways scrolling, which make no sense on paper.
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">")
            .Append("<title>Mosswick Cubes: designer's dashboard</title><style>")
            .Append("body{font-family:'DejaVu Sans',sans-serif;margin:20px 24px;color:#233;background:#fbf8f2;font-size:14px}")
            .Append("h1{margin:0 0 4px;font-size:24px}h2{margin:28px 0 6px;font-size:19px}h3{margin:18px 0 4px;font-size:15px}p{margin:4px 0}p.sub,p.note{color:#667}")
            .Append("table{border-collapse:collapse;margin-top:6px}th,td{padding:3px 7px;border-bottom:1px solid #ddd;text-align:right;white-space:nowrap}th{white-space:normal;vertical-align:bottom}")
            .Append("th:first-child,td:first-child{text-align:left}th{background:#eee7da;position:sticky;top:0}")
            .Append("tr.differs td{background:#fbe3e1}td.differs{font-weight:bold;color:#a3231f}")
            .Append(".cols{display:flex;gap:40px;flex-wrap:wrap}.key span{display:inline-block;width:12px;height:12px;margin:0 4px 0 14px;vertical-align:middle}")
            .Append("form{margin:10px 0;padding:8px 10px;background:#f1ebdf;display:inline-block}form label{margin-right:12px}")
            .Append("nav a,a.csv{margin-right:12px;color:#2a5d8f}.wide{max-width:100%;overflow-x:auto}svg{max-width:100%;height:auto}")
            .Append("@media print{body{background:#fff;margin:0;font-size:11px}form,nav,a.csv{display:none}th{position:static}")
            .Append("tr{break-inside:avoid}h2{break-after:avoid}section,.chart{break-inside:avoid}.wide{overflow:visible}")
            // The key's swatches and the marked rows are backgrounds, which browsers leave out of print unless told.
            .Append(".key span,tr.differs td,th{-webkit-print-color-adjust:exact;print-color-adjust:exact}}")
            .Append("</style></head><body>");
        html.Append("<h1>Mosswick Cubes: designer's dashboard</h1>");
        // Only the bot table's file name is shown, not its folder.
        html.Append(Inv($"<p class=\"sub\">{report.Players} {(report.Players == 1 ? "player" : "players")} in all · generated {now.UtcDateTime:yyyy-MM-dd HH:mm} UTC · "))
            .Append(Enc(Describe(filter))).Append(bot != null ? " · bot table " + Enc(Path.GetFileName(bot.Source)) : " · no bot table loaded").Append("</p>");
        Form(html, filter, report.Versions);
        html.Append("<nav>Sections: <a href=\"#funnel\">funnel</a><a href=\"#bot\">players and bot</a><a href=\"#spending\">spending</a>")
            .Append("<a href=\"#days\">players over time</a><a href=\"#retention\">retention</a><a href=\"#totals\">totals</a>")
            .Append(" · CSV: ");
        // The names are fixed words that need no encoding, but the query does: the & between two
        // parts must become &amp; inside an attribute.
        foreach (var name in DashboardTables.Names) html.Append("<a href=\"/dashboard/").Append(name).Append(".csv").Append(Enc(query)).Append("\">").Append(name).Append("</a>");
        html.Append("</nav>");

        Funnel(html, levels, bot, query);
        Spending(html, report.Levels, query);
        Days(html, report, query);
        Retention(html, report.Cohorts, query);

        html.Append("<h2 id=\"totals\">Totals</h2><div class=\"cols\">");
        Counts(html, "Boosters bought", "Booster", report.BoostersBought, "boosters-bought", query);
        Counts(html, "Boosters used", "Booster", report.BoostersUsed, "boosters-used", query);
        // Only the page shows the readable advert names; the CSV export keeps the recorded kinds.
        Counts(html, "Adverts watched", "Advert", report.AdvertsWatched.Select(a => a with { Kind = AdvertName(a.Kind) }).ToList(), "adverts", query);
        Counts(html, "Daily bonus claims", "Day of the cycle", report.DailyBonusClaims, "daily-bonus", query);
        html.Append("</div></body></html>");
        return html.ToString();
    }

    /// <summary>The filter as a query string ("" for none), kept by every link of the page.</summary>
    public static string Query(DashboardFilter filter)
    {
        // Days are written in the same form that DashboardEndpoints.TryReadFilter reads, so a link
        // leads back to an equal filter. A filter from 2024-03-01 with version 1.4.2 and no end
        // gives ?from=2024-03-01&v=1.4.2.
        var parts = new List<string>();
        if (filter.From is { } f) parts.Add("from=" + DashboardTables.Day(f));
        if (filter.To is { } t) parts.Add("to=" + DashboardTables.Day(t));
        if (filter.Version != null) parts.Add("v=" + Uri.EscapeDataString(filter.Version));
        return parts.Count == 0 ? "" : "?" + string.Join("&", parts);
    }

    private static string Describe(DashboardFilter f)
    {
        // The four cases cover each mix of a set and an open end.
        var days = (f.From, f.To) switch
        {
            (null, null) => "all days",
            ({ } a, null) => $"from {DashboardTables.Day(a)}",
            (null, { } b) => $"up to {DashboardTables.Day(b)}",
            ({ } a, { } b) => $"{DashboardTables.Day(a)} to {DashboardTables.Day(b)}",
        };
        return days + ", " + (f.Version != null ? "version " + f.Version : "every version");
    }

    private static void Form(StringBuilder html, DashboardFilter filter, IReadOnlyList<string> versions)
    {
        // Submitting by GET puts the filter in the address, where the endpoint reads it. Fields
        // left empty are sent as empty text, which counts as not given.
        html.Append("<form method=\"get\" action=\"/dashboard\">")
            .Append("<label>From <input type=\"date\" name=\"from\" value=\"").Append(filter.From is { } f ? DashboardTables.Day(f) : "").Append("\"></label>")
            .Append("<label>to <input type=\"date\" name=\"to\" value=\"").Append(filter.To is { } t ? DashboardTables.Day(t) : "").Append("\"></label>")
            .Append("<label>Game version <select name=\"v\"><option value=\"\">every version</option>");
        // The filter's version is added when the report does not list it. Otherwise no option
        // would be selected, the browser would show "every version", and the next submit would
        // silently drop the filter.
        foreach (var v in versions.Union(filter.Version != null ? [filter.Version] : []))
            html.Append("<option value=\"").Append(Enc(v)).Append('"').Append(v == filter.Version ? " selected" : "").Append('>').Append(Enc(v)).Append("</option>");
        html.Append("</select></label><button type=\"submit\">Show</button> <a href=\"/dashboard\">clear</a></form>");
    }

    private static void Funnel(StringBuilder html, IReadOnlyList<LevelComparison> levels, BotTable? bot, string query)
    {
        html.Append("<h2 id=\"funnel\">Funnel per level</h2>");
        // The return also protects FunnelChart, whose Max throws on an empty list.
        if (levels.Count == 0) { html.Append("<p>No level has been played yet.</p>"); return; }
        html.Append("<p class=\"note\">Players who started the level, and of them those whose last level it was and who have not come back for 7 days.</p>");
        html.Append(FunnelChart(levels));
        html.Append("<h2 id=\"bot\">First-try win rate: players and the bot</h2>");
        // Margin is held as a fraction and shown in points, so the note follows the constant when
        // it changes.
        html.Append(Inv($"<p class=\"note\">Dots: the players' first attempts that ended in a win or a fail, with their 95 % Wilson interval. A level is marked when a bot persona is more than {BotComparison.Margin * 100:0} points away and outside that interval.</p>"));
        html.Append(RateChart(levels, bot));
        var personas = bot?.Personas ?? [];
        html.Append("<div class=\"wide\"><table><tr><th>Level</th><th>Players</th><th>Starts</th><th>Wins</th><th>Fails</th><th>Abandons</th><th>Attempts per win</th>")
            .Append("<th>First-try win</th><th>95 % interval</th>");
        // These headings follow the bot table's persona order, while the cells below follow each
        // level's own list. The two must agree, or rates would stand under the wrong persona.
        foreach (var p in personas) html.Append("<th>Bot ").Append(Enc(p)).Append("</th>");
        html.Append("<th>Stopped here</th></tr>");
        foreach (var c in levels)
        {
            var l = c.Level;
            // A level that differs gets a sign as well as a colour, so the mark can still be read
            // without colour. The row is marked for the level as a whole, and the cells below for
            // the personas concerned.
            html.Append(c.Differs ? "<tr class=\"differs\">" : "<tr>")
                .Append(Inv($"<td>{l.Level}{(c.Differs ? " ≠" : "")}</td><td>{l.Players}</td><td>{l.Starts}</td><td>{l.Wins}</td><td>{l.Fails}</td><td>{l.Abandons}</td>"))
                .Append("<td>").Append(l.AttemptsPerWin is { } a ? Inv($"{a:0.00}") : "–").Append("</td>")
                .Append("<td>").Append(Pct(l.FirstTryWinRate)).Append(Inv($" <small>of {l.FirstTries}</small></td>"))
                .Append("<td>").Append(c.Low is { } lo && c.High is { } hi ? Inv($"{lo * 100:0}–{hi * 100:0} %") : "–").Append("</td>");
            foreach (var p in c.Personas)
                html.Append(p.Differs ? "<td class=\"differs\">" : "<td>").Append(Pct(p.Bot?.WinRate)).Append(p.Differs ? " ≠" : "").Append("</td>");
            html.Append(Inv($"<td>{l.StoppedHere}</td></tr>"));
        }
        html.Append("</table></div>");
        Csv(html, "levels", query);
    }

    private static void Spending(StringBuilder html, IReadOnlyList<LevelReport> levels, string query)
    {
        html.Append("<h2 id=\"spending\">Spending per level</h2>");
        // Levels without a purchase or a booster used are left out here, while the CSV export has
        // a row for each level of the report.
        var spent = levels.Where(l => l.BoostersBought + l.BoostersUsed + l.MovesBought > 0).ToList();
        if (spent.Count == 0) { html.Append("<p>Nothing spent in a level yet (older game versions do not say the level).</p>"); return; }
        html.Append("<table><tr><th>Level</th><th>Boosters bought</th><th>Boosters used</th><th>Extra moves bought</th><th>Coins spent</th></tr>");
        foreach (var l in spent)
            html.Append(Inv($"<tr><td>{l.Level}</td><td>{l.BoostersBought}</td><td>{l.BoostersUsed}</td><td>{l.MovesBought}</td><td>{l.CoinsSpent}</td></tr>"));
        html.Append("</table>");
        Csv(html, "spending", query);
    }

    private static void Days(StringBuilder html, DesignerReport report, string query)
    {
        html.Append("<h2 id=\"days\">Players over time</h2>");
        html.Append("<p class=\"note\">").Append(Enc($"{DashboardTables.Day(report.FirstDay)} to {DashboardTables.Day(report.LastDay)} (UTC days), from play sessions. A player is new on the day of their first session."))
            .Append("</p>");
        // All is also true for an empty list, so this return covers a report without days, on
        // which DayChart's Max would throw.
        if (report.Days.All(d => d.Sessions == 0 && d.NewPlayers == 0)) { html.Append("<p>No play sessions in these days.</p>"); return; }
        html.Append(DayChart(report.Days));
        html.Append("<table><tr><th>Day (UTC)</th><th>New players</th><th>Active players</th><th>Sessions</th><th>Median length</th></tr>");
        foreach (var d in report.Days)
            html.Append(Inv($"<tr><td>{DashboardTables.Day(d.Day)}</td><td>{d.NewPlayers}</td><td>{d.ActivePlayers}</td><td>{d.Sessions}</td><td>{(d.MedianSeconds is { } m ? Length(m) : "–")}</td></tr>"));
        html.Append("</table>");
        Csv(html, "days", query);
    }

    private static void Retention(StringBuilder html, IReadOnlyList<Cohort> cohorts, string query)
    {
        html.Append("<h2 id=\"retention\">Retention by start week</h2>");
        html.Append("<p class=\"note\">Players by the week (from Monday) of their first session; day N: the share with a session N days after their first day, of those whose day N is over.</p>");
        if (cohorts.Count == 0) { html.Append("<p>No play sessions yet.</p>"); return; }
        html.Append("<table><tr><th>Week of</th><th>Players</th><th>Day 1</th><th>Day 7</th><th>Day 30</th></tr>");
        foreach (var c in cohorts)
            html.Append(Inv($"<tr><td>{DashboardTables.Day(c.Week)}</td><td>{c.Players}</td><td>{Cell(c.D1)}</td><td>{Cell(c.D7)}</td><td>{Cell(c.D30)}</td></tr>"));
        html.Append("</table>");
        Csv(html, "retention", query);

        // The counts stand beside the share so that a small group is not over-read: 3 returned out
        // of 12 at a rate of 0.25 shows 25 % and 3/12. With nobody eligible yet there is a dash
        // instead of a share. The result holds markup, so it must not be encoded again.
        static string Cell(Retention r) => r.Eligible == 0 ? "–" : Inv($"{Pct(r.Rate)} <small>{r.Returned}/{r.Eligible}</small>");
    }

    /// <summary>
    /// The name must be one of DashboardTables.Names, or the link ends in a 404. The query keeps
    /// the download on the same filter as the page.
    /// </summary>
    private static void Csv(StringBuilder html, string name, string query) =>
        html.Append("<p><a class=\"csv\" href=\"/dashboard/").Append(name).Append(".csv").Append(Enc(query)).Append("\">Download this table as CSV</a></p>");

    /// <summary>
    /// A kind without a name here is shown as recorded, so a new advert still appears.
    /// </summary>
    private static string AdvertName(string kind) => kind switch
    {
        "viewAd" => "map coins",
        "viewAddMoveAd" => "extra moves",
        "viewDoubleRewardAd" => "double reward",
        _ => kind,
    };

    private static void Counts(StringBuilder html, string title, string column, IReadOnlyList<KindCount> rows, string csv, string query)
    {
        html.Append("<section><h3>").Append(Enc(title)).Append("</h3>");
        // An empty list gets neither a table nor a CSV link.
        if (rows.Count == 0) html.Append("<p>None yet.</p>");
        else
        {
            html.Append("<table><tr><th>").Append(Enc(column)).Append("</th><th>Count</th></tr>");
            foreach (var r in rows) html.Append("<tr><td>").Append(Enc(r.Kind)).Append(Inv($"</td><td>{r.Count}</td></tr>"));
            html.Append("</table>");
            Csv(html, csv, query);
        }
        html.Append("</section>");
    }

    private static string Length(double seconds)
    {
        // Rounded before it is split, so that 59.6 seconds becomes 60 and shows as "1 min 00 s",
        // not "60 s". In the same way 150.4 shows as "2 min 30 s".
        var s = (long)Math.Round(seconds);
        return s < 60 ? Inv($"{s} s") : Inv($"{s / 60} min {s % 60:00} s");
    }

    /// <summary>
    /// Takes a fraction from 0 to 1: 0.456 shows as "46 %". Null means there is no rate, and gives
    /// a dash rather than 0 %.
    /// </summary>
    private static string Pct(double? rate) => rate is { } r ? Inv($"{r * 100:0} %") : "–";

    // ---- charts: one column per level or day, as wide as the page allows --------------------------------

    private const int Left = 52, Top = 14, Right = 12;

    /// <summary>Every how many columns a label goes, so that at most about 30 labels share the width.</summary>
    private static int LabelStep(int count)
    {
        // The division drops the remainder: 30 columns give step 1, 61 give step 2 (61 / 2 = 30),
        // and 62 already give step 5.
        foreach (var step in new[] { 1, 2, 5, 10, 20, 25, 50, 100, 200, 500 })
            if (count / step <= 30) return step;
        return 1000;
    }

    /// <summary>Columns are at most this wide, so that a few levels do not make a wall of bars.</summary>
    private const int MaxColumn = 38;

    /// <summary>
    /// The plot has 1180 - 52 - 12 = 1116 pixels to share. Up to 29 columns get the full 38 each,
    /// 30 get 37.2 and 100 get 11.16. A count of 0 is treated as 1 to avoid dividing by zero.
    /// </summary>
    private static double ColumnWidth(int count) => Math.Min(MaxColumn, (ChartWidth - Left - Right) / (double)Math.Max(1, count));

    /// <summary>
    /// A chart with few columns is narrower than the page: 10 columns need 52 + 12 + 380 = 444
    /// pixels. Once the columns start to shrink, the width stays at about ChartWidth.
    /// </summary>
    private static int Width(int count) => (int)Math.Ceiling(Left + Right + ColumnWidth(count) * Math.Max(1, count));

    /// <summary>
    /// Leaves a div and an svg element open; the caller must close both with
    /// "&lt;/svg&gt;&lt;/div&gt;" after its last shape. The count sets the width, so it has to be
    /// the one the axis and labels are drawn with.
    /// </summary>
    private static StringBuilder Svg(int count, int height, string label)
    {
        var svg = new StringBuilder();
        var width = Width(count);
        svg.Append(Inv($"<div class=\"chart\"><svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"")).Append(Enc(label)).Append("\">");
        return svg;
    }

    private static void Axis(StringBuilder svg, int count, int plotHeight, double max, Func<double, string> text)
    {
        var right = Width(count) - Right;
        // Draws lines at zero, half and full scale. SVG counts y downwards, so a larger value gets
        // a smaller y: with a plot height of 200 the lines lie at 214, 114 and 14. The text
        // function receives the value on the chart's scale, not the fraction.
        foreach (var f in new[] { 0, 0.5, 1 })
        {
            var y = Top + plotHeight - f * plotHeight;
            svg.Append(Inv($"<line x1=\"{Left}\" y1=\"{y:0.#}\" x2=\"{right}\" y2=\"{y:0.#}\" stroke=\"{(f == 0 ? "#889" : "#e3ddd0")}\"/>"));
            svg.Append(Inv($"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" font-size=\"11\" text-anchor=\"end\" fill=\"#556\">")).Append(Enc(text(f * max))).Append("</text>");
        }
    }

    private static void XLabels(StringBuilder svg, int count, int plotHeight, Func<int, string> label, string axis)
    {
        var w = ColumnWidth(count);
        var step = LabelStep(count);
        for (var i = 0; i < count; i++)
        {
            var text = label(i);
            // Counting from i + 1 puts the labels on round numbers when levels run from 1: step 5
            // labels 1, 5, 10, 15. The first column always has a label.
            if (step > 1 && (i + 1) % step != 0 && i != 0) continue;
            svg.Append(Inv($"<text x=\"{Left + (i + 0.5) * w:0.#}\" y=\"{Top + plotHeight + 15}\" font-size=\"11\" text-anchor=\"middle\" fill=\"#233\">")).Append(Enc(text)).Append("</text>");
        }
        // The axis name sits 32 pixels below the plot, within the 40 that the charts add to their
        // height for labels.
        svg.Append(Inv($"<text x=\"{Left}\" y=\"{Top + plotHeight + 32}\" font-size=\"11\" fill=\"#556\">")).Append(Enc(axis)).Append("</text>");
    }

    private static string FunnelChart(IReadOnlyList<LevelComparison> levels)
    {
        const int plotHeight = 200;
        var n = levels.Count;
        var w = ColumnWidth(n);
        // A bar fills 70 % of its column and never gets thinner than one pixel, so it stays
        // visible with very many levels.
        var bar = Math.Max(1, w * 0.7);
        // At least 1, because the heights below are divided by it and there may be levels without
        // players.
        var max = Math.Max(1, levels.Max(c => c.Level.Players));
        var svg = Svg(n, Top + plotHeight + 40, "Players who reached each level, and who stopped there");
        Axis(svg, n, plotHeight, max, v => Inv($"{v:0}"));
        for (var i = 0; i < n; i++)
        {
            var l = levels[i].Level;
            var x = Left + i * w + (w - bar) / 2;
            var h = l.Players * (double)plotHeight / max;
            // The red bar is drawn over the blue one from the same baseline, so it reads as a part
            // of it. With a maximum of 400, a level with 300 players of whom 60 stopped gets bars
            // 150 and 30 pixels high.
            var hs = l.StoppedHere * (double)plotHeight / max;
            svg.Append(Inv($"<rect x=\"{x:0.#}\" y=\"{Top + plotHeight - h:0.#}\" width=\"{bar:0.##}\" height=\"{h:0.#}\" fill=\"{ReachedColour}\"><title>level {l.Level}: reached by {l.Players}, {l.StoppedHere} stopped here</title></rect>"));
            if (hs > 0) svg.Append(Inv($"<rect x=\"{x:0.#}\" y=\"{Top + plotHeight - hs:0.#}\" width=\"{bar:0.##}\" height=\"{hs:0.#}\" fill=\"{StoppedColour}\"/>"));
        }
        XLabels(svg, n, plotHeight, i => levels[i].Level.Level.ToString(CultureInfo.InvariantCulture), "level");
        svg.Append("</svg></div>");
        return svg + $"<p class=\"key\"><span style=\"background:{ReachedColour}\"></span>players who reached the level<span style=\"background:{StoppedColour}\"></span>stopped here</p>";
    }

    private static string RateChart(IReadOnlyList<LevelComparison> levels, BotTable? bot)
    {
        const int plotHeight = 200;
        var n = levels.Count;
        var w = ColumnWidth(n);
        var svg = Svg(n, Top + plotHeight + 40, "First-try win rate per level: players with their interval, and each bot persona");
        Axis(svg, n, plotHeight, 1, v => Inv($"{v * 100:0} %"));
        double X(int i) => Left + (i + 0.5) * w;
        // Maps a rate from 0 to 1 onto the plot, upside down as SVG needs: 0.5 lands at 14 + 200 -
        // 100 = 114.
        double Y(double rate) => Top + plotHeight - rate * plotHeight;
        var personas = bot?.Personas ?? [];
        // The bot's lines are drawn first because later shapes cover earlier ones, and the
        // players' dots should stay on top.
        for (var p = 0; p < personas.Count; p++)
        {
            var colour = PersonaColours[p % PersonaColours.Length];
            var points = new StringBuilder();
            var marks = new StringBuilder();
            // Half the side of a bot's square: a fifth of the column, held between 1 and 3 pixels.
            var m = Math.Clamp(w / 5, 1, 3);
            for (var i = 0; i < n; i++)
                if (levels[i].Personas[p].Bot is { } b)
                {
                    points.Append(Inv($"{X(i):0.#},{Y(b.WinRate):0.#} "));
                    marks.Append(Inv($"<rect x=\"{X(i) - m:0.#}\" y=\"{Y(b.WinRate) - m:0.#}\" width=\"{2 * m:0.#}\" height=\"{2 * m:0.#}\" fill=\"{colour}\"/>"));
                }
            // Every second persona gets a dashed line, which helps to tell lines apart where
            // colours are hard to see.
            svg.Append(Inv($"<polyline points=\"{points.ToString().TrimEnd()}\" fill=\"none\" stroke=\"{colour}\" stroke-width=\"2\" stroke-dasharray=\"{(p % 2 == 0 ? "none" : "6 3")}\"/>")).Append(marks);
        }
        var r = Math.Clamp(w / 4, 1.5, 4);
        for (var i = 0; i < n; i++)
        {
            var c = levels[i];
            // The band fills the whole column, so marked neighbours join up. It is faint enough
            // for the bot lines beneath it to show through.
            if (c.Differs)
                svg.Append(Inv($"<rect x=\"{Left + i * w:0.#}\" y=\"{Top}\" width=\"{w:0.##}\" height=\"{plotHeight}\" fill=\"{StoppedColour}\" fill-opacity=\"0.12\"><title>level {c.Level.Level}: players and bot differ</title></rect>"));
            // Without a first-try rate or an interval the level gets no dot, rather than one at 0
            // %.
            if (c.Low is { } lo && c.High is { } hi && c.Level.FirstTryWinRate is { } rate)
            {
                svg.Append(Inv($"<line x1=\"{X(i):0.#}\" y1=\"{Y(lo):0.#}\" x2=\"{X(i):0.#}\" y2=\"{Y(hi):0.#}\" stroke=\"{PlayerColour}\" stroke-opacity=\"0.5\" stroke-width=\"{Math.Max(1, r / 2):0.#}\"/>"));
                svg.Append(Inv($"<circle cx=\"{X(i):0.#}\" cy=\"{Y(rate):0.#}\" r=\"{r:0.#}\" fill=\"{PlayerColour}\"><title>level {c.Level.Level}: players {rate * 100:0} % of {c.Level.FirstTries} first tries ({lo * 100:0}–{hi * 100:0} %)</title></circle>"));
            }
        }
        XLabels(svg, n, plotHeight, i => levels[i].Level.Level.ToString(CultureInfo.InvariantCulture), "level");
        svg.Append("</svg></div>");
        var key = new StringBuilder($"<p class=\"key\"><span style=\"background:{PlayerColour};border-radius:6px\"></span>players' first try (bar: 95 % interval)");
        for (var p = 0; p < personas.Count; p++)
            key.Append("<span style=\"background:").Append(PersonaColours[p % PersonaColours.Length]).Append(";height:3px\"></span>bot ").Append(Enc(personas[p]));
        key.Append($"<span style=\"background:{StoppedColour};opacity:.3\"></span>players and bot differ</p>");
        return svg + key.ToString();
    }

    private static string DayChart(IReadOnlyList<DayActivity> days)
    {
        const int plotHeight = 160;
        var n = days.Count;
        var w = ColumnWidth(n);
        var bar = Math.Max(1, w * 0.7);
        // The scale follows active players alone, and is at least 1 so that days without players
        // do not divide by zero.
        var max = Math.Max(1, days.Max(d => d.ActivePlayers));
        var svg = Svg(n, Top + plotHeight + 40, "Active and new players per day");
        Axis(svg, n, plotHeight, max, v => Inv($"{v:0}"));
        for (var i = 0; i < n; i++)
        {
            var d = days[i];
            var x = Left + i * w + (w - bar) / 2;
            var h = d.ActivePlayers * (double)plotHeight / max;
            // Held to the scale so that the bar cannot rise out of the plot. With a maximum of 40,
            // 50 new players are drawn at the full 160 pixels, while the tooltip still gives 50.
            var hn = Math.Min(d.NewPlayers, max) * (double)plotHeight / max;
            svg.Append(Inv($"<rect x=\"{x:0.#}\" y=\"{Top + plotHeight - h:0.#}\" width=\"{bar:0.##}\" height=\"{h:0.#}\" fill=\"{ReachedColour}\"><title>{DashboardTables.Day(d.Day)}: {d.ActivePlayers} active, {d.NewPlayers} new</title></rect>"));
            // Half as wide as the blue bar and centred on it, so both stay visible even at equal
            // height.
            if (hn > 0) svg.Append(Inv($"<rect x=\"{x + bar * 0.25:0.#}\" y=\"{Top + plotHeight - hn:0.#}\" width=\"{bar * 0.5:0.##}\" height=\"{hn:0.#}\" fill=\"{NewColour}\"/>"));
        }
        XLabels(svg, n, plotHeight, i => days[i].Day.ToString("MM-dd", CultureInfo.InvariantCulture), "day");
        svg.Append("</svg></div>");
        return svg + $"<p class=\"key\"><span style=\"background:{ReachedColour}\"></span>active players<span style=\"background:{NewColour}\"></span>new players</p>";
    }

    /// <summary>
    /// Needed for text that comes from data, such as versions, persona names and kinds. It also
    /// encodes double quotes, so the result can stand in a quoted attribute.
    /// </summary>
    private static string Enc(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// Under a culture with a decimal comma, 12.5 would be written 12,5 and break the SVG, where a
    /// comma separates x from y. Inserted text is not encoded here, so it must be plain numbers,
    /// fixed words or finished markup.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
