/*
 * Condenses the bot's plays into one row per level and persona, and prints rows as an aligned
 * table or as CSV. BotRow.From does the counting and calls BotStats for the win-rate interval and
 * the percentiles; the two writers format finished rows. A percentile of no values travels as NaN
 * and is printed as "-". Numbers are formatted with the invariant culture, so a decimal comma
 * cannot split a CSV field.
 */
using System.Globalization;
using System.Text;
using Mosswick.Game.Common;

namespace Mosswick.Sim.Bot;

/// <summary>One row of the bot's table: a level played by one persona.</summary>
public sealed record BotRow(
    int Level, string File, Persona Persona, LimitType LimitType, int Plays, int Wins,
    double WilsonLow, double WilsonHigh, double LeftMedian, double LeftP90, double TapsMedian, string MostMissing)
{
    public double WinRate => Plays == 0 ? 0 : Wins / (double)Plays;

    /// <summary>Folds the plays of one level and persona, in play order, into a row.</summary>
    public static BotRow From(int level, string file, Persona persona, LimitType limitType, IReadOnlyList<PlayResult> plays)
    {
        var wins = plays.Count(p => p.Won);
        var (low, high) = BotStats.Wilson(wins, plays.Count);
        // Lost plays are left out, so a row without wins gets NaN for both of these percentiles.
        var left = plays.Where(p => p.Won).Select(p => (double)p.LimitLeft).ToList();
        var taps = plays.Select(p => (double)p.Taps).ToList();
        // Names joined by '+' count separately: losses "a+b" and "b" give "b". Ties go to the
        // ordinally first name, which keeps the result independent of play order.
        var missing = plays.Where(p => !p.Won)
            .SelectMany(p => p.Missing.Split('+', StringSplitOptions.RemoveEmptyEntries))
            .GroupBy(m => m)
            .OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Key).FirstOrDefault() ?? "";
        return new BotRow(level, file, persona, limitType, plays.Count, wins, low, high,
            BotStats.Percentile(left, 0.5), BotStats.Percentile(left, 0.9), BotStats.Percentile(taps, 0.5), missing);
    }
}

public static class BotStats
{
    /// <summary>The Wilson score interval at 95 % for <paramref name="wins"/> out of <paramref name="n"/>.</summary>
    public static (double Low, double High) Wilson(int wins, int n)
    {
        // Without plays nothing is known about the rate, hence the whole range.
        if (n == 0) return (0, 1);
        const double z = 1.959963984540054;
        var p = wins / (double)n;
        var z2n = z * z / n;
        var centre = (p + z2n / 2) / (1 + z2n);
        var half = z * Math.Sqrt(p * (1 - p) / n + z2n / (4 * n)) / (1 + z2n);
        // For 5 wins of 10 this gives about 0.237 to 0.763. At 0 wins or n wins one end meets the
        // limit exactly, and the clamp absorbs rounding past it.
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>Nearest-rank percentile; NaN for no values.</summary>
    public static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        // Reorders the caller's own list, so pass one whose order no longer matters.
        values.Sort();
        // Four values at 0.5 give rank 2, the lower middle one, with no averaging. The clamp below
        // keeps q = 0 on the first value.
        var rank = (int)Math.Ceiling(q * values.Count);
        return values[Math.Clamp(rank - 1, 0, values.Count - 1)];
    }

    private static string Num(double v, string format = "0") =>
        double.IsNaN(v) ? "-" : v.ToString(format, CultureInfo.InvariantCulture);

    private static string Pct(double v) => (100 * v).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>The table for people: one line per level and persona.</summary>
    public static void WriteTable(IReadOnlyList<BotRow> rows, TextWriter output)
    {
        output.Write("level  persona  plays  win %   95 % interval  left at win (median / p90)  taps (median)  most missing in a loss\n");
        foreach (var r in rows)
        {
            var unit = r.LimitType == LimitType.Time ? "s" : "moves";
            var left = $"{Num(r.LeftMedian)} / {Num(r.LeftP90)} {unit}";
            output.Write(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level,5}  {r.Persona.ToString().ToLowerInvariant(),-7}  {r.Plays,5}  {Pct(r.WinRate),5}   {Pct(r.WilsonLow),5}-{Pct(r.WilsonHigh),-5}    {left,-26}  {Num(r.TapsMedian),13}  {(r.MostMissing == "" ? "-" : r.MostMissing)}\n"));
        }
    }

    /// <summary>
    /// The column order must match the interpolated fields in Csv.
    /// </summary>
    public const string CsvHeader = "level,file,persona,limit_type,plays,wins,win_rate,wilson_low,wilson_high,left_at_win_median,left_at_win_p90,taps_median,most_missing";

    public static string Csv(IReadOnlyList<BotRow> rows)
    {
        // Rates stay fractions here (0.2500), where the table shows percentages (25.0).
        var sb = new StringBuilder(CsvHeader).Append('\n');
        foreach (var r in rows)
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level},{CsvField(r.File)},{r.Persona.ToString().ToLowerInvariant()},{r.LimitType},{r.Plays},{r.Wins},{r.WinRate:0.0000},{r.WilsonLow:0.0000},{r.WilsonHigh:0.0000},{Num(r.LeftMedian)},{Num(r.LeftP90)},{Num(r.TapsMedian)},{CsvField(r.MostMissing)}\n"));
        return sb.ToString();
    }

    /// <summary>
    /// Doubles inner quotes and wraps the field only when needed: a,"b becomes "a,""b".
    /// </summary>
    private static string CsvField(string s) =>
        s.IndexOfAny([',', '"', '\n']) >= 0 ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;
}
