using System.Globalization;
using System.Text;

namespace Mosswick.Sim.Bot;

/// <summary>
/// The level table of the levels' README: level, what it teaches or tests, a win rate per
/// persona played, and the expert's lead over the plain player (the room skill has). The bot rewrites the rows between the two marker lines; the words a designer wrote
/// in the second column are kept.
/// </summary>
public static class LevelTable
{
    public const string Start = "<!-- bot table: start -->", End = "<!-- bot table: end -->";

    public static void Update(string path, IReadOnlyList<BotRow> rows)
    {
        var text = File.ReadAllText(path).ReplaceLineEndings("\n");
        var a = text.IndexOf(Start, StringComparison.Ordinal);
        var b = text.IndexOf(End, StringComparison.Ordinal);
        if (a < 0 || b < a) throw new InvalidDataException($"{path}: no \"{Start}\" ... \"{End}\" block to rewrite");
        var old = text[(a + Start.Length)..b];
        var words = new Dictionary<int, string>();
        foreach (var line in old.Split('\n'))
        {
            var cells = line.Split('|');
            if (cells.Length >= 4 && int.TryParse(cells[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var level))
                words[level] = cells[2].Trim();
        }
        File.WriteAllText(path, text[..(a + Start.Length)] + "\n" + Render(rows, words) + text[b..]);
    }

    /// <summary>The order of the persona columns.</summary>
    public static readonly Persona[] ColumnOrder = [Persona.Plain, Persona.Greedy, Persona.Builder, Persona.Expert, Persona.Random];

    /// <summary>The header of the column of expert minus plain.</summary>
    public const string SkillColumn = "expert − plain";

    public static string Render(IReadOnlyList<BotRow> rows, IReadOnlyDictionary<int, string> words)
    {
        var played = ColumnOrder.Where(p => rows.Any(r => r.Persona == p)).ToList();
        var gap = played.Contains(Persona.Expert) && played.Contains(Persona.Plain);
        var sb = new StringBuilder("| level | teaches or tests |");
        foreach (var p in played) sb.Append(' ').Append(p.ToString().ToLowerInvariant()).Append(" win % |");
        if (gap) sb.Append(' ').Append(SkillColumn).Append(" |");
        sb.Append("\n|---:|---|");
        foreach (var _ in played) sb.Append("---:|");
        if (gap) sb.Append("---:|");
        sb.Append('\n');
        foreach (var level in rows.Select(r => r.Level).Distinct().OrderBy(l => l))
        {
            BotRow? Row(Persona p) => rows.FirstOrDefault(r => r.Level == level && r.Persona == p);
            string Pct(double v) => (100 * v).ToString("0.0", CultureInfo.InvariantCulture);
            sb.Append(CultureInfo.InvariantCulture, $"| {level} | {words.GetValueOrDefault(level, "")} |");
            foreach (var p in played) sb.Append(' ').Append(Row(p) is { } r ? Pct(r.WinRate) : "-").Append(" |");
            if (gap)
                sb.Append(' ').Append(Row(Persona.Expert) is { } e && Row(Persona.Plain) is { } pl ? Pct(e.WinRate - pl.WinRate) : "-").Append(" |");
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
