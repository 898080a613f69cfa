/*
 * Builds the statistics page as one HTML string from a ready-made DashboardData and a given time,
 * and keeps no state between calls. Render appends the parts in page order to one StringBuilder;
 * Counts and Sessions write straight into it, while Chart returns its own fragment. An empty list
 * becomes a short sentence in place of a table. Kind names pass through Enc before they reach the
 * markup, and numbers and dates pass through Inv so that the server's locale cannot change them.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Mosswick.Server.Storage;

namespace Mosswick.Server;

/// <summary>The designer's page: plain HTML and an inline SVG chart, readable without JavaScript.</summary>
internal static class DashboardPage
{
    /// <summary>
    /// The bars and the key under the chart both read these three, so a changed colour stays in
    /// step. They go unencoded into attributes and must be plain CSS colours.
    /// </summary>
    private const string StartColour = "#3b82c4";
    private const string WinColour = "#3f9a3a";
    private const string FailColour = "#d9534f";

    public static string Render(DashboardData data, DateTimeOffset now)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Mosswick Cubes: level statistics</title><style>")
            .Append("body{font-family:'DejaVu Sans',sans-serif;margin:24px;color:#233;background:#fbf8f2}")
            .Append("h1{margin:0 0 4px}h2{margin:28px 0 8px}p.sub{margin:0;color:#667}")
            .Append("table{border-collapse:collapse;margin-top:6px}th,td{padding:4px 12px;border-bottom:1px solid #ddd;text-align:right}")
            .Append("th:first-child,td:first-child{text-align:left}th{background:#eee7da}")
            .Append(".cols{display:flex;gap:48px;flex-wrap:wrap}.key span{display:inline-block;width:12px;height:12px;margin:0 4px 0 14px;vertical-align:middle}")
            .Append("</style></head><body>");
        html.Append("<h1>Mosswick Cubes: level statistics</h1>");
        // The time is turned to UTC to match its label: 01:30 at +02:00 prints as 23:30 of the day
        // before.
        html.Append(Inv($"<p class=\"sub\">{data.Players} {(data.Players == 1 ? "player" : "players")} · generated {now.UtcDateTime:yyyy-MM-dd HH:mm} UTC</p>"));

        html.Append("<h2>Per level: starts, wins and fails</h2>");
        // This test also guards Chart, whose Max call throws on an empty list.
        if (data.Levels.Count == 0) html.Append("<p>No level has been played yet.</p>");
        else
        {
            html.Append(Chart(data.Levels));
            html.Append("<table><tr><th>Level</th><th>Starts</th><th>Wins</th><th>Fails</th><th>Win rate</th></tr>");
            // A level without a win rate shows a dash, not 0%, and a rate of 0.666 shows as 67%.
            // The inner Inv is needed because the outer one receives that piece as finished text.
            foreach (var l in data.Levels)
                html.Append(Inv($"<tr><td>{l.Level}</td><td>{l.Starts}</td><td>{l.Wins}</td><td>{l.Fails}</td><td>{(l.WinRate is { } r ? Inv($"{r * 100:0}%") : "–")}</td></tr>"));
            html.Append("</table>");
        }

        html.Append("<div class=\"cols\">");
        Counts(html, "Boosters bought", "Booster", data.BoostersBought);
        Counts(html, "Boosters used", "Booster", data.BoostersUsed);
        // The rows are copied with their shown names, so the caller's data keeps the stored kinds.
        Counts(html, "Adverts watched", "Advert", data.AdvertsWatched.Select(a => a with { Kind = AdvertName(a.Kind) }).ToList());
        Counts(html, "Daily bonus claims", "Day of the cycle", data.DailyBonusClaims);
        html.Append("</div>");
        Sessions(html, data.Sessions);
        html.Append("</body></html>");
        return html.ToString();
    }

    /// <summary>
    /// The cases are the advert kinds as RequestKinds stores them. A kind without a case shows
    /// under its stored name, so a new advert still appears in the table.
    /// </summary>
    private static string AdvertName(string kind) => kind switch
    {
        "viewAd" => "map coins",
        "viewAddMoveAd" => "extra moves",
        "viewDoubleRewardAd" => "double reward",
        _ => kind,
    };

    private static void Counts(StringBuilder html, string title, string column, IReadOnlyList<KindCount> rows)
    {
        html.Append("<section><h2>").Append(Enc(title)).Append("</h2>");
        if (rows.Count == 0) html.Append("<p>None yet.</p>");
        else
        {
            html.Append("<table><tr><th>").Append(Enc(column)).Append("</th><th>Count</th></tr>");
            foreach (var r in rows) html.Append("<tr><td>").Append(Enc(r.Kind)).Append(Inv($"</td><td>{r.Count}</td></tr>"));
            html.Append("</table>");
        }
        html.Append("</section>");
    }

    private static void Sessions(StringBuilder html, IReadOnlyList<SessionDay> days)
    {
        html.Append("<h2>Play sessions per day</h2>");
        // Only closed elements have been written by now, so leaving early keeps the markup
        // balanced.
        if (days.Count == 0) { html.Append("<p>None yet.</p>"); return; }
        html.Append("<table><tr><th>Day (UTC)</th><th>Sessions</th><th>Median length</th></tr>");
        foreach (var d in days)
            html.Append(Inv($"<tr><td>{d.Day}</td><td>{d.Count}</td><td>{Length(d.MedianSeconds)}</td></tr>"));
        html.Append("</table>");
    }

    private static string Length(double seconds)
    {
        // Rounding comes before the choice of unit, so 59.6 becomes 60 and prints "1 min 00 s",
        // never "60 s". There is no hour unit: 3600 prints "60 min 00 s".
        var s = (long)Math.Round(seconds);
        return s < 60 ? Inv($"{s} s") : Inv($"{s / 60} min {s % 60:00} s");
    }

    /// <summary>Three bars per level (starts, wins, fails) against one scale, with a key.</summary>
    private static string Chart(IReadOnlyList<LevelFunnel> levels)
    {
        const int barWidth = 14, gap = 22, top = 20, plotHeight = 220, left = 48;
        // Three bars and a gap make 64 pixels a level, so three levels give a width of 48 + 192 +
        // 20 = 260.
        var groupWidth = barWidth * 3 + gap;
        var width = left + levels.Count * groupWidth + 20;
        var height = top + plotHeight + 40;
        // The floor of 1 avoids a division by zero when every count is zero.
        var max = Math.Max(1, levels.Max(l => Math.Max(l.Starts, Math.Max(l.Wins, l.Fails))));
        var svg = new StringBuilder();
        svg.Append(Inv($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" role=\"img\" aria-label=\"Starts, wins and fails per level\">"));
        svg.Append(Inv($"<line x1=\"{left}\" y1=\"{top + plotHeight}\" x2=\"{width - 10}\" y2=\"{top + plotHeight}\" stroke=\"#889\"/>"));
        foreach (var tick in new[] { 0L, max / 2, max })
        {
            // SVG's y grows downwards, so values are taken off the base line at 240. Multiplying
            // before the whole-number division matters: with a max of 5 the middle tick is 2, and
            // 2 * 220 / 5 = 88 puts it at 152, while 2 / 5 first would give 0.
            var y = top + plotHeight - tick * plotHeight / max;
            svg.Append(Inv($"<text x=\"{left - 6}\" y=\"{y + 4}\" font-size=\"11\" text-anchor=\"end\" fill=\"#556\">{tick}</text>"));
            svg.Append(Inv($"<line x1=\"{left}\" y1=\"{y}\" x2=\"{width - 10}\" y2=\"{y}\" stroke=\"#e3ddd0\"/>"));
        }
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var x = left + 10 + i * groupWidth;
            Bar(svg, x, l.Starts, StartColour, "starts");
            Bar(svg, x + barWidth, l.Wins, WinColour, "wins");
            Bar(svg, x + barWidth * 2, l.Fails, FailColour, "fails");
            svg.Append(Inv($"<text x=\"{x + barWidth * 1.5}\" y=\"{top + plotHeight + 16}\" font-size=\"12\" text-anchor=\"middle\" fill=\"#233\">{l.Level}</text>"));

            // Uses the same scale as the ticks, so 3 of 5 is 132 high and starts at 108. The two
            // pixels off the width keep neighbouring bars apart.
            void Bar(StringBuilder s, int bx, long value, string colour, string what)
            {
                var h = value * plotHeight / max;
                s.Append(Inv($"<rect x=\"{bx}\" y=\"{top + plotHeight - h}\" width=\"{barWidth - 2}\" height=\"{h}\" fill=\"{colour}\"><title>level {l.Level}: {value} {what}</title></rect>"));
            }
        }
        svg.Append(Inv($"<text x=\"{left}\" y=\"{height - 4}\" font-size=\"12\" fill=\"#556\">level</text></svg>"));
        return "<div>" + svg + $"</div><p class=\"key\"><span style=\"background:{StartColour}\"></span>starts<span style=\"background:{WinColour}\"></span>wins<span style=\"background:{FailColour}\"></span>fails</p>";
    }

    private static string Enc(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given; a plain string
    /// parameter would arrive already formatted in the current culture.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
