/*
 * Turns a designer report into named tables of text cells and writes such a table as CSV. Build
 * picks the table by name, and the small formatters make each cell independent of the server's
 * culture. Quoting is left to ToCsv, so the cells stay raw until then. The page borrows the day
 * formatter and the list of names from here, which keeps its links in step with the exports.
 */
using System.Globalization;
using System.Text;
using Mosswick.Server.Storage;

namespace Mosswick.Server;

/// <summary>One table of the dashboard as plain cells: what its CSV export holds.</summary>
public sealed record DashboardTable(string Name, IReadOnlyList<string> Header, IReadOnlyList<IReadOnlyList<string>> Rows)
{
    public string ToCsv()
    {
        var csv = new StringBuilder();
        csv.Append(string.Join(',', Header.Select(Field))).Append('\n');
        foreach (var row in Rows) csv.Append(string.Join(',', row.Select(Field))).Append('\n');
        return csv.ToString();
    }

    // Quoted where needed; a cell that a spreadsheet would run as a formula gets a leading quote mark.
    private static string Field(string s)
    {
        // Numbers are spared, so -5 stays -5 while =1+1 becomes '=1+1. The mark is added before
        // the quoting below so that it lands inside the quotes: =A1,"x" ends up as "'=A1,""x""".
        if (s.Length > 0 && "=+-@\t\r".Contains(s[0]) && !double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) s = "'" + s;
        return s.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;
    }
}

/// <summary>The dashboard's tables, each named as its CSV is: /dashboard/NAME.csv.</summary>
public static class DashboardTables
{
    /// <summary>
    /// The nine columns must stay in the order in which Levels fills its cells, since nothing
    /// checks one against the other.
    /// </summary>
    public const string LevelsHeader = "level,players,starts,wins,fails,abandons,attempts_per_win,first_try_win_rate,stopped_here";

    /// <summary>
    /// Serves as the list of names the CSV route accepts and as the source of the page's links. A
    /// new table needs an entry here and a case in Build.
    /// </summary>
    public static readonly string[] Names = ["levels", "spending", "days", "retention", "boosters-bought", "boosters-used", "adverts", "daily-bonus"];

    public static DashboardTable? Build(string name, DesignerReport report, BotTable? bot) => name switch
    {
        "levels" => Levels(BotComparison.Compare(report.Levels, bot), bot),
        "spending" => new("spending", ["level", "boosters_bought", "boosters_used", "moves_bought", "coins_spent"],
            report.Levels.Select(l => Row(I(l.Level), I(l.BoostersBought), I(l.BoostersUsed), I(l.MovesBought), I(l.CoinsSpent))).ToList()),
        "days" => new("days", ["day", "new_players", "active_players", "sessions", "median_session_seconds"],
            report.Days.Select(d => Row(Day(d.Day), I(d.NewPlayers), I(d.ActivePlayers), I(d.Sessions), Num(d.MedianSeconds, "0.#"))).ToList()),
        "retention" => new("retention", ["week", "players", "d1_players", "d1_returned", "d1_rate", "d7_players", "d7_returned", "d7_rate", "d30_players", "d30_returned", "d30_rate"],
            report.Cohorts.Select(c => Row([Day(c.Week), I(c.Players), .. Cells(c.D1), .. Cells(c.D7), .. Cells(c.D30)])).ToList()),
        "boosters-bought" => Counts("boosters-bought", "booster", report.BoostersBought),
        "boosters-used" => Counts("boosters-used", "booster", report.BoostersUsed),
        "adverts" => Counts("adverts", "advert", report.AdvertsWatched),
        "daily-bonus" => Counts("daily-bonus", "day", report.DailyBonusClaims),
        _ => null,
    };

    /// <summary>
    /// The comparisons must come from the same bot table as the one passed in: the header follows
    /// bot.Personas and the cells follow each level's own list, so a different order or count would
    /// shift the columns.
    /// </summary>
    public static DashboardTable Levels(IReadOnlyList<LevelComparison> levels, BotTable? bot)
    {
        var personas = bot?.Personas ?? [];
        var header = LevelsHeader.Split(',').Concat(personas.Select(p => "bot_" + p)).ToList();
        var rows = levels.Select(c =>
        {
            var l = c.Level;
            return Row([I(l.Level), I(l.Players), I(l.Starts), I(l.Wins), I(l.Fails), I(l.Abandons), Num(l.AttemptsPerWin, "0.00"),
                Num(l.FirstTryWinRate, "0.0000"), I(l.StoppedHere), .. c.Personas.Select(p => Num(p.Bot?.WinRate, "0.0000"))]);
        }).ToList();
        return new DashboardTable("levels", header, rows);
    }

    private static DashboardTable Counts(string name, string column, IReadOnlyList<KindCount> rows) =>
        new(name, [column, "count"], rows.Select(r => Row(r.Kind, I(r.Count))).ToList());

    /// <summary>
    /// Gives three cells, so a retention row has 2 + 3 × 3 = 11, matching its header.
    /// </summary>
    private static string[] Cells(Retention r) => [I(r.Eligible), I(r.Returned), Num(r.Rate, "0.0000")];

    private static IReadOnlyList<string> Row(params string[] cells) => cells;

    internal static string I(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A missing value becomes an empty cell, which keeps "no data" apart from a real 0.
    /// </summary>
    internal static string Num(double? v, string format) => v is { } x ? x.ToString(format, CultureInfo.InvariantCulture) : "";

    internal static string Day(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
