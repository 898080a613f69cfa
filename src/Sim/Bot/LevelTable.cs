using System.Globalization;
using System.Text;

namespace Mosswick.Sim.Bot;

/// <summary>
/// The level table of the levels' README: level, what it teaches or tests, greedy and builder
/// win rates. The bot rewrites the rows between the two marker lines; the words a designer wrote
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

    public static string Render(IReadOnlyList<BotRow> rows, IReadOnlyDictionary<int, string> words)
    {
        var sb = new StringBuilder("| level | teaches or tests | greedy win % | builder win % |\n|---:|---|---:|---:|\n");
        foreach (var level in rows.Select(r => r.Level).Distinct().OrderBy(l => l))
        {
            string Rate(Persona p) => rows.FirstOrDefault(r => r.Level == level && r.Persona == p) is { } r
                ? (100 * r.WinRate).ToString("0.0", CultureInfo.InvariantCulture) : "-";
            sb.Append(CultureInfo.InvariantCulture, $"| {level} | {words.GetValueOrDefault(level, "")} | {Rate(Persona.Greedy)} | {Rate(Persona.Builder)} |\n");
        }
        return sb.ToString();
    }
}
